/*
 * Shows one tip line, holds it, fades it out and gives it back to the manager's pool. The manager
 * calls Init on a pooled or new line; StartMove then runs the timing, and OnComplete is the one
 * way out, reached from the end of the sequence, from Init or from a game state change. Each line
 * listens to the game state from Create until OnDestroy, also while it waits in the pool, so Init
 * can tell that the battle is over.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>A tip line at the tip anchor: kill messages, zone warnings, special arrivals.</summary>
public sealed class BattlefieldText : UiComponent
{
    /// <summary>
    /// With the 0.2 s fade a line lasts 2.5 s, which equals the manager's TipInterval, so one line
    /// is due to end about when the next may start. Change these values together.
    /// </summary>
    public const float ShowSeconds = 2.3f;
    public const float FadeSeconds = 0.2f;

    private TweenRunner _runner = null!;
    private BattlefieldTextManager _manager = null!;
    private Action<ResourceManager.GameState> _onState = null!;

    public Label text { get; private set; } = null!;

    public CanvasGroup canvasGroup { get; private set; } = null!;

    /// <summary>The last game state this line saw.</summary>
    public ResourceManager.GameState state { get; private set; } = ResourceManager.CurrentState;

    public Sequence? quence { get; private set; }

    public bool IsRunning => RectTransform.ActiveSelf;

    public static BattlefieldText Create(RectTransform parent, TweenRunner runner, BattlefieldTextManager manager)
    {
        var node = HudWidgets.Node(parent, "BattlefieldText", new Vector2(900f, 50f));
        var widget = node.AddComponent<BattlefieldText>();
        widget._runner = runner;
        widget._manager = manager;
        widget.canvasGroup = HudWidgets.Group(node, 0f);
        HudWidgets.Image(node, "Back", new Vector2(900f, 50f), "white", new Color(0f, 0f, 0f, 0.45f));
        widget.text = HudWidgets.Label(node, "Text", node.SizeDelta, 30f, Color.White);
        widget._onState = widget.OnGameState;
        ResourceManager.GameStateAddListener(widget._onState);
        node.SetActive(false);
        return widget;
    }

    public void Init(string line, Color color, Vector2 anchor)
    {
        // After a win or loss the line is not shown but goes straight back to the pool; the
        // manager has already taken the tip off its queue, so that tip is dropped.
        if (state is ResourceManager.GameState.LoseGame or ResourceManager.GameState.WinGame)
        {
            OnComplete();
            return;
        }

        text.Text = line;
        text.Color = color;
        canvasGroup.Alpha = 1f;
        RectTransform.AnchoredPosition = anchor;
        RectTransform.SetActive(true);
        StartMove();
    }

    public void StartMove()
    {
        var sequence = _runner.Sequence();
        sequence.AppendInterval(ShowSeconds);
        sequence.Append(_runner.To(() => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 0f, FadeSeconds));
        sequence.OnComplete(OnComplete).SetUpdate(true);
        quence = sequence;
    }

    /// <summary>Ends the line and puts it back into the pool (once).</summary>
    public void OnComplete()
    {
        var running = quence;
        // Cleared before the kill, so a nested call would find no sequence left to stop. A
        // repeated call is harmless, because ReturnTip ignores a line that is already pooled.
        quence = null;
        if (running is { IsActive: true })
        {
            running.Kill();
        }

        RectTransform.SetActive(false);
        _manager.ReturnTip(this);
    }

    protected override void OnDestroy() => ResourceManager.GameStateRemoveListener(_onState);

    private void OnGameState(ResourceManager.GameState newState)
    {
        state = newState;
        // The "or" joins the two states inside the pattern, so IsRunning is required for both of
        // them.
        if (newState is ResourceManager.GameState.LoseGame or ResourceManager.GameState.WinGame && IsRunning)
        {
            OnComplete();
        }
    }
}
