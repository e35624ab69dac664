/*
 * Drives a ParticleWorld through small effect templates and checks emission, bursts, lifetimes,
 * curves, simulation spaces, hierarchy control and trails against hand-worked numbers. A test
 * builds a world, turns a template into an effect instance, starts it with Play or Emit, advances
 * time with Update and then reads the effect's Systems or Trails. No state is shared between
 * tests, so expected counts depend on the settings and steps written in the test itself.
 */
using System.Numerics;
using Warhost.Engine.Particles;

namespace Warhost.Engine.Tests.Particles;

public sealed class ParticleSystemTests
{
    private const float Step = 1f / 30f;

    private static EffectTemplate Single(EmitterSettings settings) => new("test", [settings]);

    /// <summary>
    /// Rounds to the nearest whole number of steps, because a plain cast could lose one when the
    /// division lands just under an integer; 0.5 s gives 15 updates.
    /// </summary>
    private static void Run(ParticleWorld world, float seconds)
    {
        var steps = (int)MathF.Round(seconds / Step);
        for (var i = 0; i < steps; i++)
        {
            world.Update(Step, Step);
        }
    }

    /// <summary>
    /// At 10 particles per second, a 0.5 s delay within a 1 s run leaves 0.5 s of emission, hence
    /// 5. Without looping the 1 s duration caps the total at 10 even after 3 s, while looping
    /// carries on to 25 at 2.5 s.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 0.5f, 5)]
    [InlineData(false, 0f, 1f, 10)]
    [InlineData(false, 0f, 3f, 10)]
    [InlineData(false, 0.5f, 0.5f, 0)]
    [InlineData(false, 0.5f, 1f, 5)]
    [InlineData(true, 0f, 2.5f, 25)]
    public void Rate_emission_follows_delay_duration_and_looping(bool looping, float delay, float seconds, int emitted)
    {
        var world = new ParticleWorld(seed: 3);
        // The 5 s lifetime outlasts the longest run of 3 s, so no particle dies and the live count
        // must equal the emitted total.
        var effect = world.CreateInstance(Single(new EmitterSettings { RateOverTime = 10, Duration = 1, Looping = looping, StartDelay = delay, StartLifetime = new(5) }));
        effect.Play();
        Run(world, seconds);
        var system = effect.Systems[0];
        Assert.Equal(emitted, system.TotalEmitted);
        Assert.Equal(emitted, system.ParticleCount);
        // The small margin makes a run that ends exactly on the duration count as finished: 1 s
        // with no delay compares 1 with 0.999 and expects a stopped system.
        Assert.Equal(looping || seconds < delay + 1f - 1e-3f, system.IsPlaying);
    }

    [Fact]
    public void Bursts_fire_at_their_times_and_cycles_and_particles_die_at_the_end_of_their_life()
    {
        var world = new ParticleWorld(seed: 3);
        var effect = world.CreateInstance(Single(new EmitterSettings
        {
            Duration = 1,
            StartLifetime = new(0.3f),
            Bursts = [new EmissionBurst(0f, new(5), 1, 0f), new EmissionBurst(0.5f, new(3), 2, 0.2f)],
        }));
        effect.Play();
        var system = effect.Systems[0];

        var seen = new List<(int Emitted, int Alive)>();
        var elapsed = 0f;
        foreach (var until in new[] { 0.1f, 0.4f, 0.6f, 0.8f, 1.2f })
        {
            // Runs just the time since the previous sample, so the samples fall at absolute times
            // on one continuous playback.
            Run(world, until - elapsed);
            elapsed = until;
            seen.Add(((int)system.TotalEmitted, system.ParticleCount));
        }

        // The first burst gives 5 at 0 s, gone by 0.4 s. The second gives 3 at 0.5 s and 3 more at
        // 0.7 s; by 0.8 s the earlier three have reached their 0.3 s life, leaving 3 of 11
        // emitted.
        Assert.Equal([(5, 5), (5, 0), (8, 3), (11, 3), (11, 0)], seen);
        Assert.False(system.IsAlive);
    }

    [Fact]
    public void The_same_seed_and_calls_give_the_same_particles_and_another_seed_does_not()
    {
        // Builds a fresh world per call, so equal results can come only from the seed and the same
        // sequence of calls.
        static List<Vector3> Positions(uint seed)
        {
            var world = new ParticleWorld(seed);
            var settings = new EmitterSettings
            {
                RateOverTime = 40,
                StartSpeed = new(1, 6),
                StartLifetime = new(0.5f, 2f),
                GravityModifier = 0.5f,
                Shape = new EmitterShape { Kind = EmitterShapeKind.Cone, Radius = 0.5f, Angle = 30 },
                Bursts = [new EmissionBurst(0f, new(3, 9), 1, 0f)],
            };
            var effect = world.CreateInstance(Single(settings));
            effect.SetPose(new Vector3(4, 0, -2), Quaternion.Identity);
            effect.Play();
            Run(world, 0.5f);
            effect.Emit(7);
            Run(world, 0.25f);
            return effect.Systems[0].Particles.ToArray().Select(p => p.Position).ToList();
        }

        var a = Positions(11);
        Assert.Equal(a, Positions(11));
        Assert.NotEqual(a, Positions(12));
        // Guards against two empty lists passing as equal. Roughly 30 from the rate, 3 to 9 from
        // the burst and 7 by hand are emitted, and those with short lives may already have died.
        Assert.InRange(a.Count, 30, 60);
    }

