using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Popups;

/// <summary>
/// The generic message box: a title, a message and a row of buttons, each with its action. Made through
/// <see cref="UIManager.OpenOnePublicPopupPanel(string, string)"/>; it keeps the base's closing rules, so a tap on its
/// background closes it without running any button's action.
/// </summary>
public sealed class PublicPopupPanel : PopupPanelBase
{
    private static readonly Vector2 WindowSize = new(900f, 560f);
    private static readonly Vector2 ButtonSize = new(300f, 104f);

    /// <summary>The title text.</summary>
    public Label TitleT { get; private set; } = null!;

    /// <summary>The message text.</summary>
    public Label DescT { get; private set; } = null!;

    /// <summary>The row the buttons line up in, in the order they are added.</summary>
    public RectTransform ButtonRow { get; private set; } = null!;

    /// <summary>The buttons added so far.</summary>
    public List<Button> Buttons { get; } = [];

    /// <summary>Sets the title and message texts.</summary>
    public void Init(string title, string desc)
    {
        TitleT.Text = title;
        DescT.Text = desc;
    }

    /// <summary>Binds the title and message to text ids: they follow a live language switch.</summary>
    public void Init(int titleId, int descId)
    {
        Bind(TitleT, titleId);
        Bind(DescT, descId);
    }

    /// <summary>A button whose caption is bound to a text id, so it follows a live language switch.</summary>
    public Button AddButton(int nameId, Action btnEvent, bool closePanel)
    {
        var button = AddButton(LanguageConfig.It.Get(nameId), btnEvent, closePanel);
        Bind(ShellArt.Caption(button)!, nameId);
        return button;
    }

    /// <summary>
    /// A button that shows a price: the shell's <see cref="CurrencyButton"/> with the currency's icon beside the
    /// amount; a click runs <paramref name="btnEvent"/> and, with <paramref name="closePanel"/>, closes the box.
    /// </summary>
    public CurrencyButton AddButton(ShopConfig.CurrencyType currency, long price, Action btnEvent, bool closePanel)
    {
        ArgumentNullException.ThrowIfNull(btnEvent);
        var sprite = Buttons.Count == 0 ? "button_green" : "button_blue";
        var priced = CurrencyButton.Create(ButtonRow, "Btn" + Buttons.Count, ButtonSize, sprite, 40f);
        var layout = priced.RectTransform.AddComponent<LayoutElement>();
        layout.PreferredWidth = ButtonSize.X;
        layout.PreferredHeight = ButtonSize.Y;
        priced.SetText(NumberFormats.Grouped(price));
        priced.SetIcon(currency, 0, null, true);
        priced.AddListener(() =>
        {
            btnEvent();
            if (closePanel)
            {
                Close();
            }
        });
        Buttons.Add(priced.button!);
        return priced;
    }

    private static void Bind(Label label, int id) => label.RectTransform.GetOrAddComponent<LanguagePitch>().Key = id;

    /// <summary>
    /// Adds a button captioned <paramref name="name"/>; a click runs <paramref name="btnEvent"/>, plays the click sound
    /// and, with <paramref name="closePanel"/>, closes the box. Returns the button for the caller to change further.
    /// </summary>
    public Button AddButton(string name, Action btnEvent, bool closePanel)
    {
        ArgumentNullException.ThrowIfNull(btnEvent);
        var sprite = Buttons.Count == 0 ? "button_green" : "button_blue";
        var button = ShellArt.CaptionButton(ButtonRow, "Btn" + Buttons.Count, ButtonSize, sprite, name);
        var layout = button.RectTransform.AddComponent<LayoutElement>();
        layout.PreferredWidth = ButtonSize.X;
        layout.PreferredHeight = ButtonSize.Y;
        button.OnClick.AddListener(() =>
        {
            btnEvent();
            AudioController.PlayGameSFX(GameSFXType.buttonClick);
            if (closePanel)
            {
                Close();
            }
        });
        Buttons.Add(button);
        return button;
    }

    /// <summary>The message box's template: dim layer and background button, framed window, title bar, text, button row, exit button.</summary>
    public static PublicPopupPanel Template(RectTransform parent)
    {
        var (root, bgButton) = PopupFrame.Dim(parent, "PublicPopupPanel");
        var window = PopupFrame.Framed(root, WindowSize);
        var titleT = PopupFrame.TitleRibbon(window, WindowSize, 48f, fitFrom: 24);

        var body = ShellArt.Stretched(window, "Body");
        body.OffsetMin = new Vector2(56f, 170f);
        body.OffsetMax = new Vector2(-56f, -124f);
        ShellArt.Image(body, "panel_inner", new Color(1f, 1f, 1f, 0.55f));
        var descNode = ShellArt.Stretched(body, "Desc");
        descNode.OffsetMin = new Vector2(24f, 16f);
        descNode.OffsetMax = new Vector2(-24f, -16f);
        var descT = ShellArt.Label(descNode, "", 36f, ShellArt.TextLight);
        descT.ResizeTextForBestFit = true;
        descT.ResizeTextMinSize = 20;
        descT.ResizeTextMaxSize = 36;

        var row = ShellArt.Node(window, "Buttons", new Vector2(WindowSize.X - 80f, ButtonSize.Y));
        row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 0f);
        row.AnchoredPosition = new Vector2(0f, 96f);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 40f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;

        var exit = PopupFrame.ExitButton(window);

        var panel = root.AddComponent<PublicPopupPanel>();
        panel.TitleT = titleT;
        panel.DescT = descT;
        panel.ButtonRow = row;
        panel.BgMaskButton = bgButton;
        panel.ExitBtn = exit;
        return panel;
    }
}
