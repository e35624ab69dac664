using System.Numerics;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>
/// One coin (or gem, or energy icon) of a gain shower: it drops with a bounce to its line, pauses, then spirals
/// into the counter and destroys itself within 0.5 of it. Positions are in the parent's space.
/// </summary>
[FormerName("GoldGetEffect1")]
public sealed class BouncingGoldGetEffect : UiComponent, IUiFrameStep
{
    /// <summary>The drop line's distance per squared second of fall time.</summary>
    public const float DropRate = 650f;

    private Tween? _drop;

    public Vector3 center { get; private set; }

    public Vector3 destination { get; private set; }

    public float local_angle_velocity { get; private set; }

    public float radius { get; private set; }

    public float radius_velocity { get; private set; }

    public float scale { get; private set; }

    public float scale_velocity { get; private set; }

    public bool second_phase { get; private set; }

    public float world_angle { get; private set; }

    public float world_angle_velocity { get; private set; }

    /// <summary>The spiral runs.</summary>
    public bool init { get; private set; }

    /// <summary>The drop time, also the spiral's stiffness.</summary>
    public float timer1 { get; private set; }

    public TweenRunner? Runner { get; set; }

    public Random Random { get; set; } = Random.Shared;

    public void Shoot(Vector3 p, Vector3 c, Vector3 d)
    {
        radius_velocity = 0f;
        scale = 0f;
        scale_velocity = 0f;
        second_phase = false;
        init = false;
        center = c;
        destination = d;
        (radius, world_angle) = CoinSpring.Around(c, p);
        RectTransform.LocalPosition3D = p;
        local_angle_velocity = Uniform(-4f, 2f);
        world_angle_velocity = Uniform(-4f, 2f);
        downAnim();
    }

    /// <summary>Fall time from a height to the drop line.</summary>
    public static float DropTime(float fromY, float lineY) => MathF.Sqrt(MathF.Abs(lineY - fromY) / DropRate);

    public void downAnim()
    {
        var rt = RectTransform;
        timer1 = DropTime(rt.LocalPosition3D.Y, center.Y);
        var runner = Runner ?? TweenRunner.Default;
        _drop?.Kill();
        var sequence = runner.Sequence();
        var move = runner.To(() => rt.LocalPosition3D, v => rt.LocalPosition3D = v, center, timer1).SetEase(Ease.OutBounce);
        sequence.Append(move).AppendInterval(0.1f).AppendCallback(() => init = true);
        sequence.Target = rt;
        _drop = sequence;
    }

    public void FrameStep(float scaledDeltaTime)
    {
        if (!init)
        {
            return;
        }

        var rt = RectTransform;
        if (!second_phase)
        {
            second_phase = true;
            center = destination;
            (radius, world_angle) = CoinSpring.Around(destination, rt.LocalPosition3D);
        }

        (radius, radius_velocity, world_angle, var at) =
            CoinSpring.Advance(center, radius, radius_velocity, world_angle, world_angle_velocity, timer1, scaledDeltaTime);
        rt.LocalPosition3D = at;
        rt.LocalRotation += scaledDeltaTime * local_angle_velocity;
        if (Vector3.Distance(rt.LocalPosition3D, destination) < 0.5f)
        {
            rt.Destroy();
        }
    }

    protected override void OnDestroy() => _drop?.Kill();

    private float Uniform(float min, float max) => min + ((float)Random.NextDouble() * (max - min));
}
