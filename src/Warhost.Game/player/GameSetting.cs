using Warhost.Config;

namespace Warhost.Player;

/// <summary>
/// The player's device settings, kept on the device only (the cell "setting/setting"). <see cref="Setting"/> hands
/// them to whatever plays sound, vibrates and draws (<see cref="Outputs"/>); the stored object has the members
/// "MusicIsOn", "SoundIsOn", "viewOnIndex" and "VibrateIsOn".
/// </summary>
public sealed class GameSetting
{
    /// <summary>The tallest scene heights of the view levels 0, 1 and 2 (and above), in pixels.</summary>
    public const int LowHeight = 1136;

    public const int MediumHeight = 1334;

    public const int HighHeight = 1920;

    public bool MusicIsOn = true;
    public bool SoundIsOn = true;
    public bool VibrateIsOn = true;

    /// <summary>View quality: 0 low, 1 medium, 2 and above high.</summary>
    public int viewOnIndex;

    public GameSetting()
    {
        viewOnIndex = GetDefaultViewSettingValue();
    }

    /// <summary>Where <see cref="Setting"/> sends the record; the presentation sets it, headless nothing listens.</summary>
    public static IGameSettingOutputs? Outputs { get; set; }

    /// <summary>A new player's view level: 0 on a Simplified Chinese system, else the device level.</summary>
    [FormerName("GetDefautViewSettingValue")]
    public static int GetDefaultViewSettingValue() =>
        Utility.Device.SystemLanguage is SystemLanguage.ChineseSimplified or SystemLanguage.Chinese ? 0 : Math.Max(0, Utility.GetDeviceLevel());

    /// <summary>The height the scene is drawn at for a view level.</summary>
    public static int TargetHeight(int viewLevel) => viewLevel switch
    {
        <= 0 => LowHeight,
        1 => MediumHeight,
        _ => HighHeight,
    };

    /// <summary>
    /// Applies the record: music and sound buses, every quality reader of the view level, the post effects (off on
    /// level 0), the scene's render height and the haptics switch.
    /// </summary>
    public void Setting()
    {
        if (Outputs is not { } outputs)
        {
            return;
        }

        outputs.SetMusic(MusicIsOn);
        outputs.SetSoundBuses(SoundIsOn);
        outputs.SetQuality(viewOnIndex);
        outputs.SetHaptics(VibrateIsOn);
        if (viewOnIndex <= 0)
        {
            outputs.SetPostEffects(false);
        }

        outputs.SetRenderHeight(TargetHeight(viewOnIndex));
    }
}

/// <summary>What the settings drive; the presentation implements it over the audio, haptics and drawing front ends.</summary>
public interface IGameSettingOutputs
{
    /// <summary>Music playlists on or off.</summary>
    void SetMusic(bool on);

    /// <summary>Sound effect buses on or off.</summary>
    void SetSoundBuses(bool on);

    /// <summary>The view level to the sound and effect front ends, the render settings, the engine and the light.</summary>
    void SetQuality(int viewLevel);

    void SetHaptics(bool on);

    /// <summary>Only ever called with false: a lower level switches the camera's post effects off.</summary>
    void SetPostEffects(bool on);

    /// <summary>
    /// The tallest height the scene is drawn at: the window keeps its own size (never a changed display mode) and a
    /// taller window gets the scene drawn at this height and stretched.
    /// </summary>
    void SetRenderHeight(int height);
}
