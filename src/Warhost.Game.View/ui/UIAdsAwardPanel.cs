using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Services;

namespace Warhost.Ui;

/// <summary>
/// One rewarded-ad boost card of the pre-battle pop-up: the boost's remaining time while it runs, otherwise a button
/// that plays a rewarded ad and, only for an ad watched to the end, starts the boost.
/// </summary>
public sealed class UIAdsAwardPanel : UiComponent, IUiUpdatable
{
    /// <summary>The two boosts; the names are the profile's timer names and the ad placements.</summary>
    public enum AdsNameType
    {
        Golden_Blessing = 0,
        High_Morale = 1,
    }

    public const int GoldBlessingTitleText = 103;
    public const int GoldBlessingTipsText = 104;
    public const int HighMoraleTitleText = 523;
    public const int HighMoraleTipsText = 524;

    /// <summary>Seconds a boost lasts.</summary>
    public int baseDurationTimeAds { get; set; } = AdBoosts.DefaultSeconds;

    public AdsNameType panelType { get; private set; }

    public Button rewardedAdsButton { get; private set; } = null!;

    public Label timerT { get; private set; } = null!;

    public Image typeImg { get; private set; } = null!;

    /// <summary>The boost's name.</summary>
    public Label titleT { get; private set; } = null!;

    /// <summary>What the boost does.</summary>
    public Label TipsT { get; private set; } = null!;

    /// <summary>The text id of a boost's name.</summary>
    public static int TitleTextId(AdsNameType type) => type == AdsNameType.Golden_Blessing ? GoldBlessingTitleText : HighMoraleTitleText;

    /// <summary>The boost's description: its text id and the number it shows.</summary>
    public static (int TextId, string Number) Tips(AdsNameType type) =>
        type == AdsNameType.Golden_Blessing ? (GoldBlessingTipsText, "2") : (HighMoraleTipsText, "50");

    /// <summary>Sets the card up: the timer while the boost runs (game clock before its end), else the ad button.</summary>
    public void Init(AdsNameType type)
    {
        panelType = type;
        var name = type.ToString();
        if (ShellArt.Sprite(ShellArt.UiAtlas, name) is { } icon)
        {
            typeImg.Sprite = icon;
        }

        Widgets.UtilityLogic.SetTextManyLanguage(titleT, TitleTextId(type));
        var (tips, number) = Tips(type);
        TipsT.Text = LanguageConfig.It.Get(tips).Replace("{0}", number, StringComparison.Ordinal);
        var end = ResourceManager.Player.GetStateTimer(name, 0);
        ShowRunning(ResourceManager.getCurrentTime() < end);
        rewardedAdsButton.OnClick.RemoveAllListeners();
        rewardedAdsButton.OnClick.AddListener(() => RewardedAds.Show(name, result =>
        {
            if (result == RewardedAdResult.Watched)
            {
                OnAwardSuccess();
            }
            else
            {
                OnAwardFail();
            }
        }));
        Step();
    }

    /// <summary>A watched ad: the boost runs for its full length from now, or from its end while it still runs.</summary>
    [FormerName("OnAwardSucces")]
    public void OnAwardSuccess()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        AdBoosts.Start(ResourceManager.Player, panelType.ToString(), baseDurationTimeAds, ResourceManager.getCurrentTime());
        ShowRunning(true);
        Step();
        if (panelType == AdsNameType.Golden_Blessing)
        {
            AnalyticsMgr.jinbizhufuPopup(AnalyticsMgr.HowToClosePopup.RV);
            return;
        }

        // The soldiers' power shown on their cards takes the faster attack in at once.
        foreach (var card in UIManager.It?.StartPanel.StartSoldierPanel.soldierUIs ?? [])
        {
            card?.ResetPowerT();
        }

        AnalyticsMgr.shiqi_angyangPopup(AnalyticsMgr.HowToClosePopup.RV);
    }

    /// <summary>An ad that was closed or could not be shown gives nothing; the press still clicks.</summary>
    [FormerName("OnQuanjunchuqiAwardFail")]
    public void OnAwardFail() => AudioController.PlayGameSFX(GameSFXType.buttonClick);

    public void UiUpdate(float unscaledDeltaTime) => Step();

    public void Step()
    {
        if (timerT.RectTransform.ActiveSelf)
        {
            timerT.Text = TextFormatting.IntToTimeString(ResourceManager.Player.GetStateDurationTime(panelType.ToString()));
        }
    }

    private void ShowRunning(bool running)
    {
        rewardedAdsButton.RectTransform.SetActive(!running);
        timerT.RectTransform.SetActive(running);
    }

    /// <summary>A card under <paramref name="parent"/>: the boost's icon, the ad button (a play icon) and the timer.</summary>
    public static UIAdsAwardPanel Create(RectTransform parent, string name, string icon)
    {
        var node = ShellArt.Node(parent, name, new Vector2(300f, 340f));
        ShellArt.Image(node, "panel_inner", new Color(1f, 1f, 1f, 0.7f));
        var picture = ShellArt.Node(node, "Icon", new Vector2(124f, 124f));
        picture.AnchoredPosition = new Vector2(0f, 50f);
        var card = node.AddComponent<UIAdsAwardPanel>();
        var title = ShellArt.Node(node, "Title", new Vector2(280f, 48f));
        title.AnchoredPosition = new Vector2(0f, 140f);
        card.titleT = ShellArt.Label(title, "", 34f, ShellArt.TextLight);
        card.titleT.FontStyle = Warhost.Engine.Text.FontStyle.Bold;
        card.titleT.ResizeTextForBestFit = true;
        card.titleT.ResizeTextMinSize = 16;
        card.titleT.ResizeTextMaxSize = 34;
        card.typeImg = ShellArt.Image(picture, icon);
        var tips = ShellArt.Node(node, "Tips", new Vector2(284f, 36f));
        tips.AnchoredPosition = new Vector2(0f, -32f);
        card.TipsT = ShellArt.Label(tips, "", 26f, ShellArt.TextLight);
        card.TipsT.ResizeTextForBestFit = true;
        card.TipsT.ResizeTextMinSize = 14;
        card.TipsT.ResizeTextMaxSize = 26;
        var ad = ShellArt.IconButton(node, "AdButton", 100f, "button_yellow", "icon_play");
        ad.RectTransform.AnchoredPosition = new Vector2(0f, -108f);
        card.rewardedAdsButton = ad;
        var timer = ShellArt.Node(node, "Timer", new Vector2(260f, 70f));
        timer.AnchoredPosition = new Vector2(0f, -108f);
        card.timerT = ShellArt.Label(timer, "", 44f, ShellArt.TextGold);
        return card;
    }
}
