/*
 * Ends battles through a RewardViewFixture and checks the result panel: its pictures, its ranking,
 * the gold it credits and its animations. The panel ignores taps until it has faded in, so tests
 * that press a button wait about 2.6 seconds first. Gold is credited on leaving, which is why the
 * balance is noted before the battle ends and compared at the end. RewardedAds.Provider is static,
 * so the tests that replace it restore it in a finally block.
 */
using System.Numerics;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui.Results;
using Warhost.Ui.Rewards;
using Warhost.Ui.Widgets;
using Kind = Warhost.Config.Tables.ShopConfig.CurrencyType;

namespace Warhost.Game.Tests.Ui.Rewards;

[Collection(EngineHostCollection.Name)]
public sealed class ResultPanelViewTests : IDisposable
{
    private readonly RewardViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private EndPanelView View => _f.Manager.RewardScreens.ResultPanel;

    [Theory]
    [InlineData(0, "victory_banner", "Banner_Victory", 56)]
    [InlineData(3, "defeat_banner", "Banner_Defeat", 57)]
    public void The_panel_shows_the_ranking_and_banners_and_its_back_button_credits_the_gold_once_and_only_after_the_fade(
        int placing, string background, string banner, int title)
    {
        // Noted before the battle ends, so a credit made too early would show up as well.
        var gold = _f.Player.GoldCount.Value;
        _f.EndBattle(placing);
        var end = _f.Manager.BattleResultRules;

        Assert.True(_f.Manager.EndPanelScreen.IsShown);
        Assert.Equal((background, banner), (View.BGImg.Sprite?.Name, View.Banner.Sprite?.Name));
        Assert.Equal(title, View.SortTitleNameT.RectTransform.GetComponent<LanguagePitch>()!.Key);
        Assert.Equal(end.PlacingText, View.mySortT.Text);
        Assert.Equal(5, View.RankingRows.Count);
        // The player's row is recognised by its colour. Exactly one row may carry it, and its
        // index must equal the placing, which counts from 0: placing 3 is the fourth of five rows.
        var marked = View.RankingRows.Select((r, i) => (r, i)).Where(x => x.r.rowImg.Color == OverSortItem.PlayerRowColor).Select(x => x.i);
        Assert.Equal([placing], marked);

        // Invisible and deaf while it fades in: a tap on the back button does nothing yet.
        _f.Wait(1f);
        Assert.False(View.Interactive);
        _f.Tap(View.BackStartBtn.RectTransform);
        Assert.Equal((BattleResultRules.ExitState.Shown, gold), (end.State, _f.Player.GoldCount.Value));

        // Together with the first second this makes 2.6 seconds, after which the fade is over.
        _f.Wait(1.6f);
        Assert.True(View.Interactive);
        _f.Tap(View.BackStartBtn.RectTransform);
        // The second tap must not credit the gold again.
        _f.Tap(View.BackStartBtn.RectTransform);
        Assert.Equal(BattleResultRules.ExitState.Left, end.State);
        // With no gold won, the comparison below would pass even if nothing were credited.
        Assert.True(end.add_gold > 0);
        Assert.Equal(gold + end.add_gold, _f.Player.GoldCount.Value);
    }

    [Theory]
    [InlineData(RewardedAdResult.Watched, 2)]
    [InlineData(RewardedAdResult.Closed, 1)]
    [InlineData(RewardedAdResult.Unavailable, 1)]
    public void The_double_gold_ad_button_credits_the_gold_once_doubled_only_when_the_ad_was_watched(RewardedAdResult result, int factor)
    {
        var previous = RewardedAds.Provider;
        // The provider must be set before the battle ends, since the double-gold button is shown
        // only when there is one.
        RewardedAds.Provider = new AnsweringAds(result);
        try
        {
            var gold = _f.Player.GoldCount.Value;
            _f.EndBattle(0);
            var end = _f.Manager.BattleResultRules;
            Assert.True(View.GetDoubleAwardBtn.RectTransform.ActiveSelf);
            _f.Wait(2.6f);
            _f.Tap(View.GetDoubleAwardBtn.RectTransform);

            // A watched ad leaves on its own a second later (an engine routine).
            for (var frame = 0; frame < 45; frame++)
            {
                _f.Profile.Host.Tick(RewardViewFixture.Step);
            }

            // After an ad that was closed or unavailable, this tap is what leaves the result.
            // After a watched one the result has already been left, and neither of the two taps
            // may add more gold.
            _f.Tap(View.BackStartBtn.RectTransform);
            _f.Tap(View.GetDoubleAwardBtn.RectTransform);

            Assert.Equal(BattleResultRules.ExitState.Left, end.State);
            Assert.Equal(gold + (factor * end.add_gold), _f.Player.GoldCount.Value);
        }
        finally
        {
            RewardedAds.Provider = previous;
        }
    }

