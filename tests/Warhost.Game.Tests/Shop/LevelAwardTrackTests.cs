/*
 * Drives the level reward track through its claims and checks what one leaves behind: the outcome,
 * the balances, the claimed flags, the analytics events and the chests asked for. xUnit builds a
 * new instance per test case, so a case starts from a freshly loaded profile with 3 gold, 25 gems
 * and level 1 reached. The track gets a fake that turns reward codes into drops, while chests go
 * through the static opener, which the constructor sets and Dispose clears. Tests set levels, race
 * or pass first, then claim, then read the profile and the recorders.
 */
using System.Globalization;
using Warhost.Config.Tables;
using Warhost.Game.Tests.Player;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;
using Outcome = Warhost.Shop.LevelAwardTrack.ClaimOutcome;
using Row = Warhost.Shop.LevelAwardTrack.DataType;
using State = Warhost.Shop.LevelAwardTrack.RowState;

namespace Warhost.Game.Tests.Shop;

// The shipped level table: level 1 gives 120 gold, its pass row 30 gems and 10 troop cards of an open slot; level 3
// gives 132 gold and a chest of quality 1.
[Collection(EngineHostCollection.Name)]
public sealed class LevelAwardTrackTests : IDisposable
{
    /// <summary>
    /// Parameter names in the order of the values in the expected strings: "1 gold 120 normal
    /// False" reads as level 1, gold, 120, category normal, pass False.
    /// </summary>
    private static readonly string[] RankReward = ["rank_level", "resource_name", "resource_quantity", "resource_category", "if_crusader_pass"];
    private readonly ProfileFixture _f = new();
    private readonly PlayerData _p;
    private readonly RecordingChestOpener _opener = new();
    private readonly FakeRewardCodes _codes = new();
    private readonly LevelAwardTrack _track;

    public LevelAwardTrackTests()
    {
        _p = _f.Load();
        // The opener and the analytics switch are static, so they reach beyond this instance. Both
        // are set before a claim can run, and Dispose takes the opener away so a later test does
        // not record into this one's list.
        AwardCrediting.ChestOpener = _opener;
        DeltaDNAMgr.DeltaDNAStarted = true;
        _track = new LevelAwardTrack(_p, _codes);
    }

    public void Dispose()
    {
        AwardCrediting.ChestOpener = null;
        _f.Dispose();
    }

    /// <summary>
    /// Tiers are nine levels long and their text ids run up from 210. Level 18 gives 210 + 17 / 9 =
    /// 211 and step 17 % 9 + 1 = 9; level 100 gives 210 + 99 / 9 = 221 and step 1.
    /// </summary>
    [Theory]
    [InlineData(1, 210, 1)]
    [InlineData(9, 210, 9)]
    [InlineData(10, 211, 1)]
    [InlineData(18, 211, 9)]
    [InlineData(100, 221, 1)]
    public void A_level_is_named_by_its_tier_and_its_step_in_it(int level, int textId, int step) =>
        Assert.Equal((textId, step), LevelAwardTrack.TierName(level));

    [Fact]
    public void A_basic_row_is_claimed_once_and_saved_before_it_is_credited()
    {
        Assert.Equal((State.Claimable, State.NotReached), (_track.StateOf(1, Row.basic), _track.StateOf(2, Row.basic)));

        var claim = _track.Claim(1, Row.basic);

        Assert.Equal(Outcome.ShowAwardPopup, claim.Outcome);
        Assert.Equal([new DropData(Kind.Gold, 0, 120, 0)], claim.Rewards);
        Assert.Equal(3 + 120, _p.GoldCount.Value);
        // Flags are indexed by the level itself, not by level - 1.
        Assert.True(_p.LevelAwardFlags.Value[1]);
        Assert.Equal(State.Claimed, _track.StateOf(1, Row.basic));
        Assert.Contains("game_economy earned LevelAward gold 120 LevelAward_1", _f.Analytics.Economy());
        Assert.True(_f.Analytics.Has("rank_reward", "1 gold 120 normal False", RankReward));

        // A repeated claim has to give the empty result and leave the balance alone; the gold is
        // read again because the result by itself would not show a second credit.
        Assert.Equal(LevelAwardTrack.ClaimResult.None, _track.Claim(1, Row.basic));
        Assert.Equal(3 + 120, _p.GoldCount.Value);
    }

