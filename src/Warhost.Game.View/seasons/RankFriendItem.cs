/*
 * Shows one friend in a recycled list row and passes the row's two gift actions to the owning
 * panel. Create builds the row once and Init attaches the click handlers once; after that
 * UpdateData rebinds the row to whichever friend the list gives it. The handlers read the bound
 * friend at the moment of the click, so they need no rewiring when the row is reused. Gift state
 * lives in the panel's Gifts, and the row only reads it to set its buttons.
 */
using System.Globalization;
using System.Numerics;
using Nakama;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Ui;
using Warhost.Ui.Effects;
using Warhost.Ui.Widgets;

namespace Warhost.Seasons;

/// <summary>
/// One friend on the friends page: place, name and picture, the send button (one gift a day) and the claim button
/// of the gift that friend sent. A reused row follows the friend it shows: both buttons are set at every binding.
/// </summary>
public sealed class RankFriendItem : LoopListItem
{
    public const int SentText = 870;
    public const int SendText = 869;

    /// <summary>
    /// Set by Create right after the component is added; the click handlers and the button updates
    /// rely on it.
    /// </summary>
    private RankFriendsPanel _panel = null!;

    public Image RankImg { get; private set; } = null!;

    public Label RankT { get; private set; } = null!;

    public Label NameT { get; private set; } = null!;

    public Image HeadImg { get; private set; } = null!;

    /// <summary>Claims the gift the friend sent.</summary>
    public CurrencyButton giveGiftButton { get; private set; } = null!;

    /// <summary>Sends the friend the day's gift.</summary>
    public CurrencyButton SendGiftBtn { get; private set; } = null!;

    public RankFriendsPanel friendsPanel => _panel;

    /// <summary>
    /// Null until the first binding; clicks and button updates do nothing while it is.
    /// </summary>
    public RankFriendsPanel.FriendData? friendData { get; private set; }

    /// <summary>The gift this row offers to claim; none when the friend sent none.</summary>
    public DropData? giveGiftData { get; private set; }

    internal static RankFriendItem Create(RectTransform parent, RankFriendsPanel panel)
    {
        var size = RankFriendsPanel.RowSize;
        var node = ShellArt.Node(parent, "RankFriendItem", size);
        ShellArt.Image(ShellArt.Stretched(node, "Bg"), "panel_inner", new Color(1f, 1f, 1f, 0.92f));
        var item = node.AddComponent<RankFriendItem>();
        item._panel = panel;

        var rank = ShellArt.Node(node, "Rank", new Vector2(96f, 96f));
        rank.AnchorMin = rank.AnchorMax = new Vector2(0f, 0.5f);
        rank.AnchoredPosition = new Vector2(70f, 0f);
        item.RankImg = ShellArt.Image(rank, "Rank_index4");
        item.RankT = ShellArt.Label(ShellArt.Stretched(rank, "RankT"), "", 36f, Color.White);
        item.RankT.FontStyle = FontStyle.Bold;

        var head = ShellArt.Node(node, "Head", new Vector2(110f, 110f));
        head.AnchorMin = head.AnchorMax = new Vector2(0f, 0.5f);
        head.AnchoredPosition = new Vector2(190f, 0f);
        ShellArt.Image(head, "disc", Color.FromBytes(60, 90, 160));
        var face = ShellArt.Node(head, "HeadImg", new Vector2(80f, 80f));
        item.HeadImg = ShellArt.Image(face, "icon_person");

        var name = ShellArt.Node(node, "NameT", new Vector2(330f, 80f));
        name.AnchorMin = name.AnchorMax = new Vector2(0f, 0.5f);
        // The offset is the wanted left edge plus half the width of 330: with a centred pivot the
        // name starts at 270, clear of the head, which ends at 190 + 55 = 245.
        name.AnchoredPosition = new Vector2(270f + 165f, 0f);
        item.NameT = ShellArt.Label(name, "", 34f, ShellArt.TextGold, TextAnchor.MiddleLeft);
        item.NameT.ResizeTextForBestFit = true;
        item.NameT.ResizeTextMinSize = 16;
        item.NameT.ResizeTextMaxSize = 34;

        item.giveGiftButton = CurrencyButton.Create(node, "giveGiftButton", new Vector2(150f, 100f), "button_yellow", 30f);
        item.giveGiftButton.RectTransform.AnchorMin = item.giveGiftButton.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        item.giveGiftButton.RectTransform.AnchoredPosition = new Vector2(-290f, 0f);
        item.SendGiftBtn = CurrencyButton.Create(node, "SendGiftBtn", new Vector2(200f, 100f), "button_green", 30f);
        item.SendGiftBtn.RectTransform.AnchorMin = item.SendGiftBtn.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
        // With centred pivots this button covers -215 to -15 from the right edge and the claim
        // button -365 to -215, so they meet without overlapping. Widening either one means moving
        // the other.
        item.SendGiftBtn.RectTransform.AnchoredPosition = new Vector2(-115f, 0f);
        return item;
    }

