using Warhost.Battle;
using Warhost.BattleView;
using Warhost.Engine;
using Warhost.Engine.Logging;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace Warhost.App;

/// <summary>Draws a battle's <see cref="BattleScene"/> in the window each frame.</summary>
public sealed class BattleDrawer : IFrameDrawer
{
    private SceneRenderer? _renderer;

    public BattleDrawer(BattleScene scene)
    {
        Scene = scene;
    }

    public BattleScene Scene { get; }

    public int Order => 0;

    /// <summary>Draw calls of the last frame drawn.</summary>
    public int LastDrawCalls { get; private set; }

    public void Load() => _renderer = new SceneRenderer();

    public void Draw(EngineHost host)
    {
        Scene.Update(host.Clock.UnscaledDeltaTime);
        if (_renderer is not null)
        {
            _renderer.Draw(Scene.Scene, RL.GetRenderWidth(), RL.GetRenderHeight());
            LastDrawCalls = _renderer.DrawCalls;
        }
    }

    public void Unload()
    {
        _renderer?.Dispose();
        _renderer = null;
    }
}

/// <summary>The development shortcut: the window opens straight into a battle.</summary>
public static class BattleWindow
{
    /// <summary>
    /// Runs a battle (<paramref name="overview"/>: the battle camera shows the whole map instead of following the player) in the window until it closes (or <paramref name="frames"/> pass). With
    /// <paramref name="fixedStep"/> every frame moves the battle on by one battle step, so a seeded run draws the
    /// same pictures; without it the battle follows the wall clock. <paramref name="afterLastFrame"/> sees the
    /// scene once the window has closed, before the battle is taken down.
    /// </summary>
    public static void Run(int seed, int level, long? frames, string? screenshotPath, bool fixedStep, int width = 1280, int height = 720, bool overview = false, Action<BattleScene>? afterLastFrame = null)
    {
        using var battle = HeadlessBattle.Start(seed, level);
        if (!fixedStep)
        {
            battle.Host.Clock.FixedStep = null;
        }

        using var scene = new BattleScene(battle.World, battle.Host.Clock) { Overview = overview };
        var window = new DesktopWindow(battle.Host, new WindowOptions
        {
            Width = width,
            Height = height,
            FrameLimit = frames,
            ScreenshotPath = screenshotPath,
        });
        window.AddDrawer(new BattleDrawer(scene));
        Log.Info("Battle", $"Window battle: seed {seed}, level {level}.");
        window.Run();
        afterLastFrame?.Invoke(scene);
    }
}
