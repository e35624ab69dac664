/*
 * Builds and refills one chapter block of the season ladder: a backdrop, a story head and a stack
 * of level rows. The page creates the block and then calls Init with the chapter's data and first
 * level number; Init returns the number the next chapter starts at, so numbering runs on through
 * the ladder. The head is redrawn from the page's progress by Init, by
 * SeasonProgress.OnChapterChange and after a story click that the rules accept. Destroying the
 * block ends its event subscription.
 */
using System.Globalization;
using System.Numerics;
using VLMSaves;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Ui;

namespace Warhost.Seasons;

/// <summary>
/// One chapter of the ladder: its backdrop, its story head (chapter number, story title, read mark; locked until
/// the player reaches the chapter) and its levels, the first at the bottom.
/// </summary>
public sealed class SeasonChapterItem : UiComponent
{
    public const int ChapterTextId = 1027;
    /// <summary>
    /// Header, level rows and gap add up to the block's height: five active levels give 130 + 5 *
    /// 150 + 24 = 904.
    /// </summary>
    public const float HeaderHeight = 130f;
    public const float Gap = 24f;

    private readonly List<SeasonChapterLevelItem> _levelItems = [];
    private SeasonPanelView _page = null!;
    private Action _onChapterChange = null!;

    public Image BgImg { get; private set; } = null!;

    public StoryHeadUI storyHeadUI { get; private set; } = null!;

    public RectTransform noActiveShowGo { get; private set; } = null!;

    public int _chapter { get; private set; }

    public SeasonData.SeasonChapterData? _chapterData { get; private set; }

    public IReadOnlyList<SeasonChapterLevelItem> LevelItems => _levelItems;

    /// <summary>The block's height for its level count.</summary>
    public float BlockHeight => HeaderHeight + (_levelItems.Count(l => l.RectTransform.ActiveSelf) * SeasonChapterLevelItem.Height) + Gap;

