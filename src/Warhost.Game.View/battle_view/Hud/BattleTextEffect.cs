/*
 * Shows an item or spell name that rises and then fades, on a widget the manager pools and reuses.
 * Init sets colour, size and text, and calls StartMove only when Show accepts the position. The
 * manager calls OnComplete before it hands out a used widget again, so an old run does not carry
 * on under a new name.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>A large item or spell name rising over the team that used it.</summary>
public sealed class BattleTextEffect : FloatingWorldText
{
    public const float StartAlpha = 0.8f;
    public const float FontSize = 60f;
    public const float Rise = 50f;
    public const float StepSeconds = 1f;
    public const int PlayerTeamIndex = 1;

    public static readonly Color PlayerColor = new(1f, 1f, 1f, 0.5f);
    public static readonly Color EnemyColor = new(1f, 0f, 0f, 1f);

    public enum EffectType
    {
        normal = 0,
    }

    public static BattleTextEffect Create(RectTransform parent, TweenRunner runner)
    {
        var node = HudWidgets.Node(parent, "BattleTextEffect", new Vector2(500f, 80f));
        var widget = node.AddComponent<BattleTextEffect>();
        widget.Build(node, runner, StartAlpha, FontSize);
        node.SetActive(false);
        return widget;
    }

    public void Init(int languageID, Vector3 pos, int teamIndex, EffectType type)
    {
        // Team index 1 gets half-transparent white; any other index gets opaque red.
        text.Color = teamIndex == PlayerTeamIndex ? PlayerColor : EnemyColor;
        text.FontSize = FontSize;
        text.Text = LanguageConfig.It.Get(languageID);
        if (Show(pos, StartAlpha))
        {
            StartMove();
        }
    }

    /// <summary>
    /// Rise and fade follow each other at one second each, so a name lasts two seconds.
    /// </summary>
    public void StartMove()
    {
        var sequence = Runner.Sequence();
        sequence.Append(MoveUp(Rise, StepSeconds));
        sequence.Append(FadeOut(StepSeconds));
        sequence.OnComplete(OnComplete).SetUpdate(true);
        quence = sequence;
    }
}
