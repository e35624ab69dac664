using Warhost.Engine.Logging;
using Warhost.Engine.Platform;
using Warhost.Engine.Scenes;
using Warhost.Engine.Storage;
using Warhost.Engine.Threading;
using Warhost.Engine.Timing;

namespace Warhost.Engine;

/// <summary>
/// The engine's frame loop, windowed or headless. A backend (or a test) calls <see cref="Tick"/> once per frame.
/// One frame: clock, scene loads, main-thread callbacks, starts, updates, routines, late updates, the
/// after-update stages (battle world, UI), end of frame (destroyed objects leave, preferences flush).
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? _current;
    private bool _quitRaised;
    private bool _hasFocus = true;
    private bool _paused;
    private readonly SynchronizationContext? _previousContext;
    private readonly FrameStage _afterUpdate = new();
    private readonly FrameStage _endOfFrame = new();

    public EngineHost(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Clock = new FrameClock { FixedStep = options.FixedStep, TargetFrameRate = options.TargetFrameRate };
        Scenes = new SceneManager(Clock);
        MainThread = new MainThreadContext();
        _previousContext = SynchronizationContext.Current;
        MainThread.Install();
        Random = new EngineRandom(options.Seed);
        Preferences = options.Preferences ?? new Preferences(null);
        Time = options.Time;
        _current = this;
    }

    /// <summary>The host created last; game code that is not a scene object reaches the engine through it.</summary>
    public static EngineHost Current => _current ?? throw new InvalidOperationException("No engine host has been created.");

    public static bool HasCurrent => _current is not null;

    public FrameClock Clock { get; }

    public SceneManager Scenes { get; }

    public MainThreadContext MainThread { get; }

    /// <summary>The engine's own random source (table probabilities, effects); separate from the game's generator.</summary>
    public EngineRandom Random { get; }

    public Preferences Preferences { get; }

    /// <summary>The wall clock (dates, timers that outlive the process); game rules read it here, never from DateTime.Now.</summary>
    public TimeProvider Time { get; }

    public Screen Screen { get; } = new();

    /// <summary>Characters and editing keys typed this frame, for the focused text field.</summary>
    public Input.KeyboardText Keyboard { get; } = new();

    /// <summary>The quality level and render scale the game asks for; the backend draws by them.</summary>
    public Rendering.QualitySettings Quality { get; } = new();

    public bool HasFocus => _hasFocus;

    public bool IsPaused => _paused;

    /// <summary>Set by <see cref="Quit"/>; the backend ends its loop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Runs after late update each frame: the battle world, UI and tweens hook in here.</summary>
    public event Action<FrameClock> AfterUpdate
    {
        add => _afterUpdate.Add(value);
        remove => _afterUpdate.Remove(value);
    }

    /// <summary>Runs at the very end of each frame, after destroyed objects have left.</summary>
    public event Action<FrameClock> EndOfFrame
    {
        add => _endOfFrame.Add(value);
        remove => _endOfFrame.Remove(value);
    }

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of wall time.</summary>
    public void Tick(double realSeconds)
    {
        Clock.BeginFrame(realSeconds);
        Scenes.ApplySceneChanges();
        MainThread.Pump();
        Scenes.RunStarts();
        Scenes.RunUpdates();
        Scenes.Routines.Update();
        Scenes.RunLateUpdates();
        _afterUpdate.Raise(Clock);
        Scenes.FlushDestroyed();
        Preferences.SaveIfChanged();
        _endOfFrame.Raise(Clock);
    }

    /// <summary>Tells every live component the window gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (_hasFocus == hasFocus)
        {
            return;
        }

        _hasFocus = hasFocus;
        Scenes.Broadcast(c => c.CallApplicationFocus(hasFocus));
    }

    /// <summary>Tells every live component the application was paused (minimised) or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }

        _paused = paused;
        Scenes.Broadcast(c => c.CallApplicationPause(paused));
    }

    /// <summary>Asks the backend to close after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Raises the quit callback once, saves preferences and destroys every object.</summary>
    public void Shutdown()
    {
        if (_quitRaised)
        {
            return;
        }

        _quitRaised = true;
        Scenes.Broadcast(static c => c.CallApplicationQuit());
        Scenes.DestroyAll();
        Preferences.SaveIfChanged();
    }

    public void Dispose()
    {
        Shutdown();
        if (_current == this)
        {
            _current = null;
        }

        if (SynchronizationContext.Current == MainThread)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }
}
