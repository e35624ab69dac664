using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Widgets;

/// <summary>
/// The small picture of an item by icon id: a background frame, the picture, two optional captions, a grey look for
/// items not in effect, and the shared description box while the pointer rests on it.
/// </summary>
public sealed class UIIcon : UiComponent, IPointerEnterHandler, IPointerExitHandler, IUiUpdatable
{
    private int _id = 1;
    private bool _started;

    /// <summary>The shared description box; the UI root sets it.</summary>
    public static UIIconTips? Tips { get; set; }

    public Image bgImg { get; set; } = null!;

    public Image image { get; set; } = null!;

    public Label desc1 { get; set; } = null!;

    public Label desc2 { get; set; } = null!;

    public bool ShowTips { get; set; } = true;

    /// <summary>The icon id, a row of the icon table; setting it loads the picture.</summary>
    public int id
    {
        get => _id;
        set
        {
            _id = value;
            LoadPicture();
        }
    }

    public void SetBgImg(string spriteName)
    {
        bgImg.Sprite = UtilityLogic.UiSprite(spriteName);
        bgImg.RectTransform.SetActive(true);
    }

    public void SetDesc1(string str) => SetCaption(desc1, str);

    public void SetDesc2(string str) => SetCaption(desc2, str);

    public void HideDesc1() => desc1.RectTransform.SetActive(false);

    public void HideDesc2() => desc2.RectTransform.SetActive(false);

    /// <summary>True: the normal look; false: the grey look of an item not in effect.</summary>
    public void SetMaterial(bool value)
    {
        var material = value ? UiMaterial.Default : UiMaterial.Grey;
        bgImg.Material = material;
        image.Material = material;
    }

    public void CloseTips() => Tips?.CloseTips();

    /// <summary>The first frame: an icon still without an item hides itself, any other loads its picture.</summary>
    public void Start()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        if (_id == 0)
        {
            RectTransform.SetActive(false);
            return;
        }

        LoadPicture();
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (!ShowTips || Tips is null)
        {
            return;
        }

        var row = IconConfig.It.GetData(_id);
        var text = row is null ? "" : LanguageConfig.It.Get(row.descID);
        Tips.ShowTips(RectTransform.Position, text);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (ShowTips)
        {
            CloseTips();
        }
    }

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime) => Start();

    /// <summary>The icon template: a frame, the picture inside it, a caption below and one in the corner.</summary>
    public static UIIcon Create(RectTransform parent, Vector2 size, int iconId = 1)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild("UIIcon");
        node.SizeDelta = size;
        var bg = node.CreateChild("BG").AddComponent<Image>();
        bg.RectTransform.SizeDelta = size;
        bg.Sprite = UtilityLogic.UiSprite("panel_frame");
        bg.Type = ImageType.Sliced;
        var picture = node.CreateChild("Image").AddComponent<Image>();
        picture.RectTransform.SizeDelta = size * 0.8f;
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var first = Caption(node, "Desc1", new Vector2(size.X * 1.2f, size.Y * 0.3f), new Vector2(0f, -size.Y * 0.62f), size.Y * 0.22f);
        var second = Caption(node, "Desc2", new Vector2(size.X * 0.5f, size.Y * 0.3f), new Vector2(size.X * 0.3f, size.Y * 0.32f), size.Y * 0.2f);
        var icon = node.AddComponent<UIIcon>();
        icon.bgImg = bg;
        icon.image = picture;
        icon.desc1 = first;
        icon.desc2 = second;
        icon._id = iconId;
        return icon;
    }

    private static Label Caption(RectTransform parent, string name, Vector2 size, Vector2 position, float fontSize)
    {
        var label = parent.CreateChild(name).AddComponent<Label>();
        label.RectTransform.SizeDelta = size;
        label.RectTransform.AnchoredPosition = position;
        label.FontSize = fontSize;
        label.Alignment = TextAnchor.MiddleCenter;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.RaycastTarget = false;
        label.RectTransform.SetActive(false);
        return label;
    }

    private static void SetCaption(Label caption, string text)
    {
        caption.Text = text;
        caption.RectTransform.SetActive(true);
    }

    private void LoadPicture()
    {
        if (image is null)
        {
            return;
        }

        // An id without a row or a picture shows nothing rather than a stale picture or a blank square.
        var row = IconConfig.It.GetData(_id);
        image.Sprite = row is null ? null : UtilityLogic.UiSprite(row.name);
        image.Enabled = image.Sprite is not null;
    }
}
