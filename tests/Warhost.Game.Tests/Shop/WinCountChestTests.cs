/*
 * Pins the cycle of a chest that fills with battle wins, is collected through a watched ad and
 * then cools down. The chest's calls are static and take the player data, so its progress lives in
 * the profile that the constructor loads for each test. Tests either add wins one by one or write
 * the win count directly, and let the fixture pass time to move through the cooldown.
 */
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;
using State = Warhost.Shop.WinCountChest.State;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class WinCountChestTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;

    public WinCountChestTests() => _p = _f.Load();

    public void Dispose()
    {
        // The factor is static and would carry over into later tests, so it goes back to 1, the
        // value behind the 7200-second cooldown.
        Warhost.Backend.Startup.GameTuneStartupTask.Tuning.ChestWaitFactor = 1f;
        _f.Dispose();
    }

    [Fact]
    public void Wins_fill_the_chest_to_four_and_a_tap_then_opens_the_ad_offer()
    {
        for (var i = 0; i < 3; i++)
        {
            WinCountChest.AddWinCount(_p, 1);
        }

        Assert.Equal((State.Collecting, WinCountChest.ClickOutcome.Nothing, "3/4"),
            (WinCountChest.StateOf(_p), WinCountChest.OnClick(_p), WinCountChest.ProgressText(_p)));
        // Three wins of four: 3 / 4 = 0.75, and the tap does nothing yet.
        Assert.Equal(0.75f, WinCountChest.Progress(_p));

        WinCountChest.AddWinCount(_p, 1);
        // The fifth win lands on a full chest and is dropped: the count stays at 4.
        WinCountChest.AddWinCount(_p, 1);

        Assert.Equal(4, _p.AwardBattleWinCount.Value);
        Assert.Equal((State.Ready, WinCountChest.ClickOutcome.OpenAdOffer), (WinCountChest.StateOf(_p), WinCountChest.OnClick(_p)));
    }

    /// <summary>
    /// The cooldown is the base time multiplied by the factor: 7200 * 0.5 = 3600 seconds.
    /// </summary>
    [Theory]
    [InlineData(1f, 7200)]
    [InlineData(0.5f, 3600)]
    public void Collecting_after_the_ad_resets_the_count_and_starts_the_cooldown(float factor, int cooldown)
    {
        Warhost.Backend.Startup.GameTuneStartupTask.Tuning.ChestWaitFactor = factor;
        _p.AwardBattleWinCount.Value = 4;

        Assert.True(WinCountChest.OnAdWatched(_p));

        Assert.Equal(0, _p.AwardBattleWinCount.Value);
        Assert.Equal(cooldown, WinCountChest.CooldownLeft(_p));
        Assert.Equal((State.Cooldown, WinCountChest.ClickOutcome.ShowCooldownMessage),
            (WinCountChest.StateOf(_p), WinCountChest.OnClick(_p)));
    }

    [Fact]
    public void Wins_in_the_cooldown_are_not_counted_and_counting_resumes_when_it_ends()
    {
        _p.AwardBattleWinCount.Value = 4;
        WinCountChest.OnAdWatched(_p);

        // This win is lost, not saved up: after the cooldown the next win brings the count to 1,
        // not 2.
        WinCountChest.AddWinCount(_p, 1);
        Assert.Equal(0, _p.AwardBattleWinCount.Value);

        _f.Pass(TimeSpan.FromSeconds(7200));
        WinCountChest.AddWinCount(_p, 1);

        Assert.Equal(1, _p.AwardBattleWinCount.Value);
        Assert.Equal(0, WinCountChest.CooldownLeft(_p));
    }

    /// <summary>
    /// One win short and empty: both are refused, with the count kept and no cooldown started.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void An_ad_result_for_a_chest_that_is_not_ready_collects_nothing(int wins)
    {
        _p.AwardBattleWinCount.Value = wins;

        Assert.False(WinCountChest.OnAdWatched(_p));

        Assert.Equal(wins, _p.AwardBattleWinCount.Value);
        Assert.Equal(0, WinCountChest.CooldownLeft(_p));
    }

    [Fact]
    public void A_repeated_ad_result_does_not_restart_the_cooldown()
    {
        _p.AwardBattleWinCount.Value = 4;
        WinCountChest.OnAdWatched(_p);
        _f.Pass(TimeSpan.FromSeconds(600));

        // The first result emptied the chest, so the second is refused and 6600 seconds remain
        // instead of a fresh 7200.
        Assert.False(WinCountChest.OnAdWatched(_p));
        Assert.Equal(7200 - 600, WinCountChest.CooldownLeft(_p));
    }
}
