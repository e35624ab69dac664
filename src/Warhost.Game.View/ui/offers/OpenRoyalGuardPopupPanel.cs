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

    public Label TitleT { get; private set; } = null!;

    public Label DescT { get; private set; } = null!;

    public CurrencyButton button { get; private set; } = null!;

    public static OpenRoyalGuardPopupPanel Template(RectTransform parent)
    {
        var frame = InvitationFrame.Build(parent, "OpenRoyalGuardPopupPanel", TitleText, "SignInBtn", "button_green", RankFriendsPanel.LoginButtonText);
        var panel = frame.Attach<OpenRoyalGuardPopupPanel>();
        panel.TitleT = frame.Title;
        panel.DescT = frame.Desc;
        panel.button = frame.Button;
        UtilityLogic.SetTextManyLanguage(frame.Desc, MessageText);
        frame.Button.AddListener(panel.GoToFriends);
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
