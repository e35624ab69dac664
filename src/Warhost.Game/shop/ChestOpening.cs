using System.Globalization;
using Util;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Shop;

/// <summary>One opened chest for the chest-opening view: the quality and the credited cards in order.</summary>
public sealed record ChestOpened(int Quality, IReadOnlyList<DropData> Items, bool Doubled, bool IsFree)
{
    /// <summary>The amount caption of a card: "+n", or "2 x n" in the bonus colour while the chest credits twice.</summary>
    public string AmountCaption(DropData item) => Doubled
        ? "<color=#77FF9E>2</color> x " + item.count.ToString(CultureInfo.InvariantCulture)
        : "+" + item.count.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What an attempt to open a chest did.</summary>
public enum ChestOpenOutcome
{
    Opened = 0,

    /// <summary>No chest of the quality is stored: the view shows the "no chest" message box.</summary>
    NoChest = 1,

    /// <summary>Granted while another chest was being opened: opened right after it (or kept, past the chain limit).</summary>
    Queued = 2,
}

/// <summary>What buying one more chest in the chest-opening view did.</summary>
public enum ChestBuyOutcome
{
    Bought = 0,

    /// <summary>The quality is not sold here (no shop cell, the fifth quality, or a price the view cannot take).</summary>
    NotSold = 1,

    /// <summary>Not enough gems: the view closes and opens the gem section.</summary>
    ShortOfGems = 2,

    /// <summary>Not enough gold: the view closes and opens the gold section.</summary>
    ShortOfGold = 3,
}

/// <summary>
/// Opens stored chests: takes one chest of a quality from the profile, rolls it (or takes the opener's fixed list),
/// gives every card that names no item a concrete one (the first card of each kind for the race the player plays),
/// credits the contents (twice while the enchanted-chests event runs outside the tutorial) and queues the result for
/// the chest-opening view, which drains <see cref="Shows"/>. Everything is saved before anything is shown, so closing
/// the view early loses nothing. A chest found inside a chest is opened after it, never inside it, and a chain of
/// chests stops after <see cref="MaxChainedOpenings"/>: the rest stay stored.
/// </summary>
public sealed class ChestOpening : IChestOpener
{
    public const string OpenChestCountKey = "common/open_chest_count";

    /// <summary>Chests opened by one request, the requested one and those found inside it.</summary>
    public const int MaxChainedOpenings = 10;

    public const int UnsoldQuality = 5;

    private readonly PlayerData _player;
    private readonly IAwardCrediter _awards;
    private readonly ChestRoll _roll;
    private readonly Queue<(int Quality, IReadOnlyList<DropData>? Fixed)> _pending = new();
    private bool _opening;

    public ChestOpening(PlayerData player, IAwardCrediter awards, ShopCatalog? catalog, XorShiftRandom random)
    {
        _player = player;
        _awards = awards;
        Catalog = catalog;
        _roll = new ChestRoll(random);
    }

    /// <summary>The shop's cells, for the price of one more chest; none outside the main menu.</summary>
    public ShopCatalog? Catalog { get; set; }

    /// <summary>Whether the enchanted-chests live event runs (every chest credits twice).</summary>
    public Func<bool> EnchantedChestsRunning { get; set; } = static () => false;

    /// <summary>Whether the tutorial runs (no double credit, no buy button).</summary>
    public Func<bool> InTutorial { get; set; } = static () => GuideControl.It?.InGuide() ?? false;

    /// <summary>Opened chests in order, for the chest-opening view to drain.</summary>
    public Queue<ChestOpened> Shows { get; } = new();

    /// <summary>The contents credited by the latest opening.</summary>
    public IReadOnlyList<DropData> AwardItemDatas { get; private set; } = [];

    /// <summary>Opens a chest just granted (its counter already raised by the grantor).</summary>
    public void OpenChestBox(int quality, IReadOnlyList<DropData>? fixedList) => OpenBoxClick(quality, fixedList);

