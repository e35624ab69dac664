using System.Globalization;
using System.Numerics;
using Warhost.Config;

namespace Warhost.Battle.Guide;

/// <summary>
/// A tutorial tip bubble as the rules hold it: its text, where it sits and its countdown line. The view draws it
/// and sizes the bubble to the text; the bubble lives for the whole run and is only shown and hidden.
/// </summary>
public sealed class GuideTips
{
    public enum Pos
    {
        top = 0,
        center = 1,
        bottom = 2,
    }

    public const int TimerTextId = 812;
    public const int TimerZeroTextId = 813;

    public static readonly Vector2 TopPosition = new(0f, 600f);
    public static readonly Vector2 BottomPosition = new(0f, -500f);

    private string _timerHelpStr = "";
    private string _timer0Str = "";

    public bool Visible { get; private set; }

    [FormerName("tipsT")]
    public string Text { get; private set; } = "";

    /// <summary>The bubble's anchored position on the UI root (top, centre or bottom of the screen).</summary>
    public Vector2 AnchoredPosition { get; private set; }

    public float Alpha { get; private set; }

    public bool TimerShown { get; private set; }

    [FormerName("TimerT")]
    public string TimerText { get; private set; } = "";

    /// <summary>Grows on every <see cref="Show"/>, so the view restarts its layout on a new text.</summary>
    public int Version { get; private set; }

    /// <summary>Shows <paramref name="str"/> at <paramref name="pos"/>; the countdown line stays hidden whatever <paramref name="showTimer"/> says.</summary>
    public void Show(string str, Pos pos, bool showTimer)
    {
        Text = str;
        TimerShown = false;
        TimerText = "";
        Visible = true;
        Alpha = 1f;
        AnchoredPosition = pos switch
        {
            Pos.top => TopPosition,
            Pos.center => Vector2.Zero,
            Pos.bottom => BottomPosition,
            _ => AnchoredPosition,
        };
        Version++;
    }

    public void Close()
    {
        TimerShown = false;
        Visible = false;
    }

    /// <summary>The countdown line: seconds left rounded up, or the text for zero.</summary>
    public void SetTimerT(float timer)
    {
        if (_timerHelpStr.Length == 0 || _timer0Str.Length == 0)
        {
            ReloadTexts();
        }

        TimerText = timer > 0f
            ? string.Format(CultureInfo.InvariantCulture, _timerHelpStr, (int)MathF.Ceiling(timer))
            : _timer0Str;
    }

    /// <summary>The countdown texts in the current language (again after a language change).</summary>
    public void ReloadTexts()
    {
        _timerHelpStr = LanguageConfig.It.Get(TimerTextId);
        _timer0Str = LanguageConfig.It.Get(TimerZeroTextId);
    }
}
