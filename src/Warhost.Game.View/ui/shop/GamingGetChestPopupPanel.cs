using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui.Popups;
using Warhost.Ui.Rewards;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Shop;

/// <summary>
/// The results screen's offer of the chest the player's army captured: a watched ad counts and opens it in the chest
/// view (whose buy button is then off). The game runs at normal speed while the ad plays; the speed found is restored
/// when the opened chest's view closes, or at once when the ad fails or is closed. It is built once with the results
/// screen and shown and hidden, never destroyed.
/// </summary>
public sealed class GamingGetChestPopupPanel : PopupPanelBase
{
    /// <summary>The rewarded-ad placement of the captured chest.</summary>
    public const string AdPlacement = "GamingGetChest";

    public const int TitleText = 7806;
    public const int DescText = 7807;

    private static readonly Vector2 WindowSize = new(820f, 700f);

    private bool _awaitingChest;

    public InBattleChestOffer Offer { get; private set; } = null!;

    public Button openChestBtn { get; private set; } = null!;

    public Image ChestImg { get; private set; } = null!;

    public Label TitleT { get; private set; } = null!;

    /// <summary>The chest view opened by this offer, until it closes.</summary>
    public OpenEquipBoxPanel? OpenedChest { get; private set; }

    public bool IsShown => RectTransform.ActiveSelf;

    /// <summary>Shows the offer of a captured chest of quality 1 to 5.</summary>
    public void Init(int chestIndex)
    {
        Offer.Init(chestIndex);
        TitleT.Text = LanguageConfig.It.Get(TitleText);
        ChestImg.Sprite = ShellArt.Sprite(ShellArt.UiAtlas, RewardArt.ChestBaseSprite(chestIndex));
        RectTransform.SetAsLastSibling();
        RectTransform.SetActive(true);
    }

    /// <summary>The offer's button: normal speed while the ad plays, then the chest or the speed back.</summary>
    public void OpenChestBtnClick()
    {
        Offer.OnOpenChestClick();
        RewardedAds.Show(AdPlacement, result =>
        {
            if (result == RewardedAdResult.Watched)
            {
                OnGetDoubleAwardSuccess();
            }
            else
            {
                if (result == RewardedAdResult.Unavailable)
                {
                    StartShopPanel.ShowAdUnavailable();
                }

                OnGetDoubleAwardFail();
            }
        });
    }

    [FormerName("OnGetDoubleAwardSucces")]
    public void OnGetDoubleAwardSuccess()
    {
        if (Offer.OnGetDoubleAwardSuccess())
        {
            // The chest view appears on the reward screens' next frame; it is bound then.
            _awaitingChest = true;
        }

        Hide();
    }

    public void OnGetDoubleAwardFail()
    {
        Offer.OnGetDoubleAwardFail();
        Hide();
    }

    /// <summary>Hides the offer; it stays for the next results screen.</summary>
    public override void Close()
    {
        Offer.Close();
        Hide();
    }

    /// <summary>Binds the chest view this offer opened: no buying more there, and the speed comes back when it closes.</summary>
    public void TakeChestView(OpenEquipBoxPanel? panel)
    {
        if (!_awaitingChest || panel is null)
        {
            return;
        }

        _awaitingChest = false;
        OpenedChest = panel;
        panel.BuyBtn.SetInteractable(false);
        panel.OnDestroyAct += () =>
        {
            OpenedChest = null;
            Offer.ChestViewClosed();
        };
    }

    public static GamingGetChestPopupPanel Build(RectTransform parent, InBattleChestOffer offer)
    {
        var (root, background) = PopupFrame.Dim(parent, "GamingGetChestPopupPanel");
        var window = PopupFrame.Framed(root, WindowSize);
        var panel = root.AddComponent<GamingGetChestPopupPanel>();
        panel.Offer = offer;
        panel.TitleT = PopupFrame.TitleRibbon(window, WindowSize, 44f, 24);
        var chest = ShellArt.Node(window, "Chest", new Vector2(260f, 220f));
        chest.AnchoredPosition = new Vector2(0f, 110f);
        ShellArt.Image(ShellArt.Node(chest, "Rays", new Vector2(300f, 260f)), "light_rays", new Color(1f, 0.9f, 0.55f, 0.5f));
        var picture = ShellArt.Node(chest, "Picture", new Vector2(240f, 200f));
        panel.ChestImg = picture.AddComponent<Image>();
        panel.ChestImg.PreserveAspect = true;
        panel.ChestImg.RaycastTarget = false;
        var desc = ShellArt.Node(window, "DescT", new Vector2(WindowSize.X - 120f, 120f));
        desc.AnchoredPosition = new Vector2(0f, -70f);
        var descT = ShellArt.Label(desc, "", 32f, ShellArt.TextLight);
        descT.ResizeTextForBestFit = true;
        descT.ResizeTextMinSize = 18;
        descT.ResizeTextMaxSize = 32;
        descT.RectTransform.AddComponent<LanguagePitch>().Key = DescText;
        var button = CurrencyButton.Create(window, "openChestBtn", new Vector2(380f, 104f), "button_yellow", 36f);
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        button.RectTransform.AnchoredPosition = new Vector2(0f, 90f);
        button.SetText(LanguageConfig.It.Get(StartShopPanel.WatchAdText));
        button.SetIcon("icon_play");
        if (button.text is { } caption)
        {
            caption.FontStyle = FontStyle.Bold;
            caption.Color = Color.White;
        }

        panel.openChestBtn = button.button!;
        panel.openChestBtn.OnClick.AddListener(panel.OpenChestBtnClick);
        panel.BgMaskButton = background;
        panel.ExitBtn = PopupFrame.ExitButton(window);
        panel.RunCreation();
        root.SetActive(false);
        return panel;
    }

    private void Hide()
    {
        if (IsAttached && !RectTransform.IsDestroyed)
        {
            RectTransform.SetActive(false);
        }
    }
}
