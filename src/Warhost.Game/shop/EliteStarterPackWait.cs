using Warhost.Battle;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>
/// After the starter pack is bought, the elite starter pack pops up once the player has finished more than four
/// battles in all and at least two more since the purchase, the tutorial is over, and the main menu is back on its
/// main tab. Tested once per frame by <see cref="Update"/>; it lives for the run only.
/// </summary>
public sealed class EliteStarterPackWait
{
    public const int BattlesInAllAbove = 4;
    public const int BattlesSincePurchase = 2;

    private readonly Func<bool> _onMainTab;
    private readonly int _battlesAtPurchase;
    private Stage _stage;

    /// <param name="onMainTab">Whether the main menu shows its main tab.</param>
    public EliteStarterPackWait(Func<bool> onMainTab)
    {
        _onMainTab = onMainTab;
        _battlesAtPurchase = Battles;
    }

    private enum Stage
    {
        BattlesInAll,
        BattlesSince,
        TutorialOver,
        MainMenu,
        MainTab,
        Done,
    }

    public bool Done => _stage == Stage.Done;

    private static int Battles => GameConst.Get_TotalName(GameConst.TotalsName.total_battle_end_count);

    /// <summary>
    /// Moves through the conditions in order, at most one per frame; returns the elite starter pack's id the frame it
    /// should pop up (0 otherwise, and 0 when purchases are not offered).
    /// </summary>
    public int Update()
    {
        var passed = _stage switch
        {
            Stage.BattlesInAll => Battles > BattlesInAllAbove,
            Stage.BattlesSince => Battles >= _battlesAtPurchase + BattlesSincePurchase,
            Stage.TutorialOver => !(GuideControl.It?.InGuide() ?? false),
            Stage.MainMenu => ResourceManager.CurrentState == ResourceManager.GameState.MainMenu,
            Stage.MainTab => _onMainTab(),
            _ => false,
        };
        if (!passed)
        {
            return 0;
        }

        _stage++;
        return _stage == Stage.Done && ForChinaGOV.IAP_Provide() ? SpecialOfferPanel.EliteStarterPack : 0;
    }
}