    /// <summary>
    /// A fresh profile has reached level 1 only, so 2 is too high, 0 lies below the first level and
    /// 101 above the last. The flags are checked too, since a refused claim that set one would
    /// block the real claim later.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(101)]
    public void A_level_not_reached_or_off_the_track_claims_nothing(int level)
    {
        Assert.Equal(Outcome.Nothing, _track.Claim(level, Row.basic).Outcome);

        Assert.Equal(3L, _p.GoldCount.Value);
        Assert.DoesNotContain(true, _p.LevelAwardFlags.Value);
    }

    [Fact]
    public void The_last_level_of_the_track_can_be_claimed_and_levels_off_the_flags_are_never_claimed()
    {
        _p.ProgressOf(2).MaxLevel.Value = LevelAwardTrack.LastLevel;

        Assert.NotEqual(Outcome.Nothing, _track.Claim(LevelAwardTrack.LastLevel, Row.basic).Outcome);
        Assert.True(_track.IsClaimed(LevelAwardTrack.LastLevel, Row.basic));
        // Indexes just outside the flag array, -1 and its length, must answer false instead of
        // throwing.
        Assert.False(_track.IsClaimed(-1, Row.basic));
        Assert.False(_track.IsClaimed(_p.LevelAwardFlags.Value.Length, Row.basic));
    }

    [Fact]
    public void A_level_reached_in_another_race_can_be_claimed()
    {
        // Only race 2 gets the level, yet the claim succeeds: the track goes by the highest level
        // over the races, not by the current race's own. The outcome is CloseTrack because the
        // level 3 row holds a chest.
        _p.ProgressOf(2).MaxLevel.Value = 3;

        Assert.Equal(State.Claimable, _track.StateOf(3, Row.basic));
        Assert.Equal(Outcome.CloseTrack, _track.Claim(3, Row.basic).Outcome);
    }

    [Fact]
    public void A_pass_row_before_the_pass_starts_the_purchase_and_after_it_credits_cards_of_the_players_race()
    {
        _p.PlayerRace.Value = 2;

        Assert.Equal(State.PassLocked, _track.StateOf(1, Row.additional));
        // Claiming a locked pass row asks for the purchase and must not set the flag, or the row
        // would count as claimed once the pass is bought.
        Assert.Equal(Outcome.StartPassPurchase, _track.Claim(1, Row.additional).Outcome);
        Assert.False(_p.LevelAdditionalAwardFlags.Value[1]);

        _track.OnPassBought();
        Assert.Equal(State.Claimable, _track.StateOf(1, Row.additional));
        var claim = _track.Claim(1, Row.additional);

        Assert.Equal(Outcome.ShowAwardPopup, claim.Outcome);
        Assert.Equal(25 + 30, _p.GemCount.Value);
        Assert.All(_codes.Resolved, randomRace => Assert.False(randomRace));
        var card = Assert.Single(claim.Rewards, r => r.currencyType == Kind.SoldierShip);
        // The pass row names no soldier, so the card's id comes from the fake's RandomArgs, which
        // gives the item of race 2 set above.
        Assert.Equal(FakeRewardCodes.SoldierOf(2), card.typeID);
        Assert.Equal(10, _p.OwnedSoldiers.Value[card.typeID.ToString(CultureInfo.InvariantCulture)].chipCount);
        // A card credited before its item was resolved would land under id 0.
        Assert.False(_p.OwnedSoldiers.Value.ContainsKey("0"));
        Assert.True(_f.Analytics.Has("rank_reward", "1 gem 30 crusader True", RankReward));
        Assert.Contains(AdjustTokens.buy_battle_pass, _f.Analytics.Tokens);
        // Basic and pass rows keep separate flags, so claiming the pass row leaves the basic row
        // of the same level open.
        Assert.Equal((State.Claimed, State.Claimable), (_track.StateOf(1, Row.additional), _track.StateOf(1, Row.basic)));
        Assert.Equal(1, Assert.Single(_f.Analytics.App("ClaimRankAward"))["RankAwardLevel"]);
    }

