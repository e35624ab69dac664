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

    /// <summary>Whether the pass is owned; the season rules' save unless a test says otherwise.</summary>
    public Func<bool> PassOwned { get; set; } = static () => SeasonProgress.Registered?.Progress?.isPurchased == true;

    public Label TitleT { get; private set; } = null!;

    public Label DescT { get; private set; } = null!;

    public CurrencyButton BuyButton { get; private set; } = null!;

    /// <summary>The pass purchase behind <see cref="BuyButton"/>.</summary>
    public StoreButton Purchase { get; private set; } = null!;

    public static OpenPortalPassPopupPanel Template(RectTransform parent)
    {
        var frame = InvitationFrame.Build(parent, "OpenPortalPassPopupPanel", TitleText, "BuyPassBtn", "button_yellow", StoreButton.BuyText);
        var panel = frame.Attach<OpenPortalPassPopupPanel>();
        panel.TitleT = frame.Title;
        panel.DescT = frame.Desc;
        panel.BuyButton = frame.Button;
        panel.ShowLines();
        panel.Purchase = StoreButton.Bind(frame.Button, SeasonPanelView.PassProduct, static () => { });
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
