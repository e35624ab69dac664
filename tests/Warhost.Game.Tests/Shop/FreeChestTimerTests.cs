/*
 * Checks FreeChestTimer, which decides when a shop chest can be claimed for free and starts the
 * next wait. Tests build timers from ShopCatalog cells, move time with the fixture's Pass and call
 * Update, since CanAward is read only after an Update has seen the new time. Claims go through
 * AwardBoxClick or GuideClick1 and end in a RecordingOpener. The free time lives in the profile
 * under a named timer, which lets cells share it and new instances pick it up.
 */
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Shop;

namespace Warhost.Game.Tests.Shop;

[Collection(EngineHostCollection.Name)]
public sealed class FreeChestTimerTests : IDisposable
{
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;
    private readonly RecordingOpener _opener = new();
    private readonly ShopCatalog _catalog;

    public FreeChestTimerTests()
    {
        _p = _f.Load();
        _catalog = new ShopCatalog();
    }

    public void Dispose()
    {
        // ChestWaitFactor is static and would carry over into later tests, so it is put back to 1
        // here even when a test fails.
        Warhost.Backend.Startup.GameTuneStartupTask.Tuning.ChestWaitFactor = 1f;
        _f.Dispose();
    }

    /// <summary>
    /// The default step of -1 keeps the tutorial claim out of the way; a test that needs it passes
    /// its own function.
    /// </summary>
    private FreeChestTimer Timer(int quality, Func<int>? step = null) =>
        new(_catalog.GetChestShopItem(quality)!, _p, _opener, step ?? (() => -1));

    /// <summary>
    /// The wait is the chest's base time multiplied by the factor: 129600 seconds at 0.5 gives
    /// 64800, and 7200 at 0.1 gives 720.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 7200)]
    [InlineData(2, 1f, 129600)]
    [InlineData(1, 0.1f, 720)]
    [InlineData(2, 0.1f, 12960)]
    [InlineData(2, 0.5f, 64800)]
    public void A_new_profile_waits_one_full_interval_for_its_first_free_chest(int quality, float factor, int seconds)
    {
        Warhost.Backend.Startup.GameTuneStartupTask.Tuning.ChestWaitFactor = factor;
        var timer = Timer(quality);

        _f.Pass(TimeSpan.FromSeconds(seconds - 1));
        timer.Update();
        var early = timer.CanAward;
        _f.Pass(TimeSpan.FromSeconds(1));
        timer.Update();

        Assert.False(early);
        Assert.True(timer.CanAward);
        Assert.Equal(FreeChestTimer.TimerOf(quality).Key, timer.saveKey);
    }

    [Fact]
    public void A_claim_grants_and_opens_the_chest_once_and_restarts_the_wait_from_the_claim()
    {
        var timer = Timer(1);
        var badge = new List<bool>();
        timer.FreeChanged += badge.Add;
        _f.Pass(TimeSpan.FromHours(5));
        timer.Update();
        // The second Update finds the chest still free and must not raise FreeChanged again; the
        // badge list expects a single true before the claim.
        timer.Update();

        Assert.True(timer.AwardBoxClick());
        Assert.False(timer.AwardBoxClick());

        Assert.False(timer.onlyOnceFreeNoAds);
        Assert.Equal([1], _opener.Opened.Select(o => o.Quality));
        Assert.Equal(1, _p.ChestBoxCounts.Value[0]);
        // The stored value is the moment the next chest becomes free, 7200 seconds ahead, although
        // the key speaks of the last award.
        Assert.Equal(ProfileFixture.Now + 7200, _p.GetStateTimer("FirstEquipBoxLastAwardTime", 0));
        Assert.Equal([true, false], badge);
    }

    [Fact]
    public void A_chest_claimed_through_one_cell_is_not_free_in_another_cell_sharing_its_timer()
    {
        var gemCell = Timer(1);
        // Shop item 17 is a different cell that uses the same saved timer as the quality 1 chest.
        var goldCell = new FreeChestTimer(_catalog.shopItems.Single(c => c.shopItemData.ID == 17), _p, _opener, () => -1);
        var goldBadge = new List<bool>();
        goldCell.FreeChanged += goldBadge.Add;
        _f.Pass(TimeSpan.FromHours(3));
        gemCell.Update();
        goldCell.Update();

        // goldCell gets no Update between this claim and its own click, so it has to notice the
        // spent timer without one.
        gemCell.AwardBoxClick();

        Assert.False(goldCell.AwardBoxClick());
        Assert.Equal([true, false], goldBadge);
        Assert.False(goldCell.CanAward);
        Assert.Single(_opener.Opened);
    }

    [Fact]
    public void The_tutorial_frees_its_chest_at_once_and_claims_it_with_its_fixed_contents_without_an_ad()
    {
        var step = 18;
        // The lambda captures the variable and not its value, so the later change to
        // TutorialClaimStep is seen by this same timer.
        var timer = Timer(1, () => step);
        List<DropData> contents = [new(ShopConfig.CurrencyType.Gold, 0, 100, 0)];

        timer.SetFree();
        step = FreeChestTimer.TutorialClaimStep;
        timer.Update();

        Assert.True(timer.onlyOnceFreeNoAds);
        Assert.True(timer.GuideClick1(contents));
        Assert.Same(contents, _opener.Opened.Single().Fixed);
    }

    [Theory]
    [InlineData(0, "FirstEquipBoxLastAwardTime")]
    [InlineData(1, "SecondEquipBoxLastAwardTime")]
    [InlineData(2, "ThirdEquipBoxLastAwardTime")]
    [InlineData(3, "FourthEquipBoxLastAwardTime")]
    public void The_time_left_of_each_free_chest_is_read_from_its_own_timer(int boxIndex, string timer)
    {
        _p.SetStateTimer(timer, ProfileFixture.Now + 500 + boxIndex);

        Assert.Equal(500 + boxIndex, FreeChestTimer.LastAwardTimeDelta(_p, boxIndex));
    }

    [Fact]
    public void A_stored_free_time_survives_a_restart_and_the_time_left_is_reported()
    {
        // Building a timer is enough to store the free time, so the instance is dropped. The
        // quality 2 wait is 36 hours, and after 10 hours the second instance must report 26, not a
        // fresh 36.
        Timer(2);
        _f.Pass(TimeSpan.FromHours(10));

        var again = Timer(2);

        Assert.Equal(26 * 3600, again.SecondsLeft);
        Assert.Equal(26 * 3600, FreeChestTimer.LastAwardTimeDelta(_p, 1));
    }
}
