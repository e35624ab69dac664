/*
 * Builds a paged window in code and turns its pages by index. Template lays out the widgets and
 * hands them to the panel's properties, and OnCreate then settles the page list, makes the dots,
 * hooks up the two buttons and shows the first page. Both button handlers go through Show, which
 * reads the page from datas and lights the matching entry of toggles. The two lists therefore have
 * to stay the same length and order, with currentIndex valid in both.
 */
using System.Numerics;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Ui.Popups;

namespace Warhost.Ui.Guide;

/// <summary>
/// The paged help pop-up for new players: recruiting, attacking, moving, killing, tapping and skills, one page each
/// with a picture, a title and two paragraphs, a dot per page and buttons to the previous and next page. Without an
/// item bar the skills page is left out.
/// </summary>
public sealed class NewPlayerHelpPanel : PopupPanelBase
{
    /// <summary>One help page: its title, its picture in the "Guidance" atlas and its two paragraphs.</summary>
    public readonly record struct Data(int nameID, string spriteName, int desc1ID, int desc2ID);

    /// <summary>
    /// Zero-based position in datas of the "6_Skill" entry. OnCreate removes by this position, so
    /// reordering the list without changing it would drop a different page.
    /// </summary>
    public const int SkillPage = 5;

    private static readonly Vector2 WindowSize = new(980f, 1000f);
    private static readonly Vector2 PictureSize = new(760f, 380f);
    private static readonly Vector2 DotSize = new(28f, 28f);

    public NewPlayerHelpPanel()
    {
        ClickEmptyClose = true;
        autoSetBGAlpha = true;
    }

    /// <summary>
    /// The numbers are language ids that Show looks up. The paragraph ids of the last two pages
    /// interleave (237 and 239, then 238 and 240), so they can't be derived from the page number.
    /// The list belongs to the instance, so removing a page affects this panel alone.
    /// </summary>
    public List<Data> datas { get; } =
    [
        new(198, "1_Recruit", 202, 203),
        new(199, "2_Attack", 204, 205),
        new(200, "3_Move", 206, 207),
        new(201, "4_Kill", 208, 209),
        new(241, "5_Tap", 237, 239),
        new(242, "6_Skill", 238, 240),
    ];

    public Image image { get; private set; } = null!;

    public Label nameT { get; private set; } = null!;

    public Label descT { get; private set; } = null!;

    public Button lastBtn { get; private set; } = null!;

    public Button nextBtn { get; private set; } = null!;

    public RectTransform toggleContent { get; private set; } = null!;

    public List<Toggle> toggles { get; } = [];

    public int currentIndex { get; private set; }

    protected override void OnCreate()
    {
        // Runs before the dots are made, so the dropped page gets none: six entries become five,
        // and the last index falls from 5 to 4.
        if (!StartPanel.hasItemPanel && datas.Count > SkillPage)
        {
            datas.RemoveAt(SkillPage);
        }

        base.OnCreate();
        var group = toggleContent.AddComponent<ToggleGroup>();
        foreach (var _ in datas)
        {
            toggles.Add(CreateDot(toggleContent, group));
        }

        lastBtn.OnClick.AddListener(LastBtnClick);
        nextBtn.OnClick.AddListener(NextBntClick);
        // Comes after the loop because Show indexes toggles as well as datas.
        Show(currentIndex);
    }

    /// <summary>
    /// The index must lie between 0 and datas.Count - 1; it isn't checked here, so the button
    /// handlers test the bounds before calling.
    /// </summary>
    public void Show(int index)
    {
        currentIndex = index;
        var page = datas[index];
        nameT.Text = LanguageConfig.It.Get(page.nameID);
        descT.Text = LanguageConfig.It.Get(page.desc1ID) + "\n\n" + LanguageConfig.It.Get(page.desc2ID);
        image.Sprite = ShellArt.Sprite(ShellArt.GuidanceAtlas, page.spriteName);
        // Without a sprite the picture is switched off, leaving the page with its text.
        image.Enabled = image.Sprite is not null;
        // Nothing here clears the previous page's dot; that is left to the ToggleGroup the dots
        // share.
        toggles[index].IsOn = true;
    }

