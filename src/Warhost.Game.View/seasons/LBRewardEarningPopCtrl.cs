/*
 * Shows one ranking reward in a pop-up that only displays and grants nothing. Open is the usual
 * way in: it has the UI manager build the window through Template, then passes the place, the
 * reward and the two looked-up texts to Init. Template creates every label and image with
 * placeholder pictures, so Init can fill them without null checks. Init decides which of the two
 * reward pictures and which medal are visible.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Popups;
using Warhost.Ui.Rewards;

namespace Warhost.Seasons;

/// <summary>
/// The ranking reward pop-up shared by the season leaderboard and the tournament: the place with its medal, the
/// reward (a chest shows its chest picture) and the texts. The reward is already credited when this opens.
/// </summary>
[FormerName("LBRewardEanringPopCtrl")]
public sealed class LBRewardEarningPopCtrl : PopupPanelBase
{
    private static readonly Vector2 WindowSize = new(860f, 760f);

    public Label rankTxt { get; private set; } = null!;

    /// <summary>
    /// Text form of prizeNumber with an "x" in front, so a count of 50 reads "x50".
    /// </summary>
    public Label prizeCount { get; private set; } = null!;

    public Label rewardTitle { get; private set; } = null!;

    public Label descriptions { get; private set; } = null!;

    public Image rankIcon { get; private set; } = null!;

    public Image chestIcon { get; private set; } = null!;

    public Image plainIcon { get; private set; } = null!;

    /// <summary>
    /// Parent of the medal and the place number, so switching it off hides both together.
    /// </summary>
    public RectTransform rankRoot { get; private set; } = null!;

    public int prizeNumber { get; private set; }

    public DropData Data { get; private set; }

    /// <summary>The medal sprites of places 1, 2, 3.</summary>
    public static readonly string[] rankIcons = ["Rank_index1", "Rank_index2", "Rank_index3"];

    /// <summary>Opens the pop-up over the menu and fills it.</summary>
    public static LBRewardEarningPopCtrl Open(UIManager ui, int rank, DropData data, int titleText, int descriptionText)
    {
        ArgumentNullException.ThrowIfNull(ui);
        // CreatePopup runs Template, so the labels and images exist before Init writes to them.
        var panel = ui.CreatePopup(Template);
        panel.RectTransform.SetActive(true);
        panel.Init(rank, data, LanguageConfig.It.Get(titleText), LanguageConfig.It.Get(descriptionText));
        return panel;
    }

    /// <summary>
    /// Takes finished texts, whereas Open takes text ids. Every visible part is set again on each
    /// call, so nothing from an earlier reward remains.
    /// </summary>
    public void Init(int rank, DropData data, string title, string des)
    {
        Data = data;
        // The two pictures share one spot, so exactly one is active: the chest picture, chosen by
        // PN, for a chest box, and the plain one, chosen by currency type and type id, for any
        // other reward.
        var chest = data.currencyType == ShopConfig.CurrencyType.ChestBox;
        chestIcon.RectTransform.SetActive(chest);
        plainIcon.RectTransform.SetActive(!chest);
        if (chest)
        {
            chestIcon.Sprite = ShellArt.Sprite(ShellArt.UiAtlas, RewardArt.ChestBaseSprite(data.PN));
        }
        else
        {
            plainIcon.Sprite = RewardArt.RewardSprite(data.currencyType, data.typeID);
        }

        prizeNumber = data.count;
        prizeCount.Text = "x" + data.count.ToString(CultureInfo.InvariantCulture);
        rankTxt.Text = rank.ToString(CultureInfo.InvariantCulture);
        // Places 1 to 3 map to indexes 0 to 2, so place 2 takes "Rank_index2". The range check
        // comes first, because place 0 or 4 would index outside the array.
        rankIcon.Sprite = rank >= 1 && rank <= rankIcons.Length ? ShellArt.Sprite(ShellArt.UiAtlas, rankIcons[rank - 1]) : null;
        // Without a medal the image is switched off and only the number shows, as for place 4.
        rankIcon.Enabled = rankIcon.Sprite is not null;
        // A negative place hides medal and number together; place 0 still shows its number.
        rankRoot.SetActive(rank >= 0);
        rewardTitle.Text = title;
        descriptions.Text = des;
    }

    /// <summary>
    /// Matches the template shape CreatePopup expects: it builds the window under the given parent
    /// and returns the component attached to its root.
    /// </summary>
    public static LBRewardEarningPopCtrl Template(RectTransform parent)
    {
        var frame = PopupFrame.Build(parent, "LBRewardEarningPopCtrl", WindowSize);
        var panel = frame.Root.AddComponent<LBRewardEarningPopCtrl>();
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        panel.rewardTitle = frame.Title;
        panel.rankRoot = ShellArt.Node(frame.Window, "RankRoot", new Vector2(160f, 160f));
        panel.rankRoot.AnchoredPosition = new Vector2(0f, 200f);
        panel.rankIcon = ShellArt.Image(panel.rankRoot, "Rank_index1");
        panel.rankTxt = ShellArt.Label(ShellArt.Stretched(panel.rankRoot, "RankTxt"), "", 56f, Color.White);
        var gift = ShellArt.Node(frame.Window, "Gift", new Vector2(220f, 220f));
        gift.AnchoredPosition = new Vector2(0f, 0f);
        panel.plainIcon = ShellArt.Image(ShellArt.Stretched(gift, "Plain"), "icon_gem");
        // Placeholder picture; Init replaces it when the reward is a chest and hides it otherwise.
        panel.chestIcon = ShellArt.Image(ShellArt.Stretched(gift, "Chest"), RewardArt.ChestBaseSprite(1));
        var count = ShellArt.Node(frame.Window, "PrizeCount", new Vector2(400f, 80f));
        count.AnchoredPosition = new Vector2(0f, -150f);
        panel.prizeCount = ShellArt.Label(count, "", 52f, ShellArt.TextGold);
        var desc = ShellArt.Node(frame.Window, "Descriptions", new Vector2(740f, 140f));
        desc.AnchoredPosition = new Vector2(0f, -270f);
        panel.descriptions = ShellArt.Label(desc, "", 32f, ShellArt.TextLight);
        frame.Exit.OnClick.AddListener(panel.OnExitBtnClick);
        return panel;
    }
}
