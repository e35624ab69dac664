using System.Numerics;
using Pellwick;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Settings;

/// <summary>
/// The contact pop-up: a subject and a description, sent as a mail to the support address through the desktop's
/// mail handler with the player's server id and device model; where no handler is installed a message says so.
/// </summary>
public sealed class ContactPopup : PopupPanelBase
{
    public const int SendText = 869;
    public const int SubjectText = 7618;
    public const int DescriptionText = 7619;

    private static readonly Vector2 WindowSize = new(900f, 700f);

    public TextInputField subject { get; private set; } = null!;

    public TextInputField description { get; private set; } = null!;

    [FormerName("senddingBTN")]
    public Button sendingBTN { get; private set; } = null!;

    /// <summary>The device model sent with the mail.</summary>
    public static string DeviceModel { get; set; } = Environment.OSVersion.VersionString;

    /// <summary>The mail address built from the fields, for the handler.</summary>
    public string MailAddress() =>
        ContactMail.MailAddress(GameLinks.SupportAddress, subject.Text, description.Text, NakamaController.Account?.User?.Id, DeviceModel);

    /// <summary>Opens the mail in the system and closes the pop-up.</summary>
    public void SendEmail()
    {
        SettingPopupPanel.OpenExternal(MailAddress());
        Close();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        sendingBTN.OnClick.AddListener(SendEmail);
        // The description follows the subject: Enter in the subject moves on.
        subject.OnEndEdit.AddListener(_ => description.Focus());
    }

    public static ContactPopup Template(RectTransform parent)
    {
        var (root, window, background, exit, _) = SettingsArt.Window(parent, "ContactPopup", WindowSize, SettingPopupPanel.ContactText);
        var panel = root.AddComponent<ContactPopup>();
        panel.BgMaskButton = background;
        panel.ExitBtn = exit;
        panel.subject = SettingsArt.Input(window, "Subject", new Vector2(780f, 90f), 0f, 180f, SubjectText);
        panel.description = SettingsArt.Input(window, "Description", new Vector2(780f, 250f), 0f, 380f, DescriptionText);
        panel.description.TextLabel.Alignment = Warhost.Engine.Text.TextAnchor.UpperLeft;
        panel.description.TextLabel.HorizontalOverflow = Warhost.Engine.Text.HorizontalWrapMode.Wrap;
        panel.sendingBTN = SettingsArt.Button(window, "SendBTN", new Vector2(360f, 100f), 0f, 600f, "button_green", SendText);
        return panel;
    }
}
