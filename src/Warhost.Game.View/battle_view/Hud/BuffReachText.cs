/*
 * Shows the single equipment pop-up, which the manager creates once and uses for one queued entry
 * at a time. Init fills in the texts, sets isUsed and starts the fade; OnComplete stops the fade,
 * hides the panel and clears isUsed. The manager takes the next entry only while isUsed is false,
 * so every path out of a shown pop-up has to go through OnComplete. A game state listener ends the
 * pop-up early on a win or loss.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>The single equipment-reached pop-up: the equipment's name and a line, fading over three seconds.</summary>
public sealed class BuffReachText : UiComponent
{
    public const int DescriptionTextId = 514;
    public const float FadeSeconds = 3f;
    /// <summary>
    /// The fade stops at 0.3, and OnComplete then hides the panel from there; the next Init sets
    /// alpha back to 1.
    /// </summary>
    public const float FadeTo = 0.3f;

    private TweenRunner _runner = null!;
    private Action<ResourceManager.GameState> _onState = null!;

    public bool isUsed { get; private set; }

    public Label titleT { get; private set; } = null!;

    public Label dscT { get; private set; } = null!;

    public CanvasGroup canvasGroup { get; private set; } = null!;

    public ResourceManager.GameState state { get; private set; } = ResourceManager.CurrentState;

    public Tween? quence { get; private set; }

    public static BuffReachText Create(RectTransform parent, TweenRunner runner)
    {
        var node = HudWidgets.Node(parent, "BuffReach", new Vector2(520f, 140f));
        node.AnchoredPosition = new Vector2(0f, 150f);
        var widget = node.AddComponent<BuffReachText>();
        widget._runner = runner;
        widget.canvasGroup = HudWidgets.Group(node, 0f);
        HudWidgets.Image(node, "Back", node.SizeDelta, "panel_dark", Color.White);
        widget.titleT = HudWidgets.Label(node, "Title", new Vector2(480f, 50f), 32f, Color.White);
        widget.titleT.RectTransform.AnchoredPosition = new Vector2(0f, 30f);
        widget.dscT = HudWidgets.Label(node, "Desc", new Vector2(480f, 40f), 24f, Color.White);
        widget.dscT.RectTransform.AnchoredPosition = new Vector2(0f, -30f);
        widget._onState = widget.OnGameState;
        ResourceManager.GameStateAddListener(widget._onState);
        node.SetActive(false);
        return widget;
    }

    public void Init(EquipConfig.Equip equip)
    {
        // Once the battle is decided the entry is dropped. isUsed stays false, so the manager can
        // take the next entry on its following update.
        if (state is ResourceManager.GameState.LoseGame or ResourceManager.GameState.WinGame)
        {
            OnComplete();
            return;
        }

        var level = OwnedLevel(equip);
        // The level is clamped to the icon list: with three icons, level 5 uses index 2. The
        // length check must come first, because an empty list would give Math.Clamp a maximum of
        // -1, below its minimum, and it would throw.
        titleT.Text = equip.IconID is { Length: > 0 } ? LanguageConfig.It.Get(equip.nameID(Math.Clamp(level, 0, equip.IconID.Length - 1))) : "";
        dscT.Text = LanguageConfig.It.Get(DescriptionTextId);
        canvasGroup.Alpha = 1f;
        isUsed = true;
        RectTransform.SetActive(true);
        // The duration is multiplied by the time scale read here, so at scale 2 the tween is given
        // 6 s. A later change of scale does not alter that figure.
        var timeScale = Warhost.Engine.EngineHost.Current.Clock.TimeScale;
        quence = _runner.To(() => canvasGroup.Alpha, a => canvasGroup.Alpha = a, FadeTo, FadeSeconds * timeScale)
            .SetEase(Ease.InOutBack).OnComplete(OnComplete);
    }

    public void OnComplete()
    {
        var running = quence;
        quence = null;
        if (running is { IsActive: true })
        {
            running.Kill();
        }

        isUsed = false;
        RectTransform.SetActive(false);
    }

    protected override void OnDestroy() => ResourceManager.GameStateRemoveListener(_onState);

    /// <summary>
    /// Looks the equipment up by its ID written as an invariant string. Gives 0 when there is no
    /// backend instance, no owned list or no record for the ID.
    /// </summary>
    private static int OwnedLevel(EquipConfig.Equip equip)
    {
        var owned = Warhost.Backend.VLMStartup.Instance?.playerData.OwnedEquipment.Value;
        return owned is not null && owned.TryGetValue(equip.ID.ToString(System.Globalization.CultureInfo.InvariantCulture), out var record) ? record.level : 0;
    }

    private void OnGameState(ResourceManager.GameState newState)
    {
        state = newState;
        if (newState is ResourceManager.GameState.LoseGame or ResourceManager.GameState.WinGame && isUsed)
        {
            OnComplete();
        }
    }
}
