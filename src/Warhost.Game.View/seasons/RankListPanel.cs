/*
 * Switches between three pages, where one index ties together a toggle, its icon, its entry in
 * _pages and the value of ActivePage. BuildContent makes the toggles and pages, all hidden, and
 * Init then binds each toggle to its page and turns page 0 on. From there a toggle change drives
 * everything: the listener shows or hides the page, records ActivePage and calls ShowPage. Update
 * runs the page that is on, and does nothing while the tab itself is off.
 */
using System.Numerics;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Widgets;

namespace Warhost.Seasons;

/// <summary>
/// The ranking tab: three pages behind three sub-tabs (season leaderboard, tournament, friends). The sub-tabs'
/// badges add up on the tab's badge; opening the tab shows the tournament while one runs, else the friends page.
/// </summary>
public sealed class RankListPanel : StartBasePanel
{
    public const int PageCount = 3;

    /// <summary>
    /// Indexed by page number, so it needs at least PageCount entries or BuildContent runs past its
    /// end.
    /// </summary>
    private static readonly string[] ToggleIcons = ["icon_crown", "icon_trophy", "icon_shield"];

    /// <summary>How far below the page's top the friends page starts, under the page buttons.</summary>
    public const float FriendsPageTopInset = 200f;

    public CanLockToggle[] toggles { get; private set; } = [];

    /// <summary>
    /// Holds pages 0 and 1 only; the friends page hangs directly on the root because it has its own
    /// top inset.
    /// </summary>
    public RectTransform PanelContent { get; private set; } = null!;

    public RankLeaderboardsPanel rankLeaderboaedsPanel { get; } = new();

    public KrelPanel krelPanel { get; } = new();

    /// <summary>The friends page's holder; the friends list draws into it.</summary>
    public RectTransform rankFriendsPage { get; private set; } = null!;

    /// <summary>The page that is on (0 season leaderboard, 1 tournament, 2 friends).</summary>
    public int ActivePage { get; private set; }

    private RectTransform[] _pages = [];

    /// <summary>
    /// The toggles and _pages from BuildContent must exist before the loop: with the empty starting
    /// arrays nothing would be bound and toggles[0] would throw.
    /// </summary>
    public override void Init(StartPanel startPanel, MainMenuItem mainMenuItem)
    {
        base.Init(startPanel, mainMenuItem);
        for (var k = 0; k < toggles.Length; k++)
        {
            // Each listener needs its own copy, because a for loop's variable is shared by the
            // lambdas: they would all see k = 3 after the loop, past the end of _pages.
            var page = k;
            toggles[k].redpoint?.Init(mainMenuItem.redPoint);
            toggles[k].toggle!.OnValueChanged.AddListener(on =>
            {
                PanelContent.SetAsLastSibling();
                _pages[page].SetActive(on);
                if (on)
                {
                    // Set before ShowPage, because IsShown compares against ActivePage and the
                    // page being opened may ask it. The toggle going off skips this, so only the
                    // newly chosen page writes the index.
                    ActivePage = page;
                    ShowPage(page);
                }
            });
        }

        rankLeaderboaedsPanel.Init(() => IsShown(0), ShowReward);
        krelPanel.Init(() => IsShown(1), ShowReward);
        PanelContent.SetAsLastSibling();
        toggles[0].toggle!.IsOn = true;
        // Repeats what the listener does, so page 0 is active even if setting IsOn raised no
        // change.
        _pages[0].SetActive(true);
        ActivePage = 0;
    }

    /// <summary>
    /// With no KrelManager registered the test is not true, so the friends page (2) is chosen.
    /// </summary>
    public override void Open()
    {
        var manager = Pellwick.Services.ServicesManager.Get<KrelManager>();
        var page = manager?.IsTournamentActive() == true ? 1 : 2;
        // Setting a toggle that is already on changes nothing for the listener to act on, so the
        // page is refreshed directly.
        if (toggles[page].toggle!.IsOn)
        {
            ShowPage(page);
        }
        else
        {
            toggles[page].toggle!.IsOn = true;
        }
    }

