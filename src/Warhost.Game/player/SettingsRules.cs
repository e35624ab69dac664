using System.Security.Cryptography;
using System.Text;
using Warhost.Battle.Input;
using Warhost.Engine.Storage;

namespace Warhost.Player;

/// <summary>
/// The settings screen's rules: the two battle switches kept in the preferences, the view toggles a device may
/// choose, and the information line. The battle reads <see cref="BattleUILevel"/>.
/// </summary>
[FormerName("Warhost.Player.SettingPanel")]
public static class SettingsRules
{
    /// <summary>The preference that holds <see cref="BattleUILevel"/>.</summary>
    public const string BattleUILevelKey = "BattleUILevel";

    public const string AutoTargetLockingKey = Joystick.AutoTargetLockingKey;

    public const int DefaultBattleUILevel = 1;

    /// <summary>Captions of the target-locking button (on, off) and of the battle-overlay levels 0, 1 and 2.</summary>
    public const int LockingOnText = 662;

    public const int LockingOffText = 663;

    public const int BattleUILevel0Text = 668;
    public const int BattleUILevel1Text = 667;
    public const int BattleUILevel2Text = 666;

    /// <summary>Hex digits of the device id's hash on the information line: enough to tell devices apart, useless to sign in with.</summary>
    public const int DeviceHashDigits = 8;

    /// <summary>The battle-UI level 0, 1 or 2: 0 hides heads, tips and the team ring; numbers need 2.</summary>
    public static int BattleUILevel = DefaultBattleUILevel;

    /// <summary>The language button is usable; nothing clears it.</summary>
    [FormerName("LanguageChageAvalable")]
    public static bool LanguageChangeAvailable = true;

    /// <summary>Reads the battle-UI level (default 1; a stored value outside 0 to 2 counts as the default).</summary>
    public static int LoadBattleUILevel(Preferences preferences)
    {
        var level = preferences.GetInt(BattleUILevelKey, DefaultBattleUILevel);
        BattleUILevel = level is >= 0 and <= 2 ? level : DefaultBattleUILevel;
        return BattleUILevel;
    }

    /// <summary>Steps the level 0 -> 1 -> 2 -> 0 and keeps it.</summary>
    public static int StepBattleUILevel(Preferences preferences)
    {
        BattleUILevel = (LoadBattleUILevel(preferences) + 1) % 3;
        preferences.SetInt(BattleUILevelKey, BattleUILevel);
        return BattleUILevel;
    }

    public static int BattleUICaption(int level) => level switch
    {
        0 => BattleUILevel0Text,
        2 => BattleUILevel2Text,
        _ => BattleUILevel1Text,
    };

    public static bool ReadAutoTargetLocking(Preferences preferences) => preferences.GetInt(AutoTargetLockingKey, 1) == 1;

    /// <summary>Inverts automatic target locking, keeps it and hands it to the battle's joystick.</summary>
    public static bool SwitchAutoTargetLocking(Preferences preferences)
    {
        var on = !ReadAutoTargetLocking(preferences);
        preferences.SetInt(AutoTargetLockingKey, on ? 1 : 0);
        Joystick.AutoFocusTeam = on;
        return on;
    }

    public static int TargetLockingCaption(bool on) => on ? LockingOnText : LockingOffText;

    /// <summary>The view toggle that shows as on: the saved level, but never above what the device carries.</summary>
    public static int ShownViewLevel(int deviceLevel, int viewOnIndex) => Math.Max(0, Math.Min(Math.Max(0, deviceLevel), viewOnIndex));

    /// <summary>A view level the device cannot carry cannot be chosen.</summary>
    public static bool IsViewLevelSelectable(int viewLevel, int deviceLevel) => viewLevel <= Math.Max(0, deviceLevel);

    /// <summary>
    /// The information line: analytics id, experiment group and app version; the account's user id (empty without
    /// an account); then a short hash of the device id. The device id itself signs the account in, so it is never
    /// shown or copied.
    /// </summary>
    public static string InfoLine(string analyticsId, string experimentGroup, string appVersion, string? accountUserId, string? deviceId) =>
        analyticsId + " " + experimentGroup + " " + appVersion + "\n" + (accountUserId ?? "") + "\n" + " " + DeviceHash(deviceId);

    /// <summary>The first hex digits of the id's SHA-256, "-" when there is no id.</summary>
    public static string DeviceHash(string? deviceId)
    {
        if (string.IsNullOrEmpty(deviceId))
        {
            return "-";
        }

        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(deviceId));
        return Convert.ToHexStringLower(hash)[..DeviceHashDigits];
    }
}
