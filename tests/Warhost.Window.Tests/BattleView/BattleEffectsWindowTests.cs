using System.Numerics;
using Warhost.App;
using Warhost.BattleView;
using Warhost.BattleView.Effects;
using Warhost.BattleView.Hud;
using Warhost.BattleView.Summons;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Particles;
using Warhost.Engine.Timing;
using Warhost.Raylib.TestSupport;

namespace Warhost.Window.Tests.BattleView;

/// <summary>
/// The game's effect front ends over the crowd scene: projectiles with trails, hit sparks, a fire-pit summon and
/// spell bursts, asked for through the same static queues the battle uses and drawn by the particle layer.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BattleEffectsWindowTests
{
    private const int Width = 960;
    private const int Height = 540;
    private const int Frames = 26;
    private const int Soldiers = 160;
    private const int FlightFrames = 12;
    private const int LaunchEvery = 3;
    private const int Arrow = 101;
    private const int FireBolt = 211;
    private const int FirePitSummon = 106;
    private const int Frost = 107;
    private const int Meteor = 109;
    private const int BattleSeed = 3;
    private const int BattleLevel = 30;

    [WindowFact]
    public void A_battle_screenshot_shows_trails_hit_sparks_and_spell_areas_from_the_effect_queues()
    {
        var plain = Path.Combine(Path.GetTempPath(), "warhost-battle-no-effects.png");
        var shot = Path.Combine(Path.GetTempPath(), "warhost-battle-effects.png");
        Render(plain, withEffects: false);
        var result = Render(shot, withEffects: true);

        Assert.True(result.Trails > 0, "no projectile trail was alive at the screenshot");
        Assert.Equal(1, result.Summons);
        Assert.True(result.Quads > 200, $"only {result.Quads} particle quads were drawn");

        var brighter = BrighterSamples(plain, shot);

        // The same frames without effects differ only where effects glow.
        Assert.True(brighter > 400, $"only {brighter} samples are lit by effects");
    }

    [WindowFact]
    public void The_window_battle_shows_the_effects_its_queues_are_asked_for()
    {
        const int BattleFrames = 90;
        var plain = Path.Combine(Path.GetTempPath(), "warhost-window-battle-no-effects.png");
        var shot = Path.Combine(Path.GetTempPath(), "warhost-window-battle-effects.png");
        BattleWindow.Run(BattleSeed, BattleLevel, BattleFrames, plain, fixedStep: true, Width, Height);
        var trails = 0;
        var summons = 0;
        BattleWindow.Run(BattleSeed, BattleLevel, BattleFrames, shot, fixedStep: true, Width, Height,
            afterLastFrame: _ =>
            {
                trails = ParticleEffectSystem.Current!.TrailMap.Count;
                // The fire pit, beside the crowns over the three strongest kings.
                summons = ParticleEffectSystem.Current.SummonParticleSystemMap.Keys.Except(RankingListInGameUI.CrownViewIds).Count();
            },
            beforeFirstFrame: host =>
            {
                var script = new EffectScript(BattleViewCamera.Main!, startFrame: BattleFrames - Frames);
                host.AfterUpdate += script.Step;
            });

        Assert.True(trails > 0, "no projectile trail was alive at the screenshot");
        Assert.Equal(1, summons);
        var brighter = BrighterSamples(plain, shot);
        Assert.True(brighter > 400, $"only {brighter} samples are lit by effects");
    }

    private static int BrighterSamples(string plainPath, string effectsPath)
    {
        using var without = new ScreenshotImage(plainPath);
        using var with = new ScreenshotImage(effectsPath);
        var brighter = 0;
        for (var y = 0; y < Height; y += 2)
        {
            for (var x = 0; x < Width; x += 2)
            {
                var a = without.Pixel(x, y);
                var b = with.Pixel(x, y);
                if (b.R + b.G + b.B > a.R + a.G + a.B + 90)
                {
                    brighter++;
                }
            }
        }

        return brighter;
    }

    private static (int Trails, int Summons, int Quads) Render(string path, bool withEffects)
    {
        var scene = new CrowdDemoScene(Soldiers);
        scene.Frame(closeUp: true);
        using var host = new EngineHost(new EngineOptions { Seed = 1, FixedStep = 1f / 30f });
        var presentation = BattlePresentation.InstallHeadless(host);
        var camera = scene.Scene.Camera;
        camera.Aspect = (float)Width / Height;
        BattleViewCamera.Main = camera;
        ParticleEffectSystem.SetGameState(1);
        try
        {
            var script = new EffectScript(camera);
            if (withEffects)
            {
                host.AfterUpdate += script.Step;
            }

            var window = new DesktopWindow(host, new WindowOptions { Width = Width, Height = Height, FrameLimit = Frames, ScreenshotPath = path });
            window.AddDrawer(new CrowdDemoDrawer(scene) { FixedStep = 1f / 30f });
            var particles = new ParticleLayerDrawer(() => presentation.Particles, () => BattleViewCamera.Main);
            window.AddDrawer(particles);
            window.Run();
            return (presentation.Effects.TrailMap.Count, presentation.Effects.SummonParticleSystemMap.Count, particles.LastQuadCount);
        }
        finally
        {
            ParticleEffectSystem.SetGameState(0);
            presentation.Dispose();
            BattleViewCamera.Main = null;
        }
    }

    /// <summary>What a battle would ask for, frame by frame: volleys across the view, a fire pit, two spells.</summary>
    private sealed class EffectScript(Warhost.Engine.Rendering.Camera camera, int startFrame = 0)
    {
        private readonly List<(uint Id, int Projectile, Vector3 From, Vector3 To, int Launched)> _flights = [];
        private int _wait = startFrame;
        private int _frame;

        public void Step(FrameClock clock)
        {
            if (_wait-- > 0)
            {
                return;
            }

            _frame++;
            if (_frame == 1)
            {
                SummonManager.Spawn(new SummonConfig.SummonData { VFXID = FirePitSummon, SFXID = 1 }, new Warhost.Engine.Ecs.Entity(900, 1), Ground(0.72f, 0.3f), Quaternion.Identity);
                ParticleEffectSystem.SpawnAndForget(Frost, Ground(0.25f, 0.3f));
            }

            if (_frame == Frames - 12)
            {
                ParticleEffectSystem.SpawnAndForget(Meteor, Ground(0.5f, 0.72f));
            }

            if (_frame % LaunchEvery == 1)
            {
                var lane = _frame / LaunchEvery % 4;
                var from = Ground(0.12f, 0.35f + lane * 0.12f);
                var to = Ground(0.88f, 0.4f + lane * 0.1f);
                var id = (uint)_frame;
                var projectile = lane % 2 == 0 ? Arrow : FireBolt;
                ParticleEffectSystem.SpawnProjectile(id, Lift(from), projectile, 0.5f);
                _flights.Add((id, projectile, from, to, _frame));
            }

            for (var i = _flights.Count - 1; i >= 0; i--)
            {
                var f = _flights[i];
                var t = (float)(_frame - f.Launched) / FlightFrames;
                if (t >= 1f)
                {
                    ParticleEffectSystem.HitProjectile(f.Id, f.To, f.Projectile, 0.5f);
                    ParticleEffectSystem.DestroyProjectile(f.Id, f.To, f.Projectile, 0.5f);
                    _flights.RemoveAt(i);
                }
                else if (t > 0f)
                {
                    ParticleEffectSystem.MoveProjectile(f.Id, Lift(Vector3.Lerp(f.From, f.To, t)) + new Vector3(0f, MathF.Sin(t * MathF.PI) * 2f, 0f), f.Projectile, 0.5f);
                }
            }
        }

        private static Vector3 Lift(Vector3 ground) => ground + new Vector3(0f, 1f, 0f);

        private Vector3 Ground(float x, float y) => camera.ViewportToPlane(new Vector2(x, y), 0f, out var p) ? p : Vector3.Zero;
    }
}
