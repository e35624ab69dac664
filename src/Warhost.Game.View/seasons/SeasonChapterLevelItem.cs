/*
 * Builds and updates one level row of the ladder: the level plate, the progress bar and two reward
 * cells. Init stores the level with its rewards and ends in UpdateContent, which also runs on
 * SeasonProgress.OnLevelChange and after a granted claim. The cells read the level from the row
 * that owns them and send their clicks to its OnBtnClick, where the season rules decide what
 * happens. A cell is a plain object and not a component, so it relies on the row for its events
 * and updates.
 */
using System.Globalization;
using System.Numerics;
using VLMSaves;
using Warhost.Engine.Ui;
using Warhost.Ui;
using Warhost.Ui.Rewards;

namespace Warhost.Seasons;

/// <summary>
/// One season level on the ladder: its number on a plate (lit once reached), the bar of the points towards it, and
/// two reward cells, free and pass, each with its claim button, taken mark, pass lock and claimable hint.
/// </summary>
public sealed class SeasonChapterLevelItem : UiComponent
{
    public const float Width = 900f;
    public const float Height = 150f;
    /// <summary>
    /// Used both for the size of a cell's Content node and for the scale of the reward widget
    /// inside it; the two have to agree for the widget to fill the node.
    /// </summary>
    private const float CellScale = 0.55f;

    private SeasonPanelView _page = null!;
    private Action _onLevelChange = null!;

    public Image LevelBg { get; private set; } = null!;

    public Label levelT { get; private set; } = null!;

    public Slider LevelScoreSlider { get; private set; } = null!;

    public AwardItemContent BaseItem { get; private set; } = null!;

    public AwardItemContent AdditionalItem { get; private set; } = null!;

    public int _level { get; private set; }

    public SeasonData.LevelAwardData? _levelAwardData { get; private set; }

    internal static SeasonChapterLevelItem Create(RectTransform parent, SeasonPanelView page)
    {
        var node = ShellArt.Node(parent, "SeasonChapterLevelItem", new Vector2(Width, Height));
        var item = node.AddComponent<SeasonChapterLevelItem>();
        item._page = page;
        var plate = ShellArt.Node(node, "LevelBg", new Vector2(120f, 120f));
        plate.AnchorMin = plate.AnchorMax = new Vector2(0f, 0.5f);
        plate.AnchoredPosition = new Vector2(80f, 0f);
        item.LevelBg = SeasonArt.Image(plate, "SeasonPass_Level_notActive");
        item.LevelBg.Type = ImageType.Sliced;
        item.levelT = SeasonArt.Fitted(plate, "LevelT", new Vector2(110f, 80f), Vector2.Zero, 52f, ShellArt.TextLight, bold: true);
        item.LevelScoreSlider = RewardArt.Bar(node, "LevelScoreSlider", new Vector2(20f, Height - 10f), "bar_fill_blue");
        // Filling upwards matches the ladder, where higher levels stand above lower ones.
        item.LevelScoreSlider.Direction = SliderDirection.BottomToTop;
        item.LevelScoreSlider.RectTransform.AnchorMin = item.LevelScoreSlider.RectTransform.AnchorMax = new Vector2(0f, 0.5f);
        item.LevelScoreSlider.RectTransform.AnchoredPosition = new Vector2(160f, 0f);
        item.BaseItem = AwardItemContent.Create(node, "BaseItem", 340f, pass: false, item);
        item.AdditionalItem = AwardItemContent.Create(node, "AdditionalItem", 680f, pass: true, item);
        item._onLevelChange = item.UpdateContent;
        // The row listens on an event of the SeasonProgress type, so OnDestroy has to remove the
        // delegate or the event would go on calling a destroyed row.
        SeasonProgress.OnLevelChange += item._onLevelChange;
        return item;
    }

    protected override void OnDestroy()
    {
        SeasonProgress.OnLevelChange -= _onLevelChange;
        base.OnDestroy();
    }

    public void Init(SeasonData.LevelAwardData rewards, int level)
    {
        RectTransform.SetActive(true);
        // Level and rewards are stored before UpdateContent because the cells look the level up
        // here. SetReward also comes before it, so that a newly created reward widget gets its
        // tint.
        _levelAwardData = rewards;
        _level = level;
        levelT.Text = level.ToString(CultureInfo.InvariantCulture);
        BaseItem.SetReward(rewards.dropData);
        AdditionalItem.SetReward(rewards.additionalDropdata);
        UpdateContent();
    }

    /// <summary>The bar and plate by the player's level and points; both cells' states.</summary>
    public void UpdateContent()
    {
        // Without progress the row keeps its last look.
        if (_page.Rules.Progress is not { } p)
        {
            return;
        }

        BaseItem.UpdateItem(p);
        AdditionalItem.UpdateItem(p);
        // The stretch between two plates is split over two bars: the current level's bar shows its
        // first half from the middle up, the next level's bar the second half from the bottom. If
        // both need 100 points, 30 points give 0.3 + 0.5 = 0.8 on the current bar and 0 on the
        // next; 70 points give 1 after clamping, and 0.7 - 0.5 = 0.2. Levels further up stay
        // empty, levels already passed are full. The cast rules out integer division.
        var need = (float)SeasonProgress.UpScore(_level);
        var score = p.currentScore;
        if (p.currentLevel < _level)
        {
            LevelScoreSlider.Value = _level == p.currentLevel + 1 ? Math.Clamp((score / need) - 0.5f, 0f, 1f) : 0f;
            LevelBg.Sprite = ShellArt.Sprite(SeasonArt.Atlas, "SeasonPass_Level_notActive");
        }
        else
        {
            LevelScoreSlider.Value = _level == p.currentLevel ? Math.Clamp((score / need) + 0.5f, 0f, 1f) : 1f;
            LevelBg.Sprite = ShellArt.Sprite(SeasonArt.Atlas, "SeasonPass_Level_Active");
        }
    }

