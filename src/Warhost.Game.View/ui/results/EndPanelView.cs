using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.Services;
using Warhost.Shop;
using Warhost.Ui.Kingfigure;
using Warhost.Ui.Rewards;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.Results;

/// <summary>
/// The result panel on the results screen: victory or defeat banners, the king, the placing and the battle's ranking
/// with the player's row marked, the level and score bar with its animation, the reward cells with the gold counting
/// up, and the back button. It shows what <see cref="BattleResultRules"/> decided and forwards the button; it decides nothing.
/// The panel is invisible and takes no touch for the first 2.4 s, so no way out can be taken before the result is seen.
/// </summary>
public sealed class EndPanelView : UiComponent, IUiUpdatable
{
    public const int VictoryText = 56;
    public const int DefeatText = 57;
    public const int LevelText = 41;
    public const int BackText = 65;

    public const float FadeDelay = 2f;
    public const float FadeSeconds = 0.4f;
    public const float GoldCountSeconds = 0.8f;

    private static readonly Vector2 PanelSize = new(1000f, 960f);
    private const float RankingHeight = 340f;
    private const float CellAreaWidth = 900f;

    private readonly List<OverSortItem> _rows = [];
    private IReadOnlyList<ScoreBarSteps.Step> _steps = [];
    private int _step;
    private float _stepTime;
    private float _stepFrom;
    private float _time;
    private bool _faded;
    private BigInteger _gold;
    private string _goldPrefix = "";
    private float _goldTime = -1f;
    private int _levelShown;
    private bool _showPending;

    public BattleResultRules BattleResultRules { get; private set; } = null!;

    public CanvasGroup canvasGroup { get; private set; } = null!;

    public Image BGImg { get; private set; } = null!;

    public Label SortTitleNameT { get; private set; } = null!;

    public Label mySortT { get; private set; } = null!;

    public Image KingImg { get; private set; } = null!;

    public Image Banner { get; private set; } = null!;

    public Label myLevelT { get; private set; } = null!;

    public RectTransform LevelImg { get; private set; } = null!;

    public Slider myLevelSliderImg { get; private set; } = null!;

    public Label myScoreT { get; private set; } = null!;

    public Label addScoreT { get; private set; } = null!;

    public RectTransform RankingContent { get; private set; } = null!;

    public RectTransform AwardItemShowContent { get; private set; } = null!;

    public Button BackStartBtn { get; private set; } = null!;

    /// <summary>Watch a rewarded ad for double gold; shown only where an ad can be shown.</summary>
    public Button GetDoubleAwardBtn { get; private set; } = null!;

    /// <summary>The reward cells shown now, in the order the result granted them.</summary>
    public List<AwardShowItemUI> AwardItemUIs { get; } = [];

    /// <summary>The ranking rows shown now, best first.</summary>
    public IReadOnlyList<OverSortItem> RankingRows => _rows;

    /// <summary>The gold cell, whose count counts up once the panel is visible.</summary>
    public AwardShowItemUI? GoldCell { get; private set; }

    /// <summary>The score bar animation has played to its end.</summary>
    public bool ScoreAnimationDone => _faded && _step >= _steps.Count;

    /// <summary>The panel is visible and answers touches.</summary>
    public bool Interactive => canvasGroup.Interactable;

    /// <summary>Rains over the results of a won battle.</summary>
    public Effects.Window_Confetti VictoryConfetti { get; private set; } = null!;

    /// <summary>Builds the result panel into the results screen and binds it to the result rules.</summary>
    public static EndPanelView Build(ResultsScreen screen, BattleResultRules endPanel)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var panel = screen.Panel;
        panel.SizeDelta = PanelSize;
        var view = panel.AddComponent<EndPanelView>();
        view.BattleResultRules = endPanel;
        view.SortTitleNameT = screen.TitleT;
        view.canvasGroup = screen.Screen.Content.GetOrAddComponent<CanvasGroup>();
        view.BuildLayout(panel);
        view.VictoryConfetti = Effects.ConfettiRain.Create(screen.Screen.Content, "VictoryConfetti");
        view.VictoryConfetti.RectTransform.SetActive(false);