    /// <summary>Opens one stored chest of the quality, then any chest found inside it.</summary>
    public ChestOpenOutcome OpenBoxClick(int quality, IReadOnlyList<DropData>? fixData, bool isFree = false)
    {
        if (_opening)
        {
            _pending.Enqueue((quality, fixData));
            return ChestOpenOutcome.Queued;
        }

        _opening = true;
        try
        {
            var outcome = OpenOne(quality, fixData, isFree);
            for (var opened = 1; _pending.Count > 0; opened++)
            {
                var (next, nextFixed) = _pending.Dequeue();
                if (opened >= MaxChainedOpenings)
                {
                    Log.Warning(ShopDataHelper.LogCategory, string.Create(CultureInfo.InvariantCulture,
                        $"a chain of chests reached {MaxChainedOpenings}; a chest of quality {next} stays stored"));
                    continue;
                }

                OpenOne(next, nextFixed, false);
            }

            return outcome;
        }
        finally
        {
            _opening = false;
            _pending.Clear();
        }
    }

    /// <summary>Whether the view offers one more chest of the quality: none left, sold here, and no tutorial.</summary>
    public bool CanBuyMore(int quality) =>
        StoredCount(quality) == 0 && !InTutorial() && SellingCell(quality) is not null;

    /// <summary>The price of one more chest of the quality, or null when it is not sold here.</summary>
    public (ShopConfig.CurrencyType Kind, long Price)? BuyPrice(int quality) =>
        SellingCell(quality) is { } cell ? (cell.PriceKind(0), cell.expandCounts[0]) : null;

    /// <summary>Buys one chest of the quality at its shop cell's first price, in that price's currency, and opens it.</summary>
    public ChestBuyOutcome BuyBtnClick(int quality)
    {
        if (SellingCell(quality) is not { } cell)
        {
            return ChestBuyOutcome.NotSold;
        }

        var kind = cell.PriceKind(0);
        var price = cell.expandCounts[0];
        if (!_player.HasEnoughCurrency(kind, price))
        {
            return kind == ShopConfig.CurrencyType.Gem ? ChestBuyOutcome.ShortOfGems : ChestBuyOutcome.ShortOfGold;
        }

        _player.ChangeChestBoxCount(quality - 1, 1);
        var amount = price.ToString(CultureInfo.InvariantCulture);
        var name = ShopRewardText.CurrencyToString(0, ShopConfig.CurrencyType.ChestBox, quality);
        if (kind == ShopConfig.CurrencyType.Gem)
        {
            _player.ChangeGemCount((int)-price, 0);
            AnalyticsMgr.ChangeGem(DeltaDNAMgr.context.buy_treasure_chest, (int)-price, quality.ToString(CultureInfo.InvariantCulture));
            DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.buy_treasure_chest, DeltaDNAMgr.currency_type.gem, amount, name);
        }
        else
        {
            _player.ChangeGold(-price, 0);
            ShopPurchase.CountGoldPurchase(cell, 0, Catalog);
            DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.buy_treasure_chest, DeltaDNAMgr.currency_type.gold, amount, name);
        }

