/*
 * Spawns small effect templates from a particle pool and checks what their hooks do to the
 * particle systems. Templates are parsed from JSON with the hook registry, which turns each `kind`
 * into a hook. Some hooks act on spawning, so their settings are read straight away; others need
 * updates, given either to the hook alone or through the particle world.
 */
using System.Numerics;
using Warhost.BattleView;
using Warhost.BattleView.Effects;
using Warhost.Engine.Particles;

namespace Warhost.Game.Tests.BattleView;

public sealed class EffectTemplateHookTests
{
    /// <summary>
    /// The tests pick systems by index, so the order within a template matters: `finish` and
    /// `circle3` are both at index 2.
    /// </summary>
    private const string Templates = """
        { "templates": {
          "poison": { "systems": [ { "name": "liquidOnGround", "startLifetime": 1, "maxParticles": 20 } ],
                      "hooks": [ { "kind": "poisonArea", "time": 5 } ] },
          "charge": { "systems": [ { "name": "charge_1" }, { "name": "charge_2" }, { "name": "finish" }, { "name": "glow" } ],
                      "hooks": [ { "kind": "summonCharge", "colorIndex": 1, "preTime": 2.5, "colors": ["#FF0000", "#00FF00", "#0000FF"] } ] },
          "conversion": { "systems": [ { "name": "circle1" }, { "name": "circle2" }, { "name": "circle3", "localPosition": [0, 2, 0] },
                                       { "name": "light1" }, { "name": "light2" } ],
                      "hooks": [ { "kind": "conversion", "preTime": 0.5 } ] },
          "upright": { "systems": [ { "name": "s" } ], "hooks": [ { "kind": "lockRotation" } ] }
        } }
        """;

    private readonly ParticleWorld _world = new();
    private readonly EffectLibrary _library = EffectLibrary.Parse(Templates, EffectTemplateHooks.CreateRegistry());

    [Fact]
    public void A_poison_puddle_is_given_seven_seconds_once_three_seconds_before_the_area_ends()
    {
        var area = _world.Pool.Spawn(_library.Get("poison"), Vector3.Zero, Quaternion.Identity);
        var liquid = area.Systems[0];
        // Particles must exist before the checks, as `Assert.All` passes on an empty list.
        liquid.Emit(5);
        var hook = area.GetHook<PoisonAreaHook>()!;
        // 19 steps of 0.1 s stop at 1.9 s, just short of 5 - 3 = 2 s. Two more steps follow, so
        // rounding in the summed time cannot keep the hook below the threshold.
        for (var frame = 0; frame < 19; frame++)
        {
            hook.OnUpdate(area, 0.1f, 0.1f);
        }

        Assert.All(liquid.Particles.ToArray(), p => Assert.True(p.RemainingLifetime < 7f));
        hook.OnUpdate(area, 0.1f, 0.1f);
        hook.OnUpdate(area, 0.1f, 0.1f);
        Assert.All(liquid.Particles.ToArray(), p => Assert.Equal(7f, p.RemainingLifetime, 4));

        // Only once: later frames leave the puddle to fade.
        liquid.Particles[0].Age += 3f;
        hook.OnUpdate(area, 0.1f, 0.1f);
        Assert.Equal(4f, liquid.Particles[0].RemainingLifetime, 4);

        // A pooled area starts its clock again when reused.
        area.Despawn();
        area = _world.Pool.Spawn(_library.Get("poison"), Vector3.Zero, Quaternion.Identity);
        Assert.Equal(0f, area.GetHook<PoisonAreaHook>()!.Timer);
    }

    [Fact]
    public void A_summon_charge_times_and_tints_its_three_systems_and_plays_them_all()
    {
        var charge = _world.Pool.Spawn(_library.Get("charge"), Vector3.Zero, Quaternion.Identity);
        // `colorIndex` counts from 0, so 1 selects `#00FF00`.
        var green = new Vector4(0f, 1f, 0f, 1f);
        foreach (var system in charge.Systems.Take(3))
        {
            Assert.Equal(2.5f, system.Settings.Duration);
            Assert.Equal(green, system.Settings.StartColorA);
        }

        // `finish` waits out the charge of 2.5 s, while `glow`, the fourth system, keeps its own
        // colour.
        Assert.Equal(2.5f, charge.Systems[2].Settings.StartDelay);
        Assert.Equal(0f, charge.Systems[0].Settings.StartDelay);
        Assert.NotEqual(green, charge.Systems[3].Settings.StartColorA);
        Assert.All(charge.Systems, s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void A_conversion_ring_sinks_its_third_circle_to_the_ground_over_the_charge_time()
    {
        var ring = _world.Pool.Spawn(_library.Get("conversion"), new Vector3(3f, 1f, 0f), Quaternion.Identity);
        Assert.Equal(new FloatRange(0.5f), ring.Systems[0].Settings.StartLifetime);
        Assert.Equal(new FloatRange(0.5f), ring.Systems[2].Settings.StartLifetime);
        Assert.Equal([0.5f, 0.5f, 0.5f], new[] { ring.Systems[1], ring.Systems[3], ring.Systems[4] }.Select(s => s.Settings.StartDelay));
        // The ring is at height 1 and the circle 2 above it, so it has to fall 3 units in 0.5 s:
        // -6 per second.
        Assert.Equal(-3f / 0.5f, ring.Systems[2].Settings.VelocityOverLifetime.Y, 4);
    }

    [Fact]
    public void A_locked_effect_stays_upright_whatever_rotation_it_is_given()
    {
        var upright = _world.Pool.Spawn(_library.Get("upright"), Vector3.Zero, Quaternion.CreateFromYawPitchRoll(1f, 0.5f, 0f));
        // The rotation is corrected on spawning, before an update; one assigned later is undone by
        // the next world update.
        Assert.Equal(Quaternion.Identity, upright.Rotation);
        upright.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0f);
        _world.Update(0.1f, 0.1f);
        Assert.Equal(Quaternion.Identity, upright.Rotation);
    }
}