        // The panel's own back button (with the analytics of leaving) replaces the screen's plain one.
        screen.ContinueBtn.RectTransform.SetActive(false);
        screen.Screen.ShownChanged += shown =>
        {
            // The result finishes its grants after it sets the game state: fill the panel on the next frame.
            view._showPending = shown && view.BattleResultRules.IsShown;
            if (view._showPending)
            {
                view.Hide();
            }
        };
        return view;
    }

    /// <summary>Fills the panel from the result just shown and starts its fade and animations.</summary>
    public void Show()
    {
        var result = BattleResultRules;
        Clear();
        var victory = result.isVictory;
        BGImg.Sprite = ShellArt.Sprite(ShellArt.UiAtlas, victory ? "victory_banner" : "defeat_banner");
        Banner.Sprite = ShellArt.Sprite(ShellArt.UiAtlas, victory ? "Banner_Victory" : "Banner_Defeat");
        UtilityLogic.SetTextManyLanguage(SortTitleNameT, victory ? VictoryText : DefeatText);
        ShowKing(victory);
        VictoryConfetti.RectTransform.SetActive(victory);
        mySortT.Text = result.PlacingText;
        var adOffered = result.ShowsDoubleOffer && RewardedAds.Provider is not null;
        GetDoubleAwardBtn.RectTransform.SetActive(adOffered);
        BackStartBtn.RectTransform.AnchoredPosition = new Vector2(adOffered ? -200f : 0f, -410f);

        var rows = result.Rows;
        var height = rows.Count == 0 ? 0f : Math.Min(56f, RankingHeight / rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = OverSortItem.Template(RankingContent, height);
            row.init(rows[i], i + 1, rows[i].team == result.MyTeam);
            _rows.Add(row);
        }

        var change = result.ScoreChange;
        _levelShown = change.LevelBefore;
        myLevelT.Text = LevelCaption(change.LevelBefore);
        myLevelSliderImg.Value = Ratio(change.ScoreBefore, UpScore(change.LevelBefore));
        myScoreT.Text = change.ScoreBefore.ToString(CultureInfo.InvariantCulture);
        addScoreT.Text = result.ScoreText;
        addScoreT.Color = result.add_score >= 0 ? Color.FromBytes(119, 255, 158) : Color.FromBytes(255, 120, 100);
        _steps = ScoreBarSteps.Steps(change, UpScore);

        foreach (var cell in result.AwardCells)
        {
            var item = AwardShowPopupPanel.CreateItem(cell.CurrencyType, cell.Count, cell.ItemId, AwardItemShowContent, AwardShowItemUI.Template, cell.Prefix);
            if (cell.Bar is { } bar)
            {
                item.SetSliderValue(bar.Value, bar.Text);
            }

            if (cell.CurrencyType == ShopConfig.CurrencyType.Gold && GoldCell is null)
            {
                GoldCell = item;
                _gold = cell.Count;
                _goldPrefix = cell.Prefix;
                item.CountT?.Text = _goldPrefix + "0";
            }

            AwardItemUIs.Add(item);
        }

        LayOutCells(AwardItemUIs.Count);
        Hide();
    }

    // The player's race's king, as he looks after a win or a loss; a race without a king keeps the picture.
    private void ShowKing(bool victory)
    {
        var race = ResourceManager.Player.PlayerRace.Value;
        var king = RacePortalDB.Inst is { } db ? db.CurrentKing : KingCfg.Standard.FirstOrDefault(c => c.RaceID == race);
        if (king is not null && ShellArt.Sprite(KingCfg.Atlas, victory ? king.WinSprite : king.LoseSprite) is { } sprite)
        {
            KingImg.Sprite = sprite;
            KingImg.Enabled = true;
        }
    }

    private void Hide()
    {
        canvasGroup.Alpha = 0f;
        canvasGroup.BlocksRaycasts = false;
        canvasGroup.Interactable = false;
    }

    /// <summary>The horizontal gap between reward cells so that any number of them fits the panel's width.</summary>
    public static float CellSpacing(int count, float cellWidth, float width)
    {
        if (count <= 1)
        {
            return 0f;
        }

        return Math.Min(16f, (width - count * cellWidth) / (count - 1));
    }

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime)
    {
        if (_showPending)
        {
            _showPending = false;
            Show();
            return;
        }

        if (!BattleResultRules.IsShown && BattleResultRules.State != BattleResultRules.ExitState.Left)
        {
            return;
        }

        _time += unscaledDeltaTime;
        if (!_faded)
        {
            canvasGroup.Alpha = Math.Clamp((_time - FadeDelay) / FadeSeconds, 0f, 1f);
            if (_time >= FadeDelay + FadeSeconds)
            {
                _faded = true;
                canvasGroup.Alpha = 1f;
                canvasGroup.BlocksRaycasts = true;
                canvasGroup.Interactable = true;
                _goldTime = 0f;
                _stepFrom = myLevelSliderImg.Value;
            }

            return;
        }

        if (_goldTime >= 0f && GoldCell?.CountT is { } goldText)
        {
            _goldTime += unscaledDeltaTime;
            goldText.Text = _goldPrefix + GoldCountUp.ValueAt(_gold, _goldTime, GoldCountSeconds).ToString(CultureInfo.InvariantCulture);
            if (_goldTime >= GoldCountSeconds)
            {
                _goldTime = -1f;
            }
        }

        PlayScoreBar(unscaledDeltaTime);
    }

    private void PlayScoreBar(float dt)
    {
        if (_step >= _steps.Count)
        {
            return;
        }

        var step = _steps[_step];
        _stepTime += dt;
        var pulse = step.LevelAfter is null ? 0f : ScoreBarSteps.PulseSeconds * 2f;
        var t = step.Seconds > 0f ? Math.Clamp(_stepTime / step.Seconds, 0f, 1f) : 1f;
        myLevelSliderImg.Value = _stepFrom + (step.Target - _stepFrom) * t;
        myScoreT.Text = ((int)(myLevelSliderImg.Value * step.ScoreScale)).ToString(CultureInfo.InvariantCulture);
        if (step.LevelAfter is { } level && _stepTime > step.Seconds)
        {
            // The badge pulses out, the level turns over and the bar restarts, then the badge settles.
            var p = Math.Clamp((_stepTime - step.Seconds) / ScoreBarSteps.PulseSeconds, 0f, 2f);
            var scale = p <= 1f ? 1f + (step.PulseScale - 1f) * p : step.PulseScale + (1f - step.PulseScale) * (p - 1f);
            LevelImg.LocalScale = new Vector3(scale, scale, 1f);
            if (p >= 1f && _levelShown != level)
            {
                _levelShown = level;
                myLevelT.Text = LevelCaption(level);
            }
        }

        if (_stepTime >= step.Seconds + pulse)
        {
            LevelImg.LocalScale = Vector3.One;
            _stepFrom = step.LevelAfter is null ? step.Target : step.BarAfter;
            myLevelSliderImg.Value = _stepFrom;
            _step++;
            _stepTime = 0f;
            if (_step >= _steps.Count)
            {
                myScoreT.Text = BattleResultRules.ScoreChange.ScoreAfter.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    private void Clear()
    {
        foreach (var cell in AwardItemUIs)
        {
            cell.RectTransform.Destroy();
        }

        AwardItemUIs.Clear();
        foreach (var row in _rows)
        {
            row.RectTransform.Destroy();
        }

        _rows.Clear();
        GoldCell = null;
        _gold = BigInteger.Zero;
        _goldTime = -1f;
        _time = 0f;
        _faded = false;
        _step = 0;
        _stepTime = 0f;
        LevelImg.LocalScale = Vector3.One;
    }

    private void LayOutCells(int count)
    {
        var grid = AwardItemShowContent.GetComponent<GridLayoutGroup>()!;
        grid.Spacing = new Vector2(CellSpacing(count, AwardShowItemUI.CellSize.X, CellAreaWidth), 5f);
    }

    private static string LevelCaption(int level) => LanguageConfig.It.Get(LevelText) + level.ToString(CultureInfo.InvariantCulture);

    private static int UpScore(int level) => LevelConfig.It.GetData(level).up_score;

    private static float Ratio(int score, int need) => need != 0 ? Math.Clamp((float)score / need, 0f, 1f) : 1f;

    private void BuildLayout(RectTransform panel)
    {
        BGImg = panel.FindChild("Ribbon")!.GetComponent<Image>()!;
        BGImg.RectTransform.SizeDelta = new Vector2(760f, 120f);
        BGImg.RectTransform.AnchoredPosition = new Vector2(0f, -50f);
        panel.FindChild("Laurels")?.SetActive(false);

        // The king and the placing on the left.
        var kingBack = ShellArt.Node(panel, "KingBack", new Vector2(250f, 250f));
        kingBack.AnchoredPosition = new Vector2(-300f, 220f);
        ShellArt.Image(kingBack, "light_rays", new Color(1f, 0.95f, 0.75f, 0.6f));
        var kingDisc = ShellArt.Node(kingBack, "Disc", new Vector2(190f, 190f));
        ShellArt.Image(kingDisc, "disc", Color.FromBytes(24, 32, 60));
        var king = ShellArt.Node(kingDisc, "KingImg", new Vector2(150f, 150f));
        KingImg = ShellArt.Image(king, "icon_king");
        KingImg.PreserveAspect = true;
        var banner = ShellArt.Node(panel, "Banner", new Vector2(300f, 84f));
        banner.AnchoredPosition = new Vector2(-300f, 60f);
        Banner = ShellArt.Image(banner, "Banner_Victory");
        var sort = ShellArt.Stretched(banner, "mySortT");
        sort.OffsetMin = new Vector2(40f, 18f);
        sort.OffsetMax = new Vector2(-40f, -2f);
        mySortT = ShellArt.Label(sort, "", 42f, Color.White);
        mySortT.FontStyle = FontStyle.Bold;

        // The ranking on the right.
        var ranking = ShellArt.Node(panel, "Ranking", new Vector2(540f, RankingHeight));
        ranking.AnchoredPosition = new Vector2(190f, 190f);
        var list = ranking.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 0f;
        list.ChildForceExpandWidth = true;
        list.ChildForceExpandHeight = false;
        list.ChildControlWidth = true;
        list.ChildControlHeight = true;
        list.ChildAlignment = TextAnchor.UpperCenter;
        RankingContent = ranking;

        // The level badge, the score bar and the score change.
        var band = ShellArt.Node(panel, "ScoreBand", new Vector2(860f, 90f));
        band.AnchoredPosition = new Vector2(0f, -50f);
        LevelImg = ShellArt.Node(band, "LevelImg", new Vector2(130f, 130f));
        LevelImg.AnchorMin = LevelImg.AnchorMax = new Vector2(0f, 0.5f);
        LevelImg.AnchoredPosition = new Vector2(70f, 0f);
        ShellArt.Image(LevelImg, "icon_shield");
        // The text keeps to the shield's face, which is narrower than its square picture: a long word (Thai's
        // "level") shrinks to fit there instead of running over the rim.
        var level = ShellArt.Stretched(LevelImg, "myLevelT");
        level.OffsetMin = new Vector2(30f, 32f);
        level.OffsetMax = new Vector2(-30f, -28f);
        myLevelT = ShellArt.Label(level, "", 32f, Color.White);
        myLevelT.FontStyle = FontStyle.Bold;
        myLevelT.ResizeTextForBestFit = true;
        myLevelT.ResizeTextMinSize = 12;
        myLevelT.ResizeTextMaxSize = 32;
        myLevelSliderImg = RewardArt.Bar(band, "myLevelSliderImg", new Vector2(560f, 48f), "bar_fill_blue");
        myLevelSliderImg.RectTransform.AnchoredPosition = new Vector2(-10f, 0f);
        var score = ShellArt.Stretched(myLevelSliderImg.RectTransform, "myScoreT");
        myScoreT = ShellArt.Label(score, "", 28f, Color.White);
        myScoreT.FontStyle = FontStyle.Bold;
        var add = ShellArt.Node(band, "addScoreT", new Vector2(140f, 60f));
        add.AnchorMin = add.AnchorMax = new Vector2(1f, 0.5f);
        add.AnchoredPosition = new Vector2(-70f, 0f);
        addScoreT = ShellArt.Label(add, "", 44f, Color.White);
        addScoreT.FontStyle = FontStyle.Bold;

        // The reward cells, smaller than on the award pop-up.
        var cells = ShellArt.Node(panel, "AwardItemShowContent", new Vector2(CellAreaWidth, AwardShowItemUI.CellSize.Y));
        cells.AnchoredPosition = new Vector2(0f, -240f);
        cells.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        var grid = cells.AddComponent<GridLayoutGroup>();
        grid.CellSize = AwardShowItemUI.CellSize;
        grid.ChildAlignment = TextAnchor.MiddleCenter;
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        AwardItemShowContent = cells;

        BackStartBtn = ShellArt.CaptionButton(panel, "BackStartBtn", new Vector2(340f, 110f), "button_green", LanguageConfig.It.Get(BackText), 44f);
        BackStartBtn.RectTransform.AnchoredPosition = new Vector2(0f, -410f);
        UtilityLogic.SetTextManyLanguage(ShellArt.Caption(BackStartBtn)!, BackText);
        BackStartBtn.OnClick.AddListener(() => BattleResultRules.OnBackStartBtnClick());

        GetDoubleAwardBtn = ShellArt.CaptionButton(panel, "GetDoubleAwardBtn", new Vector2(340f, 110f), "button_yellow", "x2", 44f);
        GetDoubleAwardBtn.RectTransform.AnchoredPosition = new Vector2(200f, -410f);
        var adIcon = ShellArt.Node(GetDoubleAwardBtn.RectTransform, "AdIcon", new Vector2(64f, 64f));
        adIcon.AnchoredPosition = new Vector2(-110f, 0f);
        ShellArt.Image(adIcon, "icon_play");
        GetDoubleAwardBtn.OnClick.AddListener(() => RewardedAds.Show(RewardedAds.GameOverDouble, watched =>
        {
            // Either way the battle's gold is credited once; only a watched ad doubles it.
            if (watched == RewardedAdResult.Watched)
            {
                BattleResultRules.OnGetDoubleAwardSuccess();
            }
            else
            {
                BattleResultRules.OnGetDoubleAwardFail();
            }
        }));
    }
}
