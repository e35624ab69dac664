using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Shop;
using Warhost.Ui.SoldierPage;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Rewards;

/// <summary>
/// Pictures and colours of rewards on the reward screens. A reward's own sprite name (from the shop's reward texts)
/// is used when the "UI" atlas has it; otherwise the kind's icon of our art stands in, so no cell is ever blank.
/// </summary>
public static class RewardArt
{
    /// <summary>The chest body and lid sprites of a quality (1 to 5).</summary>
    public static string ChestBaseSprite(int quality) => "chest_base_" + Math.Clamp(quality, 1, 5).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string ChestLidSprite(int quality) => "chest_lid_" + Math.Clamp(quality, 1, 5).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The picture of a reward kind and item; the placeholder name marks a card that names no item.</summary>
    public static Sprite? RewardSprite(ShopConfig.CurrencyType kind, int itemId, string? spriteName = null)
    {
        var name = spriteName ?? ShopRewardText.CurrencyShowToSprite(kind, itemId, ShopRewardText.RandomSprite);

        // A reward of no kind names a placeholder, not a picture; a soldier card shows the soldier's own portrait
        // (an unnamed card keeps the menus' mystery card).
        var atlas = kind == ShopConfig.CurrencyType.SoldierShip && name is not null && SpriteAtlas.Load(ShellArt.UiAtlas)?.Contains(name) != true
            ? SoldierCardView.SoldiersAtlas
            : ShellArt.UiAtlas;
        if (kind != ShopConfig.CurrencyType.None && !string.IsNullOrEmpty(name) && ShellArt.Sprite(atlas, name) is { } own)
        {
            return own;
        }

        return ShellArt.Sprite(ShellArt.UiAtlas, FallbackSprite(kind, itemId));
    }

    /// <summary>Our icon of a reward kind.</summary>
    public static string FallbackSprite(ShopConfig.CurrencyType kind, int itemId) => kind switch
    {
        ShopConfig.CurrencyType.Gold or ShopConfig.CurrencyType.Money => "icon_gold",
        ShopConfig.CurrencyType.Gem => "icon_gem",
        ShopConfig.CurrencyType.Energy => "icon_energy",
        ShopConfig.CurrencyType.ChestBox => ChestBaseSprite(itemId),
        ShopConfig.CurrencyType.SoldierShip => "icon_swords",
        ShopConfig.CurrencyType.EquipShip => "icon_shield",
        ShopConfig.CurrencyType.SpellShip => "icon_star",
        ShopConfig.CurrencyType.EnchantmentShip or ShopConfig.CurrencyType.EnchantmentPoint => "icon_sparkles",
        ShopConfig.CurrencyType.PortalPassTicket => "icon_flag",
        _ => "icon_chest",
    };

    /// <summary>The frame colour of an item quality (1 common to 5 legendary).</summary>
    public static Color QualityColor(int quality)
    {
        var c = ItemTexts.QualityToColor(Math.Clamp(quality, 1, 5));
        return new Color(c.X, c.Y, c.Z, 1f);
    }

    /// <summary>The quality a reward's frame shows: a chest's own, a card's item quality, else common.</summary>
    public static int RewardQuality(ShopConfig.CurrencyType kind, int itemId) => kind switch
    {
        ShopConfig.CurrencyType.ChestBox => Math.Clamp(itemId, 1, 5),
        ShopConfig.CurrencyType.EquipShip when EquipConfig.It.HasKey(itemId) => EquipConfig.It.GetData(itemId).Quality,
        ShopConfig.CurrencyType.SpellShip when SpellConfig.It.HasKey(itemId) => SpellConfig.It.GetData(itemId).ItemData.Quality,
        ShopConfig.CurrencyType.Gem => 3,
        _ => 1,
    };

    /// <summary>A bar of the "UI" atlas: a dark track with a coloured fill driven by a non-interactive slider.</summary>
    public static Slider Bar(RectTransform parent, string name, Vector2 size, string fill = "bar_fill_green")
    {
        var node = ShellArt.Node(parent, name, size);
        ShellArt.Image(node, "bar_bg");
        var area = ShellArt.Stretched(node, "FillArea");
        area.OffsetMin = new Vector2(3f, 3f);
        area.OffsetMax = new Vector2(-3f, -3f);
        var fillNode = ShellArt.Stretched(area, "Fill");
        ShellArt.Image(fillNode, fill);
        var slider = node.AddComponent<Slider>();
        slider.FillRect = fillNode;
        slider.Interactable = false;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = 0f;
        return slider;
    }
}
