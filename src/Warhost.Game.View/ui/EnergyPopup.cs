using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui.Popups;
using Warhost.Ui.Shop;
using Warhost.Ui.Widgets;

namespace Warhost.Ui;

/// <summary>
/// The energy pop-up: the energy the player has and the time to the next point, a full bar for gems and one battle's
/// energy for a rewarded ad (both may go above the cap). Short of gems, it closes and the shop shows its gems. How it
/// closed is reported once: by gems, by ad, or cancelled.
/// </summary>
public sealed class EnergyPopup : PopupPanelBase, IUiUpdatable
{
    /// <summary>The rewarded-ad placement of the energy pop-up.</summary>
    public const string AdPlacement = "BuyEnergy";

    private const int EnergyTitleText = 544;
    private const int FullBarText = 7809;
    private const int OneBattleText = 7810;

    public EnergyPurchase Purchase { get; private set; } = null!;

    public Label CountT { get; private set; } = null!;

    [FormerName("GemEnargyT")]
    public Label GemEnergyT { get; private set; } = null!;

    [FormerName("AdsEnargyT")]
    public Label AdsEnergyT { get; private set; } = null!;

    public CurrencyButton GemBuyBtn { get; private set; } = null!;

    public CurrencyButton AdsBtn { get; private set; } = null!;

    public void UiUpdate(float unscaledDeltaTime) => Refresh();

    public void Refresh()
    {
        var player = ResourceManager.Player;
        var text = NumberFormats.Whole(player.EnergyPointCount.Value) + "/" + NumberFormats.Whole(player.Energy.EnergyMax);
        if (player.EnergyPointCount.Value < player.Energy.EnergyMax)
        {
            var next = player.GetStateTimer(nameof(PlayerData.StateTimerName.enargyAddTimer), 0) - ResourceManager.getCurrentTime();
            text += "   " + TextFormatting.IntToTimeString(next);
        }

        CountT.Text = text;
    }

    /// <summary>A full bar for gems; short of gems, the shop's gem section instead.</summary>
    public void GemBuyBtnClick()
    {
        switch (Purchase.GemBuyBtnClick())
        {
            case PurchaseOutcome.Purchased:
                base.Close();
                break;
            case PurchaseOutcome.ShortOfGems:
                base.Close();
                UIManager.It?.StartPanel.ToShopPanel(ShopConfig.ShopType.Gem);
                break;
        }
    }

    /// <summary>One battle's energy for an ad watched to the end; a closed ad changes nothing.</summary>
    public void AdsBtnClick()
    {
        RewardedAds.Show(AdPlacement, result =>
        {
            if (result == RewardedAdResult.Watched)
            {
                OnGetAdsAwardSuccess();
            }
            else if (result == RewardedAdResult.Unavailable)
            {
                StartShopPanel.ShowAdUnavailable();
            }
        });
    }

    [FormerName("OnGetAdsAwardSucces")]
    public void OnGetAdsAwardSuccess()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        if (Purchase.OnGetAdsAwardSuccess())
        {
            base.Close();
        }
    }

    /// <summary>Closing without a purchase or an ad is reported as cancelled.</summary>
    public override void Close()
    {
        Purchase.Close();
        base.Close();
    }

    // As many energy icons as were gained fly to the counter.
    private static void ShowEnergyGained(int energy) => UIManager.It?.CreateEnergyGetEffectNew(energy);

    public static PopupPanelBase Template(RectTransform parent)
    {
        var size = new Vector2(900f, 680f);
        var frame = PopupFrame.Build(parent, "EnergyPopup", size);
        frame.Title.RectTransform.AddComponent<LanguagePitch>().Key = EnergyTitleText;
        var panel = frame.Root.AddComponent<EnergyPopup>();
        panel.Purchase = new EnergyPurchase(ResourceManager.Player);
        panel.Purchase.EnergyGained += ShowEnergyGained;
        var icon = ShellArt.Node(frame.Window, "Icon", new Vector2(110f, 110f));
        icon.AnchoredPosition = new Vector2(-190f, 170f);
        ShellArt.Image(icon, "icon_energy");
        var count = ShellArt.Node(frame.Window, "Count", new Vector2(440f, 100f));
        count.AnchoredPosition = new Vector2(70f, 170f);
        panel.CountT = ShellArt.Label(count, "", 52f, ShellArt.TextLight);

        panel.GemEnergyT = Option(frame.Window, "GemOption", -200f, out var gemButton, "button_green");
        panel.GemBuyBtn = gemButton;
        panel.GemEnergyT.Text = string.Format(CultureInfo.InvariantCulture, LanguageConfig.It.Get(FullBarText), panel.Purchase.EnergyCount);
        panel.GemBuyBtn.SetText(panel.Purchase.GemCount.ToString(CultureInfo.InvariantCulture));
        panel.GemBuyBtn.SetIcon(ShopConfig.CurrencyType.Gem, 0, ShopRewardText.RandomSprite, true);
        panel.GemBuyBtn.AddListener(panel.GemBuyBtnClick);

        panel.AdsEnergyT = Option(frame.Window, "AdOption", 200f, out var adButton, "button_yellow");
        panel.AdsBtn = adButton;
        panel.AdsEnergyT.Text = string.Format(CultureInfo.InvariantCulture, LanguageConfig.It.Get(OneBattleText), panel.Purchase.EnergyOnceUseCount);
        panel.AdsBtn.SetText(LanguageConfig.It.Get(StartShopPanel.WatchAdText));
        panel.AdsBtn.SetIcon("icon_play");
        panel.AdsBtn.AddListener(panel.AdsBtnClick);

        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        panel.Refresh();
        return panel;
    }

    // One offer: a framed box with what it gives above its button.
    private static Label Option(RectTransform window, string name, float x, out CurrencyButton button, string background)
    {
        var box = ShellArt.Node(window, name, new Vector2(360f, 300f));
        box.AnchoredPosition = new Vector2(x, -110f);
        ShellArt.Image(box, "panel_inner", new Color(1f, 1f, 1f, 0.6f));
        var picture = ShellArt.Node(box, "Icon", new Vector2(90f, 90f));
        picture.AnchoredPosition = new Vector2(0f, 90f);
        ShellArt.Image(picture, "icon_energy");
        var gives = ShellArt.Node(box, "Gives", new Vector2(330f, 56f));
        gives.AnchoredPosition = new Vector2(0f, 10f);
        var label = ShellArt.Label(gives, "", 32f, ShellArt.TextGold);
        label.FontStyle = FontStyle.Bold;
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 18;
        label.ResizeTextMaxSize = 32;
        button = CurrencyButton.Create(box, "Btn", new Vector2(300f, 96f), background, 34f);
        button.RectTransform.AnchoredPosition = new Vector2(0f, -90f);
        if (button.text is { } caption)
        {
            caption.FontStyle = FontStyle.Bold;
            caption.Color = Color.White;
        }

        return label;
    }
}
