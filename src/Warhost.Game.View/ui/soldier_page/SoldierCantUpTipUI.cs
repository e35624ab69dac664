using System.Globalization;
using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Text;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Progression;
using Warhost.Ui.Widgets;

namespace Warhost.Ui.SoldierPage;

/// <summary>
/// The bubble that tells at which player level a soldier held back by the player's level can level further: the
/// level's badge and number; it fades out on its own and its bubble stays on the screen.
/// </summary>
public sealed class SoldierCantUpTipUI : UiComponent
{
    public const int CaptionText = 7703;

    private float _fade = -1f;

    public CanvasGroup CanvasGroup { get; private set; } = null!;

    /// <summary>The bubble.</summary>
    public RectTransform BgTransform { get; private set; } = null!;

    public Image SoldierCantUpTipLevelImg { get; private set; } = null!;

    public Label SoldierCantUpTipLevelT { get; private set; } = null!;

    public float HalfWidth { get; private set; }

    /// <summary>The fade is running.</summary>
    public bool Fading => _fade >= 0f;

    public static SoldierCantUpTipUI Create(RectTransform parent)
    {
        var node = ShellArt.Node(parent, "SoldierCantUpTipUI", new Vector2(10f, 10f));
        var tip = node.AddComponent<SoldierCantUpTipUI>();
        tip.CanvasGroup = node.AddComponent<CanvasGroup>();
        tip.CanvasGroup.BlocksRaycasts = false;
        tip.CanvasGroup.Interactable = false;
        tip.BgTransform = ShellArt.Node(node, "Bubble", new Vector2(420f, 190f));
        ShellArt.Image(tip.BgTransform, "panel_dark");
        var caption = ShellArt.Node(tip.BgTransform, "Caption", new Vector2(380f, 80f));
        caption.AnchoredPosition = new Vector2(0f, 45f);
        var captionT = ShellArt.Label(caption, "", 28f, ShellArt.TextLight);
        captionT.ResizeTextForBestFit = true;
        captionT.ResizeTextMinSize = 16;
        captionT.ResizeTextMaxSize = 28;
        UtilityLogic.SetTextManyLanguage(captionT, CaptionText);
        var badge = ShellArt.Node(tip.BgTransform, "LevelImg", new Vector2(76f, 76f));
        badge.AnchoredPosition = new Vector2(-50f, -40f);
        tip.SoldierCantUpTipLevelImg = badge.AddComponent<Image>();
        tip.SoldierCantUpTipLevelImg.PreserveAspect = true;
        tip.SoldierCantUpTipLevelImg.RaycastTarget = false;
        var level = ShellArt.Node(tip.BgTransform, "LevelT", new Vector2(140f, 76f));
        level.AnchoredPosition = new Vector2(50f, -40f);
        tip.SoldierCantUpTipLevelT = ShellArt.Label(level, "", 48f, ShellArt.TextGold);
        tip.SoldierCantUpTipLevelT.FontStyle = FontStyle.Bold;
        tip.HalfWidth = tip.BgTransform.SizeDelta.X * 0.5f;
        tip.CanvasGroup.Alpha = 0f;
        return tip;
    }

    /// <summary>
    /// Shows the level badge and number at <paramref name="position"/> (the page's anchored position, x from the
    /// page centre) at full opacity, then fades out over 1.5 s.
    /// </summary>
    public void Show(int needLevel, Vector2 position, float pageWidth)
    {
        var badge = SoldierCantUpTip.LevelBadgeSprite(needLevel);
        SoldierCantUpTipLevelImg.Sprite = ShellArt.Sprite(ShellArt.RankingAtlas, badge) ?? ShellArt.Sprite(ShellArt.UiAtlas, badge) ?? UtilityLogic.UiSprite("icon_star");
        SoldierCantUpTipLevelT.Text = needLevel.ToString(CultureInfo.InvariantCulture);
        RectTransform.SetActive(true);
        RectTransform.SetAsLastSibling();
        CanvasGroup.Alpha = 1f;
        _fade = 0f;
        SetPosition(position, pageWidth);
    }

    /// <summary>
    /// Puts the tip at <paramref name="position"/> and moves its bubble sideways so that it stays on a page of
    /// <paramref name="pageWidth"/> (measured as on the 1080-wide reference screen).
    /// </summary>
    public void SetPosition(Vector2 position, float pageWidth)
    {
        RectTransform.AnchoredPosition = position;
        var width = MathF.Max(pageWidth, 1f);
        var toReference = SoldierCantUpTip.ScreenWidth / width;
        var fromLeft = position.X + (width * 0.5f);
        var offset = SoldierCantUpTip.BubbleOffset(fromLeft * toReference, HalfWidth * toReference) / toReference;
        BgTransform.AnchoredPosition = BgTransform.AnchoredPosition with { X = offset };
    }

    /// <summary>Stops the fade where it is and hides the tip.</summary>
    public void Hide()
    {
        _fade = -1f;
        CanvasGroup.Alpha = 0f;
    }

    public void Step(float deltaTime)
    {
        if (_fade < 0f)
        {
            return;
        }

        _fade += deltaTime;
        var t = Math.Clamp(_fade / SoldierCantUpTip.FadeSeconds, 0f, 1f);
        CanvasGroup.Alpha = 1f - Easing.Evaluate(Ease.InExpo, t);
        if (t >= 1f)
        {
            _fade = -1f;
        }
    }
}
