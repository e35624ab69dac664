/*
 * Shows one mail in a pop-up and lets the player claim or close it. Open has the UIManager build
 * the empty window through Template, then Init fills it from the tapped MailListItem. That line
 * also leads to the MailPanel and its MailBox, where claiming, marking and deleting happen. Commit
 * handles the button, and Close handles each way out, including the one through Commit.
 */
using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Seasons;
using Warhost.Ui.Popups;
using Warhost.Ui.Rewards;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.MainPage;

/// <summary>
/// One mail opened: its title, its text, its rewards and the commit button, which claims them (or, for a mail
/// without rewards, closes it). A mail without rewards is read once the player closes it, however it is closed.
/// </summary>
public sealed class MailDetailPopupPanel : PopupPanelBase
{
    public const int ClaimText = 516;
    public const int ClaimedText = 876;
    public const int CloseText = 517;

    private static readonly Vector2 WindowSize = new(900f, 900f);

    /// <summary>
    /// Makes the read marking in Close happen once, even if Close is called again.
    /// </summary>
    private bool _closed;

    public Label TitleT { get; private set; } = null!;

    public Label HelpT { get; private set; } = null!;

    public CurrencyButton CommitBtn { get; private set; } = null!;

    public RectTransform ItemContent { get; private set; } = null!;

    /// <summary>The line the mail was opened from.</summary>
    public MailListItem targetItem { get; private set; } = null!;

    /// <summary>
    /// Throws when there is no UI root, before anything is built.
    /// </summary>
    public static MailDetailPopupPanel Open(MailListItem line)
    {
        var manager = UIManager.It ?? throw new InvalidOperationException("The mail needs the UI root.");
        var panel = manager.CreatePopup<MailDetailPopupPanel>(Template);
        panel.Init(line);
        return panel;
    }

    /// <summary>
    /// Meant for one call per pop-up: it adds reward cells and a button listener without removing
    /// earlier ones.
    /// </summary>
    public void Init(MailListItem line)
    {
        targetItem = line ?? throw new ArgumentNullException(nameof(line));
        var mail = line.target;
        var rewards = MailBox.HasRewards(mail);
        // Three cases: no rewards gives the close text, rewards on a read mail the claimed text,
        // rewards on an unread mail the claim text. Only the middle case disables the button, so
        // rewards can't be claimed twice from here.
        CommitBtn.SetText(LanguageConfig.It.Get(!rewards ? CloseText : mail.isRead ? ClaimedText : ClaimText));
        CommitBtn.SetInteractable(!rewards || !mail.isRead);
        if (rewards)
        {
            foreach (var drop in mail.datas)
            {
                AwardShowPopupPanel.CreateItem(drop, ItemContent, AwardShowItemUI.Template, "x");
            }
        }

        TitleT.Text = MailBox.LineName(mail);
        HelpT.Text = mail.desc ?? "";
        CommitBtn.AddListener(Commit);
    }

    /// <summary>Claims the rewards (shown in the award panel), marks the mail read and deletes the read mails.</summary>
    public void Commit()
    {
        // Both are read before Close, so the steps after it no longer depend on the line or the
        // closed window.
        var panel = targetItem.mailManager;
        var mail = targetItem.target;
        Close();
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        if (MailBox.HasRewards(mail))
        {
            var credited = panel.Box.Claim(mail);
            // An empty result opens no award panel.
            if (credited.Count > 0)
            {
                AwardShowPopupPanel.Open(credited).SetTitleT(AwardShowPopupPanel.DefaultTitleText);
            }
        }

        // Comes after the claim, so that this mail is already among the read ones. The result is
        // discarded, as nothing here waits for it.
        _ = panel.Box.DeleteAllRead();
    }

    public override void Close()
    {
        if (!_closed)
        {
            _closed = true;
            var mail = targetItem.target;
            // A mail with rewards is left untouched, so closing without claiming keeps it unread
            // and its rewards available.
            if (!MailBox.HasRewards(mail))
            {
                targetItem.mailManager.Box.MarkSeen(mail);
                _ = targetItem.mailManager.Box.DeleteAllRead();
            }
        }

        base.Close();
    }

    /// <summary>
    /// Builds the window without mail data or a commit listener; Init supplies both. The background
    /// and exit buttons are handed to the base class's fields.
    /// </summary>
    public static MailDetailPopupPanel Template(RectTransform parent)
    {
        var frame = PopupFrame.Build(parent, "MailDetailPopupPanel", WindowSize);
        var window = frame.Window;
        var help = ShellArt.Node(window, "HelpT", new Vector2(WindowSize.X - 120f, 300f));
        help.AnchoredPosition = new Vector2(0f, 170f);
        var helpT = ShellArt.Label(help, "", 32f, ShellArt.TextLight);
        helpT.ResizeTextForBestFit = true;
        helpT.ResizeTextMinSize = 18;
        helpT.ResizeTextMaxSize = 32;
        var content = ShellArt.Node(window, "ItemContent", new Vector2(WindowSize.X - 80f, AwardShowItemUI.CellSize.Y));
        content.AnchoredPosition = new Vector2(0f, -120f);
        // Lays the reward cells out centred, so Init only has to add them under the content node.
        var layout = content.AddComponent<GridLayoutGroup>();
        layout.CellSize = AwardShowItemUI.CellSize;
        layout.Spacing = new Vector2(16f, 16f);
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var commit = CurrencyButton.Create(window, "CommitBtn", new Vector2(320f, 104f), "button_green", 40f);
        commit.RectTransform.AnchorMin = commit.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        commit.RectTransform.AnchoredPosition = new Vector2(0f, 90f);

        var panel = frame.Root.AddComponent<MailDetailPopupPanel>();
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        panel.TitleT = frame.Title;
        panel.HelpT = helpT;
        panel.CommitBtn = commit;
        panel.ItemContent = content;
        return panel;
    }
}
