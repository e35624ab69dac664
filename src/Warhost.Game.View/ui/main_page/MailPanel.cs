/*
 * Shows the mail box as a scrolling list with buttons to delete read mails and to claim all
 * rewards. Create builds it hidden, and Show and Close then only switch its visibility. The
 * MailBox holds the mails and the rules; its Changed event triggers Redraw, which rebuilds all
 * lines from Box.Shown. Buttons therefore just call the box and never edit the lines themselves.
 */
using System.Numerics;
using Pellwick.Services;
using Warhost.Backend.Social;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Routines;
using Warhost.Engine.Ui;
using Warhost.Seasons;
using Warhost.Ui.Popups;
using Warhost.Ui.Rewards;
using Warhost.Ui.Settings;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.MainPage;

/// <summary>
/// The mail box's pop-up: the first mails of <see cref="MailBox"/> with their unread badges, and the delete-read and
/// claim-all buttons. Made once, the first time the mail button shows it; closing hides it, it is never destroyed.
/// </summary>
public sealed class MailPanel : PopupPanelBase
{
    public const int TitleText = 7913;
    public const int EmptyText = 8505;
    public const int DeleteReadText = 8506;
    public const int ClaimAllText = 8507;

    public static readonly Vector2 WindowSize = new(960f, 980f);
    /// <summary>
    /// Also sets the content width and the distance between lines in ShowNewedItems_count15.
    /// </summary>
    public static readonly Vector2 LineSize = new(860f, 130f);
    private const float LineGap = 12f;
    private const float ViewHeight = 600f;

    /// <summary>The mails and their rules.</summary>
    public MailBox Box { get; private set; } = null!;

    /// <summary>
    /// May be null, in which case the unread count is simply not shown from here.
    /// </summary>
    public RedPoint? MailBadge { get; private set; }

    public Label TitleT { get; private set; } = null!;

    public RectTransform ItemContent { get; private set; } = null!;

    public Label EmptyT { get; private set; } = null!;

    public Button DeleteReadBtn { get; private set; } = null!;

    public Button ClaimAllBtn { get; private set; } = null!;

    /// <summary>The lines shown, top first.</summary>
    public List<MailListItem> ShowMailListItems { get; } = [];

    public bool IsShown => RectTransform.ActiveSelf;

    /// <summary>The pop-up of <paramref name="box"/> under <paramref name="parent"/>, hidden; it counts unread mail on <paramref name="badge"/>.</summary>
    public static MailPanel Create(RectTransform parent, MailBox box, RedPoint? badge)
    {
        var frame = PopupFrame.Build(parent, "MailPanel", WindowSize);
        var window = frame.Window;
        UtilityLogic.SetTextManyLanguage(frame.Title, TitleText);

        var view = ShellArt.Node(window, "Scroll", new Vector2(LineSize.X + 20f, ViewHeight));
        view.AnchoredPosition = new Vector2(0f, 30f);
        view.AddComponent<Mask>();
        ShellArt.Image(view, "white", new Color(0f, 0f, 0f, 0.2f), raycast: true);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = view.CreateChild("Content");
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        // Height starts at 0 and is set from the number of lines on each redraw.
        content.SizeDelta = new Vector2(LineSize.X, 0f);
        scroll.Content = content;
        scroll.Viewport = view;

        var empty = ShellArt.Node(window, "EmptyT", new Vector2(LineSize.X, 200f));
        // Placed at the same spot as the scroll view, where it fills the gap when there are no
        // lines.
        empty.AnchoredPosition = new Vector2(0f, 30f);
        var emptyT = ShellArt.Label(empty, "", 36f, ShellArt.TextLight);
        UtilityLogic.SetTextManyLanguage(emptyT, EmptyText);

        var delete = ShellArt.CaptionButton(window, "DeleteReadBtn", new Vector2(360f, 110f), "button_red", LanguageConfig.It.Get(DeleteReadText), 34f);
        delete.RectTransform.AnchorMin = delete.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        delete.RectTransform.AnchoredPosition = new Vector2(-210f, 90f);
        var claimAll = ShellArt.CaptionButton(window, "ClaimAllBtn", new Vector2(360f, 110f), "button_green", LanguageConfig.It.Get(ClaimAllText), 34f);
        claimAll.RectTransform.AnchorMin = claimAll.RectTransform.AnchorMax = new Vector2(0.5f, 0f);
        claimAll.RectTransform.AnchoredPosition = new Vector2(210f, 90f);

        UtilityLogic.SetTextManyLanguage(ShellArt.Caption(delete)!, DeleteReadText);
        UtilityLogic.SetTextManyLanguage(ShellArt.Caption(claimAll)!, ClaimAllText);
        var panel = frame.Root.AddComponent<MailPanel>();
        // Box and the buttons have to be assigned before RunCreation, because OnCreate uses them
        // to attach its listeners.
        panel.Box = box ?? throw new ArgumentNullException(nameof(box));
        panel.MailBadge = badge;
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        panel.TitleT = frame.Title;
        panel.ItemContent = content;
        panel.EmptyT = emptyT;
        panel.DeleteReadBtn = delete;
        panel.ClaimAllBtn = claimAll;
        panel.RunCreation();
        // Hidden last, once creation has run; Show makes it visible.
        frame.Root.SetActive(false);
        return panel;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        DeleteReadBtn.OnClick.AddListener(() => _ = Box.DeleteAllRead());
        ClaimAllBtn.OnClick.AddListener(ClaimAll);
        // Stays subscribed while the pop-up is hidden, as closing does not destroy it. Redraw
        // ignores those calls.
        Box.Changed += Redraw;
    }

