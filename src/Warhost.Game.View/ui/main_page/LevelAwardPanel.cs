/*
 * Draws the level reward track as a recycled list of rows, one per level, each holding a free lane
 * and a pass lane. Create builds the window, then Init must run once to fill the list and watch
 * the player's level; Dispose undoes that watch. A tap on a lane goes through GetAward to Claim,
 * which asks the shared LevelAwardTrack to decide and credit, shows the result, redraws the rows
 * and raises ClaimableChanged. Reward rules and claim states live in the track, while rows only
 * keep what they last read from it. Without a StartPanel the panel still works, minus the top bar
 * handling.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Shop;
using Warhost.Ui.Effects;
using Warhost.Ui.Popups;
using Warhost.Ui.Rewards;

namespace Warhost.Ui.MainPage;

/// <summary>
/// The level reward track over the main menu: a scrolling list of the levels 1 to 100, each with its free rewards
/// and its crusader-pass rewards, claimed with a tap (<see cref="LevelAwardTrack"/>). While it shows, the top bar
/// takes no input. It is built once and shown and hidden.
/// </summary>
public sealed class LevelAwardPanel
{
    public const int TitleTextId = 7910;
    public const int FreeRowTextId = 7914;
    public const int PassRowTextId = 7915;
    public const int LevelPrefixTextId = 41;
    public const int NoticeTextId = 495;
    public const int PurchasesUnavailableTextId = 857;
    public const int ConfirmTextId = 65;

    /// <summary>
    /// Shared by the list template, the rows and the window width, so changing it moves all three;
    /// the lanes' 740 width is this width less 200.
    /// </summary>
    public static readonly Vector2 RowSize = new(940f, 300f);

    /// <summary>
    /// Exactly two rows of 300 fit, which is also how Build arrives at its page of two rows.
    /// </summary>
    private const float ViewHeight = 600f;
    /// <summary>
    /// Height of one lane. Two lanes and the gap between them have to fit inside RowSize.Y.
    /// </summary>
    private const float Lane = 128f;

    private readonly LevelAwardTrack _track;
    private readonly StartTopPanel? _topBar;
    private readonly StartPanel? _menu;
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added; a fresh lambda in
    /// Dispose would not match it.
    /// </summary>
    private EventHandler? _onLevel;
    /// <summary>
    /// The player the observer was added to, so that Dispose detaches from that object and not from
    /// whatever ResourceManager.Player holds by then.
    /// </summary>
    private PlayerData? _player;

    /// <summary>
    /// Leaves every UI property unset, so instances come from Create, which runs Build before
    /// handing the panel out.
    /// </summary>
    private LevelAwardPanel(LevelAwardTrack track, StartPanel? menu)
    {
        _track = track;
        _menu = menu;
        _topBar = menu?.StartTopPanel;
    }

    public LevelAwardTrack Track => _track;

    public RectTransform Root { get; private set; } = null!;

    public Button ExitBtn { get; private set; } = null!;

    public ScrollRect scroll { get; private set; } = null!;

    public LoopListContent ItemContent { get; private set; } = null!;

    public Label TitleT { get; private set; } = null!;

    public bool IsShown => Root.ActiveSelf;

    /// <summary>Raised after a claim or a level change: what can be claimed may have changed.</summary>
    public event Action? ClaimableChanged;

    /// <summary>
    /// Gives back a built panel whose list is still empty and which does not follow the level yet;
    /// Init does both. The menu may be null, and then the top bar calls are skipped and awards open
    /// without it.
    /// </summary>
    public static LevelAwardPanel Create(RectTransform parent, LevelAwardTrack track, StartPanel? menu)
    {
        var panel = new LevelAwardPanel(track, menu);
        panel.Build(parent);
        return panel;
    }

    /// <summary>The levels 1 to 100 in the list, the level observer, and the panel hidden.</summary>
    public void Init()
    {
        // Range takes a start and a count, not an end. The count equals the last level because the
        // levels start at 1, giving 1 to 100. Level n therefore sits at index n - 1, which
        // MoveToLevelTarget and PlayerLevelChange rely on. The levels are boxed as object, and
        // UpdateData unboxes them.
        ItemContent.InitDatas(Enumerable.Range(LevelAwardTrack.FirstLevel, LevelAwardTrack.LastLevel).Cast<object>().ToList());
        _player = ResourceManager.Player;
        _onLevel = (_, _) => PlayerLevelChange();
        _player.AddLevelObserver(_onLevel);
        // Build leaves the root as it was created, so this call is what makes the panel start
        // hidden; it also switches the top bar's input on.
        Hide();
        _menu?.PassThroughExceptions.Add(Root);
    }

    /// <summary>
    /// Only detaches the level observer; the UI objects stay. Clearing both fields makes a second
    /// call, or a call before Init, do nothing.
    /// </summary>
    public void Dispose()
    {
        if (_player is { } player && _onLevel is not null)
        {
            player.RemoveLevelObserver(_onLevel);
        }

        _onLevel = null;
        _player = null;
    }

    /// <summary>
    /// Turns the top bar's input off for as long as the panel shows, so each Show needs a Hide to
    /// give it back. Rows are redrawn before scrolling, since levels or claims may have changed
    /// while the panel was hidden.
    /// </summary>
    public void Show()
    {
        Root.SetActive(true);
        _topBar?.SetInterable(false);
        Reload();
        ToCurrentLevelPoint();
    }

    /// <summary>
    /// The one way the panel closes, shared by the background, the exit button and a chest claim,
    /// so the top bar gets its input back in each case.
    /// </summary>
    public void Hide()
    {
        Root.SetActive(false);
        _topBar?.SetInterable(true);
    }

    public void Reload() => ItemContent.UpdateAllShow();

    public void ToCurrentLevelPoint() => MoveToLevelTarget(ResourceManager.Player.GetPlayerLevel().Value);

    /// <summary>
    /// Clamps first, then turns the level into a list index: level 0 gives index 0, level 37 gives
    /// 36, and anything above 100 gives 99. The 0.5 is handed to the list as the position within
    /// the view.
    /// </summary>
    public void MoveToLevelTarget(int level) => ItemContent.ShowIndexInScreen(Math.Clamp(level, LevelAwardTrack.FirstLevel, LevelAwardTrack.LastLevel) - 1, 0.5f);

    /// <summary>Rewards the player can claim now: free rows reached and not claimed, and pass rows once the pass is bought.</summary>
    public int ClaimableCount()
    {
        // Asks the track afresh on each call instead of keeping a total, so it can't go stale. The
        // lanes count separately: a level with both lanes claimable adds 2, and the walk makes 200
        // state queries.
        var count = 0;
        for (var level = LevelAwardTrack.FirstLevel; level <= LevelAwardTrack.LastLevel; level++)
        {
            if (_track.StateOf(level, LevelAwardTrack.DataType.basic) == LevelAwardTrack.RowState.Claimable)
            {
                count++;
            }

            if (_track.StateOf(level, LevelAwardTrack.DataType.additional) == LevelAwardTrack.RowState.Claimable)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>
    /// A row's claim: the award pop-up shows what was credited, a chest hides the track for the chest opening, and a
    /// pass row without the pass says that purchases are not available here.
    /// </summary>
    public LevelAwardTrack.ClaimOutcome Claim(int level, LevelAwardTrack.DataType dataType)
    {
        // The track decides and credits before any UI opens; the switch below only presents the
        // outcome. Outcomes without a case fall through and are just returned.
        var result = _track.Claim(level, dataType);
        switch (result.Outcome)
        {
            case LevelAwardTrack.ClaimOutcome.ShowAwardPopup:
                if (_menu is { } menu)
                {
                    menu.OpenGetAwardPanel(result.Rewards);
                }
                else
                {
                    // With no menu to host the award, the pop-up is opened directly with the same
                    // rewards.
                    AwardShowPopupPanel.Open(result.Rewards);
                }

                break;
            case LevelAwardTrack.ClaimOutcome.CloseTrack:
                // Hiding also re-enables the top bar. The reload further down still runs, so the
                // rows are up to date when the track is shown again.
                Hide();
                break;
            case LevelAwardTrack.ClaimOutcome.StartPassPurchase:
                // Nothing was claimed here, so the rows stay as they are and ClaimableChanged is
                // not raised. This path needs UIManager to exist.
                var box = UIManager.It!.OpenOnePublicPopupPanel("", "");
                box.Init(NoticeTextId, PurchasesUnavailableTextId);
                box.AddButton(ConfirmTextId, () => { }, true);
                break;
        }

        if (result.Outcome is LevelAwardTrack.ClaimOutcome.ShowAwardPopup or LevelAwardTrack.ClaimOutcome.CloseTrack)
        {
            // Rows are refreshed before the event, so a listener that looks at the panel sees the
            // state after the claim.
            Reload();
            ClaimableChanged?.Invoke();
        }

        return result.Outcome;
    }

    /// <summary>
    /// Runs through the level observer, also while the panel is hidden. It updates just the row of
    /// the level now reached, clamped into the list; the full redraw is left to Show and Claim. The
    /// event lets listeners recount, as a new level can open rewards.
    /// </summary>
    private void PlayerLevelChange()
    {
        var level = ResourceManager.Player.GetPlayerLevel().Value;
        ItemContent.UpdateShow(Math.Clamp(level, LevelAwardTrack.FirstLevel, LevelAwardTrack.LastLevel) - 1);
        ClaimableChanged?.Invoke();
    }

    private void Build(RectTransform parent)
    {
        // Over the menu below the top bar, which stays drawn (and inert) above it.
        var (root, background) = PopupFrame.Dim(parent, "LevelAwardPanel");
        // Lowers the root's top edge by the bar's height, which keeps the dim background and its
        // tap-to-close off the top bar.
        root.OffsetMax = new Vector2(0f, -StartTopPanel.BarHeight);
        Root = root;
        background.RectTransform.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.7f);
        background.OnClick.AddListener(Hide);
        // With rows of 940 and a view of 600 the window is 1020 by 780; the extra 180 leaves room
        // for the title ribbon and the margins.
        var size = new Vector2(RowSize.X + 80f, ViewHeight + 180f);
        var window = PopupFrame.Framed(root, size);
        TitleT = PopupFrame.TitleRibbon(window, size, 46f, 26);
        Widgets.UtilityLogic.SetTextManyLanguage(TitleT, TitleTextId);
        ExitBtn = PopupFrame.ExitButton(window);
        ExitBtn.OnClick.AddListener(() =>
        {
            AudioController.PlayGameSFX(GameSFXType.buttonClick);
            Hide();
        });

        var view = ShellArt.Node(window, "Scroll", new Vector2(RowSize.X, ViewHeight));
        view.AnchoredPosition = new Vector2(0f, -40f);
        view.AddComponent<Mask>();
        ShellArt.Image(view, "white", new Color(0f, 0f, 0f, 0.2f), raycast: true);
        scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = view.CreateChild("Content");
        // Pinned to the top left corner, so the content grows downwards and to the right from the
        // view's corner.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 1f);
        scroll.Content = content;
        scroll.Viewport = view;
        // A bare cell of row size: it never passes through LevelAwardItem.Create, so its labels
        // and lanes stay null. The rows that get filled come from the factory below.
        var template = view.CreateChild("Template");
        template.SizeDelta = RowSize;
        ItemContent = content.AddComponent<LoopListContent>();
        ItemContent.direction = LoopListContent.Direction.Vertical;
        // Rows by columns: 600 / 300 gives 2 rows, 1 column. Ceiling keeps a partly visible row
        // counted if the sizes stop dividing evenly, such as 700 / 300 giving 3.
        ItemContent.m_Page = new Vector2(MathF.Ceiling(ViewHeight / RowSize.Y), 1f);
        ItemContent.m_BufferNo = 2;
        ItemContent.CellPrefab = template.AddComponent<LevelAwardItem>();
        ItemContent.CellFactory = p => LevelAwardItem.Create(p, this);
    }

    /// <summary>One level of the track: the level and its tier, the free lane and the pass lane.</summary>
    public sealed class LevelAwardItem : LoopListItem
    {
        private LevelAwardPanel _panel = null!;

        public int level { get; private set; }

        public Label levelT { get; private set; } = null!;

        public Label tierT { get; private set; } = null!;

        public LevelAwardItemsUI ItemContent { get; private set; } = null!;

        public LevelAwardItemsUI ItemContentAddition { get; private set; } = null!;

        /// <summary>
        /// Builds the row once without level data; UpdateData fills it and may do so again with
        /// another level as the list scrolls, so nothing specific to a level belongs here.
        /// </summary>
        internal static LevelAwardItem Create(RectTransform parent, LevelAwardPanel panel)
        {
            var node = ShellArt.Node(parent, "LevelAwardItem", RowSize);
            ShellArt.Image(ShellArt.Stretched(node, "Bg"), "panel_inner", new Color(1f, 1f, 1f, 0.9f));
            var item = node.AddComponent<LevelAwardItem>();
            item._panel = panel;
            var head = ShellArt.Node(node, "Level", new Vector2(170f, RowSize.Y - 20f));
            head.AnchorMin = head.AnchorMax = new Vector2(0f, 0.5f);
            head.AnchoredPosition = new Vector2(95f, 0f);
            ShellArt.Image(head, "disc", Color.FromBytes(60, 90, 160));
            var levelNode = ShellArt.Node(head, "LevelT", new Vector2(160f, 70f));
            levelNode.AnchoredPosition = new Vector2(0f, 30f);
            item.levelT = ShellArt.Label(levelNode, "", 44f, ShellArt.TextLight);
            item.levelT.FontStyle = FontStyle.Bold;
            item.levelT.ResizeTextForBestFit = true;
            item.levelT.ResizeTextMinSize = 20;
            item.levelT.ResizeTextMaxSize = 44;
            var tierNode = ShellArt.Node(head, "TierT", new Vector2(160f, 60f));
            tierNode.AnchoredPosition = new Vector2(0f, -40f);
            item.tierT = ShellArt.Label(tierNode, "", 26f, ShellArt.TextGold);
            item.tierT.ResizeTextForBestFit = true;
            item.tierT.ResizeTextMinSize = 14;
            item.tierT.ResizeTextMaxSize = 26;
            // The lane centres lie at +76 and -76 (128 / 2 + 12), which leaves 24 between the
            // lanes and 10 to the row's upper and lower edges (150 - 140).
            item.ItemContent = LevelAwardItemsUI.Create(node, "Basic", Lane / 2f + 12f, FreeRowTextId, panel, LevelAwardTrack.DataType.basic);
            item.ItemContentAddition = LevelAwardItemsUI.Create(node, "Addition", -Lane / 2f - 12f, PassRowTextId, panel,
                LevelAwardTrack.DataType.additional);
            return item;
        }

        public override void UpdateData(int index, object? _target)
        {
            base.UpdateData(index, _target);
            // Data that is not an int leaves the row's level, texts and lanes as they were.
            if (_target is not int lv)
            {
                return;
            }

            level = lv;
            levelT.Text = LanguageConfig.It.Get(LevelPrefixTextId) + lv.ToString(CultureInfo.InvariantCulture);
            // The track returns the tier as a text id plus a step number, so the name is
            // translated here and the step appended after a space.
            var (tierId, step) = LevelAwardTrack.TierName(lv);
            tierT.Text = LanguageConfig.It.Get(tierId) + " " + step.ToString(CultureInfo.InvariantCulture);
            // Both lanes must be rebound with the label, or a reused row would show and claim
            // rewards of its previous level.
            ItemContent.Init(lv);
            ItemContentAddition.Init(lv);
        }

        internal LevelAwardPanel Panel => _panel;
    }

    /// <summary>One lane of a level: its rewards and the claim button, or its state (claimed, locked, not reached).</summary>
    public sealed class LevelAwardItemsUI
    {
        /// <summary>
        /// Cells drawn per lane, not a limit on the rewards: further ones stay in ItemDatas, and
        /// claiming goes by level and lane, not by cells.
        /// </summary>
        private const int MaxCells = 4;
        private const float CellScale = 0.5f;

        /// <summary>
        /// The cells drawn for the current level, remembered so the next Init can destroy them.
        /// </summary>
        private readonly List<AwardShowItemUI> _cells = [];
        private LevelAwardPanel _panel = null!;

        public LevelAwardTrack.DataType dataType { get; private set; }

        public int level { get; private set; }

        public RectTransform Root { get; private set; } = null!;

        public RectTransform ItemContentT { get; private set; } = null!;

        public Button ItemBtn { get; private set; } = null!;

        public Label ItemBtnT { get; private set; } = null!;

        public Label tipsT { get; private set; } = null!;

        public Image LockImg { get; private set; } = null!;

        public CanvasGroup CG { get; private set; } = null!;

        /// <summary>
        /// Copy of the track's answer at the last ResetUI; it does not follow the track by itself.
        /// </summary>
        public LevelAwardTrack.RowState State { get; private set; }

        public IReadOnlyList<DropData> ItemDatas { get; private set; } = [];

        internal static LevelAwardItemsUI Create(RectTransform row, string name, float y, int laneTextId, LevelAwardPanel panel,
            LevelAwardTrack.DataType dataType)
        {
            var ui = new LevelAwardItemsUI { _panel = panel, dataType = dataType };
            var lane = ShellArt.Node(row, name, new Vector2(RowSize.X - 200f, Lane));
            lane.AnchorMin = lane.AnchorMax = new Vector2(1f, 0.5f);
            // The lane is 740 wide and anchored to the row's right edge, so its centre goes at
            // -380: half its width plus a margin of 10. That keeps it clear of the level disc on
            // the left.
            lane.AnchoredPosition = new Vector2(-(RowSize.X - 200f) / 2f - 10f, y);
            ShellArt.Image(lane, "bar_bg", dataType == LevelAwardTrack.DataType.additional ? Color.FromBytes(255, 214, 120) : Color.White);
            ui.Root = lane;
            ui.CG = lane.AddComponent<CanvasGroup>();
            var caption = ShellArt.Node(lane, "Lane", new Vector2(150f, 40f));
            caption.AnchorMin = caption.AnchorMax = new Vector2(0f, 1f);
            caption.AnchoredPosition = new Vector2(85f, -24f);
            var captionT = ShellArt.Label(caption, "", 24f, ShellArt.TextGold);
            captionT.ResizeTextForBestFit = true;
            captionT.ResizeTextMinSize = 14;
            captionT.ResizeTextMaxSize = 24;
            Widgets.UtilityLogic.SetTextManyLanguage(captionT, laneTextId);
            ui.ItemContentT = ShellArt.Node(lane, "Items", new Vector2(MaxCells * AwardShowItemUI.CellSize.X * CellScale, Lane));
            ui.ItemContentT.AnchorMin = ui.ItemContentT.AnchorMax = new Vector2(0f, 0.5f);
            // The strip starts 160 in from the lane's left edge, just past the caption, and is as
            // wide as four half-size cells; cells are placed around its centre.
            ui.ItemContentT.AnchoredPosition = new Vector2(160f + (MaxCells * AwardShowItemUI.CellSize.X * CellScale / 2f), -6f);
            var button = ShellArt.CaptionButton(lane, "ItemBtn", new Vector2(190f, 90f), "button_green", "", 32f);
            button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(1f, 0.5f);
            // The button, the note and the lock share this spot at -105. That works because
            // ResetUI shows at most one of them at a time.
            button.RectTransform.AnchoredPosition = new Vector2(-105f, 0f);
            ui.ItemBtn = button;
            ui.ItemBtnT = ShellArt.Caption(button)!;
            Widgets.UtilityLogic.SetTextManyLanguage(ui.ItemBtnT, LevelAwardTrack.ClaimableTextId);
            button.OnClick.AddListener(ui.GetAward);
            var tips = ShellArt.Node(lane, "Tips", new Vector2(190f, 80f));
            tips.AnchorMin = tips.AnchorMax = new Vector2(1f, 0.5f);
            tips.AnchoredPosition = new Vector2(-105f, 0f);
            ui.tipsT = ShellArt.Label(tips, "", 28f, ShellArt.TextLight);
            ui.tipsT.ResizeTextForBestFit = true;
            ui.tipsT.ResizeTextMinSize = 14;
            ui.tipsT.ResizeTextMaxSize = 28;
            Widgets.UtilityLogic.SetTextManyLanguage(ui.tipsT, LevelAwardTrack.ClaimedTextId);
            var lockNode = ShellArt.Node(lane, "LockImg", new Vector2(64f, 64f));
            lockNode.AnchorMin = lockNode.AnchorMax = new Vector2(1f, 0.5f);
            lockNode.AnchoredPosition = new Vector2(-105f, 0f);
            ui.LockImg = ShellArt.Image(lockNode, "icon_lock");
            // The whole lane takes taps too. This is how a lane locked behind the pass can be
            // tapped at all, since its claim button is hidden then; the track decides what such a
            // tap leads to.
            lane.GetOrAddComponent<Button>().OnClick.AddListener(ui.GetAward);
            return ui;
        }

        /// <summary>Binds the lane to a level: its rewards and its state.</summary>
        public void Init(int lv)
        {
            level = lv;
            // Rows are reused, so the previous level's cells have to go before new ones are made,
            // or they would pile up on each scroll.
            foreach (var cell in _cells)
            {
                cell.RectTransform.Destroy();
            }

            _cells.Clear();
            ItemDatas = _panel.Track.Rewards(lv, dataType);
            var shown = Math.Min(MaxCells, ItemDatas.Count);
            for (var i = 0; i < shown; i++)
            {
                var cell = AwardShowPopupPanel.CreateItem(ItemDatas[i], ItemContentT, AwardShowItemUI.Template, "x");
                cell.RectTransform.LocalScale = new Vector3(CellScale, CellScale, 1f);
                // Centres the cells whatever their number: with 3 shown the factors are -1, 0 and
                // 1, with 4 they are -1.5, -0.5, 0.5 and 1.5, each times the scaled cell width.
                // Dividing by 2f keeps the halves that an integer division would drop.
                var x = (i - ((shown - 1) / 2f)) * AwardShowItemUI.CellSize.X * CellScale;
                cell.RectTransform.AnchoredPosition = new Vector2(x, 0f);
                // A single item needs no count, so its label is hidden.
                if (ItemDatas[i].count == 1)
                {
                    cell.CountT?.RectTransform.SetActive(false);
                }

                _cells.Add(cell);
            }

            ResetUI();
        }

        /// <summary>Claim button while claimable, the claimed note, the lock before the pass, half opacity before the level.</summary>
        public void ResetUI()
        {
            // One state drives all four settings, which keeps them consistent. NotReached shows no
            // button, note or lock, just the lane at half opacity; Claimed dims to 0.7, and the
            // other states are fully opaque.
            State = _panel.Track.StateOf(level, dataType);
            ItemBtn.RectTransform.SetActive(State == LevelAwardTrack.RowState.Claimable);
            tipsT.RectTransform.SetActive(State == LevelAwardTrack.RowState.Claimed);
            LockImg.RectTransform.SetActive(State == LevelAwardTrack.RowState.PassLocked);
            CG.Alpha = State == LevelAwardTrack.RowState.NotReached ? 0.5f : State == LevelAwardTrack.RowState.Claimed ? 0.7f : 1f;
        }

        public void GetAward()
        {
            _panel.Claim(level, dataType);
            // Claim reloads the rows only when something was credited, so the lane reads its own
            // state again here for the remaining outcomes.
            ResetUI();
        }
    }
}
