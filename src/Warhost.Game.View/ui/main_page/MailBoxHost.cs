using Pellwick.Services;
using Warhost.Backend.Social;
using Warhost.Engine;
using Warhost.Engine.Routines;
using Warhost.Engine.Ui;
using Warhost.Seasons;
using Warhost.Ui.Settings;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.MainPage;

/// <summary>
/// The mail box as the main page holds it: the mails follow the notifications from the start, the mail button's
/// badge counts the unread ones, and the pop-up is made under the overlay root the first time the button shows it.
/// </summary>
public sealed class MailBoxHost : IMailPanel
{
    private readonly RectTransform _overlay;
    private RedPoint? _badge;
    private Routine? _waiting;

    public MailBoxHost(RectTransform overlay)
    {
        _overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));
        Box.Changed += () => _badge?.SetCount(Box.UnreadCount);
        Box.TipShown += RatingPopup.ShowTip;
    }

    /// <summary>The mails and their rules.</summary>
    public MailBox Box { get; } = new();

    /// <summary>The pop-up, once it was shown.</summary>
    public MailPanel? Panel { get; private set; }

    public static IMailPanel Create(RectTransform overlay) => new MailBoxHost(overlay);

    /// <summary>Keeps the mail button's badge and follows the notifications once the service exists.</summary>
    public void Init(RedPoint badge)
    {
        _badge = badge;
        _waiting = EngineHost.Current.Scenes.Routines.Start(AttachWhenReady());
    }

    public void Show()
    {
        Panel ??= MailPanel.Create(_overlay, Box, _badge);
        Panel.Show();
    }

    // The notification service is registered by start-up, which may still run when the menu is built.
    private System.Collections.IEnumerator AttachWhenReady()
    {
        NotificationService? service;
        while ((service = ServicesManager.Get<NotificationService>()) is null)
        {
            yield return null;
        }

        _waiting = null;
        Box.Attach(service);
        _badge?.SetCount(Box.UnreadCount);
    }
}
