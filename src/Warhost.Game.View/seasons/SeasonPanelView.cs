/*
 * Builds the season window and keeps it in step with the season rules, the season service and the
 * store. The constructor creates the widgets, Init binds the purchase, the main page entry and the
 * events, and Dispose lets go of them and destroys the widgets. RefreshInfo is the central path:
 * it gives the season to the rules first and then redraws pass, title, ladder and contest from it,
 * or offers a retry when there is none. Show and Hide switch the page together with the top bar's
 * input, and a per-frame ticker writes the time left.
 */
using System.Globalization;
using System.Numerics;
using Pellwick;
using Pellwick.Services;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.MainPage;
using Warhost.Ui.Offers;
using Warhost.Ui.Popups;
using Warhost.Ui.Widgets;

namespace Warhost.Seasons;

/// <summary>
/// The season page of the main menu, opened from the main page's level-award button: the season title and time
/// left, the ladder of chapters and levels with their free and pass rewards, the two-team contest, and the season
/// pass bought through the store. It shows what <see cref="SeasonProgress"/> keeps and hands it every new season
/// the season service publishes; while there is none it offers to try again.
/// </summary>
[FormerName("SeasonPanel")]
public sealed class SeasonPanelView : ISeasonPanel, IDisposable
{
    /// <summary>
    /// The product id the purchase button is bound to in Init; it has to match the product in the
    /// store.
    /// </summary>
    public const string PassProduct = "portal_pass_season";
    public const int TitleTextId = 1088;
    public const int DaysLeftTextId = 545;
    public const int LastDayTextId = 1024;
    public const int PassLine1TextId = 1123;
    public const int PassLine2TextId = 1124;
    public const int AwardTabTextId = 8250;
    public const int TeamTabTextId = 8251;
    public const int ReconnectTextId = 8252;
    public const int RetryTextId = 8253;
    public const int PassOwnedTextId = 8254;
    public const int PassTextId = 7915;
    public const int OkTextId = 65;

    public static readonly Vector2 WindowSize = new(1000f, 900f);
    private const float LadderHeight = 540f;
    private const float PanelY = -80f;

    /// <summary>
    /// Kept in ladder order: the item at index i shows chapter i + 1.
    /// </summary>
    private readonly List<SeasonChapterItem> _chapterItems = [];
    private readonly StartMainPanel? _mainPage;
    private readonly Action _onConnected;
    private readonly Action _onPassBought;
    private readonly Action<Config.Tables.DropData> _onPrize;
    private SeasonManager? _manager;
    /// <summary>
    /// Stays null when Init finds no season service, which tells Dispose that there is nothing to
    /// remove.
    /// </summary>
    private Action<SeasonInfo>? _onSeason;
    /// <summary>
    /// The last countdown text written to the label, compared each frame to skip needless writes.
    /// </summary>
    private string _shownTimer = "";

    public SeasonPanelView(RectTransform parent, SeasonProgress rules, StartMainPanel? mainPage)
    {
        Rules = rules;
        _mainPage = mainPage;
        // The handlers are kept in fields so that Init and Dispose add and remove the same
        // delegates.
        _onConnected = OnConnected;
        _onPassBought = OnPassBought;
        // Bound to the winner prize event, so a prize opens the award panel whether or not the
        // season page is showing.
        _onPrize = drop => UIManager.It?.StartPanel.OpenGetAwardPanel([drop]);
        Build(parent);
    }

    public SeasonProgress Rules { get; }

    public RectTransform Root { get; private set; } = null!;

    public Label TitleT { get; private set; } = null!;

    public Label TimerT { get; private set; } = null!;

    public Label ReconnectT { get; private set; } = null!;

    public Button ReconnectBtn { get; private set; } = null!;

    public Button AwardPanelOpenBtn { get; private set; } = null!;

    public Button TeamPanelOpenBtn { get; private set; } = null!;

    public RectTransform AwardPanelShowHead { get; private set; } = null!;

    public RectTransform TeamPanelShowHead { get; private set; } = null!;

    public RectTransform AwardPanel { get; private set; } = null!;

    public RectTransform ChapterItemContent { get; private set; } = null!;

    public ScrollRect AwardPanelScrollRect { get; private set; } = null!;

    public CurrencyButton BuyCrusaderPassButton { get; private set; } = null!;

    /// <summary>The pass purchase; none until <see cref="Init"/> binds it to the store.</summary>
    public StoreButton? BuyCrusaderPassCallBack { get; private set; }

    public Label passPerchased { get; private set; } = null!;

    public SeasonContestView SeasonContestPanel { get; private set; } = null!;

