/*
 * Plays a scripted mock battle on a particle world so that a test can render its effects and count
 * what was drawn. The constructor hooks Step to the host's AfterUpdate event; Step launches
 * flights and effects by frame number, moves them and then updates the world. Draw paints the
 * ground and soldiers and hands the same world to the renderer, which exists only once Load has
 * run. The script follows a private step counter, not the clock.
 */
using System.Numerics;
using Raylib_cs;
using Warhost.Engine;
using Warhost.Engine.Particles;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Particles;
using Warhost.Engine.Timing;
using RL = Raylib_cs.Raylib;

namespace Warhost.Window.Tests.Particles;

/// <summary>
/// A small stand-in battlefield to look at effects with: a ground, two armies of blocks, arrows and bolts with
/// trails flying between them, sparks on the hits, a fire pit, a heal and an explosion. Driven in fixed frames.
/// </summary>
internal sealed class BattleEffectsScene : IFrameDrawer
{
    /// <summary>
    /// At a step of 1/30 second a flight takes about 33 steps to land.
    /// </summary>
    private const float FlightSeconds = 1.1f;

    private readonly ParticleWorld _world = new(seed: 21);
    private readonly EffectLibrary _library;
    private readonly List<Flight> _flights = [];
    /// <summary>
    /// These three instances are kept for the scene's whole life: Step moves one and calls Emit for
    /// a burst, instead of spawning a new effect for each hit or footstep.
    /// </summary>
    private readonly EffectInstance _hitSparks;
    private readonly EffectInstance _hitArcane;
    private readonly EffectInstance _footsteps;
    private ParticleRenderer? _renderer;
    private int _frame;

    public BattleEffectsScene(EngineHost host, string templatesPath)
    {
        _library = EffectLibrary.Load(templatesPath);
        _hitSparks = _world.CreateInstance(_library.Get("hit_sparks"));
        _hitArcane = _world.CreateInstance(_library.Get("hit_arcane"));
        _footsteps = _world.CreateInstance(_library.Get("footstep_dust"));
        host.AfterUpdate += Step;
    }

    public int Order => 0;

    public Camera3D Camera { get; } = new(new Vector3(0f, 10.5f, 12f), new Vector3(0f, 0.5f, 0.8f), Vector3.UnitY, 45f, CameraProjection.Perspective);

    public int LastQuadCount => _renderer?.LastQuadCount ?? 0;

    public int LastBatchCount => _renderer?.LastBatchCount ?? 0;

    public int LiveParticles => _world.LiveParticleCount;

    public int LiveTrailPoints => _world.ActiveEffects.Sum(e => e.Trails.Sum(t => t.PointCount));

    public void Load() => _renderer = new ParticleRenderer();

    /// <summary>
    /// The field stays set after disposal, so the two count properties keep asking the same
    /// renderer.
    /// </summary>
    public void Unload() => _renderer?.Dispose();

    public void Draw(EngineHost host)
    {
        RL.ClearBackground(new Color(24, 30, 40, 255));
        RL.BeginMode3D(Camera);
        RL.DrawPlane(Vector3.Zero, new Vector2(40f, 40f), new Color(70, 92, 58, 255));
        for (var i = -10; i <= 10; i++)
        {
            // Raised 0.01 above the plane so that the lines do not flicker against it at equal
            // depth.
            RL.DrawLine3D(new Vector3(i * 2f, 0.01f, -20f), new Vector3(i * 2f, 0.01f, 20f), new Color(78, 102, 64, 255));
            RL.DrawLine3D(new Vector3(-20f, 0.01f, i * 2f), new Vector3(20f, 0.01f, i * 2f), new Color(78, 102, 64, 255));
        }

        foreach (var (position, colour) in Soldiers())
        {
            // A cube is placed by its centre, so half its height of 1.2 puts its foot on the
            // ground. Soldiers gives Z in the coordinates the effects use; the cubes take it with
            // the sign turned.
            var drawn = new Vector3(position.X, 0.6f, -position.Z);
            RL.DrawCube(drawn, 0.6f, 1.2f, 0.6f, colour);
            RL.DrawCubeWires(drawn, 0.6f, 1.2f, 0.6f, new Color(20, 20, 20, 120));
        }

        _renderer!.Draw(_world, Camera);
        RL.EndMode3D();
    }