    internal void OnBtnClick(bool pass)
    {
        // A missing pass leads to the purchase and returns without a redraw, and results not
        // listed change nothing. The two granted results go on to UpdateContent, which redraws the
        // marks even when the page has just been hidden.
        var result = _page.Rules.Claim(_level, pass);
        switch (result)
        {
            case SeasonProgress.ClaimResult.NeedsPass:
                _page.BuyPass();
                return;
            case SeasonProgress.ClaimResult.Granted:
                // Shows the reward of the side that was tapped. It reads the stored rewards
                // directly, so Init must have run.
                UIManager.It?.StartPanel.OpenGetAwardPanel([pass ? _levelAwardData!.additionalDropdata : _levelAwardData!.dropData]);
                break;
            case SeasonProgress.ClaimResult.GrantedChest:
                // The chest opening takes the screen.
                _page.Hide();
                break;
            default:
                return;
        }

        UpdateContent();
    }

    /// <summary>One reward of a level: the cell, its button, and its marks.</summary>
    public sealed class AwardItemContent
    {
        private SeasonChapterLevelItem _owner = null!;
        private bool _pass;

        public RectTransform transform { get; private set; } = null!;

        public RectTransform content { get; private set; } = null!;

        public AwardShowItemUI? awardShowItemUI { get; private set; }

        public Image awardedImg { get; private set; } = null!;

        public Image lockImg { get; private set; } = null!;

        public RectTransform canAwardTipsGo { get; private set; } = null!;

        public Button button { get; private set; } = null!;

        /// <summary>Taken and claimable as last shown.</summary>
        public bool Taken { get; private set; }

        public bool Claimable { get; private set; }

        internal static AwardItemContent Create(RectTransform row, string name, float x, bool pass, SeasonChapterLevelItem owner)
        {
            var ui = new AwardItemContent { _owner = owner, _pass = pass };
            var node = ShellArt.Node(row, name, new Vector2(280f, Height - 10f));
            node.AnchorMin = node.AnchorMax = new Vector2(0f, 0.5f);
            node.AnchoredPosition = new Vector2(x, 0f);
            // The raycast image gives the button on the same node its area for taps.
            ShellArt.Image(node, "panel_inner", pass ? Color.FromBytes(255, 220, 140) : Color.White, raycast: true);
            ui.transform = node;
            var glow = ShellArt.Node(node, "CanAwardTips", new Vector2(200f, 200f));
            ShellArt.Image(glow, "glow", Color.FromBytes(255, 230, 120, 200));
            ui.canAwardTipsGo = glow;
            ui.content = ShellArt.Node(node, "Content", new Vector2(AwardShowItemUI.CellSize.X * CellScale, AwardShowItemUI.CellSize.Y * CellScale));
            var mark = ShellArt.Node(node, "Awarded", new Vector2(64f, 64f));
            mark.AnchoredPosition = new Vector2(90f, -30f);
            ui.awardedImg = ShellArt.Image(mark, "icon_check");
            var lockNode = ShellArt.Node(node, "Lock", new Vector2(56f, 56f));
            lockNode.AnchoredPosition = new Vector2(-100f, 30f);
            ui.lockImg = ShellArt.Image(lockNode, "icon_lock");
            ui.button = node.AddComponent<Button>();
            // The side is fixed here, but the level is read from the owner at the time of the tap,
            // so a row refilled for another level claims that level.
            ui.button.OnClick.AddListener(() => owner.OnBtnClick(pass));
            return ui;
        }

        public void SetReward(Config.Tables.DropData drop)
        {
            // The first call creates the reward widget and scales it down; later calls refill the
            // same widget, which keeps its scale.
            if (awardShowItemUI is { } cell)
            {
                cell.Init(drop.currencyType, drop.count, Shop.AwardCrediting.DropDataShowId(drop), "x");
            }
            else
            {
                awardShowItemUI = AwardShowPopupPanel.CreateItem(drop, content, AwardShowItemUI.Template, "x");
                awardShowItemUI.RectTransform.LocalScale = new Vector3(CellScale, CellScale, 1f);
            }
        }

        public void UpdateItem(SeasonSaveData p)
        {
            var level = _owner._level;
            var rules = _owner._page.Rules;
            // The lock depends on the side and the purchase alone, so it also shows on pass
            // rewards of levels not yet reached.
            lockImg.RectTransform.SetActive(_pass && !p.isPurchased);
            Taken = rules.IsTaken(level, _pass);
            Claimable = rules.CanClaim(level, _pass);
            awardedImg.RectTransform.SetActive(Taken);
            canAwardTipsGo.SetActive(Claimable);
            // The tint covers Content and what is inside it. The check mark, lock and glow are
            // siblings of Content and keep their colours. White takes the grey off again when the
            // cell is reused for a reward not yet taken.
            SeasonArt.TintAll(content, Taken ? SeasonArt.Grey : Color.White);
        }
    }
}
