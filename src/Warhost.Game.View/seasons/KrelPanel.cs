/*
 * Draws one page from the state of a rules object that the panel owns and never replaces. Build
 * must run first, because it creates the labels, images and list that later calls write to; Init
 * then connects the rules object and draws for the first time. From there Redraw copies the whole
 * state to the page whenever the rules object raises Updated or the page is shown, while Update
 * steps the rules each frame and refreshes only the countdown. Banner pictures load asynchronously
 * and arrive after the redraw that asked for them.
 */
using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Effects;
using Warhost.Ui.Popups;

namespace Warhost.Seasons;

/// <summary>
/// The tournament page of the ranking tab: banner, goal and countdown of the tournament's phase, the joined board
/// and a warning line when there is no board to show.
/// </summary>
public sealed class KrelPanel
{
    /// <summary>
    /// Source of the texts, rows and banner keys drawn here; the panel keeps no copy apart from the
    /// banner keys it last requested.
    /// </summary>
    public KrelBoard Rules { get; } = new();

    public RectTransform Root { get; private set; } = null!;

    public LoopListContent LoopListContent { get; private set; } = null!;

    public Label noConnectionWarningT { get; private set; } = null!;

    public Label krelGoalLabelT { get; private set; } = null!;

    public Label krelGoalT { get; private set; } = null!;

    public Label timerLabelT { get; private set; } = null!;

    public Label timerT { get; private set; } = null!;

    public Image bannerBG { get; private set; } = null!;

    public Image bannerFG { get; private set; } = null!;

    /// <summary>
    /// Glow around the trophy; it stays inactive until a redraw finds Rules.ResultEffect set.
    /// </summary>
    public RectTransform resultVFX { get; private set; } = null!;

    /// <summary>Opens the tournament's rules and rewards.</summary>
    public Button infoBtn { get; private set; } = null!;

    /// <summary>The rules and rewards pop-up's template.</summary>
    public PopupTemplate<KRELRewardInfoPopCtrl> infoPopupPanel { get; set; } = KRELRewardInfoPopCtrl.Template;

    /// <summary>Banner picture ids a banner test sets; the page itself draws its built-in banner.</summary>
    public string BannerFGID { get; set; } = "";

    public string BannerBGID { get; set; } = "";

    /// <summary>
    /// The sprites Build gave the two banner images, kept so that SetDefaultBanner can restore them
    /// after a loaded picture has replaced them.
    /// </summary>
    private Sprite? _defaultFG;
    private Sprite? _defaultBG;
    /// <summary>
    /// Keys last requested, not necessarily pictures on screen. Both start empty, so an empty key
    /// on the first redraw starts no load and the built-in banner stays.
    /// </summary>
    private string _shownBG = "";
    private string _shownFG = "";

