using System.Numerics;
using Warhost.Engine.Text;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Widgets;

/// <summary>
/// The one description box every item icon shares. It is laid out invisibly for one frame, then sized to its text
/// plus a margin on every side and shown; closing it mid-layout cancels the sizing.
/// </summary>
public sealed class UIIconTips : UiComponent, IUiUpdatable
{
    private bool _sizingPending;
    private bool _waitedAFrame;

    public CanvasGroup cg { get; set; } = null!;

    public Image BG { get; set; } = null!;

    public Label TIPS { get; set; } = null!;

    /// <summary>Margin between the text and the box's edge on each side.</summary>
    public float spacing { get; set; } = 12f;

    /// <summary>Where the pointer was when the box opened (screen pixels); the box stays where its template put it.</summary>
    public Vector2 LastPosition { get; private set; }

    public void ShowTips(Vector2 pos, string tips)
    {
        TIPS.Text = tips;
        LastPosition = pos;
        RectTransform.SetActive(true);
        Adapt(pos);
    }

    /// <summary>Starts the sizing: after one frame the background takes the text's size plus the margins.</summary>
    public void Adapt(Vector2 pos)
    {
        cg.Alpha = 0f;
        _sizingPending = true;
        _waitedAFrame = false;
        PosCompute(pos, RectTransform);
    }

    public void CloseTips()
    {
        _sizingPending = false;
        cg.Alpha = 0f;
        RectTransform.SetActive(false);
    }

    /// <summary>The placement step; the box keeps its template's place.</summary>
    public void PosCompute(Vector2 pos, RectTransform rect)
    {
    }

    void IUiUpdatable.UiUpdate(float unscaledDeltaTime) => Step();

    /// <summary>One frame of the pending sizing.</summary>
    public void Step()
    {
        if (!_sizingPending)
        {
            return;
        }

        if (!_waitedAFrame)
        {
            _waitedAFrame = true;
            return;
        }

        _sizingPending = false;
        var textSize = new Vector2(TIPS.PreferredWidth, TIPS.PreferredHeight);
        TIPS.RectTransform.SizeDelta = textSize;
        BG.RectTransform.SizeDelta = textSize + new Vector2(2f * spacing);
        cg.Alpha = 1f;
    }

    /// <summary>The box template: a dark background with a text, hidden until an icon asks for it.</summary>
    public static UIIconTips Create(RectTransform parent, float fontSize = 24f, float maxWidth = 420f)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var node = parent.CreateChild("UIIconTips");
        var group = node.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var bg = node.CreateChild("BG").AddComponent<Image>();
        bg.Sprite = UtilityLogic.UiSprite("panel_dark");
        bg.Type = ImageType.Sliced;
        bg.RaycastTarget = false;
        var text = node.CreateChild("TIPS").AddComponent<Label>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        text.RaycastTarget = false;
        text.RectTransform.SizeDelta = new Vector2(maxWidth, fontSize);
        var tips = node.AddComponent<UIIconTips>();
        tips.cg = group;
        tips.BG = bg;
        tips.TIPS = text;
        group.Alpha = 0f;
        node.SetActive(false);
        return tips;
    }
}
