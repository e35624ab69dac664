using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui;
using DirectionalSign = LogicSystem.DirectionalSignSystem.DirectionalSign;

namespace Warhost.BattleView.Hud;

/// <summary>
/// One sign: a badge filled with its army's colour, with the power or rank in outlined text and an arrow that points
/// at the target: down at the army while it is on screen, from the border towards it while it is off screen.
/// </summary>
public sealed class DirectionalSignUI : UiComponent
{
    public const float BareMarkSize = 65f;
    public static readonly Vector2 BadgeSize = new(96f, 46f);
    public const float ArrowSize = 34f;

    /// <summary>How far the arrow's base reaches into the badge's rim.</summary>
    public const float ArrowOverlap = 6f;

    private const float BadgeRim = 4f;
    private static readonly Color RimColour = new(0.06f, 0.07f, 0.1f, 0.95f);
    private static Sprite? _pill;

    /// <summary>The record index this widget belongs to.</summary>
    public int type { get; private set; }

    public float targetscale { get; set; } = 1f;

    /// <summary>The army's rank at the last ranking (0 before the first, and for other signs).</summary>
    public int Rank { get; set; }

    /// <summary>A looping tutorial pulse owns the scale.</summary>
    public bool Pulsing { get; set; }

    /// <summary>The coloured fill of the badge (the icon for chests and special soldiers).</summary>
    public Image typeImage { get; private set; } = null!;

    public Image Rim { get; private set; } = null!;

    public Label powerText { get; private set; } = null!;

    /// <summary>The arrow's pivot (rotated towards the target) and the arrow image.</summary>
    public RectTransform ArrowPivot { get; private set; } = null!;

    public Image Arrow { get; private set; } = null!;

    public Image ArrowRim { get; private set; } = null!;

    public CanvasGroup CG { get; private set; } = null!;

    /// <summary>Opacity of the content set by the layout: 0 while the sign is crowded out.</summary>
    public CanvasGroup LayoutCG { get; private set; } = null!;

    public bool PowerShown => powerText.RectTransform.ActiveSelf;

    /// <summary>Where the last placement wanted the sign, in screen pixels (origin bottom-left).</summary>
    public Vector2 DesiredScreen { get; private set; }

    /// <summary>The placement put the sign at the screen border (its target is off screen).</summary>
    public bool AtEdge { get; private set; }

    /// <summary>The direction to the target in screen space (unit; down while the target is on screen).</summary>
    public Vector2 TargetDirection { get; private set; } = -Vector2.UnitY;

    /// <summary>The layout's order: lower is kept first when signs crowd (the player's own, then the strongest, then the nearest).</summary>
    public float Priority { get; set; }

    /// <summary>Where the layout put the sign this frame, in screen pixels; null while it is crowded out.</summary>
    public Vector2? PlacedScreen { get; internal set; }

    public bool IsShown => CG.Alpha > 0f;

    /// <summary>The head (name) of the army this sign stands over while on screen; it is laid out with the sign, just above it.</summary>
    public TeamHeadUI? Head { get; set; }

    private bool CarriesName => !AtEdge && Head is { } head && head.CG.Alpha > 0f && head.nameT.Text.Length > 0;