    [Fact]
    public void Emission_past_the_capacity_is_dropped()
    {
        var world = new ParticleWorld();
        var effect = world.CreateInstance(Single(new EmitterSettings { MaxParticles = 8, StartLifetime = new(10) }));
        effect.Emit(20);
        Assert.Equal(8, effect.ParticleCount);
        // The total counts what was asked for, including the 12 particles dropped at the capacity
        // of 8.
        Assert.Equal(20, effect.Systems[0].TotalEmitted);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_life_and_remaining_lifetime_can_be_set()
    {
        var world = new ParticleWorld();
        var effect = world.CreateInstance(Single(new EmitterSettings
        {
            StartLifetime = new(1),
            StartSize = new(2),
            StartColorA = new Vector4(1, 0.5f, 1, 1),
            StartColorB = new Vector4(1, 0.5f, 1, 1),
            SizeOverLifetime = new FloatCurve([(0f, 0f), (0.5f, 1f), (1f, 0.5f)]),
            ColorOverLifetime = new ColorGradient([(0f, Vector4.One), (1f, new Vector4(1, 1, 1, 0))]),
        }));
        effect.Emit(1);
        // Fifteen steps bring the particle to 0.5 s, the middle of its 1 s life, where the size
        // curve peaks at 1 and the gradient's alpha is 0.5.
        for (var i = 0; i < 15; i++)
        {
            world.Update(1f / 30f, 1f / 30f);
        }

        var p = effect.Systems[0].Particles[0];
        Assert.Equal(2f, p.Size, 3);
        Assert.Equal(new Vector4(1, 0.5f, 1, 0.5f), p.Color);

        // The write must reach the live particle and may exceed its 1 s starting lifetime: 6.9 s
        // leaves 0.1 s, which the next 0.2 s step uses up.
        effect.Systems[0].Particles[0].RemainingLifetime = 7f;
        world.Update(6.9f, 6.9f);
        Assert.Equal(1, effect.ParticleCount);
        world.Update(0.2f, 0.2f);
        Assert.Equal(0, effect.ParticleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_and_local_ones_travel_with_the_effect()
    {
        var world = new ParticleWorld();
        var template = new EffectTemplate("two", [
            new EmitterSettings { Name = "world", StartSpeed = new(0), StartLifetime = new(5) },
            new EmitterSettings { Name = "local", StartSpeed = new(0), StartLifetime = new(5), SimulationSpace = SimulationSpace.Local },
        ]);
        var effect = world.CreateInstance(template);
        effect.Emit(1);
        effect.Position = new Vector3(10, 0, 0);
        world.Update(Step, Step);
        Assert.Equal(Vector3.Zero, effect.Systems[0].Particles[0].Position);
        // A local particle's position is relative to its system, so it stays zero while the
        // system's world position carries the move.
        Assert.Equal(Vector3.Zero, effect.Systems[1].Particles[0].Position);
        Assert.Equal(new Vector3(10, 0, 0), effect.Systems[1].WorldPosition);
    }

    [Fact]
    public void Play_and_stop_with_children_reach_exactly_the_branch()
    {
        var world = new ParticleWorld();
        // Parent is an index into this same list, so the branch under root is entries 0 to 2 and
        // "other" stands outside it.
        var template = new EffectTemplate("tree", [
            new EmitterSettings { Name = "root", Looping = true },
            new EmitterSettings { Name = "child", Parent = 0, Looping = true },
            new EmitterSettings { Name = "grandchild", Parent = 1, Looping = true, RateOverTime = 30, StartLifetime = new(5) },
            new EmitterSettings { Name = "other", Looping = true },
        ]);
        var effect = world.CreateInstance(template);

        effect.Play(template.IndexOf("root"), withChildren: true);
        Assert.Equal([true, true, true, false], effect.Systems.Select(s => s.IsPlaying));

        Run(world, 0.5f);
        effect.Stop(template.IndexOf("child"), withChildren: true);
        Assert.Equal([true, false, false, false], effect.Systems.Select(s => s.IsPlaying));
        // Stopping ends emission but keeps live particles: 30 per second for 0.5 s leaves 15 until
        // a stop with clear removes them.
        Assert.Equal(15, effect.Systems[2].ParticleCount);

        effect.Play(template.IndexOf("root"), withChildren: false);
        Assert.False(effect.Systems[1].IsPlaying);

        effect.Stop(2, withChildren: false, clear: true);
        Assert.Equal(0, effect.Systems[2].ParticleCount);
    }

    [Fact]
    public void A_trail_lays_points_as_its_head_moves_and_forgets_them_after_its_lifetime()
    {
        var world = new ParticleWorld();
        var template = new EffectTemplate("trail", [], [new TrailSettings { Lifetime = 0.2f, MinVertexDistance = 0.5f, MaxPoints = 4 }]);
        var effect = world.CreateInstance(template);
        var trail = effect.Trails[0];

        for (var i = 0; i < 3; i++)
        {
            effect.Position = new Vector3(i * 0.3f, 0, 0);
            world.Update(0.05f, 0.05f);
        }

        // With 0.5 between points, the move to 0.3 is too short to add one and the move to 0.6 is
        // enough, giving two; index 0 is the head end.
        Assert.Equal(2, trail.PointCount);
        Assert.Equal(new Vector3(0.6f, 0, 0), trail.GetPoint(0).Position);

        for (var i = 3; i < 12; i++)
        {
            effect.Position = new Vector3(i, 0, 0);
            world.Update(0.01f, 0.01f);
        }

        // These nine moves are at least 1 apart and take 0.09 s in total, well inside the 0.2 s
        // lifetime, so it is MaxPoints that holds the count at 4.
        Assert.Equal(4, trail.PointCount);
        Assert.Equal(new Vector3(11, 0, 0), trail.GetPoint(0).Position);

        // Emission is turned off first so that the 0.25 s step ages out the old points without the
        // head laying a new one.
        trail.Emitting = false;
        world.Update(0.25f, 0.25f);
        Assert.Equal(0, trail.PointCount);
    }
}
