using System.Globalization;
using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;

namespace Warhost.Progression;

/// <summary>How far a soldier can still level.</summary>
public enum SoldierLevelState
{
    /// <summary>Below the cap of the player's level: it can level with cards and gold.</summary>
    Open = 0,

    /// <summary>At or above the cap that the race's highest player level allows.</summary>
    Capped = 1,

    /// <summary>At the soldier level cap 250.</summary>
    Max = 2,
}

/// <summary>The control row a tap on a soldier card opens.</summary>
public enum SoldierControlRow
{
    /// <summary>Nothing opens: the soldier is at the cap or at 250.</summary>
    Hidden = 0,

    /// <summary>The level-up button, enabled, caption white.</summary>
    Upgrade = 1,

    /// <summary>The level-up button stays enabled with a red caption, and the gold shop link shows.</summary>
    GoldShort = 2,

    /// <summary>The level-up button is disabled and the chest shop link shows.</summary>
    CardsShort = 3,
}

/// <summary>
/// One soldier card of the soldier page: the soldier's level, price, cards, power and offline share for the current
/// race, what the card shows, and the level-up. <see cref="Refresh"/> reads the profile again.
/// </summary>
public sealed class SoldierCard
{
    /// <summary>The soldier page shows slots 1 to 5 of the current race.</summary>
    public const int FirstSlot = 1;

    public const int LastSlot = 5;

    private readonly PlayerData _player;

    public SoldierCard(PlayerData player, int soldierId)
    {
        var slot = soldierId % GameConst.RaceCount;
        if (slot is < FirstSlot or > LastSlot)
        {
            throw new ArgumentOutOfRangeException(nameof(soldierId), soldierId, "a soldier card shows soldier slots 1 to 5");
        }

        _player = player;
        SoldierId = soldierId;
        Refresh();
    }

    public int SoldierId { get; }

    /// <summary>The race the soldier belongs to (its id block).</summary>
    public int Race => SoldierId / GameConst.RaceCount + 1;

    public int Level { get; private set; }

    public int Chips { get; private set; }

    /// <summary>Cards needed for the next level.</summary>
    public int NeedChips { get; private set; }

    /// <summary>Gold price of the next level.</summary>
    public long NeedGold { get; private set; }

    /// <summary>The level cap of the race's highest player level ever reached.</summary>
    public int Cap { get; private set; }

    public long Power { get; private set; }

    /// <summary>This soldier's share of offline gold per minute, times 10.</summary>
    public BigInteger OfflineAward { get; private set; }

    public SoldierConfig.SoldierData SoldierData { get; private set; }

    public SoldierLevelState State => Level >= GameConst.SoldierMaxLevel ? SoldierLevelState.Max
        : Level >= Cap ? SoldierLevelState.Capped : SoldierLevelState.Open;

    /// <summary>The level label: the number while the soldier can level, else the max text's id (<see cref="ChipBar.MaxTextId"/>).</summary>
    public int? LevelTextId => State == SoldierLevelState.Open ? null : ChipBar.MaxTextId;

    /// <summary>The level-up button is dimmed at the cap and at 250.</summary>
    public bool ButtonDimmed => State != SoldierLevelState.Open;

    /// <summary>The card's bar: full at 250; below it cards over need, full when nothing is needed.</summary>
    public float BarFill => State == SoldierLevelState.Max ? 1f : new ChipBar(Chips, NeedChips, false).Fill;

    /// <summary>The bar turns green and its arrow bounces only while the soldier can level and the cards suffice.</summary>
    public bool BarReady => State == SoldierLevelState.Open && BarFill >= 1f;

    /// <summary>The card text: the chips alone at 250, else chips, "/ " and the cards needed.</summary>
    public string ChipText => State == SoldierLevelState.Max
        ? Chips.ToString(CultureInfo.InvariantCulture)
        : string.Create(CultureInfo.InvariantCulture, $"{Chips}/ {NeedChips}");

    /// <summary>The level-up button's caption: the gold price in decimal.</summary>
    public string PriceText => NeedGold.ToString(CultureInfo.InvariantCulture);

    /// <summary>The power in its short form.</summary>
    public string PowerText => ConvertTools.NumToString(Power, false);

    /// <summary>The sprite names of the card's picture and of its background by race.</summary>
    public string PreviewSprite => string.Create(CultureInfo.InvariantCulture, $"Soldier{SoldierId}_preview");

    public string? PreviewBackground => SoldierData.Race switch
    {
        1 => "soldier_preview_bg",
        2 => "ff_preview_bg",
        3 => "elf_preview_bg",
        _ => null,
    };