    /// <summary>Opens the rules and rewards pop-up over the menu.</summary>
    public KRELRewardInfoPopCtrl? OnInfoPressed()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        return UIManager.It?.CreatePopup(infoPopupPanel);
    }

    /// <summary>Both banner pictures back to the built-in ones.</summary>
    public void SetDefaultBanner()
    {
        bannerFG.Sprite = _defaultFG;
        bannerBG.Sprite = _defaultBG;
    }

    public void Build(RectTransform parent)
    {
        Root = ShellArt.Stretched(parent, "KrelPanel");
        var banner = ShellArt.Node(Root, "Banner", new Vector2(940f, 300f));
        banner.AnchorMin = banner.AnchorMax = new Vector2(0.5f, 1f);
        banner.AnchoredPosition = new Vector2(0f, -180f);
        bannerBG = ShellArt.Image(banner, "panel_frame");
        var fg = ShellArt.Node(banner, "BannerFG", new Vector2(180f, 180f));
        fg.AnchorMin = fg.AnchorMax = new Vector2(0f, 0.5f);
        fg.AnchoredPosition = new Vector2(130f, 0f);
        bannerFG = ShellArt.Image(fg, "icon_trophy");
        // Read here, before Init can start a load that replaces either sprite.
        _defaultFG = bannerFG.Sprite;
        _defaultBG = bannerBG.Sprite;
        resultVFX = ShellArt.Node(banner, "ResultVFX", new Vector2(260f, 260f));
        resultVFX.AnchorMin = resultVFX.AnchorMax = new Vector2(0f, 0.5f);
        resultVFX.AnchoredPosition = new Vector2(130f, 0f);
        ShellArt.Image(resultVFX, "glow", new Color(1f, 0.85f, 0.3f, 0.8f));
        resultVFX.SetActive(false);
        infoBtn = ShellArt.IconButton(banner, "InfoBtn", 84f, "button_blue", "icon_info");
        infoBtn.RectTransform.AnchorMin = infoBtn.RectTransform.AnchorMax = Vector2.One;
        infoBtn.RectTransform.AnchoredPosition = new Vector2(-60f, -60f);
        infoBtn.OnClick.AddListener(() => OnInfoPressed());
        krelGoalLabelT = Text(banner, "GoalLabel", new Vector2(120f, 90f), 34f, ShellArt.TextGold);
        krelGoalT = Text(banner, "Goal", new Vector2(120f, 40f), 30f, ShellArt.TextLight);
        timerLabelT = Text(banner, "TimerLabel", new Vector2(120f, -30f), 30f, ShellArt.TextGold);
        timerT = Text(banner, "Timer", new Vector2(120f, -80f), 40f, Color.White);
        timerT.FontStyle = FontStyle.Bold;
        (LoopListContent, _) = RankingList.Build(Root, "Board", 350f, 20f, MeRank);
        var warning = ShellArt.Node(Root, "NoConnectionWarning", new Vector2(860f, 200f));
        warning.AnchorMin = warning.AnchorMax = new Vector2(0.5f, 1f);
        warning.AnchoredPosition = new Vector2(0f, -480f);
        noConnectionWarningT = ShellArt.Label(warning, "", 36f, ShellArt.TextLight);
    }

    /// <summary>
    /// Call once, after Build. Each further call would add another Redraw handler, and every update
    /// would then draw the page more than once.
    /// </summary>
    public void Init(Func<bool> isShown, Action<int, Warhost.Config.Tables.DropData, int, int> showReward)
    {
        Rules.IsShown = isShown;
        Rules.ShowReward = showReward;
        // Subscribed before Rules.Init, so an update raised during that call already reaches the
        // page; the Redraw below draws the state even if none was raised.
        Rules.Updated += Redraw;
        Rules.Init();
        Redraw();
    }

    public void Show()
    {
        Rules.OnShown();
        Redraw();
    }

    public void Update()
    {
        // The rules step first, so the label shows the countdown as it stands after this frame's
        // step.
        Rules.Update();
        timerT.Text = Rules.Timer;
    }

    /// <summary>
    /// One-based place of the player's own row, handed to the ranking list as a callback: an own
    /// row at index 4 gives 5, and 0 means that no row is the player's.
    /// </summary>
    private int MeRank()
    {
        for (var i = 0; i < Rules.Rows.Count; i++)
        {
            if (Rules.Rows[i].IsMe)
            {
                return i + 1;
            }
        }

        return 0;
    }

    private void Redraw()
    {
        krelGoalLabelT.Text = Rules.GoalHeading;
        krelGoalT.Text = Rules.Goal;
        timerLabelT.Text = Rules.TimerHeading;
        timerT.Text = Rules.Timer;
        noConnectionWarningT.Text = Rules.Warning;
        resultVFX.SetActive(Rules.ResultEffect);
        LoadBanner();
        // The list takes plain objects, so the rows are cast and copied into a new list at each
        // redraw.
        LoopListContent.InitDatas(Rules.Rows.Cast<object>().ToList());
        LoopListContent.UpdateAllShow();
    }

    // The record's banner pictures, by key, as they load; a key without a picture keeps the banner shown.
    private void LoadBanner()
    {
        // Redraw runs often, so a load starts only when the key differs from the last one
        // requested. The key is stored before the load begins, which keeps redraws during the load
        // from requesting it again.
        if (Rules.BannerBG != _shownBG)
        {
            _shownBG = Rules.BannerBG;
            _ = LoadInto(bannerBG, _shownBG);
        }

        if (Rules.BannerFG != _shownFG)
        {
            _shownFG = Rules.BannerFG;
            _ = LoadInto(bannerFG, _shownFG);
        }
    }

    private static async Task LoadInto(Image image, string key)
    {
        // An empty key or a null result leaves the image alone. ConfigureAwait(true) resumes on
        // the caller's context, where the sprite is then set.
        if (key.Length > 0 && await BannerPictures.LoadAsync(key).ConfigureAwait(true) is { } picture)
        {
            image.Sprite = picture;
        }
    }

    private static Label Text(RectTransform parent, string name, Vector2 at, float size, Color color)
    {
        var node = ShellArt.Node(parent, name, new Vector2(640f, 56f));
        node.AnchoredPosition = at;
        var label = ShellArt.Label(node, "", size, color, TextAnchor.MiddleLeft);
        // The given size is the upper limit: a text too long for the 640 by 56 box shrinks, down
        // to 16 at the least.
        label.ResizeTextForBestFit = true;
        label.ResizeTextMinSize = 16;
        label.ResizeTextMaxSize = (int)size;
        return label;
    }
}
