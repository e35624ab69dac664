/*
 * Drives the reminders through focus changes of the composed game on a fake clock. Losing focus
 * fills Reminders.Pending from the player's energy, the time of day and the daily rule; regaining
 * it empties the list. A reminder whose time passes in the background moves to ShownReminders. The
 * energy is set before focus is lost, because the schedule is worked out from it then.
 */
using Warhost.Battle;
using Warhost.Config;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Tests;

/// <summary>The reminders scheduled when the player leaves the running game, cancelled when they come back, and shown when due.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class ReminderTests
{
    /// <summary>
    /// The UTC zone keeps local time, and with it the 17:00 rule, independent of the machine
    /// running the test.
    /// </summary>
    private static ComposedGame Start() =>
        ComposedGame.StartToMenu(new ComposedGame.Options { Clock = new FakeClock(ComposedGame.Start) { Zone = TimeZoneInfo.Utc } });

    private static void PastTheFirstSeconds(ComposedGame game) => game.Frames(200);

    [Fact]
    public void Leaving_the_game_schedules_the_reminders_the_player_state_calls_for_and_coming_back_cancels_them()
    {
        using var game = Start();
        PastTheFirstSeconds(game);
        var player = ResourceManager.Player;
        // Two points short of full, so the energy reminder is expected after two times
        // SecondsPerPoint.
        player.EnergyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyMax - 2;
        // Read just before leaving, because the fire times below are compared with it exactly.
        var now = game.Clock.GetLocalNow().DateTime;

        game.Focus(false);
        game.Frame();

        var texts = LanguageConfig.It;
        var pending = game.App.Reminders.Pending;
        Assert.All(pending, p => Assert.Equal((LocalNotify.AppTitle, LocalNotify.ChannelId, false), (p.Title, p.Channel, p.RepeatDaily)));
        Assert.Contains(pending, p => p.Text == texts.Get(LocalNotify.EnergyFullText) && p.FireTime == now.AddSeconds(2.0 * Warhost.Battle.ResourceManager.Player.Energy.SecondsPerPoint));
        // 86399 seconds is one second less than a day: leaving at 12:00:00 gives 11:59:59
        // tomorrow.
        Assert.Contains(pending, p => p.Text == texts.Get(LocalNotify.DailyText) && p.FireTime == now.AddSeconds(86399));

        // Noon: today's first-win gems are still to be had, so 17:00 is a reminder.
        Assert.Contains(pending, p => p.Text == texts.Get(LocalNotify.GemWinsText) && p.FireTime == now.Date.AddHours(17));

        game.Focus(true);
        game.Frame();
        Assert.Empty(game.App.Reminders.Pending);

        // Full energy, after 17:00: neither reminder; the daily one every time.
        player.EnergyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyMax;
        // Six hours on from noon is past 18:00, too late for today's 17:00 reminder.
        game.Advance(TimeSpan.FromHours(6));
        game.Frame();
        game.Focus(false);
        game.Frame();
        pending = game.App.Reminders.Pending;
        Assert.DoesNotContain(pending, p => p.Text == texts.Get(LocalNotify.EnergyFullText) || p.Text == texts.Get(LocalNotify.GemWinsText));
        Assert.Single(pending, p => p.Text == texts.Get(LocalNotify.DailyText));
    }

    [Fact]
    public void A_reminder_comes_due_while_the_game_is_in_the_background_and_is_shown_once()
    {
        using var game = Start();
        PastTheFirstSeconds(game);
        // One point short, so the reminder falls due after a single SecondsPerPoint.
        ResourceManager.Player.EnergyPointCount.Value = Warhost.Battle.ResourceManager.Player.Energy.EnergyMax - 1;
        game.Focus(false);
        game.Frame();
        Assert.Empty(game.ShownReminders);

        // One second beyond the due time, so the check does not rest on the exact boundary.
        game.Advance(TimeSpan.FromSeconds(Warhost.Battle.ResourceManager.Player.Energy.SecondsPerPoint + 1));
        game.Frames(2);

        var shown = Assert.Single(game.ShownReminders);
        Assert.Equal(LanguageConfig.It.Get(LocalNotify.EnergyFullText), shown.Text);
        Assert.DoesNotContain(game.App.Reminders.Pending, p => p == shown);
    }
}
