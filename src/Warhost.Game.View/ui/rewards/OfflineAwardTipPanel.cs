/*
 * Shows the gold earned while the player was away and pays it out when the panel closes. Open has
 * the UI manager create the pop-up from Template, then Init builds an OfflineGoldAward and copies
 * its texts into the labels. The button handler and both result handlers lead to Close, the one
 * place here that claims. The panel stores no amounts itself: its getters read Award, which is
 * null until Init has run.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Shop;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Rewards;

/// <summary>
/// The offline-gold notice: the gold the soldiers earned while the game was away, twice that amount, the time away and
/// the gold-bonus mark. Closing it in any way (the "get" button, the background, the exit button) takes the gold
/// shown, once, through <see cref="OfflineGoldAward.Claim"/>.
/// </summary>
public sealed class OfflineAwardTipPanel : PopupPanelBase
{
    /// <summary>
    /// Language table id of the button's caption, looked up once in Template.
    /// </summary>
    public const int GetText = 65;

    private static readonly Vector2 WindowSize = new(860f, 640f);

    public CurrencyButton GetBtn { get; private set; } = null!;

    public Label tipText { get; private set; } = null!;

    public Image DoubleImg { get; private set; } = null!;

    public Label timeT { get; private set; } = null!;

    public Label DoubleCountT { get; private set; } = null!;

    /// <summary>The notice's rules: its texts and the one claim.</summary>
    public OfflineGoldAward? Award { get; private set; }

    /// <summary>
    /// Reads zero before Init, so a caller need not check for a missing award.
    /// </summary>
    public System.Numerics.BigInteger GetGoldCount => Award?.GetGoldCount ?? System.Numerics.BigInteger.Zero;

    public int doubleCount => Award?.doubleCount ?? 0;

    /// <summary>Opens the notice on top of the other pop-ups.</summary>
    public static OfflineAwardTipPanel Open(int timeMin, System.Numerics.BigInteger gold)
    {
        // Without a UI root this throws before any award is created, so nothing has been claimed
        // at that point.
        var manager = UIManager.It ?? throw new InvalidOperationException("The offline-gold notice needs the UI root.");
        var panel = manager.CreatePopup<OfflineAwardTipPanel>(Template);
        panel.Init(timeMin, gold);
        return panel;
    }

    /// <summary>
    /// The player's gold bonus is read at this moment, and the labels keep the texts computed from
    /// it even if the bonus changes while the notice is open.
    /// </summary>
    public void Init(int timeMin, System.Numerics.BigInteger _getGoldCount)
    {
        var player = ResourceManager.Player;
        Award = new OfflineGoldAward(player, timeMin, _getGoldCount, player.AllGoldAddGift.Value);
        tipText.Text = Award.TipText;
        DoubleCountT.Text = Award.DoubleCountText;
        timeT.Text = Award.TimeText;
        // With no mark the image stays hidden, as Template left it. A mark whose sprite is not in
        // the atlas is shown as the plain gold icon instead.
        if (Award.DoubleMarkSprite is { } mark)
        {
            DoubleImg.Sprite = ShellArt.Sprite(ShellArt.UiAtlas, mark) ?? ShellArt.Sprite(ShellArt.UiAtlas, "icon_gold");
            DoubleImg.RectTransform.SetActive(true);
        }
    }

    /// <summary>
    /// Does not claim by itself. Going through Close keeps this button on the same payout path as
    /// the other ways out.
    /// </summary>
    public void OnGetBtnClick()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        Close();
    }

    [FormerName("OnGetOfflineAwardSucces")]
    public void OnGetOfflineAwardSuccess() => Close();

    /// <summary>
    /// Closes just as the success handler does, so it runs the same claim.
    /// </summary>
    public void OnGetOfflineAwardFailed() => Close();

    /// <summary>Closing claims the gold, which flies to the counter.</summary>
    public override void Close()
    {
        // If Init never ran, the comparison with null is false and no coins fly. The effect also
        // needs a positive result, so a claim that yields zero closes the panel quietly.
        if (Award?.Claim() > 0)
        {
            UIManager.It?.CreateGoldGetEffectNew(OfflineGoldAward.GoldEffectCoins);
        }

        base.Close();
    }

    /// <summary>
    /// Uses GetBtn without a null check, so it has to run after Template has assigned the widgets.
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        GetBtn.AddListener(OnGetBtnClick);
    }

    public static OfflineAwardTipPanel Template(RectTransform parent)
    {
        var (root, bgButton) = PopupFrame.Dim(parent, "OfflineAwardTipPanel");
        var window = PopupFrame.Framed(root, WindowSize);

        // The rays are the parent's own image and the gold icon is its child, so the icon is drawn
        // on top of them.
        var coins = ShellArt.Node(window, "Coins", new Vector2(220f, 220f));
        coins.AnchoredPosition = new Vector2(0f, 140f);
        ShellArt.Image(coins, "light_rays", new Color(1f, 0.9f, 0.6f, 0.7f));
        ShellArt.Image(ShellArt.Node(coins, "Icon", new Vector2(150f, 150f)), "icon_gold");
        var tip = ShellArt.Node(window, "tipText", new Vector2(600f, 100f));
        tip.AnchoredPosition = new Vector2(0f, 0f);
        var tipT = ShellArt.Label(tip, "", 64f, ShellArt.TextGold);
        tipT.FontStyle = FontStyle.Bold;
        var time = ShellArt.Node(window, "timeT", new Vector2(720f, 50f));
        time.AnchoredPosition = new Vector2(0f, -70f);
        var timeT = ShellArt.Label(time, "", 32f, ShellArt.TextLight);
        timeT.SupportRichText = true;
        // The time sentence varies in length with its language and values, so it shrinks from 32
        // down to 16 to stay within 720 units.
        timeT.ResizeTextForBestFit = true;
        timeT.ResizeTextMinSize = 16;
        timeT.ResizeTextMaxSize = 32;
        // The amount and its mark form one row at height -140. With centred pivots the mark spans
        // -235 to -145 and the label -140 to 260, so widening either one makes them overlap.
        var doubled = ShellArt.Node(window, "DoubleCountT", new Vector2(400f, 60f));
        doubled.AnchoredPosition = new Vector2(60f, -140f);
        var doubleT = ShellArt.Label(doubled, "", 36f, Color.FromBytes(119, 255, 158));
        doubleT.FontStyle = FontStyle.Bold;
        var mark = ShellArt.Node(window, "DoubleImg", new Vector2(90f, 90f));
        mark.AnchoredPosition = new Vector2(-190f, -140f);
        var markImg = ShellArt.Image(mark, "icon_gold");
        markImg.PreserveAspect = true;
        // Hidden by default because Init only ever switches the mark on.
        mark.SetActive(false);

        var get = CurrencyButton.Create(window, "GetBtn", new Vector2(320f, 104f), "button_green", 40f);
        get.RectTransform.AnchorMin = get.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        get.RectTransform.AnchoredPosition = new Vector2(0f, 80f);
        get.SetText(LanguageConfig.It.Get(GetText));
        var exit = PopupFrame.ExitButton(window);

        // The component is added once its widgets exist, then receives them. Labels left empty
        // above get their text in Init; the button's caption is already set.
        var panel = root.AddComponent<OfflineAwardTipPanel>();
        panel.GetBtn = get;
        panel.tipText = tipT;
        panel.timeT = timeT;
        panel.DoubleCountT = doubleT;
        panel.DoubleImg = markImg;
        panel.BgMaskButton = bgButton;
        panel.ExitBtn = exit;
        return panel;
    }
}