    public SoldierControlRow ControlRow
    {
        get
        {
            if (State != SoldierLevelState.Open)
            {
                return SoldierControlRow.Hidden;
            }

            if (!OwnedItem.Has(_player.OwnedSoldiers.Value, SoldierId) || Chips < NeedChips)
            {
                return SoldierControlRow.CardsShort;
            }

            return _player.HasEnoughCurrency(ShopConfig.CurrencyType.Gold, NeedGold) ? SoldierControlRow.Upgrade : SoldierControlRow.GoldShort;
        }
    }

    /// <summary>Whether a level-up would go through now.</summary>
    public bool CanUpgrade => ControlRow == SoldierControlRow.Upgrade;

    /// <summary>Reads level, cards, price, cap, power and offline share again from the profile.</summary>
    public void Refresh()
    {
        Level = _player.GetSoldierLevel(SoldierId, Race);
        Chips = OwnedItem.Read(_player.OwnedSoldiers.Value, SoldierId).Chips;
        SoldierData = SoldierConfig.It.GetData(SoldierId, Level, 0);
        var costs = SoldierUpgradeConfig.It.GetData(Level);
        var slotIndex = SoldierId % GameConst.RaceCount - 1;
        NeedChips = At(costs.NeedShips, slotIndex);
        NeedGold = At(costs.NeedGolds, slotIndex);
        Cap = LevelConfig.It.GetData(_player.GetCurrentMaxPlayerLevel(Race).Value).SoldierMaxLevel;
        Power = SoldierUIItem.PowerCompute(_player, SoldierId, Level);
        OfflineAward = SoldierUIItem.OfflineAward(SoldierId, Level);
    }

    /// <summary>
    /// One level up: cards and gold paid, the card read again, analytics with the new level and the price paid, then
    /// the level-up sound and haptic. Refused at the cap or 250, without gold (the page then opens the gold shop) or
    /// without cards; a refusal changes nothing.
    /// </summary>
    public UpgradeOutcome Upgrade()
    {
        if (State != SoldierLevelState.Open)
        {
            return UpgradeOutcome.AtLimit;
        }

        if (!_player.HasEnoughCurrency(ShopConfig.CurrencyType.Gold, NeedGold))
        {
            return UpgradeOutcome.GoldShort;
        }

        if (Chips < NeedChips)
        {
            return UpgradeOutcome.ChipsShort;
        }

        var price = NeedGold;
        var newLevel = _player.ChangeSoldierData(SoldierId, 1, -NeedChips);
        _player.ChangeGold(-price, 0f);
        Refresh();

        var priceText = price.ToString(CultureInfo.InvariantCulture);
        AnalyticsMgr.hero_upgrades();
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.hero_upgrade, DeltaDNAMgr.currency_type.gold,
            priceText, SoldierId.ToString(CultureInfo.InvariantCulture));
        AnalyticsMgr.UpgradeSoldier(SoldierId, newLevel);
        DeltaDNAMgr.hero_upgrade(LanguageConfig.It.Get(SoldierData.nameID, SystemLanguage.English), newLevel, priceText,
            DeltaDNAMgr.currency_type.gold);
        MenuSounds.Play(GameSFXType.soldierLevelUp);
        MenuSounds.Success();
        return UpgradeOutcome.Upgraded;
    }

    /// <summary>The shop section a missing resource leads to, recording the visit's origin (the soldier page).</summary>
    public static ShopConfig.ShopType GoToShop(UpgradeOutcome missing) => OwnedItem.GoToShop(missing, GameConst.UI_Location.troop);

    /// <summary>The five cards of a race, slots 1 to 5.</summary>
    public static IReadOnlyList<SoldierCard> ForRace(PlayerData player, int race) =>
        [.. Enumerable.Range(FirstSlot, LastSlot).Select(slot => new SoldierCard(player, PlayerData.ExchangeIdByRace(slot, race)))];

    /// <summary>The offline gold share of the current race's five soldiers, as the top bar adds it up.</summary>
    public static BigInteger RaceOfflineAward(PlayerData player)
    {
        var sum = BigInteger.Zero;
        for (var slot = FirstSlot; slot <= LastSlot; slot++)
        {
            var id = PlayerData.ExchangeIdByRace(slot, player.PlayerRace.Value);
            sum += SoldierUIItem.OfflineAward(id, player.GetSoldierLevel(id));
        }

        return sum;
    }

    private static int At(int[]? values, int index) => values is not null && index >= 0 && index < values.Length ? values[index] : 0;
}
