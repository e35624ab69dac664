/*
 * Flies one coin from a start point to a counter, driven by a clock that only runs once Shoot has
 * set the state. Each FrameStep advances the orbit through CoinSpring, first about the given
 * centre and, from timer1 on, about the destination. At that switch a tween takes over the node's
 * scale. The node destroys itself at the end of its life, and OnDestroy stops the tween.
 */
using System.Numerics;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.Ui.Effects;

/// <summary>
/// The second coin variant, used on templates: a loose spiral about the centre until its switch time, then a
/// tight one into the counter while it shrinks; it destroys itself 3 s after the shot.
/// </summary>
public sealed class GoldGetEffect : UiComponent, IUiFrameStep
{
    public const float LifeSeconds = 3f;

    public Vector3 center { get; private set; }

    public Vector3 destination { get; private set; }

    public float elapsed_time { get; private set; } = -0.1f;

    public bool fast_mode { get; private set; }

    public float final_scale { get; private set; }

    public float local_angle_velocity { get; private set; }

    public float radius { get; private set; }

    public float radius_velocity { get; private set; }

    public float scale { get; private set; }

    public float scale_velocity { get; private set; }

    public bool second_phase { get; private set; }

    public float world_angle { get; private set; }

    public float world_angle_velocity { get; private set; }

    public bool init { get; private set; }

    /// <summary>The switch time, s.</summary>
    public float timer1 { get; private set; }

    public TweenRunner? Runner { get; set; }

    public Random Random { get; set; } = Random.Shared;

    public void Shoot(Vector3 p, Vector3 c, float s, Vector3 d, bool fast)
    {
        init = true;
        timer1 = Uniform(0.5f, 1f);
        second_phase = false;
        radius_velocity = 0f;
        scale = 0f;
        scale_velocity = 0f;
        center = c;
        final_scale = s;
        destination = d;
        // Starting below zero lengthens each clock limit by 0.2 s: the orbit begins 0.4 s after
        // the shot and the node is destroyed about 3.2 s after it.
        elapsed_time = -0.2f;
        fast_mode = fast;
        (radius, world_angle) = CoinSpring.Around(c, p);
        RectTransform.LocalPosition3D = p;
        local_angle_velocity = Uniform(-2f, 3f);
        world_angle_velocity = Uniform(-3f, 4f);
    }

    public void FrameStep(float scaledDeltaTime)
    {
        if (!init)
        {
            return;
        }

        var dt = scaledDeltaTime;
        var rt = RectTransform;
        elapsed_time += dt;
        if (elapsed_time >= 0.2f)
        {
            var k = elapsed_time < timer1 ? 0.2f : fast_mode ? timer1 : 0.3f;
            (radius, radius_velocity, world_angle, var at) = CoinSpring.Advance(center, radius, radius_velocity, world_angle, world_angle_velocity, k, dt);
            rt.LocalPosition3D = at;
        }

        if (elapsed_time < timer1)
        {
            // Pulls scale towards 1.5 times final_scale with damping. The velocity is added per
            // step, not per second: with final_scale 1 and dt 1/60, the first step adds about
            // 0.034.
            scale_velocity += dt * (((final_scale * 1.5f) - scale) * 0.15f - scale_velocity) * 0.3f * 30f;
            scale += scale_velocity;
        }
        else if (!second_phase)
        {
            // Runs once. Radius and angle are measured again from the coin's present position, so
            // changing the centre causes no jump; radius_velocity carries over.
            second_phase = true;
            center = destination;
            (radius, world_angle) = CoinSpring.Around(destination, rt.LocalPosition3D);
            // A scale of 1.4 ends at 0.42 in fast mode, 0.7 otherwise.
            var end = scale * (fast_mode ? 0.3f : 0.5f);
            (Runner ?? TweenRunner.Default).To(() => rt.LocalScale, x => rt.LocalScale = x, new Vector3(end), fast_mode ? 0.4f : 0.3f)
                .SetEase(Ease.InSine).Target = rt;
        }

        rt.LocalRotation += dt * local_angle_velocity;
        if (elapsed_time >= LifeSeconds)
        {
            rt.Destroy();
        }
    }

    protected override void OnDestroy()
    {
        // Kill finds the tween by its Target, so Runner must still be the one that started it.
        if (IsAttached)
        {
            (Runner ?? TweenRunner.Default).Kill(RectTransform);
        }
    }

    private float Uniform(float min, float max) => min + ((float)Random.NextDouble() * (max - min));
}
