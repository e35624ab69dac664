/*
 * Shows one soldier's state on a small widget whose parts are switched by alpha. Create builds the
 * tree with the widget and its three parts invisible. SetCurrent then decides whether the head is
 * seen, sets the health bar and moves the widget, so it has to be called again whenever the
 * soldier or the camera moves. ShowCool, SetQuality and SetIsMyTeamHeadUI change only their own
 * part and leave the head's visibility and position alone.
 */
using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.BattleView.Hud;

/// <summary>The small label over a soldier: health bar, skill cool-down ring and quality marks.</summary>
public sealed class SoldierHeadUI : UiComponent
{
    public const string MyHpSprite = "bar_fill_green";
    public const string OtherHpSprite = "bar_fill_red";

    public static readonly Color Quality1Color = new(0.45f, 0.75f, 1f);
    public static readonly Color Quality2Color = new(1f, 0.8f, 0.2f);

    /// <summary>Index of the soldier entity shown.</summary>
    public int SoldierEIndex { get; set; }

    /// <summary>Refreshed this frame.</summary>
    public bool has { get; set; }

    public CanvasGroup CG { get; private set; } = null!;

    public Image hp_image { get; private set; } = null!;

    public CanvasGroup hp_imageBgCG { get; private set; } = null!;

    public CanvasGroup cool_imageBgCG { get; private set; } = null!;

    public Image cool_image { get; private set; } = null!;

    public CanvasGroup QualityCG { get; private set; } = null!;

    public Image Quality1image { get; private set; } = null!;

    public Image Quality2image { get; private set; } = null!;

    public bool IsMyTeam { get; private set; }

    public static SoldierHeadUI Create(RectTransform parent)
    {
        var node = HudWidgets.Node(parent, "SoldierHeadUI", new Vector2(70f, 24f));
        // PlaceAtViewport writes positions measured from the parent's bottom-left corner, so the
        // anchors must be there before the first placement.
        HudPlacement.AnchorBottomLeft(node);
        var head = node.AddComponent<SoldierHeadUI>();
        head.CG = HudWidgets.Group(node, 0f);
        var hpBg = HudWidgets.Image(node, "HpBg", new Vector2(60f, 10f), "bar_bg", Color.White);
        // The group sits on the backdrop and the fill is its child, so one alpha hides or shows
        // the whole health bar.
        head.hp_imageBgCG = HudWidgets.Group(hpBg.RectTransform, 0f);
        head.hp_image = HudWidgets.Fill(hpBg.RectTransform, "Hp", new Vector2(56f, 7f), MyHpSprite, Color.White, FillMethod.Horizontal);
        var coolBg = HudWidgets.Image(node, "CoolBg", new Vector2(20f, 20f), "disc", new Color(0f, 0f, 0f, 0.6f));
        coolBg.RectTransform.AnchoredPosition = new Vector2(-42f, 0f);
        head.cool_imageBgCG = HudWidgets.Group(coolBg.RectTransform, 0f);
        head.cool_image = HudWidgets.Fill(coolBg.RectTransform, "Cool", new Vector2(18f, 18f), "disc", new Color(0.4f, 0.8f, 1f), FillMethod.Radial360);
        var quality = HudWidgets.Node(node, "Quality", new Vector2(40f, 16f));
        quality.AnchoredPosition = new Vector2(0f, 16f);
        head.QualityCG = HudWidgets.Group(quality, 0f);
        head.Quality1image = HudWidgets.Image(quality, "Q1", new Vector2(16f, 16f), "icon_star", Quality1Color);
        head.Quality1image.RectTransform.AnchoredPosition = new Vector2(-9f, 0f);
        head.Quality2image = HudWidgets.Image(quality, "Q2", new Vector2(16f, 16f), "icon_star", Quality2Color);
        head.Quality2image.RectTransform.AnchoredPosition = new Vector2(9f, 0f);
        return head;
    }

    /// <summary>Off screen: invisible. Otherwise the health fill, its backdrop only when hurt, placed over the soldier.</summary>
    public void SetCurrent(float currenthp, float maxhp, Vector3 pos)
    {
        // The test uses the soldier's own point, before the lift added below. Off screen, only the
        // alpha changes; bar and position keep their last values.
        if (!HudCamera.IsTargetOnScreen(pos))
        {
            CG.Alpha = 0f;
            return;
        }

        CG.Alpha = 1f;
        // 30 of 120 health fills 0.25; a maximum of zero or less gives an empty bar and avoids the
        // division.
        hp_image.FillAmount = maxhp > 0f ? currenthp / maxhp : 0f;
        // An exact comparison: the bar is hidden only when both values are equal, so health above
        // the maximum shows it too.
        hp_imageBgCG.Alpha = currenthp != maxhp ? 1f : 0f;
        // The lift is added in world space before projection, so its size in pixels shrinks with
        // distance under a perspective camera.
        HudPlacement.PlaceAtViewport(RectTransform, pos + new Vector3(0f, TeamHeadUI.HeadLift, 0f));
    }

    public void ShowCool(float value, float max)
    {
        // Both ends are excluded: the ring is hidden at zero, at the full value and when there is
        // no maximum.
        if (max > 0f && value > 0f && value < max)
        {
            cool_imageBgCG.Alpha = 1f;
            // The ring grows as the value falls: 3 of 12 fills 0.75.
            cool_image.FillAmount = 1f - value / max;
        }
        else
        {
            cool_imageBgCG.Alpha = 0f;
        }
    }

    /// <summary>
    /// Quality 0 hides the marks, 1 shows one star and 2 shows both. Any other number changes
    /// nothing, so the previous marks stay.
    /// </summary>
    public void SetQuality(int quality)
    {
        switch (quality)
        {
            case 0:
                QualityCG.Alpha = 0f;
                break;
            case 1:
                QualityCG.Alpha = 1f;
                Quality1image.RectTransform.SetActive(true);
                // Needed when a head goes from quality 2 back to 1, since case 2 recolours this
                // star.
                Quality1image.Color = Quality1Color;
                Quality2image.RectTransform.SetActive(false);
                break;
            case 2:
                QualityCG.Alpha = 1f;
                Quality1image.RectTransform.SetActive(true);
                Quality2image.RectTransform.SetActive(true);
                Quality1image.Color = Quality2Color;
                Quality2image.Color = Quality2Color;
                break;
        }
    }

    public void SetIsMyTeamHeadUI(bool isMine)
    {
        IsMyTeam = isMine;
        hp_image.Sprite = HudWidgets.Sprite(isMine ? MyHpSprite : OtherHpSprite);
    }

    /// <summary>
    /// Lasts until the next SetCurrent with the soldier on screen, which sets the alpha back to 1.
    /// </summary>
    public void Hide() => CG.Alpha = 0f;
}