    public SeasonalPassEntryNotification? Entry { get; private set; }

    public IReadOnlyList<SeasonChapterItem> ChapterItems => _chapterItems;

    /// <summary>The season shown; none while the service has none.</summary>
    public SeasonInfo? _seasonInfo { get; private set; }

    public bool IsShown => Root.ActiveSelf;

    /// <summary>The last pop-up the page opened (story, pass bought), while it is open.</summary>
    public PublicPopupPanel? LastPopup { get; private set; }

    /// <summary>
    /// Meant to run once after the constructor: a second call would add the event handlers again,
    /// while Dispose removes them a single time.
    /// </summary>
    public void Init()
    {
        TitleT.Text = "";
        Root.SetActive(false);
        // The callback given here does nothing; the page reacts to a purchase through
        // SeasonProgress.OnPassBought.
        BuyCrusaderPassCallBack = StoreButton.Bind(BuyCrusaderPassButton, PassProduct, static () => { });
        if (_mainPage is { } page)
        {
            // Attached before the first RefreshInfo below, which passes the season on to the entry
            // through TitleChange.
            Entry = SeasonalPassEntryNotification.Attach(page.OpenLevelAwardPanelBtn, page.LevelAwardBadge, Rules);
        }

        if (UIManager.It?.StartPanel is { } menu)
        {
            // Over the menu's title as well as its pages, still below the top bar, which stays drawn (and inert).
            Root.SetParent(menu.Screen.Content, worldPositionStays: false);
            Root.SetAsLastSibling();
            menu.PassThroughExceptions.Add(Root);
        }

        _manager = ServicesManager.Get<SeasonManager>();
        // Takes the season the service already holds, since the subscription further down reports
        // later updates only. Without a service this is null and the page starts in its retry
        // state.
        RefreshInfo(_manager?.GetSeasonInfo());
        // Hides the owned mark that RefreshInfo may just have shown; Show refreshes the season and
        // with it the mark.
        passPerchased.RectTransform.SetActive(false);
        NakamaController.OnConnected += _onConnected;
        SeasonProgress.OnPassBought += _onPassBought;
        SeasonProgress.OnWinnerPrize += _onPrize;
        if (_manager is { } manager)
        {
            _onSeason = RefreshInfo;
            manager.OnSeasonConfigUpdated += _onSeason;
        }
    }

    /// <summary>Lets go of the service and the rules (the menu is being taken apart).</summary>
    public void Dispose()
    {
        // The connection and rules events belong to types and outlive the page, so a handler left
        // on them would keep this object referenced and call it after its widgets are gone.
        NakamaController.OnConnected -= _onConnected;
        SeasonProgress.OnPassBought -= _onPassBought;
        SeasonProgress.OnWinnerPrize -= _onPrize;
        if (_manager is { } manager && _onSeason is not null)
        {
            manager.OnSeasonConfigUpdated -= _onSeason;
        }

        BuyCrusaderPassCallBack?.Dispose();
        Entry?.Detach();

        // The ladder's widgets let go of the rules' events with the page.
        if (!Root.IsDestroyed)
        {
            Root.Destroy();
        }
    }

    public void Show()
    {
        Root.SetActive(true);
        // The top bar stays visible above the page but takes no input until Hide turns it back on.
        UIManager.It?.StartPanel.StartTopPanel.SetInterable(false);
        if (_seasonInfo is { } season)
        {
            // Runs the season check again on each opening, so progress, pass and ladder are
            // current. It also scrolls to the bottom, which is why the scroll position is set
            // after it.
            RefreshInfo(season);
        }

        var p = Rules.Progress;
        // Scroll position 0 is the bottom of the ladder and 1 the top. Level 1 gives 0, and level
        // 11 of 50 gives 10 / 50 = 0.2. Without progress, or with a maxLevel of 0, the ladder
        // starts at the bottom.
        AwardPanelScrollRect.VerticalNormalizedPosition = _seasonInfo is { maxLevel: > 0 } s && p is not null
            ? Math.Clamp((p.currentLevel - 1f) / s.maxLevel, 0f, 1f)
            : 0f;
    }

    public void Hide()
    {
        // Reached from the dimmed background, the exit button and a chest claim. Each way must
        // come through here, or the top bar would stay without input.
        Root.SetActive(false);
        UIManager.It?.StartPanel.StartTopPanel.SetInterable(true);
    }