    public static DirectionalSignUI Create(RectTransform parent)
    {
        var node = HudWidgets.Node(parent, "DirectionalSignUI", BadgeSize);
        HudPlacement.AnchorBottomLeft(node);
        var sign = node.AddComponent<DirectionalSignUI>();
        sign.CG = HudWidgets.Group(node, 0f);
        var body = HudWidgets.Node(node, "Body", BadgeSize);
        sign.LayoutCG = HudWidgets.Group(body, 1f);
        sign.ArrowPivot = HudWidgets.Node(body, "ArrowPivot", Vector2.Zero);
        sign.ArrowRim = HudWidgets.Image(sign.ArrowPivot, "ArrowRim", new Vector2(ArrowSize + 2f * BadgeRim, ArrowSize + 2f * BadgeRim), "icon_arrow", RimColour);
        sign.Arrow = HudWidgets.Image(sign.ArrowPivot, "Arrow", new Vector2(ArrowSize, ArrowSize), "icon_arrow", Color.White);
        sign.Rim = Pill(body, "Rim", BadgeSize + new Vector2(2f * BadgeRim), RimColour);
        sign.typeImage = Pill(body, "Type", BadgeSize, Color.White);
        sign.powerText = HudWidgets.Label(body, "Power", BadgeSize, 28f, Color.White);
        sign.powerText.FontStyle = Warhost.Engine.Text.FontStyle.Bold;
        sign.powerText.OutlineWidth = 2.5f;
        sign.powerText.OutlineColor = RimColour;
        return sign;
    }

    /// <summary>The badge's size on screen in pixels, arrow included, at its current scale.</summary>
    public Vector2 ScreenExtent(float canvasScale)
    {
        var box = ScreenBox(Vector2.Zero, canvasScale);
        return 2f * Vector2.Max(-box.Min, box.Max);
    }

