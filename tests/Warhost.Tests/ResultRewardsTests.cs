using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView;
using Warhost.BattleView.Audio;
using Warhost.Engine.Audio;
using Warhost.Engine.Resources;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Shop;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Shop;
using ShopType = Warhost.Config.Tables.ShopConfig.ShopType;

namespace Warhost.Tests;

/// <summary>
/// The end of a battle and the currency gains as the composed game plays them: the result panel's king, the battle
/// gold flying to the top bar on leaving, the energy offer when energy is short, and the coins of the shop's pop-ups.
/// </summary>
[Collection(ComposedGameCollection.Name)]
public sealed class ResultRewardsTests
{
    private static int Icons(RectTransform layer) => layer.Children.Count(c => !c.IsDestroyed);

    /// <summary>The voices started so far of the clips the sound bank plays for goldCollect.</summary>
    private static int GoldCollectSounds(ComposedGame game)
    {
        var bank = SoundBank.Load(Path.Combine(TextResources.Root, BattlePresentation.SoundBankResource));
        var clips = bank.Resolve(SoundNames.Game(GameSFXType.goldCollect))!.Clips.Select(Path.GetFileName).ToHashSet();
        return game.Audio.StartedVoices.Count(v => clips.Contains(Path.GetFileName(v.Path)));
    }

    private static T? Top<T>(UIManager ui)
        where T : PopupPanelBase =>
        ui.PopupPanelOverlayRoot.Children.LastOrDefault(c => !c.IsDestroyed)?.GetComponent<T>();

    /// <summary>
    /// The main page's start button, the pre-battle pop-up, the matching screen and a moment of battle; then the
    /// battle's exit button ends it (won when <paramref name="win"/>) and the result panel has faded in.
    /// </summary>
    internal static void PlayToResult(ComposedGame game, bool win)
    {
        var ui = game.Menu!;
        game.Tap(ui.StartPanel.StartMainPanel.StartBtn.RectTransform);
        if (Top<StartGamePopupPanel>(ui) is { } before)
        {
            game.Tap(before.StartGameBtn.RectTransform);
        }

        game.RunUntil(() => ResourceManager.CurrentState == ResourceManager.GameState.GameStart);
        game.Frames(30);
        ui.BattleResultRules.DebugWin = win ? 1 : 2;
        game.Tap(ui.GamePanel.ExitBtn!.RectTransform);
        game.RunUntil(() => ui.RewardScreens.ResultPanel.Interactive);
    }

    [Fact]
    public void A_won_battle_shows_the_races_king_and_leaving_flies_ten_coins_into_the_gold_counter_with_the_collect_sound()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        var player = ResourceManager.Player;
        player.PlayerRace.Value = 2;
        PlayToResult(game, win: true);
        Assert.Equal("King2_win", ui.RewardScreens.ResultPanel.KingImg.Sprite?.Name);

        var sounds = GoldCollectSounds(game);
        game.Tap(ui.RewardScreens.ResultPanel.BackStartBtn.RectTransform);
        Assert.Equal(BattleResultRules.ExitState.Left, ui.BattleResultRules.State);
        Assert.Equal(BattleResultRules.GoldEffectCoins, Icons(ui.GoldEffectStartPoint));
        game.Frames(2);
        Assert.Equal(sounds + 1, GoldCollectSounds(game));

        // Back on the main menu the coins drop, spiral into the top bar's gold counter and are gone.
        game.RunUntil(() => Icons(ui.GoldEffectStartPoint) == 0, maxFrames: 30 * 8);
        Assert.True(ui.StartPanel.Screen.IsShown);
    }

    /// <summary>The buttons the result screen shows, by name.</summary>
    private static List<string> ShownButtons(RectTransform node, List<string>? found = null)
    {
        found ??= [];
        if (!node.ActiveInHierarchy)
        {
            return found;
        }

        if (node.GetComponent<Button>() is not null)
        {
            found.Add(node.Name);
        }

        foreach (var child in node.Children)
        {
            ShownButtons(child, found);
        }

        return found;
    }

    [Fact]
    public void The_result_panel_shows_its_back_and_double_buttons_once_and_no_double_in_the_tutorial()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        PlayToResult(game, win: true);
        Assert.Equal(["BackStartBtn", "GetDoubleAwardBtn"], ShownButtons(ui.Results.Screen.RectTransform).Order());
        game.Tap(ui.RewardScreens.ResultPanel.BackStartBtn.RectTransform);
        game.WaitForMainMenu();

        // A lesson's battle offers no doubled reward: the back button stands alone.
        ui.GuideControl.CurrentGuideStep = GuideControl.AfterSecondBattleStep;
        PlayToResult(game, win: true);
        Assert.Equal(["BackStartBtn"], ShownButtons(ui.Results.Screen.RectTransform));
        Assert.Equal(0f, ui.RewardScreens.ResultPanel.BackStartBtn.RectTransform.AnchoredPosition.X);
        ui.GuideControl.CurrentGuideStep = GuideControl.FinishedStep;
    }

    [Fact]
    public void Leaving_after_the_double_gold_advert_flies_twenty_coins()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        PlayToResult(game, win: true);
        game.Tap(ui.RewardScreens.ResultPanel.GetDoubleAwardBtn.RectTransform);
        game.RunUntil(() => ui.BattleResultRules.State == BattleResultRules.ExitState.Left, maxFrames: 30 * 10);
        Assert.True(ui.BattleResultRules.isDouble);
        Assert.Equal(BattleResultRules.DoubledGoldEffectCoins, Icons(ui.GoldEffectStartPoint));
    }

    [Fact]
    public void Leaving_a_lost_battle_short_of_energy_opens_the_energy_popup_whose_gems_fly_a_full_bar_of_energy()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        var player = ResourceManager.Player;
        PlayToResult(game, win: false);
        player.EnergyPointCount.Value = 0;
        player.GemCount.Value = 500;
        game.Tap(ui.RewardScreens.ResultPanel.BackStartBtn.RectTransform);
        game.RunUntil(() => ui.StartPanel.Screen.IsShown);

        var popup = Top<EnergyPopup>(ui);
        Assert.NotNull(popup);
        Assert.Single(ui.PopupPanelOverlayRoot.Children, c => !c.IsDestroyed && c.GetComponent<PopupPanelBase>() is not null);
        game.Tap(popup!.GemBuyBtn.RectTransform);
        Assert.Equal(Warhost.Battle.ResourceManager.Player.Energy.EnergyMax, player.EnergyPointCount.Value);
        Assert.Equal(Warhost.Battle.ResourceManager.Player.Energy.EnergyMax, Icons(ui.EnergyEffectStartPoint));
    }

    [Fact]
    public void A_gold_pack_bought_with_gems_in_the_shop_flies_twenty_coins()
    {
        using var game = ComposedGame.StartToMenu();
        var ui = game.Menu!;
        var player = ResourceManager.Player;
        player.GemCount.Value = 500;
        ui.StartPanel.ToShopPanel(ShopType.Gold);
        game.Frames(30);
        var cell = ui.StartPanel.StartShopPanel.shopItems.First(c => c.Cell.shopItemData.ShopType == ShopType.Gold);
        game.Tap(cell.buttons[0]!.RectTransform);
        game.Tap(Top<BuyShopPopupPanel>(ui)!.CommitBtn.RectTransform);
        Assert.Equal(ShopPurchase.GoldEffectCoins, Icons(ui.GoldEffectStartPoint));
        game.RunUntil(() => Icons(ui.GoldEffectStartPoint) == 0, maxFrames: 30 * 8);
    }
}
