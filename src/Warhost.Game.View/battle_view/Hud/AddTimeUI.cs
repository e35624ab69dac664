/*
 * Builds the overtime bar under the HUD panel and shows or hides it purely through the group's
 * alpha, which BattleHud also reads to decide whether direction signs must keep off the bar.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>The overtime slider, shown while the overtime runs.</summary>
public sealed class AddTimeUI : IDisposable
{
    public AddTimeUI(RectTransform parent)
    {
        var node = HudWidgets.Node(parent, "AddTimeUI", new Vector2(420f, 28f));
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 1f);
        node.AnchoredPosition = new Vector2(0f, -60f);
        CG = HudWidgets.Group(node, 0f);
        HudWidgets.Image(node, "Back", node.SizeDelta, "bar_bg", Color.White);
        var fill = HudWidgets.Image(node, "Fill", new Vector2(410f, 20f), "bar_fill_yellow", Color.White);
        slider = node.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Interactable = false;
        It = this;
    }

    public static AddTimeUI? It { get; private set; }

    public Slider slider { get; }

    public CanvasGroup CG { get; }

    /// <summary>Fill = progress; visible only while it is above 0.</summary>
    public void SetProgress(float progress)
    {
        slider.Value = progress;
        // Overrides an earlier Show or Hide: progress 0.25 gives full alpha, 0 hides the bar.
        CG.Alpha = progress > 0f ? 1f : 0f;
    }

    public void Show() => CG.Alpha = 1f;

    public void Hide() => CG.Alpha = 0f;

    public void Dispose()
    {
        // The constructor overwrites It unconditionally, so disposing an older slider must not
        // clear the reference to a newer one.
        if (It == this)
        {
            It = null;
        }
    }
}