    public void LastBtnClick()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        // The click sound plays even on the first page, where the index stays at 0 instead of
        // wrapping round.
        if (currentIndex > 0)
        {
            Show(currentIndex - 1);
        }
    }

    [FormerName("NextBntClick")]
    public void NextBntClick()
    {
        AudioController.PlayGameSFX(GameSFXType.buttonClick);
        if (currentIndex < datas.Count - 1)
        {
            Show(currentIndex + 1);
        }
    }

    private static Toggle CreateDot(RectTransform parent, ToggleGroup group)
    {
        var node = ShellArt.Node(parent, "Dot", DotSize);
        var layout = node.AddComponent<LayoutElement>();
        layout.PreferredWidth = DotSize.X;
        layout.PreferredHeight = DotSize.Y;
        ShellArt.Image(node, "disc", new Color(1f, 1f, 1f, 0.35f));
        var on = ShellArt.Stretched(node, "On");
        var mark = ShellArt.Image(on, "disc", ShellArt.TextGold);
        var toggle = node.AddComponent<Toggle>();
        toggle.Graphic = mark;
        toggle.Group = group;
        // Dots only indicate the page; a tap on one must not light it without Show changing the
        // content.
        toggle.Interactable = false;
        return toggle;
    }

    /// <summary>The pop-up's template: the framed window with its title, picture, text, page dots and the two page buttons.</summary>
    public static NewPlayerHelpPanel Template(RectTransform parent)
    {
        var frame = PopupFrame.Build(parent, nameof(NewPlayerHelpPanel), WindowSize);
        var picture = ShellArt.Node(frame.Window, "Image", PictureSize);
        picture.AnchorMin = picture.AnchorMax = new Vector2(0.5f, 1f);
        picture.AnchoredPosition = new Vector2(0f, -130f - PictureSize.Y * 0.5f);
        var pictureImage = ShellArt.Image(picture, "white");
        pictureImage.PreserveAspect = true;

        var desc = ShellArt.Stretched(frame.Window, "Desc");
        desc.OffsetMin = new Vector2(70f, 200f);
        // The text begins 530 units below the window's top (150 + 380), clear of the picture above
        // it.
        desc.OffsetMax = new Vector2(-70f, -150f - PictureSize.Y);
        var descText = ShellArt.Label(desc, "", 34f, ShellArt.TextLight, Warhost.Engine.Text.TextAnchor.UpperCenter);
        descText.ResizeTextForBestFit = true;
        descText.ResizeTextMinSize = 20;
        descText.ResizeTextMaxSize = 34;

        // Six dots need 6 × 28 + 5 × 18 = 258 units, so they fit in the 400-wide row.
        var dots = ShellArt.Node(frame.Window, "Dots", new Vector2(400f, DotSize.Y));
        dots.AnchorMin = dots.AnchorMax = new Vector2(0.5f, 0f);
        dots.AnchoredPosition = new Vector2(0f, 150f);
        var row = dots.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 18f;
        row.ChildAlignment = Warhost.Engine.Text.TextAnchor.MiddleCenter;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;

        var last = ShellArt.IconButton(frame.Window, "LastBtn", 100f, "button_blue", "icon_arrow");
        last.RectTransform.AnchorMin = last.RectTransform.AnchorMax = new Vector2(0f, 0f);
        last.RectTransform.AnchoredPosition = new Vector2(110f, 110f);
        // Negative X scale mirrors the arrow, so both buttons share one icon yet point opposite
        // ways.
        last.RectTransform.LocalScale = new Vector3(-1f, 1f, 1f);
        var next = ShellArt.IconButton(frame.Window, "NextBtn", 100f, "button_blue", "icon_arrow");
        next.RectTransform.AnchorMin = next.RectTransform.AnchorMax = new Vector2(1f, 0f);
        next.RectTransform.AnchoredPosition = new Vector2(-110f, 110f);

        var panel = frame.Root.AddComponent<NewPlayerHelpPanel>();
        panel.image = pictureImage;
        panel.nameT = frame.Title;
        panel.descT = descText;
        panel.lastBtn = last;
        panel.nextBtn = next;
        panel.toggleContent = dots;
        panel.BgMaskButton = frame.Background;
        panel.ExitBtn = frame.Exit;
        return panel;
    }
}
