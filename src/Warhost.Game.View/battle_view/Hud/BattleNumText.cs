/*
 * Shows one floating number on a widget that is used again and again. BattlefieldTextManager gets
 * a widget from Create and calls Init for each number; Init writes the look that Style picks for
 * the number type and, if Show accepts the position, hands over to StartMove for the rise and the
 * fade. OnComplete ends a run that has played out as well as one the manager cuts short to reuse
 * the widget, so it must leave everything ready for another Init.
 */
using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>A floating number over a soldier: damage, critical hit, absorbed damage, healing or a miss.</summary>
public sealed class BattleNumText : FloatingWorldText
{
    public const float StartAlpha = 0.8f;
    /// <summary>
    /// Length of one step. An ordinary number takes two steps, 0.7 s in all; absorbed damage takes
    /// three, 1.05 s.
    /// </summary>
    public const float StepSeconds = 0.35f;
    public const float Rise = 50f;
    public const float ReduceRise = 20f;
    public const float BigFont = 40f;
    public const float NormalFont = 30f;
    public const int MissTextId = 641;
    public const string CritMark = "✽";

    public static readonly Color Orange = HudWidgets.Bytes(255, 66, 0);
    public static readonly Color Green = HudWidgets.Bytes(0, 255, 0);
    public static readonly Color Purple = HudWidgets.Bytes(198, 75, 255);
    public static readonly Color Gray = HudWidgets.Bytes(200, 200, 200);
    public static readonly Color LightRed = HudWidgets.Bytes(255, 150, 150);

    /// <summary>The shield mark shown while absorbed damage rises.</summary>
    [FormerName("ReduceDamgeMask")]
    public CanvasGroup ReduceDamageMask { get; private set; } = null!;

    public static BattleNumText Create(RectTransform parent, TweenRunner runner)
    {
        var node = HudWidgets.Node(parent, "BattleNumText", new Vector2(200f, 60f));
        var widget = node.AddComponent<BattleNumText>();
        widget.Build(node, runner, StartAlpha, NormalFont);
        var mask = HudWidgets.Image(widget.moveRect, "ReduceMask", new Vector2(60f, 60f), "icon_shield", Color.White);
        // Starts transparent; only a Reduce number raises this alpha.
        widget.ReduceDamageMask = HudWidgets.Group(mask.RectTransform, 0f);
        mask.RectTransform.SetSiblingIndex(0);
        node.SetActive(false);
        return widget;
    }

    /// <summary>The style of a number type: text, colour and font size.</summary>
    public static (string Text, Color Color, float FontSize) Style(string number, int numberType) => numberType switch
    {
        (int)BattlefieldTextManager.NumType.SkillDamage => (number, Purple, BigFont),
        (int)BattlefieldTextManager.NumType.Crit => (CritMark + number, Orange, BigFont),
        (int)BattlefieldTextManager.NumType.HpRevert => ("+" + number, Green, NormalFont),
        (int)BattlefieldTextManager.NumType.NotHit => (LanguageConfig.It.Get(MissTextId), Gray, NormalFont),
        (int)BattlefieldTextManager.NumType.Reduce or (int)BattlefieldTextManager.NumType.NormalDamage => (number, LightRed, NormalFont),
        _ => (number, Color.White, NormalFont),
    };

    /// <summary>
    /// If Show returns false, the text is already written but no motion starts. A crit of "120"
    /// becomes "✽120" in orange at size 40, while a miss ignores the number and takes its text from
    /// the language table.
    /// </summary>
    public void Init(string number, int numberType, Vector3 pos)
    {
        var style = Style(number, numberType);
        text.Text = style.Text;
        text.Color = style.Color;
        text.FontSize = style.FontSize;
        if (Show(pos, StartAlpha))
        {
            StartMove(numberType);
        }
    }

    public void StartMove(int numberType)
    {
        var sequence = Runner.Sequence();
        if (numberType == (int)BattlefieldTextManager.NumType.Reduce)
        {
            // Appended steps run one after another, so the shield is fully visible before the
            // shorter rise of 20 begins. The tween starts from the mask's current alpha and
            // therefore relies on OnComplete having put it back to 0.
            sequence.Append(Runner.To(() => ReduceDamageMask.Alpha, a => ReduceDamageMask.Alpha = a, 1f, StepSeconds).SetEase(Ease.InBack));
            sequence.Append(MoveUp(ReduceRise, StepSeconds));
        }
        else
        {
            sequence.Append(MoveUp(Rise, StepSeconds));
        }

        sequence.Append(FadeOut(StepSeconds));
        sequence.OnComplete(OnComplete).SetUpdate(true);
        quence = sequence;
    }

    /// <summary>Ends the motion at once, hides the shield mark and returns the widget to its pool.</summary>
    public override void OnComplete()
    {
        base.OnComplete();
        // Without this, a widget reused after absorbed damage would show the shield beside an
        // ordinary number.
        ReduceDamageMask.Alpha = 0f;
    }
}
