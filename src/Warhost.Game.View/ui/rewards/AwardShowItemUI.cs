using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Shop;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Rewards;

/// <summary>
/// One reward cell: picture in a card framed by the reward's quality, its name, the amount and, for cards, a bar of
/// progress to the next level. Used by the award pop-up and the results screen; every field may be missing in a
/// template and each operation touches only the fields there are.
/// </summary>
public sealed class AwardShowItemUI : UiComponent
{
    public static readonly Vector2 CellSize = new(170f, 230f);

    public Image? iconImg { get; set; }

    public Label? NameT { get; set; }

    public Label? CountT { get; set; }

    public Slider? slider { get; set; }

    public Label? sliderValue { get; set; }

    /// <summary>The card frame, tinted by the reward's quality.</summary>
    public Image? Frame { get; set; }

    /// <summary>Fills the cell for a reward kind, amount and item; the count reads <paramref name="prefix"/> and the amount.</summary>
    public void Init(ShopConfig.CurrencyType currencyType, long count, int itemid, string prefix)
    {
        var spriteName = ShopRewardText.CurrencyShowToSprite(currencyType, itemid, ShopRewardText.RandomSprite);
        var icon = RewardArt.RewardSprite(currencyType, itemid, spriteName);
        var name = ShopRewardText.CurrencyToString(0, currencyType, itemid, LanguageConfig.CurrentLanguage);
        Init(icon, name, AwardCellText.CountText(currencyType, count, itemid, prefix));
        if (Frame is not null)
        {
            Frame.Color = RewardArt.QualityColor(RewardArt.RewardQuality(currencyType, itemid));
        }

        // A placeholder picture does not say what the reward is: the name does.
        if (iconImg is not null && NameT is not null && spriteName?.StartsWith(ShopRewardText.RandomSprite, StringComparison.Ordinal) == true)
        {
            NameT.RectTransform.SetActive(true);
        }
    }

    /// <summary>Activates the cell and sets its picture, name and count where those fields exist.</summary>
    public void Init(Sprite? icon, string name, string count)
    {
        RectTransform.SetActive(true);
        if (iconImg is not null)
        {
            iconImg.Sprite = icon;
            iconImg.Enabled = icon is not null;
        }

        if (NameT is not null)
        {
            NameT.Text = name;
        }

        if (CountT is not null)
        {
            CountT.Text = count;
        }
    }

    /// <summary>Shows the bar at current over max (a max of 0 shows an empty bar).</summary>
    public void SetSliderValue(int current, int max)
    {
        var (value, text) = AwardCellText.SliderValue(current, max);
        SetSliderValue(value, text);
    }

    public void SetSliderValue(float value, string showValue)
    {
        if (slider is null)
        {
            return;
        }

        slider.Value = Math.Clamp(value, 0f, 1f);
        if (sliderValue is not null)
        {
            sliderValue.Text = showValue;
        }

        slider.RectTransform.SetActive(true);
    }

    /// <summary>The cell's template: quality frame, picture, name over it, amount along the bottom, a hidden bar below.</summary>
    public static AwardShowItemUI Template(RectTransform parent)
    {
        var root = ShellArt.Node(parent, "AwardShowItemUI", CellSize);
        var card = ShellArt.Node(root, "Card", new Vector2(CellSize.X, CellSize.X * 1.2f));
        card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 1f);
        card.Pivot = new Vector2(0.5f, 1f);
        var frame = ShellArt.Image(card, "card_frame");
        var icon = ShellArt.Node(card, "Icon", new Vector2(120f, 120f));
        icon.AnchoredPosition = new Vector2(0f, 8f);
        var iconImg = ShellArt.Image(icon, "icon_chest");
        iconImg.PreserveAspect = true;

        var nameNode = ShellArt.Node(card, "Name", new Vector2(CellSize.X - 16f, 40f));
        nameNode.AnchorMin = nameNode.AnchorMax = new Vector2(0.5f, 1f);
        nameNode.AnchoredPosition = new Vector2(0f, -26f);
        var nameT = ShellArt.Label(nameNode, "", 24f, ShellArt.TextLight);
        nameT.ResizeTextForBestFit = true;
        nameT.ResizeTextMinSize = 14;
        nameT.ResizeTextMaxSize = 24;
        nameNode.SetActive(false);

        var countNode = ShellArt.Node(card, "Count", new Vector2(CellSize.X - 12f, 48f));
        countNode.AnchorMin = countNode.AnchorMax = new Vector2(0.5f, 0f);
        countNode.AnchoredPosition = new Vector2(0f, 30f);
        var countT = ShellArt.Label(countNode, "", 34f, Color.White);
        countT.FontStyle = FontStyle.Bold;
        countT.SupportRichText = true;
        countT.ResizeTextForBestFit = true;
        countT.ResizeTextMinSize = 16;
        countT.ResizeTextMaxSize = 34;

        var bar = RewardArt.Bar(root, "Slider", new Vector2(CellSize.X - 10f, 32f));
        bar.RectTransform.AnchorMin = bar.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        bar.RectTransform.AnchoredPosition = new Vector2(0f, 16f);
        var valueNode = ShellArt.Stretched(bar.RectTransform, "Value");
        var valueT = ShellArt.Label(valueNode, "", 18f, Color.White);
        valueT.FontStyle = FontStyle.Bold;
        bar.RectTransform.SetActive(false);

        var cell = root.AddComponent<AwardShowItemUI>();
        cell.Frame = frame;
        cell.iconImg = iconImg;
        cell.NameT = nameT;
        cell.CountT = countT;
        cell.slider = bar;
        cell.sliderValue = valueT;
        return cell;
    }
}
