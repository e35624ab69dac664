using Warhost.Config;

namespace Warhost.Player;

/// <summary>The player's settings record.</summary>
public sealed class GameSetting
{
    public bool MusicIsOn = true;
    public bool SoundIsOn = true;
    public bool VibrateIsOn = true;

    /// <summary>View quality 0, 1 or 2 (0 is the lowest); a new record starts at the device's default.</summary>
    public int viewOnIndex = GetDefaultViewSettingValue();

    /// <summary>0 on a device set to simplified Chinese, otherwise the device level (1 for a capable device, else 0).</summary>
    [FormerName("GetDefautViewSettingValue")]
    public static int GetDefaultViewSettingValue() =>
        Utility.Device.SystemLanguage == SystemLanguage.ChineseSimplified ? 0 : Math.Max(0, Utility.GetDeviceLevel());
}
