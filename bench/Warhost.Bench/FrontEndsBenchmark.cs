/*
 * Drives the game's static front ends as a battle would, with no window. Setup installs a headless
 * presentation on an engine host, places a camera and spawns the summons and buffs once; after
 * that each frame queues requests and then ticks the host, which drains them. Frame queues from
 * parallel workers and is used for warm-up and timing, while FrameWithoutWorkers queues from the
 * calling thread and is used for allocation. Both advance one shared frame counter, from which
 * every position and event is worked out.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView;
using Warhost.BattleView.Audio;
using Warhost.BattleView.Effects;
using Warhost.BattleView.Haptics;
using Warhost.BattleView.Summons;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Haptics;
using Warhost.Engine.Maths;
using Warhost.Engine.Rendering;

namespace Warhost.Bench;

/// <summary>
/// A busy battle's presentation requests through the game's front ends: projectiles, buffs, summons, sounds and
/// haptics queued from worker threads and drained once per frame; frame cost and allocation once warm.
/// </summary>
public sealed class FrontEndsBenchmark : IBenchmark
{
    private const float Step = 1f / 30f;
    private const int Projectiles = 60;
    private const int Buffs = 48;
    private const int Summons = 8;

    public string Name => "frontends";

    public string Description => "effect, sound, summon and haptic queues filled from jobs and drained each frame";

    public void Run(BenchReport report)
    {
        using var host = new EngineHost(new EngineOptions { FixedStep = Step, Seed = 3 });
        // Declared after the host, so it is disposed before the host it is installed on.
        using var presentation = BattlePresentation.InstallHeadless(host);
        var eye = new Vector3(0f, 30f, -25f);
        // LookRotation is given a direction and not a point, so the eye is subtracted from the
        // target (0, 0, 8) and the result normalised.
        BattleViewCamera.Main = new Camera { Position = eye, Rotation = QuaternionMath.LookRotation(Vector3.Normalize(new Vector3(0f, 0f, 8f) - eye)) };
        ParticleEffectSystem.SetGameState(1);
        VibrationMgr.SetVibrate(true);
        var trap = new SummonConfig.SummonData { VFXID = 106, AttackVFXID = 106, SFXID = 1 };
        for (var s = 0; s < Summons; s++)
        {
            // The entity numbers are built again by the same formula in the frame functions, so
            // moves reach the summons spawned here only while the formulas agree.
            SummonManager.Spawn(trap, new Entity(1000 + s, 1), new Vector3(s * 2f - 8f, 0f, 6f), Quaternion.Identity);
        }

        for (var b = 0; b < Buffs; b++)
        {
            ParticleEffectSystem.SpawnBuff(b, 20 + b % 12, new Vector3(b % 12 - 6f, 0f, b / 12), Quaternion.Identity, 1.7f);
        }

        var frame = 0;
        void Frame()
        {
            frame++;
            var f = frame;
            // Worker k takes items k, k + 4, k + 8 and so on, so no projectile or buff is handled
            // by two threads in a frame. Parallel.For returns only when all four are done, so
            // every request is queued before the tick.
            Parallel.For(0, 4, worker =>
            {
                for (var i = worker; i < Projectiles; i += 4)
                {
                    var id = (uint)(i + 1);
                    // Each projectile repeats a 30-frame life: spawned at age 0, moved from 1 to
                    // 28, hit and destroyed at 29. Adding i staggers them, so of the 60 two spawn
                    // and two land in every frame, and the load stays even. An id is used again on
                    // the frame after its destruction.
                    var age = (f + i) % 30;
                    // Integer arithmetic lays out a grid of 15 columns, from x = -7 to 7, and four
                    // rows; age then lifts each projectile and carries it forward.
                    var pos = new Vector3(i % 15 - 7f, 1f + age * 0.05f, i / 15 + age * 0.2f);
                    if (age == 0)
                    {
                        ParticleEffectSystem.SpawnProjectile(id, pos, 101, 0.5f);
                        AudioController.PlayProjectile(101, ProjectileSoundType.shoot, pos);
                    }
                    else if (age == 29)
                    {
                        ParticleEffectSystem.HitProjectile(id, pos, 101, 0.5f);
                        ParticleEffectSystem.DestroyProjectile(id, pos, 101, 0.5f);
                        AudioController.PlayProjectile(101, ProjectileSoundType.hit, pos);
                        VibrationMgr.Haptic(HapticKind.MediumImpact);
                    }
                    else
                    {
                        ParticleEffectSystem.MoveProjectile(id, pos, 101, 0.5f);
                    }
                }

                for (var b = worker; b < Buffs; b += 4)
                {
                    // Uses the same number and buff id, 20 to 31, as the spawn above; only z
                    // changes with the frame.
                    ParticleEffectSystem.MoveBuff(b, 20 + b % 12, new Vector3(b % 12 - 6f, 0f, b / 12 + MathF.Sin(f * 0.1f)), Quaternion.Identity, 1.7f);
                }
            });

            for (var s = 0; s < Summons; s++)
            {
                var pos = new Vector3(s * 2f - 8f, 0f, 6f + MathF.Sin(f * 0.05f));
                SummonManager.Move(trap, new Entity(1000 + s, 1), pos, Quaternion.Identity);
                // Each summon attacks every 15 frames. Adding s spreads the eight out, so at most
                // one attacks in a frame.
                if ((f + s) % 15 == 0)
                {
                    SummonManager.Attack(trap, pos, Vector3.UnitX);
                }
            }

            host.Tick(0);
        }

        // Four full projectile lives, so every kind of request has been made before anything is
        // measured.
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        report.Figure("live particles", presentation.Particles.LiveParticleCount, "");
        report.Figure("live trails", presentation.Effects.TrailMap.Count, "");
        report.Goal("front-end frame (enqueue, drain, particles, mixer)", BenchReport.MedianMs(Frame, runs: 61), "ms", 3.0);
        report.Goal("front-end allocation over 60 frames (drains only)", BenchReport.AllocatedBytes(() =>
        {
            for (var i = 0; i < 60; i++)
            {
                FrameWithoutWorkers();
            }
        }), "bytes", 0);
        // The camera is static and would otherwise outlive this benchmark's host and presentation.
        BattleViewCamera.Main = null;

        // Parallel.For allocates its own bookkeeping, so the allocation goal is measured with the producers inline.
        void FrameWithoutWorkers()
        {
            // Carries on from Frame's count, so projectile ages continue without a jump. Only
            // projectile requests and summon moves are queued here; buff moves and summon attacks
            // are left out.
            frame++;
            for (var i = 0; i < Projectiles; i++)
            {
                var id = (uint)(i + 1);
                var age = (frame + i) % 30;
                var pos = new Vector3(i % 15 - 7f, 1f + age * 0.05f, i / 15 + age * 0.2f);
                if (age == 0)
                {
                    ParticleEffectSystem.SpawnProjectile(id, pos, 101, 0.5f);
                    AudioController.PlayProjectile(101, ProjectileSoundType.shoot, pos);
                }
                else if (age == 29)
                {
                    ParticleEffectSystem.HitProjectile(id, pos, 101, 0.5f);
                    ParticleEffectSystem.DestroyProjectile(id, pos, 101, 0.5f);
                    VibrationMgr.Haptic(HapticKind.MediumImpact);
                }
                else
                {
                    ParticleEffectSystem.MoveProjectile(id, pos, 101, 0.5f);
                }
            }

            for (var s = 0; s < Summons; s++)
            {
                SummonManager.Move(trap, new Entity(1000 + s, 1), new Vector3(s * 2f - 8f, 0f, 6f), Quaternion.Identity);
            }

            host.Tick(0);
        }
    }
}
