using System.Globalization;
using Warhost.Backend.Startup;
using Warhost.Battle;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>
/// The main page's win-count chest: wins fill it to four, a rewarded ad collects it (the shop's ad offer of chest row
/// 16 grants and opens the chest), and collecting starts a two-hour cool-down during which wins are not counted.
/// The widget <c>BattleCountAwardPanel</c> shows this state and forwards its taps and the ad's outcome here.
/// </summary>
public static class WinCountChest
{
    /// <summary>Wins that fill the chest.</summary>
    public const int NeedToWinCount = 4;

    /// <summary>The shop row of the chest the ad offer sells.</summary>
    public const int ChestShopRow = 16;

    /// <summary>The rewarded-ad placement of the offer.</summary>
    public const string AdPlacement = "WinChest";

    /// <summary>The cool-down after collecting, before the chest-time factor.</summary>
    public const int CooldownSeconds = 7200;

    /// <summary>The timer that holds the cool-down's end (game-clock seconds).</summary>
    public static readonly string CooldownTimer = nameof(PlayerData.StateTimerName.NextWinChestAwardTime);

    public enum State
    {
        /// <summary>Fewer than four wins, no cool-down.</summary>
        Collecting = 0,

        /// <summary>Four wins: the chest glows and a tap opens the ad offer.</summary>
        Ready = 1,

        /// <summary>Collected recently: wins are ignored and a tap shows the time left.</summary>
        Cooldown = 2,
    }

    /// <summary>What a tap on the widget does.</summary>
    public enum ClickOutcome
    {
        Nothing = 0,

        /// <summary>The message box with texts 881 and 882 (the time left) and the button text 65.</summary>
        ShowCooldownMessage = 1,

        /// <summary>The shop's ad offer of <see cref="ChestShopRow"/> for <see cref="AdPlacement"/>.</summary>
        OpenAdOffer = 2,
    }

    public static State StateOf(PlayerData player)
    {
        if (CooldownLeft(player) > 0)
        {
            return State.Cooldown;
        }

        return player.AwardBattleWinCount.Value >= NeedToWinCount ? State.Ready : State.Collecting;
    }

    /// <summary>Seconds of cool-down left; 0 when none runs.</summary>
    public static int CooldownLeft(PlayerData player)
    {
        var end = player.StateTimers.Value.TryGetValue(CooldownTimer, out var value) ? value : 0;
        return Math.Max(0, end - ResourceManager.getCurrentTime());
    }

    /// <summary>Counts wins toward the chest, at most four; none during the cool-down.</summary>
    public static void AddWinCount(PlayerData player, int count)
    {
        if (StateOf(player) == State.Cooldown)
        {
            return;
        }

        player.AwardBattleWinCount.Value = Math.Min(player.AwardBattleWinCount.Value + count, NeedToWinCount);
    }

    public static ClickOutcome OnClick(PlayerData player) => StateOf(player) switch
    {
        State.Cooldown => ClickOutcome.ShowCooldownMessage,
        State.Ready => ClickOutcome.OpenAdOffer,
        _ => ClickOutcome.Nothing,
    };

    /// <summary>
    /// The collect step after the offer's ad was watched (the offer has granted the chest): the count starts again
    /// and the cool-down runs. Only a ready chest is collected, so a late or repeated ad result changes nothing.
    /// </summary>
    public static bool OnAdWatched(PlayerData player)
    {
        if (StateOf(player) != State.Ready)
        {
            return false;
        }

        var cooldown = (long)(GameTuneStartupTask.Tuning.ChestWaitFactor * CooldownSeconds);
        var end = Math.Min(ResourceManager.getCurrentTime() + cooldown, int.MaxValue);
        player.SetStateTimer(CooldownTimer, (int)end);
        player.AwardBattleWinCount.Value = 0;
        return true;
    }

    /// <summary>The progress text "{wins}/{needed}".</summary>
    public static string ProgressText(PlayerData player) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", player.AwardBattleWinCount.Value, NeedToWinCount);

    public static float Progress(PlayerData player) => (float)player.AwardBattleWinCount.Value / NeedToWinCount;

}
