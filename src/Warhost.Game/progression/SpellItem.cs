using System.Globalization;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;

namespace Warhost.Progression;

/// <summary>The action button a selected spell cell offers besides "use".</summary>
public enum SpellAction
{
    /// <summary>Owned and the chips suffice: upgrade, priced in gold.</summary>
    Upgrade = 0,

    /// <summary>Not owned and the chips suffice: activate.</summary>
    Activate = 1,

    /// <summary>The chips do not suffice: information.</summary>
    Information = 2,
}

/// <summary>What the detail pop-up's upgrade button shows.</summary>
public enum SpellUpgradeButton
{
    /// <summary>At the maximum level.</summary>
    Hidden = 0,

    /// <summary>The gold icon and the price (red while the gold is short).</summary>
    Price = 1,

    /// <summary>No price: text 798.</summary>
    Free = 2,

    /// <summary>The chips are short: text 791.</summary>
    NeedChips = 3,
}

/// <summary>
/// One spell of the spell page: level, chips, slot, the buttons a cell and the detail pop-up show, and the upgrade.
/// A spell without an entry is level 0 with 0 chips; it is owned from level 1.
/// </summary>
public sealed class SpellItem : IKingItem
{
    public const int UseTextId = 496;
    public const int InUseTextId = 497;
    public const int FreeActionTextId = 797;
    public const int FreeUpgradeTextId = 798;
    public const int NeedChipsTextId = 791;
    public const int CoolTimeLabelTextId = 561;
    public const int SecondsTextId = 559;

    private readonly PlayerData _player;

    public SpellItem(PlayerData player, int spellId)
    {
        _player = player;
        SpellId = spellId;
        Row = SpellConfig.It.GetData(spellId);
        Refresh();
    }

    public int SpellId { get; }

    public SpellConfig.ItemDataAll Row { get; }

    public int Level { get; private set; }

    public int Chips { get; private set; }

    public bool IsOwned => Level > 0;

    /// <summary>Cells of another race hide themselves.</summary>
    public bool Visible => Row.ItemData.Race == _player.PlayerRace.Value;

    /// <summary>Whether the spell sits in one of the current race's three slots.</summary>
    public bool InSlot => SpellSlots.Current(_player).Contains(SpellId);

    public ChipBar Bar => ChipBar.ForLevel(Level, Chips, Row.UpgradeChipCounts);

    public bool IsLevelMAX => Level >= (Row.UpgradeChipCounts?.Length ?? 0);

    public bool CanUpgrade => Bar.Enough;

    /// <summary>The next level's gold price; 0 at the maximum level.</summary>
    public int Price => !IsLevelMAX && Row.UpgradeGemCounts is { } gold && Level < gold.Length ? gold[Level] : 0;

    public SpellAction Action => !CanUpgrade ? SpellAction.Information : IsOwned ? SpellAction.Upgrade : SpellAction.Activate;

    /// <summary>The upgrade action shows the gold icon with the price, or text 797 when the level costs nothing.</summary>
    public bool ActionShowsPrice => Price >= 1;

    /// <summary>"Use" shows for an owned spell; it is disabled (text 497) while the spell sits in a slot, else text 496.</summary>
    public bool UseShown => IsOwned;

    public bool UseEnabled => IsOwned && !InSlot;

    public int UseTextIdNow => InSlot ? InUseTextId : UseTextId;

    // The two enums have the same members in the same order: the spell keeps its own name for the detail pop-up's look.
    public SpellUpgradeButton PopupButton => (SpellUpgradeButton)ItemDetailRules.LookOf(this);

    /// <summary>The pop-up's price caption is red while the gold does not cover it.</summary>
    public bool PriceShort => !_player.HasEnoughCurrency(ShopConfig.CurrencyType.Gold, Price);

    /// <summary>The level data the description reads: that of the level, level 1 for a spell not owned.</summary>
    public SpellLevelDataConfig.SpellLevelData LevelData => SpellLevelDataConfig.It.GetLevelData(SpellId, Math.Max(Level, 1));

    /// <summary>The cool-down the pop-up shows: the level's value when the level changes it, else the spell's own.</summary>
    public float CoolTime
    {
        get
        {
            var data = LevelData;
            return data.EffectType == SpellLevelDataConfig.EffectType.coolTime && data.DescArgs is { Length: > 0 } args
                ? args[0]
                : Row.ItemData.cooltime;
        }
    }

    /// <summary>Text 561, ":", the cool-down and text 559.</summary>
    public string CoolTimeText => LanguageConfig.It.Get(CoolTimeLabelTextId) + ":" + CoolTime.ToString(CultureInfo.InvariantCulture) +
        LanguageConfig.It.Get(SecondsTextId);

    /// <summary>The level's description, its first value in place of {0}; a text that is no valid format shows as it is.</summary>
    public string Description
    {
        get
        {
            var data = LevelData;
            var format = IconConfig.It.GetData(data.IconID) is { } icon ? LanguageConfig.It.Get(icon.descID) : "";
            var arg = data.DescArgs is { Length: > 0 } args ? args[0] : 0f;
            return OwnedItem.Describe(format, arg);
        }
    }

    public void Refresh() => (Level, Chips) = OwnedItem.Read(_player.OwnedSpells.Value, SpellId);

    /// <summary>
    /// One level up (an activation from level 0): gold paid and booked, chips spent, the upgrade sound, and the
    /// upgrade reported with the level after it. Refused without chips or gold; a refusal changes nothing.
    /// </summary>
    public UpgradeOutcome Upgrade()
    {
        Refresh();
        var price = Price;
        if (OwnedItem.Refusal(_player, IsLevelMAX, CanUpgrade, price) is { } refused)
        {
            return refused;
        }

        var need = Row.UpgradeChipCounts[Level];
        var priceText = price.ToString(CultureInfo.InvariantCulture);
        _player.ChangeGold(-price, 0f);
        DeltaDNAMgr.game_economy(DeltaDNAMgr.transaction_type.spent, DeltaDNAMgr.context.upgrade_spell, DeltaDNAMgr.currency_type.gold,
            priceText, LanguageConfig.It.Get(Row.ItemData.nameID));
        _player.ChangeSpellData(SpellId, 1, -need);
        Refresh();
        MenuSounds.Play(GameSFXType.sfx_spell_upgrade);
        DeltaDNAMgr.spell_upgrade(LanguageConfig.It.Get(Row.ItemData.nameID, SystemLanguage.English), Level, DeltaDNAMgr.currency_type.gold,
            price);
        return UpgradeOutcome.Upgraded;
    }

    /// <summary>The shop section a missing resource leads to, recording the visit's origin (the spells).</summary>
    public static ShopConfig.ShopType GoToShop(UpgradeOutcome missing) => OwnedItem.GoToShop(missing, GameConst.UI_Location.spell);

    ShopConfig.ShopType IKingItem.ShopFor(UpgradeOutcome missing) => GoToShop(missing);

    /// <summary>The grid's spells in their fixed order (cells of other races hide themselves).</summary>
    public static IReadOnlyList<SpellItem> All(PlayerData player) => [.. GameConst.AllItemList.Select(id => new SpellItem(player, id))];
}
