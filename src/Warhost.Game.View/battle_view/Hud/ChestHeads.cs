/*
 * Keeps one capture bar for each chest that the chest system lists and redraws it from that
 * system's data. Update first destroys the widgets whose chest has left the list, then creates
 * missing ones and refreshes those in view. The _widgets dictionary is the only record of what has
 * been created, so a widget's removal there and the destruction of its root belong together. Clear
 * drops all widgets; a later Update builds them again for chests still listed.
 */
using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Engine.Ecs;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>
/// The capture bar over each battle chest and its contest mark, drawn from what the chest rules keep for it
/// (<see cref="FreeChestsDuringBattleSystem.chestHeadUIs"/>); a widget goes when its chest does.
/// </summary>
public sealed class ChestHeads
{
    public static readonly Vector2 BarSize = new(150f, 22f);
    private const float MarkSize = 48f;

    private readonly RectTransform _parent;
    private readonly Dictionary<Entity, Widget> _widgets = [];
    /// <summary>
    /// Scratch list for Update, emptied at the start of each call.
    /// </summary>
    private readonly List<Entity> _gone = [];

    public ChestHeads(RectTransform parent) => _parent = parent;

    /// <summary>One chest's widget: the root image (bar background), its first child the fill, its second the contest mark.</summary>
    public sealed record Widget(RectTransform Root, CanvasGroup CG, Image bgProgress, Image fgProgress, Image disputeImg);

    public IReadOnlyDictionary<Entity, Widget> Widgets => _widgets;

    public void Update(BattleWorld? battle)
    {
        // Null when there is no battle or no chest system; every existing widget is then removed
        // and the method stops before drawing.
        var chests = battle?.World.GetExistingSystem<FreeChestsDuringBattleSystem>()?.chestHeadUIs;
        _gone.Clear();
        foreach (var chest in _widgets.Keys)
        {
            if (chests is null || !chests.ContainsKey(chest))
            {
                _gone.Add(chest);
            }
        }

        // A second pass, so the dictionary is not changed while its keys are being enumerated.
        foreach (var chest in _gone)
        {
            _widgets.Remove(chest, out var widget);
            widget!.Root.Destroy();
        }

        if (chests is null)
        {
            return;
        }

        foreach (var (chest, head) in chests)
        {
            if (!_widgets.TryGetValue(chest, out var widget))
            {
                widget = Create();
                _widgets[chest] = widget;
            }

            var shown = head.Visible && HudCamera.IsVisible(head.WorldPoint, 0f);
            // A hidden bar keeps its widget and only turns transparent. Its position, fill and
            // colours are left stale until it is shown again, when the lines below refresh them
            // all in the same call.
            widget.CG.Alpha = shown ? 1f : 0f;
            if (!shown)
            {
                continue;
            }

            HudPlacement.PlaceAtViewport(widget.Root, head.WorldPoint);
            widget.bgProgress.Color = head.BackgroundOn ? Color.White : Color.Clear;
            // The fill is held to the range 0 to 1, so a value of 1.2 draws a full bar.
            widget.fgProgress.FillAmount = Math.Clamp(head.Fill, 0f, 1f);
            widget.fgProgress.Color = HudWidgets.ToColor(head.FillColor);
            widget.disputeImg.RectTransform.SetActive(head.DisputeShown);
        }
    }

    public void Clear()
    {
        foreach (var widget in _widgets.Values)
        {
            widget.Root.Destroy();
        }

        _widgets.Clear();
    }

    /// <summary>
    /// The group starts at alpha 0, and Update decides in the same pass whether the new bar is
    /// seen.
    /// </summary>
    private Widget Create()
    {
        var bg = HudWidgets.Image(_parent, "ChestHeadUI", BarSize, "bar_bg", Color.White);
        bg.Type = ImageType.Sliced;
        HudPlacement.AnchorBottomLeft(bg.RectTransform);
        var cg = HudWidgets.Group(bg.RectTransform, 0f);
        // The fill is 8 units smaller than the bar each way, 142 by 14, which leaves room for the
        // background to show as a border.
        var fill = HudWidgets.Fill(bg.RectTransform, "Fill", BarSize - new Vector2(8f, 8f), "white", Color.White, FillMethod.Horizontal);
        var dispute = HudWidgets.Image(bg.RectTransform, "Dispute", new Vector2(MarkSize, MarkSize), "icon_swords", Color.White);
        dispute.RectTransform.SetActive(false);
        return new Widget(bg.RectTransform, cg, bg, fill, dispute);
    }
}
