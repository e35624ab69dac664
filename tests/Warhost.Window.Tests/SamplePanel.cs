/*
 * Builds one sample screen on a 1280 by 720 canvas, with a panel of widgets on the left and a
 * panel of language lines on the right. The constructor does all the work, and the properties then
 * give callers the controls and labels to drive or inspect. Rows are placed by hand through
 * TopLeft and TopStretch, while Sprite and Text add the graphics, so a new row must be fitted
 * between its neighbours' offsets. Sprites come from the given atlas, and a missing name stops the
 * build with an exception.
 */
using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;
using Warhost.TestSupport;
using Color = Warhost.Engine.Ui.Color;
using Image = Warhost.Engine.Ui.Image;

namespace Warhost.Window.Tests;

/// <summary>A screen with every widget of the toolkit and a line of text in every language, for looking at.</summary>
internal sealed class SamplePanel
{
    private static readonly Color Ink = new(0.95f, 0.93f, 0.88f);
    private static readonly Color Gold = Color.FromBytes(255, 210, 74);

    public SamplePanel(UiSystem ui, SpriteAtlas atlas)
    {
        // Set before the panels are built, because Sprite reads the atlas from this property.
        Atlas = atlas;
        var canvas = ui.CreateCanvas("sample", new Vector2(1280f, 720f), 0.5f);
        var background = canvas.CreateChild("background");
        background.Stretch();
        background.AddComponent<Image>().Color = new Color(0.06f, 0.08f, 0.13f);
        BuildWidgets(canvas);
        BuildLanguages(canvas);
    }

    public SpriteAtlas Atlas { get; }

    /// <summary>
    /// Holds just the sample sentences, without the language codes beside them; AllLabels has both.
    /// </summary>
    public List<Label> LanguageLabels { get; } = [];

    public List<Label> AllLabels { get; } = [];

    public Slider Slider { get; private set; } = null!;

    public ScrollRect Scroll { get; private set; } = null!;

    public Toggle[] Toggles { get; private set; } = [];