    /// <summary>Shows a season (or none) and runs the season rules' check on it.</summary>
    public void RefreshInfo(SeasonInfo? info)
    {
        _seasonInfo = info;
        // Must come before the drawing: the pass button, chapters, levels and contest all read
        // their state from the rules.
        Rules.RefreshInfo(info);
        if (info is not null)
        {
            RefreshPassButton();
            TitleT.Text = LanguageConfig.It.Get(TitleTextId) + " " + TextFormatting.ToRoman(info.seasonNum);
            // Level numbers run on across chapters: with five levels in chapter 1 and seven in
            // chapter 2, the chapters start at 1 and 6, and a third would start at 13.
            var level = 1;
            var chapters = info.currentSeasonData.chapterDatas;
            for (var i = 0; i < chapters.Count; i++)
            {
                if (i >= _chapterItems.Count)
                {
                    _chapterItems.Add(SeasonChapterItem.Create(ChapterItemContent, this));
                }

                level = _chapterItems[i].Init(chapters[i], i, level);
            }

            // A season with fewer chapters drops the surplus from the end, so the remaining
            // indices stay valid; destroying a block also ends its subscription.
            for (var i = _chapterItems.Count - 1; i >= chapters.Count; i--)
            {
                _chapterItems[i].RectTransform.Destroy();
                _chapterItems.RemoveAt(i);
            }

            // Block heights depend on the level rows, so the layout waits until the chapters have
            // been filled and the surplus is gone.
            LayoutLadder();
            AwardPanelScrollRect.VerticalNormalizedPosition = 0f;
            SeasonContestPanel.Init();
            TeamPanelOpenBtn.Interactable = true;
            ReconnectBtn.RectTransform.SetActive(false);
            ReconnectT.RectTransform.SetActive(false);
            Entry?.TitleChange(info);
        }
        else
        {
            // Without a season the contest tab is disabled and the message shows. Title and ladder
            // are not touched and keep what they held before.
            TeamPanelOpenBtn.Interactable = false;
            ReconnectT.RectTransform.SetActive(true);
            // The retry button needs a live connection; while there is none the message stands
            // alone, and OnConnected brings the button in later.
            ReconnectBtn.RectTransform.SetActive(NakamaController.Connection == NakamaConnection.Connected);
        }
    }

    /// <summary>The pass purchase button while the pass is not owned, the owned mark once it is.</summary>
    public void RefreshPassButton()
    {
        // Missing progress counts as not owned. The button and the owned mark share one place in
        // the window, so ownership lets one of them show at most; without a season the button is
        // hidden too.
        var owned = Rules.Progress?.isPurchased ?? false;
        BuyCrusaderPassButton.RectTransform.SetActive(!owned && _seasonInfo is not null);
        passPerchased.RectTransform.SetActive(owned);
    }

    /// <summary>A pass reward tapped without the pass: the pass purchase, when its button can be used.</summary>
    public void BuyPass()
    {
        // ActiveInHierarchy also covers a hidden page, so a purchase cannot start from here unless
        // the button is on screen.
        if (BuyCrusaderPassButton.RectTransform.ActiveInHierarchy && BuyCrusaderPassButton.button is { Interactable: true })
        {
            BuyCrusaderPassCallBack?.Click();
        }
    }

    internal void OpenStory(string chapter, string title, string story)
    {
        if (UIManager.It is not { } ui)
        {
            return;
        }

        var box = ui.OpenOnePublicPopupPanel(chapter + ": " + title, story);
        box.AddButton(OkTextId, static () => { }, true);
        LastPopup = box;
    }

    /// <summary>Per frame: the time left.</summary>
    internal void UiUpdate()
    {
        // The label is emptied while there is no season, so an old countdown does not remain.
        if (_seasonInfo is null)
        {
            TimerT.Text = "";
            return;
        }

        var left = Rules.TimeLeft;
        string text;
        // Above one day the whole days are shown, cut off and not rounded: 2.9 days left reads as
        // 2. From exactly one day down, the last-day text takes over with the remaining seconds as
        // a time.
        if (left.TotalDays > 1)
        {
            text = string.Format(CultureInfo.InvariantCulture, LanguageConfig.It.Get(DaysLeftTextId), (int)left.TotalDays);
        }
        else if (left.TotalSeconds > 0)
        {
            text = LanguageConfig.It.Get(LastDayTextId) + " " + TextFormatting.IntToTimeString((int)left.TotalSeconds);
        }
        else
        {
            // Once the time is up the label keeps its last text until the season changes.
            return;
        }

        if (text != _shownTimer)
        {
            _shownTimer = text;
            TimerT.Text = text;
        }
    }

