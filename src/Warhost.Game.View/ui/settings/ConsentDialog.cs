using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Settings;

/// <summary>
/// The data-consent dialog over everything else: four pages with two shared buttons, the two switches of the settings
/// page, the partners that receive data, and the small icon that stays while a consent is withheld. It shows what
/// <see cref="GDRPManager"/> holds and hands it the player's taps.
/// </summary>
public sealed class ConsentDialog : UiComponent, IUiUpdatable
{
    public const int TitleText = 8300;
    public const int AnalyticsSwitchText = 8314;
    public const int AdvertisingSwitchText = 8315;
    public const int LimitText = 8316;

    /// <summary>The body text of pages 1 to 4.</summary>
    public static readonly int[] PageTexts = [8310, 8311, 8312, 8313];

    private static readonly Vector2 WindowSize = new(1200f, 820f);

    private GDRPManager _rules = null!;

    public RectTransform GDRP { get; private set; } = null!;

    /// <summary>Pages 1 to 4 (the body texts, and the partner list on page 2 and the switches on page 3).</summary>
    public RectTransform[] StepPages { get; private set; } = [];

    public Button button1 { get; private set; } = null!;

    public Button button2 { get; private set; } = null!;

    public Label button1T { get; private set; } = null!;

    public Label button2T { get; private set; } = null!;

    public Toggle toggle3_1 { get; private set; } = null!;

    public Toggle toggle3_2 { get; private set; } = null!;

    public RectTransform LimitTextGo { get; private set; } = null!;

    public Button LimitIconBtn { get; private set; } = null!;

    /// <summary>The partner list of page 2, one link per partner in the list's order.</summary>
    public LinkText[] UrlLisContent { get; private set; } = [];

    /// <summary>Builds the dialog over the menu's pop-ups (a layer of its own, not one of them) and shows it as the rules stand.</summary>
    public static ConsentDialog Attach(UIManager menu, GDRPManager rules)
    {
        ArgumentNullException.ThrowIfNull(menu);
        ArgumentNullException.ThrowIfNull(rules);
        var layer = ShellArt.Stretched(menu.PopupPanelOverlayRoot.Parent!, "GDRPManager");
        var dialog = layer.AddComponent<ConsentDialog>();
        dialog._rules = rules;
        dialog.Build(layer);
        dialog.Follow();
        return dialog;
    }

    public void UiUpdate(float unscaledDeltaTime) => Follow();

    // The rules decide; every frame the dialog shows what they hold.
    private void Follow()
    {
        var rules = _rules;
        GDRP.SetActive(rules.IsOpen);
        LimitIconBtn.RectTransform.SetActive(!rules.IsOpen && rules.LimitIconShown);
        if (!rules.IsOpen)
        {
            return;
        }

        // Last among the menu's layers, so nothing opened later covers the question.
        if (RectTransform.Parent is { } root && root.GetChild(root.ChildCount - 1) != RectTransform)
        {
            RectTransform.SetAsLastSibling();
        }
        for (var i = 0; i < StepPages.Length; i++)
        {
            StepPages[i].SetActive(rules.CurrentStep == i + 1);
        }

        LimitTextGo.SetActive(rules.LimitTextShown && rules.CurrentStep == 3);
        var (first, second) = rules.Caption;
        BindCaption(button1T, first);
        BindCaption(button2T, second);
        toggle3_1.SetIsOnWithoutNotify(rules.toggle3_1);
        toggle3_2.SetIsOnWithoutNotify(rules.toggle3_2);
    }

    private static void BindCaption(Label caption, int text)
    {
        if (caption.RectTransform.GetComponent<LanguagePitch>() is not { } pitch || pitch.Key != text)
        {
            UtilityLogic.SetTextManyLanguage(caption, text);
        }
    }

    private void Build(RectTransform layer)
    {
        var (root, _) = PopupFrame.Dim(layer, "GDRP");
        root.GetChild(0).GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.75f);
        GDRP = root;
        var window = PopupFrame.Framed(root, WindowSize);
        var title = PopupFrame.TitleRibbon(window, WindowSize, 48f);
        UtilityLogic.SetTextManyLanguage(title, TitleText);

        StepPages = new RectTransform[PageTexts.Length];
        for (var i = 0; i < PageTexts.Length; i++)
        {
            var page = SettingsArt.At(window, "Step" + (i + 1), new Vector2(WindowSize.X - 100f, 560f), 0f, 400f);
            var body = SettingsArt.Text(page, "Text", new Vector2(WindowSize.X - 100f, i is 1 or 2 ? 220f : 480f), 0f, i is 1 or 2 ? 110f : 240f, PageTexts[i], 34f);
            body.ResizeTextMaxSize = 34;
            StepPages[i] = page;
        }

        // Page 2: the partners that receive data, each opening its privacy policy.
        var partners = _rules.Partners;
        var links = new LinkText[partners.Count];
        for (var i = 0; i < partners.Count; i++)
        {
            var (name, link) = partners[i];
            var label = SettingsArt.Text(StepPages[1], "LinkText" + i, new Vector2(340f, 60f), -355f + i % 3 * 355f, 270f + i / 3 * 70f, 0, 30f);
            label.Color = new Color(0.55f, 0.78f, 1f);
            label.FontStyle = FontStyle.Bold;
            links[i] = label.RectTransform.AddComponent<LinkText>();
            links[i].Init(name, link);
        }

        UrlLisContent = links;

        // Page 3: the two consents, each its own switch.
        toggle3_1 = SettingsArt.Switch(StepPages[2], "toggle3_1", new Vector2(760f, 96f), 0f, 300f, AnalyticsSwitchText);
        toggle3_2 = SettingsArt.Switch(StepPages[2], "toggle3_2", new Vector2(760f, 96f), 0f, 420f, AdvertisingSwitchText);
        toggle3_1.OnValueChanged.AddListener(on => _rules.toggle3_1 = on);
        toggle3_2.OnValueChanged.AddListener(on => _rules.toggle3_2 = on);
        var limit = SettingsArt.Text(StepPages[2], "LimitText", new Vector2(WindowSize.X - 140f, 70f), 0f, 520f, LimitText, 28f);
        limit.Color = ShellArt.TextGold;
        LimitTextGo = limit.RectTransform;

        button1 = SettingsArt.Button(window, "button1", new Vector2(520f, 104f), 280f, WindowSize.Y - 90f, "button_green", 0);
        button2 = SettingsArt.Button(window, "button2", new Vector2(520f, 104f), -280f, WindowSize.Y - 90f, "button_blue", 0);
        button1T = ShellArt.Caption(button1)!;
        button2T = ShellArt.Caption(button2)!;
        foreach (var caption in (Label[])[button1T, button2T])
        {
            caption.ResizeTextForBestFit = true;
            caption.ResizeTextMinSize = 16;
            caption.ResizeTextMaxSize = 34;
        }

        button1.OnClick.AddListener(() =>
        {
            _rules.Button1Click();
            Follow();
        });
        button2.OnClick.AddListener(() =>
        {
            _rules.Button2Click();
            Follow();
        });

        // The icon in the bottom-left corner: back to the settings page with the explanation.
        LimitIconBtn = ShellArt.IconButton(layer, "LimitIconBtn", 96f, "button_blue", "icon_info");
        var icon = LimitIconBtn.RectTransform;
        icon.AnchorMin = icon.AnchorMax = Vector2.Zero;
        icon.AnchoredPosition = new Vector2(80f, 80f);
        LimitIconBtn.OnClick.AddListener(() =>
        {
            _rules.OpenFromIcon();
            Follow();
        });
    }
}