    private void BuildWidgets(RectTransform canvas)
    {
        // The panel covers x 16 to 596 and the language panel x 604 to 1264, which leaves 8 units
        // between them. Both are 688 high, for a margin of 16 above and below.
        var panel = TopLeft(canvas, "widgets", new Vector2(16f, -16f), new Vector2(580f, 688f));
        Sliced(panel, "panel_frame");
        Header(panel, "Warhost UI toolkit");

        // Row offsets run down from the panel's top: this row starts at 72 and ends at 112, and
        // the next starts at 116. The last row, the scroll view, ends at 672 of 688, so a taller
        // row means moving those below it.
        var rich = TopStretch(panel, "rich", -72f, 40f, 24f);
        Text(rich, "<b>Bold</b>, <i>italic</i>, <color=#ffd24a>gold</color> and <size=26>bigger</size> text", 20f, TextAnchor.MiddleLeft);

        var buttons = TopStretch(panel, "buttons", -116f, 60f, 20f);
        var row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 10f;
        AddButton(buttons, "Play", "button_blue", true, UiMaterial.Default);
        AddButton(buttons, "Shop", "button_green", true, UiMaterial.Default);
        AddButton(buttons, "Exit", "button_red", true, UiMaterial.Default);
        AddButton(buttons, "Locked", "button_yellow", false, UiMaterial.Grey);

        var toggles = TopStretch(panel, "toggles", -190f, 44f, 24f);
        var group = toggles.AddComponent<ToggleGroup>();
        Toggles = new Toggle[3];
        string[] names = ["Easy", "Normal", "Hard"];
        for (var i = 0; i < 3; i++)
        {
            var item = TopLeft(toggles, names[i], new Vector2(i * 170f, 0f), new Vector2(160f, 44f));
            var box = TopLeft(item, "box", new Vector2(0f, -2f), new Vector2(40f, 40f));
            var boxImage = Sprite(box, "toggle_box", ImageType.Sliced);
            var mark = box.CreateChild("mark");
            // The stretched mark grows past its box by 4 left, 2 down, 6 right and 8 up, so it is
            // 50 by 50 over a box of 40 by 40.
            mark.Stretch();
            mark.OffsetMin = new Vector2(-4f, -2f);
            mark.OffsetMax = new Vector2(6f, 8f);
            var markImage = Sprite(mark, "icon_check");
            markImage.RaycastTarget = false;
            var caption = item.CreateChild("caption");
            caption.Stretch();
            // The caption starts 10 units to the right of the 40-unit box.
            caption.OffsetMin = new Vector2(50f, 0f);
            Text(caption, names[i], 22f, TextAnchor.MiddleLeft);
            var toggle = item.AddComponent<Toggle>();
            toggle.TargetGraphic = boxImage;
            toggle.Graphic = markImage;
            // "Normal" starts switched on; the shared group ties the three toggles together as one
            // choice.
            toggle.IsOn = i == 1;
            toggle.Group = group;
            // The clear image shows nothing but gives the whole 160 by 44 item a surface for the
            // pointer. The caption and the mark are left out of raycasts, so they do not get in
            // its way.
            item.AddComponent<Image>().Color = Color.Clear;
            Toggles[i] = toggle;
        }

        var sliderRow = TopStretch(panel, "slider", -250f, 44f, 24f);
        var sliderNode = TopLeft(sliderRow, "track", new Vector2(0f, -10f), new Vector2(360f, 24f));
        Sprite(sliderNode, "bar_bg", ImageType.Sliced);
        var fillArea = sliderNode.CreateChild("fill area");
        fillArea.Stretch();
        var fill = fillArea.CreateChild("fill");
        fill.Stretch();
        Sprite(fill, "bar_fill_green", ImageType.Sliced);
        var handleArea = sliderNode.CreateChild("handle area");
        handleArea.Stretch();
        var handle = handleArea.CreateChild("handle");
        // Both anchors start at the left end of the track at mid height, with a fixed size of 40
        // by 40; the slider takes over the handle's place once it is given as HandleRect.
        handle.AnchorMin = new Vector2(0f, 0.5f);
        handle.AnchorMax = new Vector2(0f, 0.5f);
        handle.SizeDelta = new Vector2(40f, 40f);
        Sprite(handle, "slider_knob");
        Slider = sliderNode.AddComponent<Slider>();
        Slider.FillRect = fill;
        Slider.HandleRect = handle;
        // The upper limit is raised before the value is set, so that 70 is within range when it
        // arrives.
        Slider.MaxValue = 100f;
        Slider.WholeNumbers = true;
        Slider.Value = 70f;
        var sliderCaption = TopLeft(sliderRow, "value", new Vector2(380f, 0f), new Vector2(150f, 44f));
        var sliderText = Text(sliderCaption, "Volume 70", 22f, TextAnchor.MiddleLeft);
        // The listener is added after the value is set, so the caption's first text is written by
        // hand and must agree with the 70 above. Later changes rewrite it.
        Slider.OnValueChanged.AddListener(v => sliderText.Text = $"Volume {v:0}");

        var progressRow = TopStretch(panel, "progress", -304f, 30f, 24f);
        var bar = TopLeft(progressRow, "bar", new Vector2(0f, -3f), new Vector2(360f, 24f));
        Sprite(bar, "bar_bg", ImageType.Sliced);
        var barFill = bar.CreateChild("fill");
        barFill.Stretch();
        // An inset of 2 on each side leaves 356 by 20 of the 360 by 24 bar, so the background
        // shows as a rim.
        barFill.OffsetMin = new Vector2(2f, 2f);
        barFill.OffsetMax = new Vector2(-2f, -2f);
        var fillImage = Sprite(barFill, "bar_fill_yellow");
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        // The amount fills about 231 of the 356 units. The caption next to it is fixed text, so
        // the two have to be changed together.
        fillImage.FillAmount = 0.65f;
        var percent = TopLeft(progressRow, "percent", new Vector2(380f, 0f), new Vector2(150f, 30f));
        Text(percent, "Loading 65%", 22f, TextAnchor.MiddleLeft);

        var cooldowns = TopStretch(panel, "cooldowns", -346f, 84f, 24f);
        string[] icons = ["icon_swords", "icon_heal", "icon_energy", "icon_shield"];
        // One amount for each icon, matched by index, so both arrays need the same length.
        float[] amounts = [0.25f, 0.6f, 0.9f, 1f];
        for (var i = 0; i < icons.Length; i++)
        {
            var slot = TopLeft(cooldowns, icons[i], new Vector2(i * 96f, 0f), new Vector2(84f, 84f));
            Sprite(slot, "panel_inner", ImageType.Sliced);
            var icon = slot.CreateChild("icon");
            icon.Stretch();
            icon.OffsetMin = new Vector2(8f, 8f);
            icon.OffsetMax = new Vector2(-8f, -8f);
            Sprite(icon, icons[i]);
            var cover = slot.CreateChild("cover");
            cover.Stretch();
            var coverImage = Sprite(cover, "disc");
            coverImage.Color = new Color(0f, 0f, 0f, 0.6f);
            coverImage.Type = ImageType.Filled;
            coverImage.FillMethod = i == 3 ? FillMethod.Radial90 : FillMethod.Radial360;
            coverImage.FillOrigin = 2;
            // The fourth cover sweeps a quarter turn instead of a full one and is halved, so its
            // amount of 1 becomes 0.5. The others keep their amounts.
            coverImage.FillAmount = amounts[i] * (i == 3 ? 0.5f : 1f);
            if (i < 3)
            {
                var seconds = cover.CreateChild("seconds");
                seconds.Stretch();
                // The cast drops the fraction: amounts 0.25, 0.6 and 0.9 show as 2s, 6s and 9s.
                // The fourth slot has no number.
                Text(seconds, $"<b>{(int)(amounts[i] * 10)}s</b>", 26f, TextAnchor.MiddleCenter);
            }
        }

        var raw = TopLeft(cooldowns, "raw image", new Vector2(400f, -4f), new Vector2(76f, 76f));
        var crown = Atlas.GetSprite("icon_crown")!;
        var rawImage = raw.AddComponent<RawImage>();
        rawImage.Texture = crown.Texture;
        var uvMin = crown.Uv(Vector2.Zero);
        var uvMax = crown.Uv(Vector2.One);
        // The sprite's v grows downwards and UvRect's y upwards, so y is flipped and the height is
        // taken as bottom minus top. A sprite with v 0.5 at its bottom and 0.25 at its top gives y
        // 0.5 and height 0.25.
        rawImage.UvRect = new Rect(uvMin.X, 1f - uvMin.Y, uvMax.X - uvMin.X, uvMin.Y - uvMax.Y);

        var grid = TopStretch(panel, "grid", -446f, 64f, 24f);
        var gridLayout = grid.AddComponent<GridLayoutGroup>();
        // Eight cells of 56 with seven gaps of 9 take 511 of the row's 532 units. A ninth would
        // need 576 and no longer fit on the one line this row has height for.
        gridLayout.CellSize = new Vector2(56f, 56f);
        gridLayout.Spacing = new Vector2(9f, 9f);
        string[] gridIcons = ["icon_gold", "icon_gem", "icon_crown", "icon_trophy", "icon_chest", "icon_star", "icon_lock", "icon_castle"];
        for (var i = 0; i < gridIcons.Length; i++)
        {
            var cell = grid.CreateChild(gridIcons[i]);
            var image = Sprite(cell, gridIcons[i]);
            image.PreserveAspect = true;
            // The chest and the star are drawn grey, to show the grey material on plain icons as
            // well as on a button.
            image.Material = i is 4 or 5 ? UiMaterial.Grey : UiMaterial.Default;
            if (i == 2)
            {
                var badge = cell.CreateChild("badge");
                // The badge hangs on the cell's top right corner, with its centre moved 4 units
                // inwards.
                badge.AnchorMin = badge.AnchorMax = Vector2.One;
                badge.SizeDelta = new Vector2(22f, 22f);
                badge.AnchoredPosition = new Vector2(-4f, -4f);
                Sprite(badge, "badge_red");
            }
        }

        var view = TopStretch(panel, "scroll view", -524f, 148f, 24f);
        Sprite(view, "panel_inner", ImageType.Sliced);
        view.AddComponent<Mask>();
        var content = view.CreateChild("content");
        // The content is pinned to the top of the view and takes its width. Its height starts at
        // zero and is set by the ContentSizeFitter from the rows, which is what gives the
        // ScrollRect something to scroll.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(12f, 12f, 8f, 8f);
        column.Spacing = 4f;
        // Rows keep their preferred height instead of sharing out spare space.
        column.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 1; i <= 10; i++)
        {
            var line = content.CreateChild("row" + i);
            Text(line, $"Scroll row {i}: <color=#9fd0ff>masked</color> and laid out", 20f, TextAnchor.MiddleLeft);
        }

