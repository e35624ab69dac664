using System.Numerics;

namespace Warhost.Engine.Ui;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>Only part of the sprite is shown, by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

/// <summary>How a filled image grows with its amount.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A quarter turn about a corner (origin: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right).</summary>
    Radial90,

    /// <summary>A half turn about an edge's middle (origin: 0 bottom, 1 left, 2 top, 3 right).</summary>
    Radial180,

    /// <summary>A full turn about the centre, starting at an edge (origin: 0 bottom, 1 right, 2 top, 3 left).</summary>
    Radial360,
}

/// <summary>
/// Draws a sprite (or a plain colour without one): stretched, nine-sliced, or partly filled along an axis
/// or around a point, as cool-down covers and progress bars need.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Where the fill starts; its meaning depends on <see cref="FillMethod"/> (horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>The shown part, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Direction of radial fills.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Whether a sliced image draws its centre.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Scales the nine-slice borders (2 makes them half as wide on screen).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public float MinWidth => 0f;

    public float PreferredWidth => Sprite is null ? 0f : Type == ImageType.Sliced ? (Sprite.Border.X + Sprite.Border.Z) / BorderScale : Sprite.Size.X;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => Sprite is null ? 0f : Type == ImageType.Sliced ? (Sprite.Border.Y + Sprite.Border.W) / BorderScale : Sprite.Size.Y;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    private float BorderScale => PixelsPerUnitMultiplier > 0f ? PixelsPerUnitMultiplier : 1f;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public override void SetNativeSize()
    {
        if (Sprite is not null)
        {
            RectTransform.SizeDelta = Sprite.Size;
        }
    }

    protected internal override void Populate(UiMeshBuilder builder, Rect rect, Color color)
    {
        var texture = Sprite?.Texture ?? UiTexture.White;
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { HasBorder: true }:
                PopulateSliced(builder, Sprite, rect, color);
                break;
            case ImageType.Filled:
                PopulateFilled(builder, texture, AspectRect(rect), color);
                break;
            default:
                var r = Type == ImageType.Sliced ? rect : AspectRect(rect);
                if (Sprite is null)
                {
                    // A plain colour: the white texel is opaque.
                    builder.Rect(texture, r, Vector2.Zero, Vector2.One, color, opaqueTexels: true);
                    break;
                }

                // Only the sprite's visible part is drawn, at the place and scale it has in the whole quad: the
                // clear margin around it would cost a software renderer its fill and change no pixel.
                var (min, max) = Sprite.VisibleNormalised();
                builder.Rect(texture, Rect.FromMinMax(r.PointAt(min), r.PointAt(max)), Sprite.Uv(min), Sprite.Uv(max), color, Sprite.IsOpaque);
                break;
        }
    }

    private Vector2 Uv(Vector2 normalised) => Sprite?.Uv(normalised) ?? normalised;

    private Rect AspectRect(Rect rect)
    {
        if (!PreserveAspect || Sprite is null || Sprite.Size.X <= 0f || Sprite.Size.Y <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return rect;
        }

        var spriteRatio = Sprite.Size.X / Sprite.Size.Y;
        var rectRatio = rect.Width / rect.Height;
        if (spriteRatio > rectRatio)
        {
            var h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
        }

        var w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
    }

    private void PopulateSliced(UiMeshBuilder builder, Sprite sprite, Rect rect, Color color)
    {
        var scale = BorderScale;
        var border = sprite.Border / scale;
        // Borders that do not fit shrink together, so small frames keep their corners' proportions.
        var fitX = border.X + border.Z > rect.Width && border.X + border.Z > 0f ? rect.Width / (border.X + border.Z) : 1f;
        var fitY = border.Y + border.W > rect.Height && border.Y + border.W > 0f ? rect.Height / (border.Y + border.W) : 1f;
        Span<float> xs = [rect.XMin, rect.XMin + border.X * fitX, rect.XMax - border.Z * fitX, rect.XMax];
        Span<float> ys = [rect.YMin, rect.YMin + border.Y * fitY, rect.YMax - border.W * fitY, rect.YMax];
        var size = sprite.Size;
        Span<float> us = [0f, sprite.Border.X / size.X, 1f - sprite.Border.Z / size.X, 1f];
        Span<float> vs = [0f, sprite.Border.Y / size.Y, 1f - sprite.Border.W / size.Y, 1f];
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter)
                {
                    continue;
                }

                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f)
                {
                    continue;
                }

                builder.Rect(sprite.Texture, new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]),
                    sprite.Uv(new Vector2(us[x], vs[y])), sprite.Uv(new Vector2(us[x + 1], vs[y + 1])), color);
            }
        }
    }

    private void PopulateFilled(UiMeshBuilder builder, UiTexture texture, Rect rect, Color color)
    {
        var amount = FillAmount;
        if (amount <= 0f)
        {
            return;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                var min = Vector2.Zero;
                var max = Vector2.One;
                var axis = FillMethod == FillMethod.Horizontal ? 0 : 1;
                if (FillOrigin == 1)
                {
                    SetAxis(ref min, axis, 1f - amount);
                }
                else
                {
                    SetAxis(ref max, axis, amount);
                }

                var part = Rect.FromMinMax(rect.PointAt(min), rect.PointAt(max));
                builder.Rect(texture, part, Uv(min), Uv(max), color);
                break;
            default:
                PopulateRadial(builder, texture, rect, color, amount);
                break;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }

    // A fan of triangles from the fill's centre to the rectangle's edge, split at every corner it passes.
    private void PopulateRadial(UiMeshBuilder builder, UiTexture texture, Rect rect, Color color, float amount)
    {
        var (center, start, total) = RadialFrame(FillMethod, FillOrigin & 3, FillClockwise);
        var direction = FillClockwise ? -1f : 1f;
        var sweep = total * amount;
        Span<float> steps = stackalloc float[6];
        var count = 0;
        steps[count++] = 0f;
        Span<Vector2> corners = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        foreach (var corner in corners)
        {
            var offset = corner - center;
            if (offset.LengthSquared() < 1e-8f)
            {
                continue;
            }

            var along = direction * (MathF.Atan2(offset.Y, offset.X) - start);
            along = ((along % MathF.Tau) + MathF.Tau) % MathF.Tau;
            if (along > 1e-5f && along < sweep - 1e-5f)
            {
                steps[count++] = along;
            }
        }

        steps[count++] = sweep;
        steps[..count].Sort();
        var c = rect.PointAt(center);
        var uvC = Uv(center);
        for (var i = 0; i + 1 < count; i++)
        {
            var a = EdgePoint(center, start + direction * steps[i]);
            var b = EdgePoint(center, start + direction * steps[i + 1]);
            builder.Triangle(texture, c, rect.PointAt(a), rect.PointAt(b), uvC, Uv(a), Uv(b), color);
        }
    }

    /// <summary>The centre (normalised), the start angle (radians, counter-clockwise from +x) and the full sweep of a radial fill.</summary>
    internal static (Vector2 Center, float Start, float Total) RadialFrame(FillMethod method, int origin, bool clockwise)
    {
        var turn = clockwise ? 1f : -1f;
        switch (method)
        {
            case FillMethod.Radial90:
                Vector2[] cornerCenters = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
                var inward90 = MathF.PI / 4f - origin * (MathF.PI / 2f);
                return (cornerCenters[origin], inward90 + turn * MathF.PI / 4f, MathF.PI / 2f);
            case FillMethod.Radial180:
                Vector2[] edgeCenters = [new(0.5f, 0f), new(0f, 0.5f), new(0.5f, 1f), new(1f, 0.5f)];
                var inward180 = MathF.PI / 2f - origin * (MathF.PI / 2f);
                return (edgeCenters[origin], inward180 + turn * MathF.PI / 2f, MathF.PI);
            default:
                return (new Vector2(0.5f, 0.5f), -MathF.PI / 2f + origin * (MathF.PI / 2f), MathF.Tau);
        }
    }

    // Where a ray from the centre at this angle leaves the unit square.
    private static Vector2 EdgePoint(Vector2 center, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var tx = d.X > 1e-6f ? (1f - center.X) / d.X : d.X < -1e-6f ? -center.X / d.X : float.PositiveInfinity;
        var ty = d.Y > 1e-6f ? (1f - center.Y) / d.Y : d.Y < -1e-6f ? -center.Y / d.Y : float.PositiveInfinity;
        var p = center + d * MathF.Min(tx, ty);
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }
}