    private static IEnumerable<(Vector3 Position, Color Colour)> Soldiers()
    {
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                yield return (new Vector3(-7f + (col * 1.1f), 0f, -1.5f + (row * 1.2f)), new Color(60, 110, 220, 255));
                yield return (new Vector3(4f + (col * 1.1f), 0f, -1.5f + (row * 1.2f)), new Color(210, 70, 60, 255));
            }
        }
    }

    private void Step(FrameClock clock)
    {
        _frame++;
        if (_frame == 1)
        {
            _world.Pool.Spawn(_library.Get("summon_fire_pit"), new Vector3(1.5f, 0f, -4.5f), Quaternion.Identity);
            _world.Pool.Spawn(_library.Get("crown_gold"), new Vector3(-5.35f, 2.2f, -0.3f), Quaternion.Identity);
            // Stands on the red soldier in column 1 of the last row: X is 4 + 1.1 = 5.1 and Z is
            // -1.5 + 2.4 = 0.9.
            _world.Pool.Spawn(_library.Get("buff_burn"), new Vector3(5.1f, 0.85f, 0.9f), Quaternion.Identity);
        }

        if (_frame % 4 == 1)
        {
            // Launches fall on frames 1, 5, 9 and so on. Of these, 1, 13 and 25 are arcane, while
            // 9 and 21 are fire arrows.
            var arcane = _frame % 12 == 1;
            // Integer division picks one of the three soldier rows: frame 13 gives 13 % 18 / 6 =
            // 2, so Z is -1.5 + 2.4 = 0.9.
            var from = new Vector3(-4.6f, 1.2f, -1.5f + (_frame % 18 / 6 * 1.2f));
            var to = new Vector3(4.3f, 1.0f, -1.2f + (_frame % 30 / 6 * 0.6f));
            var trail = _library.Get(arcane ? "trail_bolt_arcane" : _frame % 3 == 0 ? "trail_arrow_fire" : "trail_arrow");
            _flights.Add(new Flight(_world.Pool.Spawn(trail, from, Quaternion.Identity), from, to, arcane));
        }

        if (_frame == 26)
        {
            _world.Pool.Spawn(_library.Get("fx_heal"), new Vector3(-3.6f, 0f, -3.4f), Quaternion.Identity);
        }

        if (_frame == 24)
        {
            _world.Pool.Spawn(_library.Get("fx_meteor"), new Vector3(6.2f, 0f, -3.6f), Quaternion.Identity);
        }

        if (_frame % 4 == 0)
        {
            _footsteps.Position = new Vector3(-7f + (_frame % 16 / 4 * 1.1f), 0f, 1f);
            _footsteps.Emit(4);
        }

        // Runs backwards because RemoveAt shifts only the items after i, which have already been
        // handled.
        for (var i = _flights.Count - 1; i >= 0; i--)
        {
            var f = _flights[i];
            f.Elapsed += clock.DeltaTime;
            var t = MathF.Min(f.Elapsed / FlightSeconds, 1f);
            // A parabola that is zero at both ends and peaks at 2.2 when t is 0.5.
            var arc = 4f * t * (1f - t) * 2.2f;
            f.Effect.Position = Vector3.Lerp(f.From, f.To, t) + new Vector3(0f, arc, 0f);
            if (t >= 1f)
            {
                var hit = f.Arcane ? _hitArcane : _hitSparks;
                hit.Position = f.Effect.Position;
                hit.Emit(f.Arcane ? 12 : 8);
                f.Effect.Despawn();
                _flights.RemoveAt(i);
            }
        }

        // Comes last so that the world advances with this step's positions and new spawns.
        _world.Update(clock.DeltaTime, clock.UnscaledDeltaTime);
    }

    private sealed class Flight(EffectInstance effect, Vector3 from, Vector3 to, bool arcane)
    {
        public EffectInstance Effect { get; } = effect;

        public Vector3 From { get; } = from;

        public Vector3 To { get; } = to;

        public bool Arcane { get; } = arcane;

        public float Elapsed { get; set; }
    }
}