    [Fact]
    public void Without_an_ad_provider_there_is_no_double_gold_button()
    {
        var previous = RewardedAds.Provider;
        RewardedAds.Provider = null;
        try
        {
            _f.EndBattle(0);
            Assert.False(View.GetDoubleAwardBtn.RectTransform.ActiveSelf);
        }
        finally
        {
            RewardedAds.Provider = previous;
        }
    }

    private sealed class AnsweringAds(RewardedAdResult result) : IRewardedAdProvider
    {
        /// <summary>
        /// Answers inside the call itself, so the outcome is known before Show returns.
        /// </summary>
        public void Show(string placement, Action<RewardedAdResult> done) => done(result);
    }

    [Fact]
    public void The_gold_counts_up_to_the_battle_gold_and_the_score_bar_lands_on_the_new_score()
    {
        // The picked-up gold makes the amount large enough to be caught between its two ends.
        _f.EndBattle(0, pickedUpGold: 5_000);
        var end = _f.Manager.BattleResultRules;
        var goldCell = end.AwardCells.First(c => c.CurrencyType == Kind.Gold);
        Assert.Equal(goldCell.Prefix + "0", View.GoldCell!.CountT!.Text);
        Assert.Equal(end.AwardCells.Count, View.AwardItemUIs.Count);
        // The cells after the first show their final text at once; only the gold cell counts.
        Assert.Equal(end.AwardCells.Select(c => c.CountText).Skip(1), View.AwardItemUIs.Skip(1).Select(c => c.CountT!.Text));

        _f.Wait(2.4f + 0.3f);
        var midway = long.Parse(View.GoldCell.CountT.Text[goldCell.Prefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The bounds leave out 0 and the full amount, so the count must really be under way at 2.7
        // seconds. The prefix is cut off first because it would not parse.
        Assert.InRange(midway, 1, goldCell.Count - 1);

        _f.Wait(4f);
        Assert.Equal(goldCell.CountText, View.GoldCell.CountT.Text);
        Assert.True(View.ScoreAnimationDone);
        Assert.Equal(end.ScoreChange.ScoreAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), View.myScoreT.Text);
        // The level picture has to be back at its normal size once the score animation is over.
        Assert.Equal(Vector3.One, View.LevelImg.LocalScale);
    }

    [Fact]
    public void A_second_battle_replaces_the_first_ones_rows_and_cells()
    {
        _f.EndBattle(0);
        _f.Wait(2.5f);
        _f.Tap(View.BackStartBtn.RectTransform);
        _f.Manager.OpenStartGamePanel();

        _f.EndBattle(2);
        Assert.Equal(5, View.RankingRows.Count);
        // The child count is checked beside the list, since rows left from the first battle would
        // stay under the content node even if the list had been renewed.
        Assert.Equal(5, View.RankingContent.ChildCount);
        Assert.Equal(_f.Manager.BattleResultRules.AwardCells.Count, View.AwardItemShowContent.ChildCount);
        // The second result fades in afresh and does not inherit the finished fade of the first.
        Assert.False(View.Interactive);
    }

    [Theory]
    [InlineData(1, 0, "King1_win")]
    [InlineData(1, 3, "King1_lose")]
    [InlineData(2, 0, "King2_win")]
    [InlineData(3, 3, "King3_lose")]
    public void The_king_is_the_players_races_own_picture_as_he_looks_after_a_win_or_a_loss(int race, int placing, string sprite)
    {
        // The race is set before the battle ends, when the panel picks its picture by race and by
        // win or loss.
        _f.Player.PlayerRace.Value = race;
        _f.EndBattle(placing);
        Assert.Equal(sprite, View.KingImg.Sprite?.Name);
        Assert.True(View.KingImg.Enabled);
    }

    /// <summary>
    /// The room left over is shared among the gaps, with 16 as the upper limit. Five cells leave
    /// 900 - 850 = 50 for 4 gaps, so 12.5 each. Four would get 220 / 3, about 73, and are held to
    /// 16. Seven need 1190, so the spacing is -290 / 6 and the cells overlap. A single cell has no
    /// gap and gets 0.
    /// </summary>
    [Theory]
    [InlineData(1, 170f, 900f, 0f)]
    [InlineData(4, 170f, 900f, 16f)]
    [InlineData(5, 170f, 900f, 12.5f)]
    [InlineData(7, 170f, 900f, -48.333332f)]
    public void Reward_cells_are_spaced_to_fit_the_panel(int count, float cellWidth, float width, float spacing) =>
        Assert.Equal(spacing, EndPanelView.CellSpacing(count, cellWidth, width), 3);
}