    private void OnPassBought()
    {
        // Comes before the check for the UI manager, so the button gives way to the owned mark
        // even if no pop-up can open.
        RefreshPassButton();
        if (UIManager.It is not { } ui)
        {
            return;
        }

        // The pass pop-up: its two lines and the time the pass lasts.
        var box = ui.OpenOnePublicPopupPanel("", LanguageConfig.It.Get(PassLine1TextId) + "\n" + LanguageConfig.It.Get(PassLine2TextId) + "\n" + TimerT.Text);
        // The pop-up is opened without a title and borrows the page's. Its time line is likewise
        // copied from the timer label, so it is the text last shown and does not count down.
        box.TitleT.Text = TitleT.Text;
        box.AddButton(OkTextId, static () => { }, true);
        LastPopup = box;
    }

    private void OnConnected()
    {
        // A new connection matters while no season is held: refreshing with null makes the retry
        // button appear, as it depends on the connection. A season already held is left alone.
        if (_manager?.GetSeasonInfo() is null)
        {
            RefreshInfo(null);
        }
    }

    // Chapter 1 at the bottom: each chapter's block above the one before.
    private void LayoutLadder()
    {
        // Here y is the bottom edge of the next block. Blocks of 904 and 1204 are placed at 452
        // and 904 + 602 = 1506, and the content becomes 2108 high.
        var y = 0f;
        foreach (var chapter in _chapterItems)
        {
            var height = chapter.BlockHeight;
            chapter.RectTransform.AnchoredPosition = new Vector2(0f, y + (height / 2f));
            y += height;
        }

        // The scroll area takes its range from this height, so it has to follow each change in the
        // blocks.
        ChapterItemContent.SizeDelta = new Vector2(SeasonChapterLevelItem.Width + 20f, y);
    }

    private void ShowAwards(bool awards)
    {
        // For each tab, button and head are switched in opposition, so the open tab shows its head
        // and the closed one can be tapped.
        AwardPanelOpenBtn.RectTransform.SetActive(!awards);
        AwardPanelShowHead.SetActive(awards);
        AwardPanel.SetActive(awards);
        TeamPanelOpenBtn.RectTransform.SetActive(awards);
        TeamPanelShowHead.SetActive(!awards);
        SeasonContestPanel.Root.SetActive(!awards);
        if (!awards)
        {
            // The contest is redrawn on opening because shares may have changed since the last
            // draw. The choice of side comes after it, so the pop-up opens over cards already up
            // to date.
            SeasonContestPanel.UpdateShow();
            SeasonContestPanel.OnShown();
        }
    }

    private void Build(RectTransform parent)
    {
        var (root, background) = PopupFrame.Dim(parent, "SeasonPanel");
        // Pulls the top edge down by the height of the top bar, so the page and its dimming leave
        // the bar uncovered.
        root.OffsetMax = new Vector2(0f, -StartTopPanel.BarHeight);
        Root = root;
        background.RectTransform.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.75f);
        background.OnClick.AddListener(Hide);
        // The countdown hangs on the root, so hiding the root also stops its frame updates.
        root.AddComponent<Ticker>().Page = this;
        var window = PopupFrame.Framed(root, WindowSize);
        TitleT = PopupFrame.TitleRibbon(window, WindowSize, 46f, 26);
        var exit = PopupFrame.ExitButton(window);
        exit.OnClick.AddListener(() =>
        {
            AudioController.PlayGameSFX(GameSFXType.buttonClick);
            Hide();
        });
        TimerT = SeasonArt.Fitted(window, "TimerT", new Vector2(600f, 44f), new Vector2(0f, (WindowSize.Y / 2f) - 130f), 34f, ShellArt.TextGold);

        // Tabs: the open one shows its head, the other its button.
        var tabY = (WindowSize.Y / 2f) - 200f;
        (AwardPanelOpenBtn, AwardPanelShowHead) = Tab(window, "Award", -230f, tabY, AwardTabTextId);
        (TeamPanelOpenBtn, TeamPanelShowHead) = Tab(window, "Team", 230f, tabY, TeamTabTextId);
        AwardPanelOpenBtn.OnClick.AddListener(() => ShowAwards(true));
        TeamPanelOpenBtn.OnClick.AddListener(() => ShowAwards(false));

