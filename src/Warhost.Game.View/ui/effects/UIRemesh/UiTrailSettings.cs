using Warhost.Engine.Particles;

namespace Warhost.Ui.Effects.UIRemesh;

/// <summary>
/// What a UI trail takes from its trail renderer: life time, width, width and colour by age, the distance
/// between points and whether it emits. Built from an effect template's trail so menu trails match the battle's.
/// </summary>
public sealed class UiTrailSettings
{
    public float LifeTime { get; set; } = 0.25f;

    public float StartWidth { get; set; } = 10f;

    /// <summary>Width factor by a point's age in seconds.</summary>
    public FloatCurve WidthCurve { get; set; } = FloatCurve.One;

    public float MinDistance { get; set; } = 5f;

    /// <summary>Colour by a point's age in seconds.</summary>
    public ColorGradient Color { get; set; } = ColorGradient.White;

    public bool Emitting { get; set; } = true;

    /// <summary>
    /// From an effect trail: its widths become a straight taper over its life time, scaled from game units to UI
    /// units by <paramref name="unitsToUi"/>.
    /// </summary>
    public static UiTrailSettings From(TrailSettings trail, float unitsToUi)
    {
        var start = trail.WidthStart * unitsToUi;
        var end = start > 0f ? trail.WidthEnd * unitsToUi / start : 0f;
        return new UiTrailSettings
        {
            LifeTime = trail.Lifetime,
            StartWidth = start,
            WidthCurve = new FloatCurve([(0f, 1f), (trail.Lifetime, end)]),
            MinDistance = trail.MinVertexDistance * unitsToUi,
            Color = trail.Color,
        };
    }
}
