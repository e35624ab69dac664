/*
 * Plays the part of the game's menus in tutorial tests: actions are appended as text to one
 * ordered list, and lookups answer from what the test has prepared. A test fills in missing
 * controls, offers and chests before the step that needs them.
 */
using Warhost.Battle.Guide;
using Warhost.Shop;

namespace Warhost.Game.Tests.Battle.Guide;

/// <summary>Screens on which every named control exists (unless listed as missing); records what the tutorial asked.</summary>
internal sealed class RecordingGuideScreens : IGuideScreens
{
    public List<string> Calls { get; } = [];

    public HashSet<string> Missing { get; } = [];

    public SpecialOffers? Offers { get; set; }

    public Dictionary<int, FreeChestTimer> Chests { get; } = [];

    public bool Exists(string target) => !Missing.Contains(target);

    public bool Click(string target)
    {
        // Logged before the existence check, so a click on a missing control is still visible to
        // the test though it returns false.
        Calls.Add("click " + target);
        return Exists(target);
    }

    public void OpenTab(GuideTab tab) => Calls.Add("tab " + tab);

    public void ToShopChestSection() => Calls.Add("shop chests");

    public void StartBattleWithoutBoosts() => Calls.Add("start battle");

    public void StartTutorialMatch() => Calls.Add("tutorial match");

    public void ShowItemBar(bool shown) => Calls.Add("item bar " + shown);

    public void RefreshSpells() => Calls.Add("refresh spells");

    /// <summary>
    /// A cell the test has not prepared gives null.
    /// </summary>
    public FreeChestTimer? FreeChest(int shopCellId) => Chests.GetValueOrDefault(shopCellId);

    public void CloseDetailPopup() => Calls.Add("close detail");
}
