using Warhost.Ui.Widgets;

namespace Warhost.Ui.MainPage;

/// <summary>
/// The mail box as the main page holds it: made once under the pop-up root, hidden until the mail button shows it,
/// and counting unread mail on the button's badge. The mail feature provides it through
/// <see cref="StartMainPanel.MailPanelPrefab"/>; without it the mail button stays hidden.
/// </summary>
public interface IMailPanel
{
    /// <summary>Hides the box, takes the mail button's badge and starts claiming pending gift mail.</summary>
    void Init(RedPoint badge);

    void Show();
}