    internal static SeasonChapterItem Create(RectTransform parent, SeasonPanelView page)
    {
        var node = ShellArt.Node(parent, "SeasonChapterItem", new Vector2(SeasonChapterLevelItem.Width + 20f, 400f));
        node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0f);
        var item = node.AddComponent<SeasonChapterItem>();
        item._page = page;
        item.BgImg = SeasonArt.Image(ShellArt.Stretched(node, "BgImg"), "season_bg_vale");
        item.BgImg.Color = new Color(1f, 1f, 1f, 0.55f);
        var head = ShellArt.Node(node, "StoryHead", new Vector2(SeasonChapterLevelItem.Width, HeaderHeight - 14f));
        head.AnchorMin = head.AnchorMax = new Vector2(0.5f, 1f);
        head.AnchoredPosition = new Vector2(0f, -HeaderHeight / 2f);
        var bg = SeasonArt.Image(head, "SeasonPass_Story_notActive", raycast: true);
        bg.Type = ImageType.Sliced;
        var button = head.AddComponent<Button>();
        button.OnClick.AddListener(item.OnStoryBtnClick);
        var readNode = ShellArt.Node(head, "Read", new Vector2(56f, 56f));
        readNode.AnchorMin = readNode.AnchorMax = new Vector2(1f, 0.5f);
        readNode.AnchoredPosition = new Vector2(-50f, 0f);
        item.storyHeadUI = new StoryHeadUI
        {
            storyBtnBg = bg,
            storyBtn = button,
            storyBtnClickedFlagImg = ShellArt.Image(readNode, "icon_check"),
            chapterIndexT = SeasonArt.Fitted(head, "ChapterIndexT", new Vector2(700f, 40f), new Vector2(0f, 26f), 30f, ShellArt.TextGold),
            chapterNameT = SeasonArt.Fitted(head, "ChapterNameT", new Vector2(700f, 54f), new Vector2(0f, -20f), 42f, ShellArt.TextLight, bold: true),
        };
        var locked = ShellArt.Node(head, "NoActive", new Vector2(64f, 64f));
        ShellArt.Image(locked, "icon_lock");
        item.noActiveShowGo = locked;
        // The event belongs to the SeasonProgress type and would keep the block referenced, so the
        // delegate is stored for OnDestroy to remove the same one.
        item._onChapterChange = item.RefreshHead;
        SeasonProgress.OnChapterChange += item._onChapterChange;
        return item;
    }

    protected override void OnDestroy()
    {
        SeasonProgress.OnChapterChange -= _onChapterChange;
        base.OnDestroy();
    }

    /// <summary>Shows a chapter whose first level is <paramref name="firstLevel"/>; returns the next chapter's first level.</summary>
    public int Init(SeasonData.SeasonChapterData data, int index, int firstLevel)
    {
        RectTransform.SetActive(true);
        _chapterData = data;
        _chapter = index + 1;
        // Rows are reused when the block is shown again: existing ones are refilled and missing
        // ones created. With firstLevel 6, row 0 becomes level 6 and row 1 level 7.
        for (var j = 0; j < data.levelDatas.Count; j++)
        {
            if (j >= _levelItems.Count)
            {
                _levelItems.Add(SeasonChapterLevelItem.Create(RectTransform, _page));
            }

            _levelItems[j].Init(data.levelDatas[j], firstLevel + j);
        }

        // Goes backwards so that RemoveAt does not shift rows still to be visited. The surplus has
        // to go before BlockHeight is read, since that counts the rows in the list.
        for (var j = _levelItems.Count - 1; j >= data.levelDatas.Count; j--)
        {
            _levelItems[j].RectTransform.Destroy();
            _levelItems.RemoveAt(j);
        }

        // Levels from the bottom up, the story head above them.
        var height = BlockHeight;
        RectTransform.SizeDelta = new Vector2(RectTransform.SizeDelta.X, height);
        for (var j = 0; j < _levelItems.Count; j++)
        {
            var row = _levelItems[j].RectTransform;
            row.AnchorMin = row.AnchorMax = new Vector2(0.5f, 0f);
            // Measured from the bottom of the block, row 0 sits at 12 + 75 = 87 and row 1 at 12 +
            // 225 = 237.
            row.AnchoredPosition = new Vector2(0f, Gap / 2f + ((j + 0.5f) * SeasonChapterLevelItem.Height));
        }

        // An empty path, or a sprite the atlas does not have, leaves the backdrop that is already
        // there.
        if (data.bgResourcePath is { Length: > 0 } bg && ShellArt.Sprite(SeasonArt.Atlas, bg) is { } sprite)
        {
            BgImg.Sprite = sprite;
        }

        // The first sibling is drawn behind the others, which keeps the backdrop under the head
        // and the level rows.
        BgImg.RectTransform.SetAsFirstSibling();
        RefreshHead();
        return firstLevel + data.levelDatas.Count;
    }

    public SeasonData.StoryData? GetStoryData() => _chapterData?.storyData;

    /// <summary>
    /// Without progress the player counts as being in chapter 1, so chapter 1 is open and later
    /// chapters are locked.
    /// </summary>
    public bool Locked => (_page.Rules.Progress?.currentChapter ?? 1) < _chapter;

    /// <summary>
    /// Relies on Init having set the chapter, because the read flag is looked up at _chapter - 1. A
    /// flag list too short for this chapter counts as unread. A locked chapter shows the lock in
    /// place of its number, title and read mark.
    /// </summary>
    public void RefreshHead()
    {
        var head = storyHeadUI;
        head.chapterIndexT.Text = LanguageConfig.It.Get(ChapterTextId) + " " + _chapter.ToString(CultureInfo.InvariantCulture);
        head.chapterNameT.Text = GetStoryData() is { } story ? LanguageConfig.It.Get(story.storyNameLocCode) : "";
        var locked = Locked;
        head.storyBtnBg.Sprite = ShellArt.Sprite(SeasonArt.Atlas, locked ? "SeasonPass_Story_notActive" : "SeasonPass_Story_Active");
        var flags = _page.Rules.Progress?.storyReadFlags;
        head.storyBtnClickedFlagImg.RectTransform.SetActive(!locked && flags is not null && _chapter - 1 < flags.Count && flags[_chapter - 1]);
        head.chapterIndexT.RectTransform.SetActive(!locked);
        head.chapterNameT.RectTransform.SetActive(!locked);
        noActiveShowGo.SetActive(locked);
    }

    private void OnStoryBtnClick()
    {
        // When the rules refuse, the click ends here without a pop-up. Otherwise the head is
        // redrawn first, so that a read flag set by the call shows, and the story opens; a chapter
        // without story data opens with an empty title and body.
        if (!_page.Rules.ReadStory(_chapter))
        {
            return;
        }

        RefreshHead();
        var story = GetStoryData();
        _page.OpenStory(
            LanguageConfig.It.Get(ChapterTextId) + " " + _chapter.ToString(CultureInfo.InvariantCulture),
            story is null ? "" : LanguageConfig.It.Get(story.storyNameLocCode),
            story is null ? "" : LanguageConfig.It.Get(story.storyBodyLocCode));
    }

    /// <summary>The chapter's story head.</summary>
    public sealed class StoryHeadUI
    {
        public Image storyBtnBg = null!;
        public Button storyBtn = null!;
        public Image storyBtnClickedFlagImg = null!;
        public Label chapterIndexT = null!;
        public Label chapterNameT = null!;
    }
}
