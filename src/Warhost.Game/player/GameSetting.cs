namespace Warhost.Player;

/// <summary>The player's settings record.</summary>
public sealed class GameSetting
{
    public bool MusicIsOn = true;
    public bool SoundIsOn = true;
    public bool VibrateIsOn = true;

    /// <summary>View quality 0, 1 or 2 (0 is the lowest).</summary>
    public int viewOnIndex;
}
