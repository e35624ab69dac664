using System.Globalization;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Logging;
using Warhost.Player;

namespace Warhost.Shop;

/// <summary>One reward cell of the purchase pop-up: picture, name and amount text.</summary>
public readonly record struct PurchaseRewardCell(string Sprite, string Name, string CountText);

/// <summary>
/// What the purchase pop-up of a cell shows besides its price: a description (shown on its background only when not
/// empty) and the reward cells. A chest shows its chest row's description, whose "&amp;"-separated parts are "info=" the
/// text and "card=" a name and an amount on two lines; any other cell its row's text with the amount and one cell.
/// </summary>
public sealed class PurchaseDetails
{
    private PurchaseDetails(string description, IReadOnlyList<PurchaseRewardCell> cells, bool isChest)
    {
        Description = description;
        Cells = cells;
        IsChest = isChest;
    }

    public string Description { get; }

    public bool ShowsDescription => Description.Length > 0;

    public IReadOnlyList<PurchaseRewardCell> Cells { get; }

    /// <summary>A chest cell: the pop-up also shows the cell's picture above it.</summary>
    public bool IsChest { get; }

    public static PurchaseDetails For(ShopCell cell, PlayerData player, SystemLanguage language = SystemLanguage.Unknown)
    {
        var drop = cell.dropData;
        if (drop.currencyType == ShopConfig.CurrencyType.ChestBox)
        {
            var box = ChestBoxConfig.It.GetBox(player.GetAllMaxLevel(), drop.PN);
            return Chest(box is null ? "" : LanguageConfig.It.Get(box.DescID, language));
        }

        var text = LanguageConfig.It.Get(cell.shopItemData.descID, language);
        var icon = IconConfig.It.GetData(cell.shopItemData.IconID)?.name ?? "";
        var name = ShopRewardText.CurrencyToString(0, drop.currencyType, drop.PN, language);
        var count = "x" + drop.count.ToString(CultureInfo.InvariantCulture);
        return new PurchaseDetails(FormatWithCount(text, drop.count), [new PurchaseRewardCell(icon, name, count)], false);
    }

    /// <summary>The chest form from a chest description text.</summary>
    public static PurchaseDetails Chest(string text)
    {
        var description = "";
        var cells = new List<PurchaseRewardCell>();
        foreach (var part in text.Split('&'))
        {
            if (part.StartsWith("info=", StringComparison.Ordinal))
            {
                description = part["info=".Length..];
            }
            else if (part.StartsWith("card=", StringComparison.Ordinal))
            {
                var lines = part["card=".Length..].Split('\n');
                var name = lines[0].Replace(' ', '~');
                var count = lines.Length > 1 ? lines[1].Replace(' ', '~') : "";
                cells.Add(new PurchaseRewardCell(ShopRewardText.RandomSprite, name, count));
            }
        }

        return new PurchaseDetails(description, cells, true);
    }

    // A text whose braces do not hold a valid place for the amount is shown as it stands.
    private static string FormatWithCount(string text, int count)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, count);
        }
        catch (FormatException)
        {
            Log.Warning(ShopDataHelper.LogCategory, "a shop description has no valid place for its amount: " + text);
            return text;
        }
    }
}
