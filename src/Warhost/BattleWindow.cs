using System.Numerics;
using Crowdmesh;
using Warhost.Battle;
using Warhost.Battle.Input;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Config;
using Warhost.DevTools;
using Warhost.Engine;
using Warhost.Engine.Jobs;
using Warhost.Engine.Logging;
using Warhost.Engine.Platform;
using Warhost.Engine.Raylib;
using Warhost.Engine.Raylib.Audio;
using Warhost.Engine.Raylib.Haptics;
using Warhost.Engine.Raylib.Particles;
using Warhost.Engine.Raylib.Rendering;
using Warhost.Engine.Raylib.Ui;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;

namespace Warhost.App;

/// <summary>
/// Draws a battle's <see cref="BattleScene"/> in the window each frame with the touch stick on top.
/// </summary>
public sealed class BattleDrawer : IFrameDrawer
{
    private const float StickRingShare = 0.12f;
    private const float BarReach = 0.62f;
    private const float BarThickness = 10f;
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

        // In the menu the UI renders on its own: nothing of the cleared battle world shows behind it.
        if (_renderer is not null && Warhost.Ui.UIManager.It?.UICamera.IsUIOverlay != false)
        {
            _renderer.DrawToWindow(Scene.Scene, host.Quality);
            LastDrawCalls = _renderer.DrawCalls;
        }

        DrawStick();
    }

    /// <summary>The stick's background ring where the drag began and its bar pointing along the drag.</summary>
    private static void DrawStick()
    {
        if (Joystick.It is not { } stick || !stick.IsJoyStickShow)
        {
            return;
        }

        var radius = stick.StickBackgroundWidth * 0.5f * stick.RootScale * stick.CanvasScaleFactor;
        var centre = stick.JoystickBGPosition * stick.CanvasScaleFactor;
        OverlayShapes.Ring(centre, radius * (1f - StickRingShare), radius, stick.JoystickBGColor);
        OverlayShapes.Disc(centre, radius * StickRingShare, stick.JoystickBGColor);
        var a = stick.JoystickBarAngle * (MathF.PI / 180f);
        var tip = centre + new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (radius * BarReach);
        OverlayShapes.Line(centre, tip, BarThickness * stick.RootScale, stick.JoystickBarColor);
        OverlayShapes.Disc(tip, BarThickness * stick.RootScale, stick.JoystickBarColor);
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
    /// scene once the window has closed, before the battle is taken down; <paramref name="beforeFirstFrame"/> sees
    /// the battle's engine host once everything is set up, before the window opens. <paramref name="viewQuality"/>
    /// is the player's view quality (the device's default when not given); the battle's course depends on it too.
    /// </summary>
    /// <returns>Why the screenshot asked for was not written; null when it was, or none was asked for.</returns>
    /// <remarks>The font atlas is kept in <paramref name="atlasCacheFolder"/>, when given, and read back on the next start.</remarks>
    public static string? Run(int? seed, int level, long? frames, string? screenshotPath, bool fixedStep, int width = 1280, int height = 720, bool overview = false, Action<BattleScene>? afterLastFrame = null, Action<EngineHost>? beforeFirstFrame = null, string? atlasCacheFolder = null, int? viewQuality = null)
    {
        // The battle's jobs spread over the cores; a seeded battle plays the same as inline. Disposed last, after the battle.
        using var jobs = new JobScheduler(JobScheduler.SuggestedWorkerCount(Environment.ProcessorCount));

        // The rules first, then the views over the battle's queues (real sound, rumble, drawn particles and the
        // HUD), made once before the battle starts so its music and first team heads reach them.
        var ui = new UiSystem();
        var tweens = new TweenRunner();
        BattleViews? views = null;
        using var battle = HeadlessBattle.Start(seed, level, ResourceManager.DefaultGameTime, (host, world) =>
        {
            // Played in the window the battle looks as on this device by default: its view quality.
            if (Warhost.Backend.VLMStartup.Instance is { } startup)
            {
                startup.playerData.gameSetting.Value.viewOnIndex = viewQuality ?? Warhost.Player.GameSetting.GetDefaultViewSettingValue();
            }

            views = BattleViews.Compose(host, world, new RaylibAudioBackend(), new GamepadHapticsBackend(), ui, tweens, CrowdmeshController.It.Scene.Environment.Fog);
            Warhost.BattleView.ViewQuality.Apply(Warhost.BattleView.Hud.HudSettings.ViewQuality);
            return views;
        }, jobs);
        var presentation = views!.Presentation;
        views.Ui.Attach(ui);
        if (!fixedStep)
        {
            battle.Host.Clock.FixedStep = null;
        }

        using var scene = new BattleScene(battle.World, battle.Host.Clock) { Overview = overview };

        // The player steers: the stick reads the same pointers as the HUD, leaves those that go down on the HUD to
        // it, and the auto-player lets go of the army unless this is a repeatable run.
        var uiDrawer = new UiFrameDrawer(ui, tweens) { AtlasCacheFolder = atlasCacheFolder };
        var stick = battle.Host.Scenes.CreateObject("Joystick").AddComponent<Joystick>();
        stick.Battle = battle.World;
        stick.Pointers = uiDrawer.Pointers;
        stick.Ui = ui;
        stick.GameState = ResourceManager.CurrentState;
        if (!fixedStep && AutoPlayController.It is { } autoPlay)
        {
            autoPlay.autoPlay = false;
        }

        var window = new DesktopWindow(battle.Host, new WindowOptions
        {
            Width = width,
            Height = height,
            FrameLimit = frames,
            ScreenshotPath = screenshotPath,
        });
        window.AddDrawer(new BattleDrawer(scene));
        window.AddDrawer(new ParticleLayerDrawer(() => presentation.Particles, () => BattleViewCamera.Main));
        var host = battle.Host;
        host.AfterUpdate += _ => HudCamera.Set(LogicSystem.CameraFollowSystem.camera, new Vector2(host.Screen.Width, host.Screen.Height));
        uiDrawer.Attach(host);
        window.AddDrawer(uiDrawer);
        Log.Info("Battle", $"Window battle: seed {battle.Seed}, level {level}.");

        // The rules read the screen through the device: the window's live size and frame number, so the camera's
        // aspect, the stick's screen ray and the portrait test follow a resize.
        var previousDevice = Utility.Device;
        Utility.Device = new EngineDeviceInfo(new DeviceInfo(), host.Screen, host.Clock);
        try
        {
            beforeFirstFrame?.Invoke(host);
            window.Run();
            afterLastFrame?.Invoke(scene);
            return window.ScreenshotProblem;
        }
        finally
        {
            HudCamera.Clear();
            Utility.Device = previousDevice;
        }
    }
}
