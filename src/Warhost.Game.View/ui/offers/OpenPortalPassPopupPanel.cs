using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Seasons;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Offers;

/// <summary>
/// The season pass offered once, on a return to the menu after the first battles: what the pass gives and its
/// purchase. It closes itself as soon as the pass is owned; a tap beside it closes it too.
/// </summary>
public sealed class OpenPortalPassPopupPanel : PopupPanelBase, IUiUpdatable
{
    public const int TitleText = 7915;
    public const int FirstLineText = 1123;
    public const int SecondLineText = 1124;

    private static readonly Vector2 WindowSize = new(900f, 600f);
    private static readonly Vector2 ButtonSize = new(360f, 104f);

    /// <summary>Whether the pass is owned; the season rules' save unless a test says otherwise.</summary>
    public Func<bool> PassOwned { get; set; } = static () => SeasonProgress.Registered?.Progress?.isPurchased == true;

    public Label TitleT { get; private set; } = null!;

    public Label DescT { get; private set; } = null!;

    public CurrencyButton BuyButton { get; private set; } = null!;

    /// <summary>The pass purchase behind <see cref="BuyButton"/>.</summary>
    public StoreButton Purchase { get; private set; } = null!;

    public static OpenPortalPassPopupPanel Template(RectTransform parent)
    {
        var (root, background) = PopupFrame.Dim(parent, "OpenPortalPassPopupPanel");
        var window = PopupFrame.Framed(root, WindowSize);
        var title = PopupFrame.TitleRibbon(window, WindowSize, 48f, fitFrom: 24);
        var exit = PopupFrame.ExitButton(window);

        var descNode = ShellArt.Stretched(window, "Desc");
        descNode.OffsetMin = new Vector2(64f, 200f);
        descNode.OffsetMax = new Vector2(-64f, -130f);
        var desc = ShellArt.Label(descNode, "", 36f, ShellArt.TextLight);
        desc.ResizeTextForBestFit = true;
        desc.ResizeTextMinSize = 20;
        desc.ResizeTextMaxSize = 36;

        var buy = CurrencyButton.Create(window, "BuyPassBtn", ButtonSize, "button_yellow", 36f);
        buy.RectTransform.AnchorMin = buy.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        buy.RectTransform.AnchoredPosition = new Vector2(0f, 110f);
        buy.HideIcon();
        buy.CenterText();
        if (buy.text is { } caption)
        {
            caption.ResizeTextForBestFit = true;
            caption.ResizeTextMinSize = 18;
            caption.ResizeTextMaxSize = 36;
            UtilityLogic.SetTextManyLanguage(caption, StoreButton.BuyText);
        }

        var panel = root.AddComponent<OpenPortalPassPopupPanel>();
        panel.TitleT = title;
        panel.DescT = desc;
        panel.BuyButton = buy;
        panel.BgMaskButton = background;
        panel.ExitBtn = exit;
        UtilityLogic.SetTextManyLanguage(title, TitleText);
        panel.ShowLines();
        panel.Purchase = StoreButton.Bind(buy, SeasonPanelView.PassProduct, static () => { });
        return panel;
    }

    public void UiUpdate(float unscaledDeltaTime)
    {
        if (IsCreated && PassOwned())
        {
            Close();
        }
    }

    protected override void OnDestroy()
    {
        Purchase?.Dispose();
        base.OnDestroy();
    }

    private void ShowLines() =>
        DescT.Text = Config.LanguageConfig.It.Get(FirstLineText) + "\n" + Config.LanguageConfig.It.Get(SecondLineText);
}
