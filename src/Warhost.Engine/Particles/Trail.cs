using System.Numerics;

namespace Warhost.Engine.Particles;

/// <summary>A ribbon behind a moving effect (a projectile): how long points live, how wide and what colour it is.</summary>
public sealed record TrailSettings
{
    public string Name { get; init; } = "";

    /// <summary>Seconds a point of the ribbon lives.</summary>
    public float Lifetime { get; init; } = 0.25f;

    /// <summary>A new point is laid when the head has moved this far from the last one.</summary>
    public float MinVertexDistance { get; init; } = 0.15f;

    /// <summary>Width at the head and at the tail.</summary>
    public float WidthStart { get; init; } = 0.3f;

    public float WidthEnd { get; init; }

    /// <summary>Colour from the head (0) to the tail (1).</summary>
    public ColorGradient Color { get; init; } = ColorGradient.White;

    public ParticleTexture Texture { get; init; } = ParticleTexture.Soft;

    public ParticleBlend Blend { get; init; } = ParticleBlend.Additive;

    public int MaxPoints { get; init; } = 48;

    public Vector3 LocalPosition { get; init; }
}

/// <summary>One point of a trail, with the time it was laid.</summary>
public readonly record struct TrailPoint(Vector3 Position, float Time);

/// <summary>
/// A live trail: a ring of points laid as its head moves, each fading after the trail's lifetime.
/// Cleared when its effect goes back to the pool, so a reused trail never draws a line from its last use.
/// </summary>
public sealed class Trail
{
    private readonly TrailPoint[] _points;
    private int _first;
    private float _time;

    internal Trail(EffectInstance owner, TrailSettings settings)
    {
        Owner = owner;
        Settings = settings;
        _points = new TrailPoint[Math.Max(2, settings.MaxPoints)];
    }

    public EffectInstance Owner { get; }

    public TrailSettings Settings { get; }

    /// <summary>Lay new points while set.</summary>
    public bool Emitting { get; set; } = true;

    public int PointCount { get; private set; }

    /// <summary>Where the trail starts now: the effect's origin plus the trail's offset.</summary>
    public Vector3 HeadPosition => Owner.Position + Vector3.Transform(Settings.LocalPosition, Owner.Rotation);

    /// <summary>The trail's own clock, in seconds; points hold the time they were laid.</summary>
    public float Time => _time;

    /// <summary>Point <paramref name="i"/>, newest first.</summary>
    public TrailPoint GetPoint(int i) => _points[(_first + PointCount - 1 - i) % _points.Length];

    public void Clear()
    {
        PointCount = 0;
        _first = 0;
    }

    internal void Update(float deltaTime)
    {
        _time += deltaTime;
        while (PointCount > 0 && _time - _points[_first].Time >= Settings.Lifetime)
        {
            _first = (_first + 1) % _points.Length;
            PointCount--;
        }

        if (!Emitting)
        {
            return;
        }

        var head = HeadPosition;
        if (PointCount > 0 && Vector3.DistanceSquared(head, GetPoint(0).Position) < Settings.MinVertexDistance * Settings.MinVertexDistance)
        {
            return;
        }

        if (PointCount == _points.Length)
        {
            _first = (_first + 1) % _points.Length;
            PointCount--;
        }

        _points[(_first + PointCount) % _points.Length] = new TrailPoint(head, _time);
        PointCount++;
    }
}
