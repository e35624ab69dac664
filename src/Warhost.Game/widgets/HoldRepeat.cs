namespace Warhost.Widgets;

/// <summary>
/// The timing of a button that repeats its action while held: nothing for the first half second, then once every
/// 1/3 s, each repeat a little sooner than the last (the rate rises by 0.4 a second per repeat, with no ceiling).
/// A release, an exit or a disable starts the next hold from the beginning.
/// </summary>
public sealed class HoldRepeat
{
    public const float DefaultStartDelay = 0.5f;
    public const float DefaultFrequency = 3f;
    public const float FrequencyStep = 0.4f;

    /// <summary>Held now.</summary>
    [FormerName("UpgradeBtnisHover")]
    public bool IsHeld { get; private set; }

    /// <summary>Seconds since the press, pulled back to the start delay at each repeat.</summary>
    [FormerName("UpgradeBtnisHoverTimer")]
    public float Timer { get; private set; }

    /// <summary>The hold before repeating starts.</summary>
    [FormerName("starttingTime")]
    public float StartDelay { get; set; } = DefaultStartDelay;

    /// <summary>Repeats per second; rises while held.</summary>
    public float Frequency { get; private set; } = DefaultFrequency;

    public void Press()
    {
        IsHeld = true;
        Timer = 0f;
        Frequency = DefaultFrequency;
    }

    /// <summary>Release, exit, disable: back to idle at the starting rate.</summary>
    public void Reset()
    {
        IsHeld = false;
        Timer = 0f;
        Frequency = DefaultFrequency;
    }

    /// <summary>
    /// One frame while the button may be held. Gives whether the action runs this frame; at most once per frame.
    /// A button that is no longer shown ends the hold at once.
    /// </summary>
    public bool Step(float deltaTime, bool buttonShown)
    {
        if (!IsHeld)
        {
            return false;
        }

        var fire = false;
        if (Timer >= StartDelay)
        {
            if (!buttonShown)
            {
                Reset();
            }
            else if (Timer - StartDelay > 1f / Frequency)
            {
                Timer = StartDelay;
                Frequency += FrequencyStep;
                fire = true;
            }
        }

        Timer += deltaTime;
        return fire;
    }
}
