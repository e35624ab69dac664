using System.Numerics;
using Warhost.Engine.Ui;

namespace Warhost.Engine.Tweening;

/// <summary>
/// Tweens a value through a getter and a setter from the value it has when the tween starts to an end value.
/// Interpolation is unclamped, so overshooting easings (back, elastic) go past the ends.
/// </summary>
public sealed class Tweener<T> : Tween
    where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly Func<T, T, T>? _add;
    private readonly Func<T, T, T>? _subtract;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add, Func<T, T, T>? subtract)
    {
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        _add = add;
        _subtract = subtract;
        EndValue = end;
        Duration = MathF.Max(0f, duration);
    }

    /// <summary>The value read when the tween started.</summary>
    public T StartValue { get; private set; }

    public T EndValue { get; private set; }

    protected override void Startup() => StartValue = _getter();

    protected override void Apply(float loopProgress, int loopIndex, bool backwards)
    {
        var from = StartValue;
        var to = EndValue;
        if (LoopType == LoopType.Incremental && loopIndex > 0 && _add is not null && _subtract is not null)
        {
            // Each loop starts where the previous one ended.
            var change = _subtract(to, from);
            for (var i = 0; i < loopIndex; i++)
            {
                from = _add(from, change);
                to = _add(to, change);
            }
        }

        _setter(_lerp(from, to, EaseValue(loopProgress)));
    }
}

/// <summary>The interpolators of the value types tweens support.</summary>
internal static class TweenMath
{
    public static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
    public static readonly Func<float, float, float> SubFloat = static (a, b) => a - b;
    public static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector2, Vector2, Vector2> AddVector2 = static (a, b) => a + b;
    public static readonly Func<Vector2, Vector2, Vector2> SubVector2 = static (a, b) => a - b;
    public static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    public static readonly Func<Vector3, Vector3, Vector3> AddVector3 = static (a, b) => a + b;
    public static readonly Func<Vector3, Vector3, Vector3> SubVector3 = static (a, b) => a - b;
    public static readonly Func<Color, Color, float, Color> LerpColor = Color.LerpUnclamped;
    public static readonly Func<Quaternion, Quaternion, float, Quaternion> LerpQuaternion = static (a, b, t) => Quaternion.Slerp(a, b, t);
}
