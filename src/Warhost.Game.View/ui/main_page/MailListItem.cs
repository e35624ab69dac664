/*
 * Draws one mail as a tappable line in the mail box list. Create builds the empty line, then Init
 * ties it to its mail and to the MailPanel that owns it. A tap is passed back to that panel, which
 * opens the mail. MailPanel throws the lines away and makes new ones on each redraw, so a line
 * serves a single mail.
 */
using System.Numerics;
using Warhost.Backend.Social;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Seasons;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.MainPage;

/// <summary>One line of the mail box: the mail's title, the start of its text, and an unread badge.</summary>
public sealed class MailListItem : UiComponent
{
    /// <summary>The mail the line shows.</summary>
    public MailData target { get; private set; } = null!;

    /// <summary>
    /// The owning panel; the opened mail also uses it to reach the MailBox.
    /// </summary>
    public MailPanel mailManager { get; private set; } = null!;

    public Image Icon { get; private set; } = null!;

    public Label NameT { get; private set; } = null!;

    public Label DescT { get; private set; } = null!;

    public Button Btn { get; private set; } = null!;

    public RedPoint Badge { get; private set; } = null!;

    public static MailListItem Create(RectTransform parent, Vector2 size)
    {
        var node = ShellArt.Node(parent, "MailListItem", size);
        // Anchored to the top centre of the content, so MailPanel stacks lines with negative y
        // offsets.
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 1f);
        ShellArt.Image(node, "panel_inner", new Color(1f, 1f, 1f, 0.92f), raycast: true);
        var icon = ShellArt.Node(node, "Icon", new Vector2(96f, 96f));
        icon.AnchorMin = icon.AnchorMax = new Vector2(0f, 0.5f);
        icon.AnchoredPosition = new Vector2(70f, 0f);
        var iconImg = ShellArt.Image(icon, "Random_Gift");
        var name = ShellArt.Node(node, "NameT", new Vector2(size.X - 180f, 56f));
        name.AnchorMin = name.AnchorMax = new Vector2(0f, 0.5f);
        // Text starts 140 from the left, right of the icon. For a width of 860 it is 680 wide and
        // centred at 480, which leaves 40 free on the right.
        name.AnchoredPosition = new Vector2(140f + (size.X - 180f) / 2f, 26f);
        var nameT = ShellArt.Label(name, "", 36f, ShellArt.TextGold, TextAnchor.MiddleLeft);
        nameT.FontStyle = FontStyle.Bold;
        nameT.ResizeTextForBestFit = true;
        nameT.ResizeTextMinSize = 18;
        nameT.ResizeTextMaxSize = 36;
        var desc = ShellArt.Node(node, "DescT", new Vector2(size.X - 180f, 46f));
        desc.AnchorMin = desc.AnchorMax = new Vector2(0f, 0.5f);
        desc.AnchoredPosition = new Vector2(140f + (size.X - 180f) / 2f, -28f);
        var descT = ShellArt.Label(desc, "", 28f, ShellArt.TextLight, TextAnchor.MiddleLeft);
        var badge = RedPoint.Create(node);
        // Pins the badge to the line's top right corner, moved slightly inwards.
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = Vector2.One;
        badge.RectTransform.AnchoredPosition = new Vector2(-18f, -18f);

        var item = node.AddComponent<MailListItem>();
        item.Icon = iconImg;
        item.NameT = nameT;
        item.DescT = descT;
        item.Btn = node.AddComponent<Button>();
        item.Badge = badge;
        return item;
    }

    /// <summary>
    /// Call once per line, since each call adds another click listener. A null panel or mail throws
    /// before any text is set.
    /// </summary>
    public void Init(MailPanel panel, MailData mail)
    {
        mailManager = panel ?? throw new ArgumentNullException(nameof(panel));
        target = mail ?? throw new ArgumentNullException(nameof(mail));
        NameT.Text = MailBox.LineName(mail);
        DescT.Text = MailBox.LineText(mail);
        // The gift picture tells mails with rewards from plain messages before they are opened.
        Icon.Sprite = UtilityLogic.UiSprite(MailBox.HasRewards(mail) ? "Random_Gift" : "icon_info");
        Btn.OnClick.AddListener(() =>
        {
            AudioController.PlayGameSFX(GameSFXType.buttonClick);
            mailManager.OnLineClicked(this);
        });
        UpdateState();
    }

    /// <summary>A read mail's line shows no badge.</summary>
    public void UpdateState() => Badge.SetCount(target.isRead ? 0 : 1);

    /// <summary>
    /// Destroys the line's object only; it stays in the panel's ShowMailListItems until that list
    /// is cleared.
    /// </summary>
    public void Clear() => RectTransform.Destroy();
}
