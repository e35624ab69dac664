using System.Globalization;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>The view an offer is shown with, chosen by its id and the number of its rewards.</summary>
public enum OfferView
{
    /// <summary>No view fits (the main-menu button may still show).</summary>
    None = 0,
    OnePack = 1,
    TwoItems = 2,
    ThreeItemsWithChest = 3,
    ThreeItems = 4,
    FourItems = 5,
}

/// <summary>An offer to show: its row, whether it pops up, its view, and whether the main page gets its button.</summary>
public sealed record OfferShown(SpecialOfferConfig.SpecialOfferData Offer, bool PopsUp, OfferView View, bool MainMenuButton);

/// <summary>
/// Which special offers are open, kept in the profile's named flags and timers: "SperShopPackOpen" + id (open),
/// "SperShopPackBuy" + id (a buy-once offer was bought) and "SperShopPackTipBtnShowTime" + id (the game-clock second a
/// timed offer closes). Opening an offer queues it for the shop tab (<see cref="Shown"/>). Also the permanent gold
/// bonus offer, the monthly-card section and the race unlock cells.
/// </summary>
public sealed class SpecialOffers
{
    [FormerName("isOpenPackKey")]
    public const string OpenPackKey = "SperShopPackOpen";

    [FormerName("isBuyPackKey")]
    public const string BuyPackKey = "SperShopPackBuy";

    [FormerName("SperShopBtnShowTime")]
    public const string PackButtonShowTimeKey = "SperShopPackTipBtnShowTime";

    public const string OpenedOfflineGift = "OpenedOfflineGift";
    [FormerName("OpenedMouthCardGift")]
    public const string OpenedMonthCardGift = "OpenedMouthCardGift";
    public const string OfflineGiftBtnCloseTime = "OfflineGiftBtnCloseTime";

    private const int SecondsPerHour = 3600;
    private const int SecondsPerDay = 86_400;
    private const int Race2ShowsAbove = 6;
    private const int Race3ShowsAbove = 7;

    private readonly PlayerData _player;

    public SpecialOffers(PlayerData player) => _player = player;

    /// <summary>Opened offers in order, for the shop tab to build their views.</summary>
    public Queue<OfferShown> Shown { get; } = new();

    public static string Key(string prefix, int id) => prefix + id.ToString(CultureInfo.InvariantCulture);

    public bool IsOpen(int id) => _player.GetStateValue(Key(OpenPackKey, id));

    public bool IsBought(int id) => _player.GetStateValue(Key(BuyPackKey, id));

    /// <summary>
    /// The view of an offer: ids below 4 and the ids 40 and 41 use the one-pack view; others by their reward count
    /// (2, 3 with or without a chest third, 4); any other count has none.
    /// </summary>
    public static OfferView ViewFor(SpecialOfferConfig.SpecialOfferData row)
    {
        if (row.ID < 4 || row.ID is 40 or 41)
        {
            return OfferView.OnePack;
        }

        var gains = row.GainDatas ?? [];
        return gains.Length switch
        {
            4 => OfferView.FourItems,
            3 => ShopDataConfig.It.GetData(gains[2]) is { } third
                && ShopDataHelper.ParseToDropData(third).currencyType == ShopConfig.CurrencyType.ChestBox
                    ? OfferView.ThreeItemsWithChest
                    : OfferView.ThreeItems,
            2 => OfferView.TwoItems,
            _ => OfferView.None,
        };
    }

    /// <summary>
    /// The offers already open at start, as shop cells (no pop-ups). One still waiting in <see cref="Shown"/> (opened
    /// before the shop was built) is not queued twice.
    /// </summary>
    [FormerName("InitSperShops")]
    public void InitSpecialOffers()
    {
        foreach (var row in SpecialOfferConfig.It.GetAllData())
        {
            if (IsOpen(row.ID) && !Shown.Any(s => s.Offer.ID == row.ID))
            {
                OpenOneSpecialOffer(row);
            }
        }
    }

    /// <summary>
    /// Opens an offer. The first time it is marked open and not bought, a timed offer gets its closing time, and an
    /// offer that pops up does so when purchases are offered. It is always queued as a shop cell.
    /// </summary>
    [FormerName("OpenOneSperShop")]
    public void OpenOneSpecialOffer(SpecialOfferConfig.SpecialOfferData row)
    {
        var popsUp = false;
        if (!IsOpen(row.ID))
        {
            _player.SetStateValue(Key(OpenPackKey, row.ID), true);
            _player.SetStateValue(Key(BuyPackKey, row.ID), false);
            if (row.DurationTime > 0)
            {
                _player.SetStateTimer(Key(PackButtonShowTimeKey, row.ID), ResourceManager.getCurrentTime() + row.DurationTime * SecondsPerHour);
            }

            popsUp = row.UnlockPopup && ForChinaGOV.IAP_Provide();
        }

        Shown.Enqueue(new OfferShown(row, popsUp, ViewFor(row), row.IconName != "0"));
    }

    /// <summary>
    /// Opens, in table order, every offer the current race's level has reached that is not open yet (run once the
    /// game is back in the main menu). Returns how many opened.
    /// </summary>
    public int LevelChange()
    {
        var level = _player.GetPlayerLevel().Value;
        var opened = 0;
        foreach (var row in SpecialOfferConfig.It.GetAllData())
        {
            if (row.UnlockRank > 0 && level >= row.UnlockRank && !IsOpen(row.ID))
            {
                OpenOneSpecialOffer(row);
                opened++;
            }
        }

        return opened;
    }

    /// <summary>
    /// Offers the permanent gold bonus once: the first call marks it offered and gives its main-page button a day.
    /// Returns whether the offer shows now (not when it was offered before or is owned).
    /// </summary>
    public bool TryShowOfflinePacks()
    {
        var preferences = EngineHost.Current.Preferences;
        if (preferences.HasKey(OpenedOfflineGift))
        {
            return false;
        }

        preferences.SetString(OpenedOfflineGift, "");
        preferences.SetInt(OfflineGiftBtnCloseTime, ResourceManager.getCurrentTime() + SecondsPerDay);
        return !_player.AllGoldAddGift.Value;
    }

    /// <summary>Whether the permanent gold bonus offer shows in the shop: offered and not owned.</summary>
    public bool ShowsOfflinePack => EngineHost.Current.Preferences.HasKey(OpenedOfflineGift) && !_player.AllGoldAddGift.Value;

    /// <summary>Opens the monthly-card section once; returns whether it opened now.</summary>
    [FormerName("OpenMouthCardPack")]
    public static bool OpenMonthCardPack()
    {
        var preferences = EngineHost.Current.Preferences;
        if (preferences.HasKey(OpenedMonthCardGift))
        {
            return false;
        }

        preferences.SetString(OpenedMonthCardGift, "");
        return true;
    }

    /// <summary>Whether the monthly-card section shows.</summary>
    public static bool ShowsMonthlyCards => EngineHost.Current.Preferences.HasKey(OpenedMonthCardGift);

    /// <summary>
    /// Which race unlock cells show: a race not unlocked yet, once the highest level over the races is above 6
    /// (race 2) or 7 (race 3). When both show, race 3's cell comes first.
    /// </summary>
    public (bool Race2, bool Race3) CheckShowFactionItem()
    {
        var level = _player.GetAllMaxLevel();
        var unlocked = _player.UnlockRaces.Value;
        return (Array.IndexOf(unlocked, 2) < 0 && level > Race2ShowsAbove, Array.IndexOf(unlocked, 3) < 0 && level > Race3ShowsAbove);
    }
}