    public override void Update(float deltaTime)
    {
        if (!IsTabOn())
        {
            return;
        }

        // The friends page starts below the page buttons; a wide page puts its banner beside the list to fit.
        if (StartPanel?.RankFriends is { } friends)
        {
            // Runs whichever sub-tab is on. It costs little per frame, as LayOut returns at once
            // unless the width has crossed SideBySideMinWidth since the last call.
            friends.LayOut(StartPanel.screenWidth);
        }

        if (ActivePage == 0)
        {
            rankLeaderboaedsPanel.Update();
        }
        else if (ActivePage == 1)
        {
            krelPanel.Update();
        }
    }

    protected override void BuildContent(RectTransform root)
    {
        var bar = ShellArt.Node(root, "Toggles", new Vector2(960f, 120f));
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 1f);
        bar.AnchoredPosition = new Vector2(0f, -260f);
        var group = bar.AddComponent<ToggleGroup>();
        toggles = new CanLockToggle[PageCount];
        for (var k = 0; k < PageCount; k++)
        {
            var node = ShellArt.Node(bar, "Toggle" + k, new Vector2(300f, 110f));
            // Centres the three on the bar at x = -320, 0 and 320; at 300 wide that leaves gaps of
            // 20.
            node.AnchoredPosition = new Vector2((k - 1) * 320f, 0f);
            var bg = ShellArt.Image(node, "button_blue", raycast: true);
            ShellArt.Image(ShellArt.Node(node, "Icon", new Vector2(84f, 84f)), ToggleIcons[k]);
            var on = ShellArt.Stretched(node, "On");
            var onImage = ShellArt.Image(on, "button_yellow");
            // Moved behind the icon, which was added earlier and would otherwise be covered when
            // the toggle is on.
            on.SetAsFirstSibling();
            var toggle = node.AddComponent<Toggle>();
            toggle.Group = group;
            toggle.Graphic = onImage;
            toggle.TargetGraphic = bg;
            var tab = node.AddComponent<CanLockToggle>();
            tab.toggle = toggle;
            var badge = RedPoint.Create(node);
            badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = Vector2.One;
            tab.redpoint = badge;
            toggles[k] = tab;
        }

        PanelContent = ShellArt.Stretched(root, "PanelContent");
        PanelContent.OffsetMax = new Vector2(0f, -330f);
        PanelContent.OffsetMin = new Vector2(0f, 190f);
        rankLeaderboaedsPanel.Build(PanelContent);
        krelPanel.Build(PanelContent);
        // The friends page lays itself out below these page buttons, clear of the bars.
        rankFriendsPage = ShellArt.Stretched(root, "RankFriendsPage");
        rankFriendsPage.OffsetMax = new Vector2(0f, -FriendsPageTopInset);
        // The order must match the toggles and the page numbers tested in Update and ShowPage.
        _pages = [rankLeaderboaedsPanel.Root, krelPanel.Root, rankFriendsPage];
        foreach (var page in _pages)
        {
            page.SetActive(false);
        }
    }

    /// <summary>
    /// Page 2 has no branch: RankFriendsPanel.UiUpdate notices by itself when its page comes into
    /// view.
    /// </summary>
    private void ShowPage(int page)
    {
        if (!IsTabOn())
        {
            return;
        }

        if (page == 0)
        {
            rankLeaderboaedsPanel.Show();
        }
        else if (page == 1)
        {
            krelPanel.Show();
        }
    }

    private bool IsTabOn() => MainMenuItem?.toggle.IsOn == true;

    private bool IsShown(int page) => IsTabOn() && ActivePage == page;

    private static void ShowReward(int rank, Warhost.Config.Tables.DropData reward, int title, int description)
    {
        if (UIManager.It is { } ui)
        {
            LBRewardEarningPopCtrl.Open(ui, rank, reward, title, description);
        }
    }
}