        AwardPanel = ShellArt.Node(window, "AwardPanel", new Vector2(SeasonChapterLevelItem.Width + 40f, LadderHeight));
        AwardPanel.AnchoredPosition = new Vector2(0f, PanelY);
        // Clips the ladder to the panel, since the content is usually taller than LadderHeight.
        // The image added next gives the mask its shape and catches drags between the cells.
        AwardPanel.AddComponent<Mask>();
        ShellArt.Image(AwardPanel, "white", new Color(0f, 0f, 0f, 0.25f), raycast: true);
        AwardPanelScrollRect = AwardPanel.AddComponent<ScrollRect>();
        AwardPanelScrollRect.Horizontal = false;
        var content = AwardPanel.CreateChild("ChapterItemContent");
        // The content hangs from the top of the viewport, while chapter blocks anchor to its
        // bottom edge, so chapter 1 stays lowest whatever the height.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        ChapterItemContent = content;
        AwardPanelScrollRect.Content = content;
        AwardPanelScrollRect.Viewport = AwardPanel;

        SeasonContestPanel = SeasonContestView.Create(window, new Vector2(SeasonChapterLevelItem.Width, LadderHeight), this);
        SeasonContestPanel.Root.AnchoredPosition = new Vector2(0f, PanelY);

        BuyCrusaderPassButton = CurrencyButton.Create(window, "BuyCrusaderPass", new Vector2(440f, 80f), "button_yellow", 34f);
        BuyCrusaderPassButton.RectTransform.AnchoredPosition = new Vector2(0f, (-WindowSize.Y / 2f) + 55f);
        BuyCrusaderPassButton.HideIcon();
        BuyCrusaderPassButton.CenterText();
        if (BuyCrusaderPassButton.text is { } caption)
        {
            caption.ResizeTextForBestFit = true;
            caption.ResizeTextMinSize = 16;
            caption.ResizeTextMaxSize = 34;
            UtilityLogic.SetTextManyLanguage(caption, PassTextId);
        }

        // Placed exactly where the purchase button is; RefreshPassButton decides which of the two
        // shows.
        passPerchased = SeasonArt.Fitted(window, "PassPurchased", new Vector2(440f, 60f), new Vector2(0f, (-WindowSize.Y / 2f) + 55f), 38f,
            Color.FromBytes(140, 240, 130), bold: true);
        UtilityLogic.SetTextManyLanguage(passPerchased, PassOwnedTextId);

        ReconnectT = SeasonArt.Fitted(window, "ReconnectT", new Vector2(800f, 60f), new Vector2(0f, PanelY + 60f), 38f, ShellArt.TextLight);
        UtilityLogic.SetTextManyLanguage(ReconnectT, ReconnectTextId);
        ReconnectBtn = ShellArt.CaptionButton(window, "ReconnectBtn", new Vector2(300f, 100f), "button_green", "", 38f);
        ReconnectBtn.RectTransform.AnchoredPosition = new Vector2(0f, PanelY - 60f);
        UtilityLogic.SetTextManyLanguage(ShellArt.Caption(ReconnectBtn)!, RetryTextId);
        // Looks the service up at the time of the tap and does nothing if there is none. A loaded
        // season reaches the page through the OnSeasonConfigUpdated handler added in Init.
        ReconnectBtn.OnClick.AddListener(() => ServicesManager.Get<SeasonManager>()?.LoadCurrentConfig(null));
        // Starts on the reward tab. This call only switches nodes; the contest is not drawn here,
        // so it is fine that no season has been set yet.
        ShowAwards(true);
    }

    /// <summary>
    /// Button and head get the same place, size and text, so switching between them looks like one
    /// tab changing state.
    /// </summary>
    private static (Button Open, RectTransform Head) Tab(RectTransform window, string name, float x, float y, int textId)
    {
        var button = ShellArt.CaptionButton(window, name + "PanelOpenBtn", new Vector2(380f, 84f), "button_blue", "", 34f);
        button.RectTransform.AnchoredPosition = new Vector2(x, y);
        UtilityLogic.SetTextManyLanguage(ShellArt.Caption(button)!, textId);
        var head = ShellArt.Node(window, name + "PanelShowHead", new Vector2(380f, 84f));
        head.AnchoredPosition = new Vector2(x, y);
        ShellArt.Image(head, "panel_header");
        var label = SeasonArt.Fitted(head, "Text", new Vector2(340f, 60f), Vector2.Zero, 36f, ShellArt.TextLight, bold: true);
        UtilityLogic.SetTextManyLanguage(label, textId);
        return (button, head);
    }

    /// <summary>Steps the page's countdown each frame while it shows.</summary>
    private sealed class Ticker : UiComponent, IUiUpdatable
    {
        public SeasonPanelView? Page { get; set; }

        /// <summary>
        /// Does nothing until Page is set, which Build does right after adding the component.
        /// </summary>
        public void UiUpdate(float unscaledDeltaTime) => Page?.UiUpdate();
    }
}