        Scroll = view.AddComponent<ScrollRect>();
        Scroll.Content = content;
        Scroll.Horizontal = false;
    }

    private void BuildLanguages(RectTransform canvas)
    {
        var panel = canvas.CreateChild("languages");
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.One;
        panel.AnchoredPosition = new Vector2(-16f, -16f);
        panel.SizeDelta = new Vector2(660f, 688f);
        Sliced(panel, "panel_frame");
        // The number in the title is plain text, while the rows come from LanguageSamples.Lines,
        // so a language added there needs a new title here.
        Header(panel, "Thirteen languages");
        var list = panel.CreateChild("lines");
        list.Stretch();
        list.OffsetMin = new Vector2(20f, 18f);
        list.OffsetMax = new Vector2(-20f, -78f);
        var column = list.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 2f;
        foreach (var (code, text) in LanguageSamples.Lines)
        {
            var row = list.CreateChild(code);
            var codeNode = row.CreateChild("code");
            codeNode.AnchorMin = Vector2.Zero;
            codeNode.AnchorMax = new Vector2(0f, 1f);
            codeNode.Pivot = new Vector2(0f, 0.5f);
            codeNode.SizeDelta = new Vector2(76f, 0f);
            var codeLabel = Text(codeNode, code, 17f, TextAnchor.MiddleLeft);
            codeLabel.Color = Gold;
            var lineNode = row.CreateChild("text");
            lineNode.Stretch();
            // The sentence starts at 80, clear of the 76-unit code column.
            lineNode.OffsetMin = new Vector2(80f, 0f);
            var line = Text(lineNode, text, 20f, TextAnchor.MiddleLeft);
            // Long sentences may shrink from size 20 down to 12 to fit their row.
            line.ResizeTextForBestFit = true;
            line.ResizeTextMinSize = 12;
            line.ResizeTextMaxSize = 20;
            LanguageLabels.Add(line);
        }
    }

    /// <summary>
    /// Adds one button whose caption also names its node. The material goes on both the image and
    /// the label, so a locked button is grey all over; it is not derived from interactable, so
    /// callers pass the two in agreement.
    /// </summary>
    private void AddButton(RectTransform row, string caption, string sprite, bool interactable, UiMaterial material)
    {
        var node = row.CreateChild(caption);
        var image = Sprite(node, sprite, ImageType.Sliced);
        image.Material = material;
        var button = node.AddComponent<Button>();
        button.Interactable = interactable;
        var text = node.CreateChild("caption");
        text.Stretch();
        // Lifting the lower edge by 6 moves the centred caption up by 3.
        text.OffsetMin = new Vector2(0f, 6f);
        var label = Text(text, $"<b>{caption}</b>", 24f, TextAnchor.MiddleCenter);
        label.Material = material;
    }

    private void Header(RectTransform panel, string title)
    {
        var header = TopStretch(panel, "header", -12f, 56f, 14f);
        Sliced(header, "panel_header");
        var text = header.CreateChild("title");
        text.Stretch();
        var label = Text(text, $"<b>{title}</b>", 28f, TextAnchor.MiddleCenter);
        label.Color = new Color(0.25f, 0.13f, 0.02f);
    }

    /// <summary>
    /// Adds a label in the default ink colour and records it in AllLabels, so labels made another
    /// way would be missing there. Callers that want another colour set it on the returned label.
    /// Raycasts are off so that text does not take clicks meant for the control under it.
    /// </summary>
    private Label Text(RectTransform node, string text, float size, TextAnchor alignment)
    {
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = Ink;
        label.RaycastTarget = false;
        AllLabels.Add(label);
        return label;
    }

    /// <summary>
    /// Adds an image with a sprite from the atlas. An unknown name throws with that name in the
    /// message, so a misspelt sprite fails the build instead of leaving a blank widget.
    /// </summary>
    private Image Sprite(RectTransform node, string name, ImageType type = ImageType.Simple)
    {
        var image = node.AddComponent<Image>();
        image.Sprite = Atlas.GetSprite(name) ?? throw new InvalidOperationException($"the UI atlas has no '{name}'");
        image.Type = type;
        return image;
    }

    private void Sliced(RectTransform node, string name) => Sprite(node, name, ImageType.Sliced);

    /// <summary>
    /// Places a child of fixed size by its top left corner, measured from the parent's top left.
    /// Positive x goes right and negative y goes down, so (16, -16) is 16 in and 16 down.
    /// </summary>
    private static RectTransform TopLeft(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        var node = parent.CreateChild(name);
        node.AnchorMin = node.AnchorMax = node.Pivot = new Vector2(0f, 1f);
        node.AnchoredPosition = position;
        node.SizeDelta = size;
        return node;
    }

    /// <summary>
    /// Places a row across the parent's width, with top as a negative offset from the parent's
    /// upper edge. The anchors already span the width, so the size is a difference: an inset of 24
    /// gives -48, and a 580-unit panel gets a row of 532.
    /// </summary>
    private static RectTransform TopStretch(RectTransform parent, string name, float top, float height, float inset)
    {
        var node = parent.CreateChild(name);
        node.AnchorMin = new Vector2(0f, 1f);
        node.AnchorMax = Vector2.One;
        node.Pivot = new Vector2(0.5f, 1f);
        node.AnchoredPosition = new Vector2(0f, top);
        node.SizeDelta = new Vector2(-2f * inset, height);
        return node;
    }
}
