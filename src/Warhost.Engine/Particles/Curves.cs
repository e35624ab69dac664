using System.Numerics;

namespace Warhost.Engine.Particles;

/// <summary>A value given as a constant or as a range a random draw picks from.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value)
        : this(value, value)
    {
    }

    public float Lerp(float t) => Min + ((Max - Min) * t);
}

/// <summary>A curve over a particle's life (0 to 1) from keys joined by straight lines; no keys means 1 throughout.</summary>
public sealed class FloatCurve
{
    public static readonly FloatCurve One = new([]);

    private readonly float[] _times;
    private readonly float[] _values;

    public FloatCurve(IReadOnlyList<(float Time, float Value)> keys)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
    }

    public int KeyCount => _times.Length;

    public float Evaluate(float t)
    {
        var n = _times.Length;
        if (n == 0)
        {
            return 1f;
        }

        if (t <= _times[0])
        {
            return _values[0];
        }

        for (var i = 1; i < n; i++)
        {
            if (t <= _times[i])
            {
                var span = _times[i] - _times[i - 1];
                var f = span > 0f ? (t - _times[i - 1]) / span : 1f;
                return _values[i - 1] + ((_values[i] - _values[i - 1]) * f);
            }
        }

        return _values[n - 1];
    }
}

/// <summary>A colour (RGBA, 0 to 1) over a particle's life from keys joined by straight lines; no keys means white.</summary>
public sealed class ColorGradient
{
    public static readonly ColorGradient White = new([]);

    private readonly float[] _times;
    private readonly Vector4[] _colors;

    public ColorGradient(IReadOnlyList<(float Time, Vector4 Color)> keys)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _colors = sorted.Select(k => k.Color).ToArray();
    }

    public Vector4 Evaluate(float t)
    {
        var n = _times.Length;
        if (n == 0)
        {
            return Vector4.One;
        }

        if (t <= _times[0])
        {
            return _colors[0];
        }

        for (var i = 1; i < n; i++)
        {
            if (t <= _times[i])
            {
                var span = _times[i] - _times[i - 1];
                var f = span > 0f ? (t - _times[i - 1]) / span : 1f;
                return Vector4.Lerp(_colors[i - 1], _colors[i], f);
            }
        }

        return _colors[n - 1];
    }
}

/// <summary>A small, fast, seedable random source (xorshift); each particle system has its own, so runs repeat under a seed.</summary>
public struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = seed == 0 ? 0x6D2B79F5u : seed;

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state >> 8) * (1f / (1 << 24));
    }

    public float Range(in FloatRange range) => range.Lerp(NextFloat());

    /// <summary>A direction spread evenly over the unit sphere.</summary>
    public Vector3 OnUnitSphere()
    {
        var z = (NextFloat() * 2f) - 1f;
        var a = NextFloat() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    /// <summary>Mixes a seed with a serial number into a well-spread seed.</summary>
    public static uint Mix(uint seed, uint serial)
    {
        var h = seed ^ (serial * 0x9E3779B1u);
        h ^= h >> 16;
        h *= 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return h;
    }
}