    [Fact]
    public void A_row_with_a_chest_grants_and_opens_it_and_closes_the_track()
    {
        _p.ProgressOf(1).MaxLevel.Value = 3;

        var claim = _track.Claim(3, Row.basic);

        Assert.Equal(Outcome.CloseTrack, claim.Outcome);
        // The chest is opened by its quality, 1, with no fixed contents. Its count sits at index
        // quality - 1, and it stays at 1 because the recorder opens nothing.
        Assert.Equal([(1, (IReadOnlyList<DropData>?)null)], _opener.Opened);
        Assert.Equal(1, _p.ChestBoxCounts.Value[0]);
    }

    [Fact]
    public void The_first_claim_ever_is_marked_and_reported_once()
    {
        _p.ProgressOf(1).MaxLevel.Value = 2;

        _track.Claim(1, Row.basic);
        _track.Claim(2, Row.basic);

        Assert.True(_f.Host.Preferences.HasKey(LevelAwardTrack.FirstClaimKey));
        Assert.Equal("", _f.Host.Preferences.GetString(LevelAwardTrack.FirstClaimKey, "unset"));
        // Two levels were claimed but just one event is expected, so the second claim has to see
        // the key left by the first.
        Assert.Equal(["main 4 0 -claim tiered rewards null False"],
            _f.Analytics.Game("ftue_flow").Select(e => e.Values("ftue_name", "ftue_version", "ftue_step", "ftue_step_name", "ftue_outcome", "ftue_complete")));
    }

    /// <summary>Reward codes by the shop's rule; a card without an item gets a fixed item of the asked race.</summary>
    private sealed class FakeRewardCodes : ILevelRewardCodes
    {
        public List<bool> Resolved { get; } = [];

        public static int SoldierOf(int race) => PlayerData.ExchangeIdByRace(4, race);

        public DropData ParseToDropData(ShopDataConfig.ShopData row)
        {
            var code = row.Type.ToString(CultureInfo.InvariantCulture);
            // The second digit is the quality and a one-digit code has quality 0. Code 72 gives a
            // chest with quality 2 and type id 2, while 62 gives a soldier card with quality 2 and
            // type id 0, still to be resolved.
            var pn = code.Length > 1 ? code[1] - '0' : 0;
            var kind = (code[0] - '0') switch
            {
                1 => Kind.EquipShip,
                2 => Kind.SpellShip,
                3 => Kind.Gold,
                4 => Kind.Gem,
                5 => Kind.EnchantmentShip,
                6 => Kind.SoldierShip,
                7 => Kind.ChestBox,
                8 => Kind.Energy,
                _ => Kind.None,
            };
            return new DropData(kind, pn, row.Count, kind is Kind.ChestBox or Kind.Energy ? pn : 0);
        }

        public DropData RandomArgs(DropData data, bool randonRace)
        {
            Resolved.Add(randonRace);
            // The or-pattern belongs to the type test as a whole, so the zero check applies to all
            // four card kinds. A card that already names its item passes through unchanged.
            if (data.typeID == 0 && data.currencyType is Kind.SoldierShip or Kind.EnchantmentShip or Kind.EquipShip or Kind.SpellShip)
            {
                data.typeID = SoldierOf(ResourceManagerRace());
            }

            return data;
        }

        /// <summary>
        /// Reads the race from the global player, so it follows the race a test sets on the loaded
        /// profile. The race flag passed to RandomArgs is recorded but does not affect the choice.
        /// </summary>
        private static int ResourceManagerRace() => Warhost.Battle.ResourceManager.Player.PlayerRace.Value;
    }
}
