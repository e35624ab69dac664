/*
 * Shows a tinted label at a world position, lifts it, fades it out and hides it again. Create
 * builds the nodes once and leaves them hidden; Init then fills, places and starts the effect, and
 * can do so again after a run. The tween sequence ends in OnComplete, which Init and Follow also
 * call when placement fails. The root node's active flag serves as the running state.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.BattleView;

/// <summary>A large item or spell name rising over the team that used it.</summary>
public sealed class BattleTextEffect : UiComponent
{
    public const float StartAlpha = 0.8f;
    public const float FontSize = 60f;
    public const float Rise = 50f;
    public const float StepSeconds = 1f;
    public const int PlayerTeamIndex = 1;

    public static readonly Color PlayerColor = new(1f, 1f, 1f, 0.5f);
    public static readonly Color EnemyColor = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Set by Create, and needed before Init because StartMove builds its tweens from it.
    /// </summary>
    private TweenRunner _runner = null!;

    public enum EffectType
    {
        normal = 0,
    }

    public Label text { get; private set; } = null!;

    public RectTransform moveRect { get; private set; } = null!;

    public CanvasGroup canvasGroup { get; private set; } = null!;

    public Vector3 worldPos { get; private set; }

    public Sequence? quence { get; private set; }

    public bool IsRunning => RectTransform.ActiveSelf;

    public static BattleTextEffect Create(RectTransform parent, TweenRunner runner)
    {
        var node = HudWidgets.Node(parent, "BattleTextEffect", new Vector2(500f, 80f));
        var widget = node.AddComponent<BattleTextEffect>();
        widget._runner = runner;
        widget.canvasGroup = HudWidgets.Group(node, StartAlpha);
        // The rise moves this child while placement works on the root, so the two offsets stay
        // independent.
        widget.moveRect = HudWidgets.Node(node, "Move", node.SizeDelta);
        widget.text = HudWidgets.Label(widget.moveRect, "Text", node.SizeDelta, FontSize, Color.White);
        node.SetActive(false);
        return widget;
    }

    public void Init(int languageID, Vector3 pos, int teamIndex, EffectType type)
    {
        worldPos = pos;
        // Team 1 gets half-transparent white; any other index, 29 for example, gets opaque red.
        text.Color = teamIndex == PlayerTeamIndex ? PlayerColor : EnemyColor;
        text.FontSize = FontSize;
        text.Text = LanguageConfig.It.Get(languageID);
        // A finished run leaves alpha at 0 and the child 50 units up, so both are reset.
        canvasGroup.Alpha = StartAlpha;
        moveRect.AnchoredPosition = Vector2.Zero;
        RectTransform.SetActive(true);
        if (!BattlefieldTextManager.Place(RectTransform, worldPos))
        {
            canvasGroup.Alpha = 0f;
            OnComplete();
            return;
        }

        StartMove();
    }

    public void StartMove()
    {
        var sequence = _runner.Sequence();
        // Appended tweens run in turn: one second rising from 0 to 50, then one second fading, two
        // in total.
        sequence.Append(_runner.To(() => moveRect.AnchoredPosition, p => moveRect.AnchoredPosition = p, new Vector2(0f, Rise), StepSeconds).SetEase(Ease.InOutSine));
        sequence.Append(_runner.To(() => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 0f, StepSeconds));
        sequence.OnComplete(OnComplete).SetUpdate(true);
        quence = sequence;
    }

    public void OnComplete()
    {
        var running = quence;
        // Cleared before Kill, so a nested call would find no sequence to kill again.
        quence = null;
        if (running is { IsActive: true })
        {
            running.Kill();
        }

        RectTransform.SetActive(false);
    }

    internal void Follow()
    {
        // The running test comes first, so a hidden effect is not placed.
        if (IsRunning && !BattlefieldTextManager.Place(RectTransform, worldPos))
        {
            canvasGroup.Alpha = 0f;
            OnComplete();
        }
    }
}
