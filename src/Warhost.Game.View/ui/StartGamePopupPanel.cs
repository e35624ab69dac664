/*
 * Builds the pop-up shown before a battle and connects it to the main page. Template makes the
 * node tree and fills the properties, then Init must run on the result, as
 * StartMainPanel.OpenStartPopupPanel does, because until then the start button has no listener
 * here. A tap on that button leads to the page's OnStartBtnClick_normal, which sets the game type
 * and goes on to the energy check and the wait.
 */
using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Ui.Popups;

namespace Warhost.Ui;

/// <summary>
/// The pre-battle pop-up: the two ad-boost cards and the start button. Only the start button starts the battle;
/// closing the pop-up any other way starts nothing.
/// </summary>
public sealed class StartGamePopupPanel : PopupPanelBase
{
    public const int TitleTextId = 7907;
    public const int StartTextId = 7908;

    public Label TitleT { get; private set; } = null!;

    public Button StartGameBtn { get; private set; } = null!;

    public UIAdsAwardPanel C1 { get; private set; } = null!;

    public UIAdsAwardPanel C2 { get; private set; } = null!;

    /// <summary>
    /// Call it once per pop-up: each call adds another listener, so a second would run the start
    /// path twice per tap.
    /// </summary>
    public void Init(StartMainPanel page)
    {
        ArgumentNullException.ThrowIfNull(page);
        C1.Init(UIAdsAwardPanel.AdsNameType.Golden_Blessing);
        C2.Init(UIAdsAwardPanel.AdsNameType.High_Morale);
        StartGameBtn.OnClick.AddListener(() =>
        {
            // Closes first because the start call may itself open the energy pop-up when energy is
            // short.
            Close();
            page.OnStartBtnClick_normal();
        });
    }

    public static StartGamePopupPanel Template(RectTransform parent)
    {
        var frame = PopupFrame.Build(parent, "StartGamePopupPanel", new Vector2(860f, 700f));
        var panel = frame.Root.AddComponent<StartGamePopupPanel>();
        panel.TitleT = frame.Title;
        panel.TitleT.ResizeTextForBestFit = true;
        panel.TitleT.ResizeTextMinSize = 22;
        panel.TitleT.ResizeTextMaxSize = 46;
        Widgets.UtilityLogic.SetTextManyLanguage(panel.TitleT, TitleTextId);
        panel.C1 = UIAdsAwardPanel.Create(frame.Window, "C1", "icon_gold");
        panel.C1.RectTransform.AnchoredPosition = new Vector2(-180f, 40f);
        panel.C2 = UIAdsAwardPanel.Create(frame.Window, "C2", "icon_flag");
        panel.C2.RectTransform.AnchoredPosition = new Vector2(180f, 40f);
        var start = ShellArt.Node(frame.Window, "StartGameBtn", new Vector2(380f, 120f));
        start.AnchorMin = start.AnchorMax = new Vector2(0.5f, 0f);
        start.AnchoredPosition = new Vector2(0f, 100f);
        ShellArt.Image(start, "button_green", raycast: true);
        var swords = ShellArt.Node(start, "Icon", new Vector2(90f, 90f));
        swords.AnchorMin = swords.AnchorMax = new Vector2(0f, 0.5f);
        swords.AnchoredPosition = new Vector2(66f, 0f);
        ShellArt.Image(swords, "icon_swords");
        var caption = ShellArt.Stretched(start, "Text");
        // Leaves the caption 380 - 116 - 18 = 246 wide. With a centred pivot the swords, 90 wide
        // at 66, end at 111, just short of the 116 inset.
        caption.OffsetMin = new Vector2(116f, 10f);
        caption.OffsetMax = new Vector2(-18f, -10f);
        var startT = ShellArt.Label(caption, "", 44f, Color.White);
        startT.FontStyle = Warhost.Engine.Text.FontStyle.Bold;
        startT.ResizeTextForBestFit = true;
        startT.ResizeTextMinSize = 18;
        startT.ResizeTextMaxSize = 44;
        Widgets.UtilityLogic.SetTextManyLanguage(startT, StartTextId);
        panel.StartGameBtn = start.AddComponent<Button>();
        // These two are inherited and get no listener here, so neither leads to the page's start
        // call.
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        return panel;
    }
}