    public void Show()
    {
        // Brings the pop-up in front of its siblings under the overlay, which may have been added
        // since it was last shown.
        RectTransform.SetAsLastSibling();
        RectTransform.SetActive(true);
        // Has to follow the activation, since Redraw returns early while the pop-up is inactive.
        // It catches up on changes made while hidden.
        Redraw();
    }

    /// <summary>
    /// Does not call the base method: the same instance, with its listeners, is shown again later.
    /// </summary>
    public override void Close() => RectTransform.SetActive(false);

    /// <summary>Claims every unread mail with rewards among those shown: one award panel per 16 rewards.</summary>
    public void ClaimAll()
    {
        // The box claims and groups the rewards, and each group gets its own award panel; with no
        // groups none opens.
        foreach (var group in Box.ClaimAll())
        {
            var award = AwardShowPopupPanel.Open(group);
            award.SetTitleT(AwardShowPopupPanel.DefaultTitleText);
        }

        // Runs after claiming, so that mails the claim has marked read are removed too.
        _ = Box.DeleteAllRead();
    }

    /// <summary>A line was tapped: its mail opens, with or without rewards, so nothing is deleted unseen.</summary>
    public void OnLineClicked(MailListItem line) => MailDetailPopupPanel.Open(line);

    /// <summary>Rebuilds the lines for the first mails and the button's badge.</summary>
    public void Redraw()
    {
        // Skips building lines nobody sees; Show redraws on opening.
        if (!IsShown)
        {
            return;
        }

        // Old lines go first, or the new ones would be added on top of them.
        ClearAllItem();
        ShowNewedItems_count15();
        MailBadge?.SetCount(Box.UnreadCount);
    }

    public void ClearAllItem()
    {
        foreach (var line in ShowMailListItems)
        {
            line.RectTransform.Destroy();
        }

        // Emptied after the loop, because changing the list while iterating over it would throw.
        ShowMailListItems.Clear();
    }

    /// <summary>
    /// Draws whatever Box.Shown yields, so the limit on the number of lines is set there. It
    /// appends, so ClearAllItem has to run first.
    /// </summary>
    public void ShowNewedItems_count15()
    {
        var y = 0f;
        foreach (var mail in Box.Shown)
        {
            var line = MailListItem.Create(ItemContent, LineSize);
            // y is the top of the next line, and the offset goes to its centre: the first line
            // lands at -65, the second at -207 (142 + 65).
            line.RectTransform.AnchoredPosition = new Vector2(0f, -y - LineSize.Y / 2f);
            line.Init(this, mail);
            ShowMailListItems.Add(line);
            y += LineSize.Y + LineGap;
        }

        // The height includes a gap after the last line: three lines give 426.
        ItemContent.SizeDelta = new Vector2(LineSize.X, y);
        EmptyT.RectTransform.SetActive(ShowMailListItems.Count == 0);
        // Both buttons judge by the shown mails only, and are disabled when there is nothing for
        // them to do.
        DeleteReadBtn.Interactable = Box.Shown.Any(static m => m.isRead);
        ClaimAllBtn.Interactable = Box.Shown.Any(static m => !m.isRead && MailBox.HasRewards(m));
    }

    protected override void OnDestroy()
    {
        // Otherwise the box, which exists independently of this pop-up, would keep calling Redraw
        // on a destroyed object.
        Box.Changed -= Redraw;
        base.OnDestroy();
    }
}
