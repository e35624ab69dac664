using System.Numerics;
using Warhost.Battle;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Shop;
using Warhost.Ui.Rewards;

namespace Warhost.Ui.Offers;

/// <summary>
/// An offer's button on the main page: its picture (a daily deal pack shows its first reward), the countdown of a
/// timed offer, and a click that opens the offer as a pop-up. It fades in over a second and goes away when its time is
/// up or its offer was bought (<see cref="SpecialOfferButton"/>).
/// </summary>
[FormerName("MainPanelSperShopButton")]
public sealed class MainPanelSpecialOfferButton : UiComponent, IUiUpdatable
{
    public const float Size = 130f;
    public const float FadeSeconds = 1f;

    private float _fade;

    public SpecialOfferButton? Rules { get; private set; }

    [FormerName("sperShopDataID")]
    public int OfferId => Rules?.Offer.ID ?? 0;

    public Button button { get; private set; } = null!;

    public Image image { get; private set; } = null!;

    public RectTransform TimeBG { get; private set; } = null!;

    public Label TimerT { get; private set; } = null!;

    public CanvasGroup Fade { get; private set; } = null!;

    /// <summary>Reads the offer: picture, countdown, the click; then fades in.</summary>
    public void Init(int id)
    {
        Rules = new SpecialOfferButton(ResourceManager.Player, OfferScreens.OffersOf(ResourceManager.Player), id);
        image.Sprite = ShellArt.Sprite(ShellArt.UiAtlas, Rules.Sprite) ?? FirstRewardPicture(Rules.Offer);
        TimeBG.SetActive(Rules.IsTimed);
        ShowTimer();
        button.OnClick.AddListener(() => SpecialOfferPopupPanel.Open(OfferId));
        RectTransform.SetActive(true);
        _fade = 0f;
        Fade.Alpha = 0f;
    }

    /// <summary>Reads the close time again (the offer was reopened or restarted).</summary>
    public void UpdateData()
    {
        Rules?.UpdateData();
        ShowTimer();
    }

    public void UiUpdate(float unscaledDeltaTime)
    {
        if (_fade < FadeSeconds)
        {
            _fade = Math.Min(FadeSeconds, _fade + unscaledDeltaTime);
            Fade.Alpha = _fade / FadeSeconds;
        }

        if (Rules is null || !TimeBG.ActiveSelf)
        {
            return;
        }

        Rules.Update();
        if (Rules.Removed)
        {
            RectTransform.Destroy();
            return;
        }

        ShowTimer();
    }

    private void ShowTimer()
    {
        if (Rules?.TimerText is { } time)
        {
            TimerT.Text = time;
        }
    }

    // The atlas may lack an offer's own picture: its first reward stands in.
    private static Sprite? FirstRewardPicture(SpecialOfferConfig.SpecialOfferData offer)
    {
        if (offer.GainDatas is { Length: > 0 } gains && ShopDataConfig.It.GetData(gains[0]) is { } row)
        {
            var drop = ShopDataHelper.ParseToDropData(row);
            return RewardArt.RewardSprite(drop.currencyType, AwardShowPopupPanel.DropDataShowId(drop));
        }

        return ShellArt.Sprite(ShellArt.UiAtlas, "icon_chest");
    }

    /// <summary>The button's template: a disc with the picture and, below it, the countdown on a dark plate.</summary>
    public static MainPanelSpecialOfferButton Template(RectTransform parent)
    {
        var node = ShellArt.Node(parent, "MainPanelSpecialOfferButton", new Vector2(Size, Size));
        var fade = node.AddComponent<CanvasGroup>();
        ShellArt.Image(ShellArt.Stretched(node, "Disc"), "disc", Color.FromBytes(120, 40, 90), raycast: true);
        var picture = ShellArt.Node(node, "Icon", new Vector2(Size * 0.72f, Size * 0.72f));
        var image = ShellArt.Image(picture, "icon_chest");
        image.PreserveAspect = true;
        var time = ShellArt.Node(node, "TimeBG", new Vector2(Size + 40f, 44f));
        time.AnchoredPosition = new Vector2(0f, -(Size * 0.5f) - 12f);
        ShellArt.Image(time, "panel_dark");
        var timerT = ShellArt.Label(ShellArt.Stretched(time, "Text"), "", 28f, ShellArt.TextGold);
        time.SetActive(false);
        var widget = node.AddComponent<MainPanelSpecialOfferButton>();
        widget.button = node.AddComponent<Button>();
        widget.image = image;
        widget.TimeBG = time;
        widget.TimerT = timerT;
        widget.Fade = fade;
        return widget;
    }
}