        OpenBoxClick(quality, null);
        return ChestBuyOutcome.Bought;
    }

    private int StoredCount(int quality) =>
        quality is >= 1 and <= 5 ? _player.ChestBoxCounts.Value[quality - 1] : 0;

    // The cell that sells one more chest here: not the fifth quality, and only for gems or gold.
    private ShopCell? SellingCell(int quality)
    {
        if (quality == UnsoldQuality || Catalog?.GetChestShopItem(quality) is not { } cell || cell.ButtonCount == 0)
        {
            return null;
        }

        return cell.PriceKind(0) is ShopConfig.CurrencyType.Gem or ShopConfig.CurrencyType.Gold ? cell : null;
    }

    private ChestOpenOutcome OpenOne(int quality, IReadOnlyList<DropData>? fixData, bool isFree)
    {
        if (StoredCount(quality) <= 0)
        {
            return ChestOpenOutcome.NoChest;
        }

        var box = ChestBoxConfig.It.GetBox(_player.GetAllMaxLevel(), quality);
        if (box is null)
        {
            // A data fault: the chest stays stored rather than being spent for nothing.
            Log.Error(ShopDataHelper.LogCategory, string.Create(CultureInfo.InvariantCulture,
                $"no chest row of quality {quality} for level {_player.GetAllMaxLevel()}"));
            return ChestOpenOutcome.NoChest;
        }

        _player.ChangeChestBoxCount(quality - 1, -1);
        GameConst.SaveTotalsADD(GameConst.TotalsName.total_chests_open, 1);

        // The roll is made even for a fixed list, so the shared sequence moves the same way.
        var rolled = _roll.OpenChestBox(box, _player);
        var items = Resolve(fixData ?? rolled, out var sums);
        AwardItemDatas = items;
        var detail = "OpenBox" + quality.ToString(CultureInfo.InvariantCulture);
        _awards.GetAward(items, DeltaDNAMgr.context.open_eqp_chest_return, detail, DeltaDNAMgr.transaction_type.earned);
        var doubled = EnchantedChestsRunning() && !InTutorial();
        if (doubled)
        {
            _awards.GetAward(items, DeltaDNAMgr.context.open_eqp_chest_return, detail + "_LiveOpAdd", DeltaDNAMgr.transaction_type.earned);
        }

        ReportOpening(quality, isFree, sums);
        Shows.Enqueue(new ChestOpened(quality, items, doubled, isFree));
        CountOpening();
        return ChestOpenOutcome.Opened;
    }

    // Every entry gets an item of a random unlocked race; the first entry of each card kind is then given one of the
    // race the player plays.
    private List<DropData> Resolve(IReadOnlyList<DropData> entries, out (int Troops, int Spells, int Runes, int Equipment, int Currency) sums)
    {
        sums = default;
        var seen = new HashSet<ShopConfig.CurrencyType>();
        var items = new List<DropData>(entries.Count);
        foreach (var entry in entries)
        {
            var item = ShopDataHelper.RandomArgs(entry, true, _player, _roll.Random);
            if (item.currencyType is ShopConfig.CurrencyType.EquipShip or ShopConfig.CurrencyType.SpellShip
                    or ShopConfig.CurrencyType.EnchantmentShip or ShopConfig.CurrencyType.SoldierShip
                && seen.Add(item.currencyType))
            {
                item = ShopDataHelper.RandomArgs(entry, false, _player, _roll.Random);
            }

            switch (item.currencyType)
            {
                case ShopConfig.CurrencyType.Gold or ShopConfig.CurrencyType.Gem: sums.Currency += item.count; break;
                case ShopConfig.CurrencyType.SoldierShip: sums.Troops += item.count; break;
                case ShopConfig.CurrencyType.SpellShip: sums.Spells += item.count; break;
                case ShopConfig.CurrencyType.EnchantmentShip: sums.Runes += item.count; break;
                case ShopConfig.CurrencyType.EquipShip: sums.Equipment += item.count; break;
            }

            items.Add(item);
        }

        return items;
    }

    private void ReportOpening(int quality, bool isFree, (int Troops, int Spells, int Runes, int Equipment, int Currency) sums)
    {
        var index = quality - 1;
        var price = Catalog?.GetChestShopItem(quality) is { ButtonCount: > 0 } cell ? cell.expandCounts[0] : 0;
        DeltaDNAMgr.treasure_chest_open(isFree, FreeChestTimer.LastAwardTimeDelta(_player, index),
            isFree ? DeltaDNAMgr.currency_type.rv : DeltaDNAMgr.currency_type.gem,
            isFree ? "1" : price.ToString(CultureInfo.InvariantCulture), index,
            ShopRewardText.CurrencyToString(0, ShopConfig.CurrencyType.ChestBox, quality, SystemLanguage.English),
            sums.Troops, sums.Spells, sums.Runes, sums.Equipment, sums.Currency);
    }

    private static void CountOpening()
    {
        var count = new AutoSaveData<int>(OpenChestCountKey, 0);
        count.Value += 1;
        if (count.Value == 2)
        {
            AnalyticsMgr.open_second_chest();
        }
    }
}