    /// <summary>The box (screen pixels) the sign covers when centred on a point, arrow included.</summary>
    public Rect ScreenBox(Vector2 centre, float canvasScale)
    {
        var scale = RectTransform.LocalScale.X * canvasScale;
        var body = (typeImage.RectTransform.SizeDelta + new Vector2(2f * BadgeRim)) * scale;
        var arrowCentre = centre + TargetDirection * ArrowDistance() * scale;
        // The arrow turns with its target: its square's bounding box grows towards the diagonals.
        var arrowHalf = (ArrowSize / 2f + BadgeRim) * scale * (MathF.Abs(TargetDirection.X) + MathF.Abs(TargetDirection.Y));
        var xMin = MathF.Min(centre.X - body.X / 2f, arrowCentre.X - arrowHalf);
        var yMin = MathF.Min(centre.Y - body.Y / 2f, arrowCentre.Y - arrowHalf);
        var xMax = MathF.Max(centre.X + body.X / 2f, arrowCentre.X + arrowHalf);
        var yMax = MathF.Max(centre.Y + body.Y / 2f, arrowCentre.Y + arrowHalf);
        if (CarriesName && NameBox(centre, canvasScale) is var name)
        {
            xMin = MathF.Min(xMin, name.XMin);
            xMax = MathF.Max(xMax, name.XMax);
            yMax = MathF.Max(yMax, name.YMax);
        }

        return new Rect(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    /// <summary>The box of the army's name above the sign centred on a point (screen pixels).</summary>
    public Rect NameBox(Vector2 centre, float canvasScale)
    {
        var label = Head!.nameT;
        var size = new Vector2(label.PreferredWidth + 2f * TeamHeadUI.NameOutline, label.RectTransform.SizeDelta.Y) * canvasScale;
        var at = centre + new Vector2(0f, TeamHeadUI.NameAboveSign * canvasScale);
        return new Rect(at.X - size.X / 2f, at.Y - size.Y / 2f, size.X, size.Y);
    }

    /// <summary>Remembers where the sign wants to be; the layout places it (<see cref="Place"/>) once every sign of the frame is known.</summary>
    public void SetPose(float screenX, float screenY) => SetPose(screenX, screenY, false, -Vector2.UnitY);

    public void SetPose(float screenX, float screenY, bool atEdge, Vector2 targetDirection)
    {
        DesiredScreen = new Vector2(screenX, screenY);
        AtEdge = atEdge;
        TargetDirection = targetDirection.LengthSquared() > 1e-6f ? Vector2.Normalize(targetDirection) : -Vector2.UnitY;
        Place(DesiredScreen);
    }

    /// <summary>Puts the sign at a screen point (anchored position = x ÷ screen width × parent width, the same for y).</summary>
    public void Place(Vector2 screen)
    {
        var size = HudCamera.ScreenSize;
        var parent = RectTransform.Parent?.Rect ?? new Rect(0f, 0f, size.X, size.Y);
        RectTransform.AnchoredPosition = new Vector2(screen.X / size.X * parent.Width, screen.Y / size.Y * parent.Height);
        if (CarriesName)
        {
            Head!.SetPositionAboveSign(screen);
        }

        ArrowPivot.LocalRotation = MathF.Atan2(TargetDirection.Y, TargetDirection.X) * (180f / MathF.PI) + 90f;
        var distance = ArrowDistance();
        Arrow.RectTransform.AnchoredPosition = new Vector2(0f, -distance);
        ArrowRim.RectTransform.AnchoredPosition = new Vector2(0f, -distance);
    }

    /// <summary>From the badge's centre to the arrow's centre: the arrow stands just outside the badge towards its target.</summary>
    public float ArrowDistance()
    {
        var half = (typeImage.RectTransform.SizeDelta + new Vector2(2f * BadgeRim)) / 2f;
        var d = TargetDirection;
        var tx = MathF.Abs(d.X) > 1e-4f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-4f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return MathF.Min(tx, ty) + ArrowSize / 2f - ArrowOverlap;
    }

    public void SetType(int index)
    {
        type = index;
        var c = BattleConfig.GetTeamColorForUI(index);
        typeImage.Color = new Color(c.X, c.Y, c.Z, 1f);
        Arrow.Color = typeImage.Color;
    }

    /// <summary>Power (2 or more) above battle-UI level 0, the rank (above 0) at level 0; else the text stays.</summary>
    public void SetPower(in DirectionalSign record)
    {
        if (SettingsRules.BattleUILevel != 0)
        {
            if (record.power >= 2)
            {
                ShowPower(ConvertTools.NumToString(record.power, true));
            }
        }
        else if (record.Ranking > 0)
        {
            ShowPower(ConvertTools.NumToString(record.Ranking, true));
        }
    }

    public void ShowPower(string text)
    {
        powerText.RectTransform.SetActive(true);
        powerText.Text = text;
    }

    /// <summary>An icon sign: no text, a square mark on a round rim.</summary>
    public void HidePower()
    {
        powerText.RectTransform.SetActive(false);
        typeImage.Type = ImageType.Simple;
        typeImage.RectTransform.SizeDelta = new Vector2(BareMarkSize, BareMarkSize);
        Rim.Sprite = HudWidgets.Sprite("disc");
        Rim.Type = ImageType.Simple;
        Rim.RectTransform.SizeDelta = new Vector2(BareMarkSize + 2f * BadgeRim + 8f);
    }

    public void SetShow(bool show, float scale)
    {
        CG.Alpha = show ? 1f : 0f;
        targetscale = scale;
    }

    /// <summary>The scale eases towards its target by the frame's unscaled time.</summary>
    internal void Tick(float unscaledDeltaTime)
    {
        if (Pulsing)
        {
            return;
        }

        var current = RectTransform.LocalScale.X;
        var next = current + (targetscale - current) * Math.Clamp(unscaledDeltaTime, 0f, 1f);
        RectTransform.LocalScale = new Vector3(next, next, 1f);
    }

    /// <summary>A pill (a disc stretched by its round ends) in a colour.</summary>
    private static Image Pill(RectTransform parent, string name, Vector2 size, Color colour)
    {
        var image = HudWidgets.Image(parent, name, size, null, colour);
        if (PillSprite() is { } pill)
        {
            image.Sprite = pill;
            image.Type = ImageType.Sliced;
            image.PixelsPerUnitMultiplier = pill.Size.Y / size.Y;
        }

        return image;
    }

    private static Sprite? PillSprite()
    {
        if (_pill is null && HudWidgets.Sprite("disc") is { } disc)
        {
            var half = disc.Size.X / 2f;
            _pill = new Sprite("sign_pill", disc.Texture, disc.PixelRect, new Vector4(half, half, half, half));
        }

        return _pill;
    }
}