    /// <summary>
    /// Adds listeners, so it belongs to the row's creation and not to its binding; a second call
    /// would make one click act twice.
    /// </summary>
    public override void Init(LoopListContent datacontent)
    {
        base.Init(datacontent);
        giveGiftButton.AddListener(OngiveGiftButtonClick);
        SendGiftBtn.AddListener(() =>
        {
            // The id is looked up at the click, so the gift goes to the friend shown now, not to
            // the one shown when the listener was added.
            if (friendData?.apiFriend.User.Id is { } id)
            {
                _ = _panel.SendGiftAsync(this, id);
            }
        });
    }

    /// <summary>
    /// The index counts from 0 and the place from 1, so index 0 shows place 1. The name passes the
    /// word filter before it is displayed.
    /// </summary>
    public override void UpdateData(int index, object? _target)
    {
        base.UpdateData(index, _target);
        // A target of another type leaves the row with its former friend and contents.
        if (_target is not RankFriendsPanel.FriendData data)
        {
            return;
        }

        // Stored before UpdateButtons, which takes the friend's id from it.
        friendData = data;
        RectTransform.SetActive(true);
        NameT.Text = CensorWordsTools.It.CheckWords(DisplayName(data.apiFriend.User));
        SetRank(index + 1);
        UpdateHeadImg();
        UpdateButtons();
    }

    public void SetRank(int rank)
    {
        RankT.Text = rank.ToString(CultureInfo.InvariantCulture);
        // Picture by band: place 1 has its own, 2 and 3 share one, 4 to 6 share the next, and 7
        // onwards take the last. Place 0 or below gives null, which leaves the picture as it was.
        var sprite = rank switch
        {
            <= 0 => null,
            1 => "Rank_index1",
            2 or 3 => "Rank_index2",
            >= 4 and <= 6 => "Rank_index3",
            _ => "Rank_index4",
        };
        if (sprite is not null && UtilityLogic.UiSprite(sprite) is { } picture)
        {
            RankImg.Sprite = picture;
        }
    }

    /// <summary>
    /// Other players' pictures are addresses any player can set; they are not fetched, and the row keeps its
    /// default picture.
    /// </summary>
    public void UpdateHeadImg() => HeadImg.Sprite = UtilityLogic.UiSprite("icon_person");

    /// <summary>Both buttons for the friend the row shows now: sent today or not, a gift to claim or not.</summary>
    public void UpdateButtons()
    {
        if (friendData?.apiFriend.User.Id is not { } id)
        {
            return;
        }

        // Sent gifts are looked up only when the player's own id is known; without it the row
        // shows the send caption.
        if (FriendGifts.OwnUserId is not null && _panel.Gifts.HasSent(id))
        {
            setSendGiftBtnUnEnable();
        }
        else
        {
            setSendGiftBtnEnable();
        }

        SetCanGiveGift(_panel.Gifts.HeldGift(id));
    }

    /// <summary>Shows the claim button for the friend's gift, its kind and count; hides it when there is none.</summary>
    public void SetCanGiveGift(DropData? gift)
    {
        // Kept even when null, so a reused row drops the former friend's gift.
        giveGiftData = gift;
        giveGiftButton.RectTransform.SetActive(gift is not null);
        if (gift is { } g)
        {
            giveGiftButton.SetIcon(g.currencyType, g.typeID, "Random_Gift", true);
            giveGiftButton.SetText(NumberFormats.Whole(g.count));
        }
    }

    /// <summary>
    /// Passes the row and the friend's id to the panel, which does the claiming; the row does not
    /// change its own buttons here.
    /// </summary>
    public void OngiveGiftButtonClick()
    {
        if (friendData?.apiFriend.User.Id is { } id)
        {
            _ = _panel.ClaimGiftAsync(this, id);
        }
    }

    public void setSendGiftBtnEnable()
    {
        // A null or empty gift list makes this false: the button still shows the send caption but
        // cannot be pressed.
        var ready = _panel.Gifts.Gifts is { Count: > 0 };
        SendGiftBtn.SetInteractable(ready);
        // Set each time, because the sent state hides the icon and the same row may have shown it
        // before.
        SendGiftBtn.SetIcon(ShopConfig.CurrencyType.friendGift, 0, "Shop_random", true);
        SendGiftBtn.SetText("  " + LanguageConfig.It.Get(SendText));
    }

    /// <summary>
    /// The sent state: no icon, no clicks, and the sent caption in place of the send one.
    /// </summary>
    public void setSendGiftBtnUnEnable()
    {
        SendGiftBtn.SetInteractable(false);
        SendGiftBtn.HideIcon();
        SendGiftBtn.SetText(LanguageConfig.It.Get(SentText));
    }

    /// <summary>
    /// Falls back to the user name when the display name is null or empty, and to an empty string
    /// when there is no user name either, so the word filter never gets null.
    /// </summary>
    private static string DisplayName(IApiUser user) => string.IsNullOrEmpty(user.DisplayName) ? user.Username ?? "" : user.DisplayName;
}
