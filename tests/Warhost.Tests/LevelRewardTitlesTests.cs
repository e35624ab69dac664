using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Shop;
using Warhost.Ui.Rewards;

namespace Warhost.Tests;

/// <summary>What the Level Rewards track and its award pop-up are titled, as the running game shows them.</summary>
[Collection(ComposedGameCollection.Name)]
public sealed class LevelRewardTitlesTests
{
    private static IEnumerable<string> Texts(RectTransform node)
    {
        if (!node.ActiveInHierarchy)
        {
            yield break;
        }

        if (node.GetComponent<Label>() is { } label)
        {
            yield return label.Text;
        }

        foreach (var text in node.Children.SelectMany(Texts))
        {
            yield return text;
        }
    }

    [Fact]
    public void Troop_cards_are_named_as_cards_and_a_claimed_level_reward_is_congratulated()
    {
        using var game = ComposedGame.StartToMenu();
        var page = game.Menu!.StartPanel.StartMainPanel;
        // The main page's entry opens the season page while a season runs; the level track is shown directly.
        var track = page.LevelAwardPanel;
        track.Show();
        game.Frames(3);
        Assert.True(track.IsShown);

        // Level 1's pass row holds ten troop cards of no named troop.
        var shown = Texts(track.Root).ToList();
        Assert.Contains(LanguageConfig.It.Get(ShopRewardText.TroopCardText), shown);
        Assert.DoesNotContain(LanguageConfig.It.Get(800), shown);

        Assert.Equal(LevelAwardTrack.ClaimOutcome.ShowAwardPopup, track.Claim(1, LevelAwardTrack.DataType.basic));
        game.Frames(2);
        var popup = game.Menu.PopupPanelOverlayRoot.GetComponentInChildren<AwardShowPopupPanel>()!;
        Assert.Equal(LanguageConfig.It.Get(AwardShowPopupPanel.DefaultTitleText), popup.TitleT.Text);
    }
}
