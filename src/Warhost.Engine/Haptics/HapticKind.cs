namespace Warhost.Engine.Haptics;

/// <summary>The haptic feedback kinds a phone offers, by the numbers the game passes.</summary>
public enum HapticKind
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
}
