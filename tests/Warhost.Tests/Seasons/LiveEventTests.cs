using VLMSaves;
using Warhost.Backend;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Seasons;
using Warhost.Shop;
using Warhost.TestSupport;

namespace Warhost.Tests.Seasons;

/// <summary>
/// The weekly live events as the composed game runs them on the game clock from the shipped slots: each opens at
/// its start hour (with the drawn delay), stores its end, keeps it across restarts and closes at it; their effects
/// elsewhere in the game; records the game cannot use are left out once, with one log line.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class LiveEventTests
{
    // Monday 2026-06-01; "energyFrenzyMon" opens at 18:00 plus its drawn delay, for 2 hours.
    private static readonly DateTimeOffset Monday = new(2026, 6, 1, 0, 0, 0, TimeSpan.Zero);

    private static LiveOpController Controller() => Assert.IsType<LiveOpController>(LiveOpController.Current);

    private static LiveOpMenuBridge Bridge(ComposedGame game) =>
        Assert.IsType<LiveOpMenuBridge>(game.Menu!.StartPanel.StartMainPanel.liveOpController);

    // An operator's local copy of a slot (a newer version than the shipped one) replaces it from the next start.
    private static void ChangeSlot(string id, Action<LiveOpEventSchedule> change)
    {
        var slot = LiveOpEventSchedule.Load(id);
        change(slot);
        slot.version++;
        slot.SaveLocal();
    }

    private static int Timer(ComposedGame game, liveOpEventTypes type) =>
        FreeEnergy.TimerOf(game.App.Startup.playerData, LiveOpController.TimerName(type));

    private static int ClockAt(DateTimeOffset at) => NetworkTime.TimeToInt(at.UtcDateTime, true);

    private static void RestartAt(ComposedGame game, DateTimeOffset at)
    {
        game.Advance(at - game.Clock.GetUtcNow());
        game.Restart();
        game.WaitForMainMenu();
        game.Frames(2);
    }

    [Fact]
    public void A_slot_opens_from_its_start_hour_until_start_plus_its_hours_keeps_its_end_across_restarts_and_closes_itself()
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Clock = new FakeClock(Monday.AddHours(12)) });

        // The shipped slot draws a delay below its width of 3 hours.
        var shipped = Controller().liveOpEventSchedules.Single(s => s.instanceId == "energyFrenzyMon");
        Assert.InRange(shipped.range, 0, 2);

        // A width of 1 always draws 0, so the window is 18:00 to 20:00.
        ChangeSlot("energyFrenzyMon", s => s.range = 1);
        RestartAt(game, Monday.AddHours(17).AddMinutes(59));
        Assert.Equal(0, Controller().liveOpEventSchedules.Single(s => s.instanceId == "energyFrenzyMon").range);
        Assert.False(Controller().CheckIsOpen(liveOpEventTypes.EnergyFrenzy));
        Assert.Empty(Bridge(game).Buttons);

        RestartAt(game, Monday.AddHours(18));
        Assert.True(Controller().CheckIsOpen(liveOpEventTypes.EnergyFrenzy));
        Assert.Equal(ClockAt(Monday.AddHours(20)), Timer(game, liveOpEventTypes.EnergyFrenzy));
        Assert.True(FreeEnergy.IsRunning(game.App.Startup.playerData, ResourceManager.getCurrentTime()));
        var button = Assert.Single(Bridge(game).Buttons).Value;
        Assert.True(button.SecondsLeft > 7_000);
        var info = Bridge(game).OpenInfo(Controller().liveOpEventConfigs[liveOpEventTypes.EnergyFrenzy])!;
        Assert.Contains("1:59", info.DescT.Text, StringComparison.Ordinal);

        // A restart inside the window: open again with the same end, before and after the main page runs.
        game.Advance(TimeSpan.FromMinutes(90));
        game.Restart();
        game.RunUntil(() => game.App.Startup.startUpDone);
        Assert.True(Controller().CheckIsOpen(liveOpEventTypes.EnergyFrenzy));
        game.WaitForMainMenu();
        game.Frames(2);
        Assert.Equal(ClockAt(Monday.AddHours(20)), Timer(game, liveOpEventTypes.EnergyFrenzy));
        Assert.Single(Bridge(game).Buttons);

        // At 20:00 the end is reached: the event closes itself and its button goes.
        RestartAt(game, Monday.AddHours(20).AddSeconds(-10));
        Assert.True(Controller().CheckIsOpen(liveOpEventTypes.EnergyFrenzy));
        game.RunUntil(() => !Controller().CheckIsOpen(liveOpEventTypes.EnergyFrenzy), 30 * 15);
        game.Frames(1);
        Assert.Empty(Controller().currentEvents);
        Assert.Empty(Bridge(game).Buttons);

        // 20:00 is outside the window (20 is not below 18 + 2), and Tuesday opens nothing.
        RestartAt(game, Monday.AddHours(20).AddMinutes(1));
        Assert.Empty(Controller().currentEvents);
        RestartAt(game, Monday.AddDays(1).AddHours(18).AddMinutes(30));
        Assert.DoesNotContain(liveOpEventTypes.EnergyFrenzy, Controller().currentEvents);
    }

    [Fact]
    public void The_frenzy_and_a_bought_unlimited_timer_swap_the_energy_count_for_the_unlimited_icon_and_its_effect()
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Clock = new FakeClock(Monday.AddHours(12)) });
        ChangeSlot("energyFrenzyMon", s => s.range = 1);
        RestartAt(game, Monday.AddHours(20).AddSeconds(-10));
        var bar = game.Menu!.StartPanel.StartTopPanel;
        var player = game.App.Startup.playerData;
        (bool Icon, bool Effect, bool Count, string Text) Shown() =>
            (bar.InfiniteEnergy.Enabled, bar.InfiniteEnergyVFX.ActiveSelf, bar.EnergyCountText.RectTransform.ActiveSelf, bar.EnergyCountText.Text);
        var count = player.EnergyPointCount.Value + "/" + player.Energy.EnergyMax;

        // The event alone: the icon and its effect, no count and no countdown.
        Assert.Equal((true, true, false), (Shown().Icon, Shown().Effect, Shown().Count));
        Assert.False(bar.EnergyTimerT.RectTransform.ActiveSelf);

        // It closes at its end: the count is back.
        game.RunUntil(() => !Controller().CheckIsOpen(liveOpEventTypes.EnergyFrenzy), 30 * 15);
        game.Frames(1);
        Assert.Empty(Controller().currentEvents);
        Assert.Equal((false, false, true, count), Shown());

        // A bought timer: the same icon and effect, with its time left beside them, until it runs out.
        player.SetStateTimer(FreeEnergy.UnlimitedEnergyTimer, ResourceManager.getCurrentTime() + 90);
        game.Frames(1);
        Assert.Equal((true, true, true, "\u221E 01:30"), Shown());
        player.SetStateTimer(FreeEnergy.UnlimitedEnergyTimer, 0);
        game.Frames(1);
        Assert.Equal((false, false, true, count), Shown());
    }

    [Fact]
    public void A_connection_after_start_up_brings_the_servers_slots_in_place_of_the_shipped_ones()
    {
        // The operator moved Monday's frenzy to 11:00-13:00; the game starts at 12:00, before sign-in ends.
        var server = new InMemoryGameServer { AnswerDelay = TimeSpan.FromMilliseconds(500) };
        server.PutSystem(nameof(LiveOpEventSchedule), "energyFrenzyMon",
            """{"instanceId":"energyFrenzyMon","version":5,"startWeekDay":1,"startHour":11,"range":1,"activeHours":2,"configSchedule":"EnergyFrenzy","teaserStartHour":0}""");
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Server = server, Clock = new FakeClock(Monday.AddHours(12)) });
        Assert.Equal(18, Controller().liveOpEventSchedules.Single(s => s.instanceId == "energyFrenzyMon").startHour);
        Assert.False(Controller().CheckIsOpen(liveOpEventTypes.EnergyFrenzy));

        game.RunUntil(() => Controller().CheckIsOpen(liveOpEventTypes.EnergyFrenzy));
        Assert.Equal(11, Controller().liveOpEventSchedules.Single(s => s.instanceId == "energyFrenzyMon").startHour);
        Assert.Equal(ClockAt(Monday.AddHours(13)), Timer(game, liveOpEventTypes.EnergyFrenzy));
        Assert.Equal(10, Controller().liveOpEventSchedules.Count);
    }

    [Fact]
    public void During_the_chest_sale_the_shops_chests_cost_half_and_show_the_full_price_then_go_back()
    {
        // "chestSaleFri": Friday from 20:00 plus a delay below 2 hours, for 2 hours.
        var friday = Monday.AddDays(4);
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Clock = new FakeClock(friday.AddHours(12)) });
        ChangeSlot("chestSaleFri", s => s.range = 1);
        RestartAt(game, friday.AddHours(20).AddMinutes(5));
        var shop = game.Menu!.StartPanel.StartShopPanel;
        shop.Update(0f);
        game.Frames(2);
        var chest = shop.Catalog!.Section(ShopConfig.ShopType.Chest).First();
        var full = chest.shopItemData.ExpandCount[0];
        Assert.True(chest.OnSale);
        Assert.Equal(full / 2, chest.expandCounts[0]);
        Assert.EndsWith(" <color=#ff4400ff>" + full + "</color>", chest.PriceCaption(game.App.Startup.playerData, 0), StringComparison.Ordinal);
        Assert.True(BattleRewardFormulas.IsLiveOpOpen(game.App.Startup.playerData, "ChestSale"));
        Assert.False(BattleRewardFormulas.IsLiveOpOpen(game.App.Startup.playerData, "GoldRush"));

        RestartAt(game, friday.AddHours(22).AddMinutes(1));
        shop = game.Menu!.StartPanel.StartShopPanel;
        shop.Update(0f);
        game.Frames(2);
        chest = shop.Catalog!.Section(ShopConfig.ShopType.Chest).First();
        Assert.False(chest.OnSale);
        Assert.Equal(full, chest.expandCounts[0]);
    }

    [Fact]
    public void Slots_the_game_cannot_use_are_left_out_with_one_log_line_and_the_others_still_open()
    {
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Clock = new FakeClock(Monday.AddHours(12)) });
        ChangeSlot("energyFrenzyWed", s => s.configSchedule = "NoSuchEvent");
        ChangeSlot("goldRushThu", s => s.configSchedule = "BattleBlitz");
        ChangeSlot("goldRushTue", s => s.startHour = 23);
        ChangeSlot("energyFrenzyMon", s => s.range = 1);
        RestartAt(game, Monday.AddHours(18).AddMinutes(10));
        game.Frames(30);

        var slots = Controller().liveOpEventSchedules.Select(s => s.instanceId).ToList();
        Assert.DoesNotContain("energyFrenzyWed", slots);
        Assert.DoesNotContain("goldRushThu", slots);
        Assert.DoesNotContain("goldRushTue", slots);
        Assert.Equal(7, slots.Count);
        Assert.Single(game.Log.Lines, l => l.Message.Contains("'energyFrenzyWed' (NoSuchEvent) names no live event", StringComparison.Ordinal));
        Assert.Single(game.Log.Lines, l => l.Message.Contains("'goldRushThu' (BattleBlitz) has no text record", StringComparison.Ordinal));
        Assert.Single(game.Log.Lines, l => l.Message.Contains("'goldRushTue' (GoldRush) has a window outside one day", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.True(Controller().CheckIsOpen(liveOpEventTypes.EnergyFrenzy));
    }

    [Fact]
    public void Reminders_announce_the_coming_slots_by_their_start_hour_with_a_repeated_text_marked()
    {
        // Sunday 10:00: Monday's frenzy teases at 12:00; Sunday's enchanted chests (teaser 11) still to come today.
        var sunday = Monday.AddDays(-1);
        using var game = ComposedGame.StartToMenu(new ComposedGame.Options { Clock = new FakeClock(sunday.AddHours(10)) });
        var reminders = Controller().RegisterNotifications();
        Assert.Contains(reminders, r => r.FireTime == Monday.UtcDateTime.AddHours(12) && r.TextId == 8240);
        Assert.Contains(reminders, r => r.FireTime == sunday.UtcDateTime.AddHours(11) && r.TextId == 8244);

        // Both chest-sale slots tease with the same text: the second message ends in "!".
        var sale = reminders.Where(r => r.TextId == 8243).ToList();
        Assert.Equal(2, sale.Count);
        Assert.Equal(sale[0].Message + "!", sale[1].Message);

        // On Sunday at 13:00 today's teaser has passed and its slot gets none; the others still do.
        RestartAt(game, sunday.AddHours(13));
        reminders = Controller().RegisterNotifications();
        Assert.DoesNotContain(reminders, r => r.TextId == 8244 && r.FireTime.Date == sunday.UtcDateTime.Date);
        Assert.Equal(9, reminders.Count);
    }
}
