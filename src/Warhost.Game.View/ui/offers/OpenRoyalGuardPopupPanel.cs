using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Seasons;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Offers;

/// <summary>
/// The invitation, shown once after the first battles, to sign in and play with friends: its button opens the
/// friends page of the ranking tab and starts the sign-in there; a tap beside it closes it.
/// </summary>
public sealed class OpenRoyalGuardPopupPanel : PopupPanelBase
{
    public const int TitleText = 8751;
    public const int MessageText = 8752;

    /// <summary>The ranking tab's page of friends.</summary>
    public const int FriendsPage = 2;

    private static readonly Vector2 WindowSize = new(900f, 600f);
    private static readonly Vector2 ButtonSize = new(360f, 104f);

    public Label TitleT { get; private set; } = null!;

    public Label DescT { get; private set; } = null!;

    public CurrencyButton button { get; private set; } = null!;

    public static OpenRoyalGuardPopupPanel Template(RectTransform parent)
    {
        var (root, background) = PopupFrame.Dim(parent, "OpenRoyalGuardPopupPanel");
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

        var go = CurrencyButton.Create(window, "SignInBtn", ButtonSize, "button_green", 36f);
        go.RectTransform.AnchorMin = go.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        go.RectTransform.AnchoredPosition = new Vector2(0f, 110f);
        go.HideIcon();
        go.CenterText();
        if (go.text is { } caption)
        {
            caption.ResizeTextForBestFit = true;
            caption.ResizeTextMinSize = 18;
            caption.ResizeTextMaxSize = 36;
            UtilityLogic.SetTextManyLanguage(caption, RankFriendsPanel.LoginButtonText);
        }

        var panel = root.AddComponent<OpenRoyalGuardPopupPanel>();
        panel.TitleT = title;
        panel.DescT = desc;
        panel.button = go;
        panel.BgMaskButton = background;
        panel.ExitBtn = exit;
        UtilityLogic.SetTextManyLanguage(title, TitleText);
        UtilityLogic.SetTextManyLanguage(desc, MessageText);
        go.AddListener(panel.GoToFriends);
        return panel;
    }

    /// <summary>The ranking tab on its friends page, the sign-in pressed there, and this pop-up closed.</summary>
    public void GoToFriends()
    {
        if (UIManager.It?.StartPanel is { } menu)
        {
            menu.OpenPanel(StartPanel.StartPanelType.ranklist);
            if (menu.rankListPanel.toggles is { Length: > FriendsPage } toggles && toggles[FriendsPage].toggle is { } friends)
            {
                friends.IsOn = true;
            }

            if (menu.RankFriends is { } page && page.LoginBtn.Interactable)
            {
                page.LoginBtn.OnClick.Invoke();
            }
        }

        Close();
    }
}
