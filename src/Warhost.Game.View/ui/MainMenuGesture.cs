using System.Numerics;
using Warhost.Battle;
using Warhost.Engine.Input;
using Warhost.Engine.Input.Gestures;
using Warhost.Engine.Ui;

namespace Warhost.Ui;

/// <summary>
/// Turns a sideways touch anywhere on the main menu into a page drag. Within the first 144 px it decides whether
/// the touch is a horizontal drag; while the drag runs the strip follows the touch and every UI object is cut off
/// from touches, so releasing a drag never clicks a button (nor does releasing a touch that went 144 px up or down);
/// at release it flings to the neighbouring page or snaps to the nearest one. A touch on a UI object drags the page
/// only inside <see cref="PassThroughRoot"/> (the menu screen), and never on a registered exception (the top bar,
/// the level rewards): pop-ups, blockers and the tutorial's layer keep their touches.
/// </summary>
public sealed class MainMenuGesture
{
    /// <summary>Movement at which an undecided touch is given up to the page's own scrolling.</summary>
    public const float DecideDistance = 144f;

    /// <summary>A fling needs more than this many pixels sideways.</summary>
    public const float FlingDistance = 80f;

    /// <summary>A fling needs more than the screen width per this many seconds.</summary>
    public const float FlingSecondsPerScreen = 1.25f;

    private const float DragScale = 1.2f;
    private const float StartThreshold = 0.5f;

    private readonly GestureRecognizer _recognizer = new();
    private readonly PanGesture _pan = new() { MovementThreshold = 0.1f };
    private readonly StartPanel _startPanel;
    private Vector2 _lastPosition;

    /// <summary>Becomes the menu's drag (<see cref="It"/>); the exceptions are the menu's own list, shared.</summary>
    public MainMenuGesture(StartPanel startPanel)
    {
        _startPanel = startPanel;
        PassThroughExceptions = startPanel.PassThroughExceptions;
        _pan.StateChanged += OnPanChanged;
        _recognizer.Add(_pan);
        _recognizer.IsTaken = CaptureGestureHandler;
        It = this;
    }

    /// <summary>The menu's page drag, once one is made.</summary>
    public static MainMenuGesture? It { get; private set; }

    /// <summary>Touches on UI objects inside it may drag the page; set by the menu screen's own marker.</summary>
    public RectTransform? PassThroughRoot { get; set; }

    /// <summary>The menu's root rectangle, as a marker hands it over; the drag itself does not read it.</summary>
    public RectTransform? RootT { get; set; }

    /// <summary>Widgets that scroll or drag on their own: a touch on them never drags the page.</summary>
    public List<RectTransform> PassThroughExceptions { get; }

    /// <summary>
    /// Raised with true when the touch stops being a tap (a page drag starts, or the touch went 144 px any way) and
    /// false when that drag ends or the touch lifts.
    /// </summary>
    public static event Action<bool>? DoPanEvent;

    /// <summary>Seconds the running drag has lasted.</summary>
    public float panTime { get; private set; }

    /// <summary>A touch is being judged.</summary>
    public bool InPan { get; private set; }

    /// <summary>A page drag runs: touches to the UI are blocked meanwhile.</summary>
    public bool DoPan
    {
        get => _doPan;
        set
        {
            if (_doPan == value)
            {
                return;
            }

            _doPan = value;
            DoPanEvent?.Invoke(value);
            GlobalBlockUI.It?.SetBlockOnly(this, value);
            if (value)
            {
                // The button or field the touch went down on is not left pressed or selected under the drag.
                UIManager.It?.Ui?.SetSelected(null);
            }
        }
    }

    private bool _doPan;

    // The touch went too far to be a tap without turning into a page drag: the guarded buttons wait for its lift.
    private bool _buttonsHeldOff;

    /// <summary>What the UI would hit under a screen point; set when the menu is on a UI system.</summary>
    public Func<Vector2, RectTransform?>? Raycast { get; set; }

    /// <summary>The screen width in pixels, for the fling speed.</summary>
    public Func<float> ScreenWidth { get; set; } = () => 1280f;

    /// <summary>Seconds of the frame being fed.</summary>
    private float _frameTime;

    public void AddPassThroughException(RectTransform ts)
    {
        if (!PassThroughExceptions.Contains(ts))
        {
            PassThroughExceptions.Add(ts);
        }
    }

    public void RemovePassThroughException(RectTransform ts) => PassThroughExceptions.Remove(ts);

    /// <summary>Feeds one frame of the engine's pointers (mouse and fingers).</summary>
    public void Feed(PointerInput pointers, float frameTime)
    {
        ArgumentNullException.ThrowIfNull(pointers);
        _frameTime = frameTime;
        _recognizer.Feed(pointers.Pointers);
    }

    /// <summary>A touch began: it is judged from now on.</summary>
    public void Began()
    {
        ReleaseButtons();
        InPan = true;
        panTime = 0f;
    }

    /// <summary>
    /// A movement of the touch. While no drag runs, a touch that went 144 px any way is given up; one that moved
    /// farther sideways than up or down starts the drag (a purely sideways move counts too).
    /// </summary>
    public void Executing(float distanceX, float distanceY, float deltaX, float startFocusX, float focusX, float frameTime)
    {
        if (ResourceManager.CurrentState != ResourceManager.GameState.MainMenu)
        {
            return;
        }

        if (_doPan)
        {
            panTime += frameTime;
            _startPanel.MoveContentOffset(startFocusX - focusX, (int)(deltaX * DragScale));
            return;
        }

        if (MathF.Abs(distanceX) >= DecideDistance || MathF.Abs(distanceY) >= DecideDistance)
        {
            if (InPan && !_buttonsHeldOff)
            {
                _buttonsHeldOff = true;
                DoPanEvent?.Invoke(true);
            }

            InPan = false;
        }
        else if (MathF.Abs(distanceX) > MathF.Abs(distanceY) && MathF.Abs(distanceX) > StartThreshold && InPan)
        {
            DoPan = true;
        }
    }

    /// <summary>
    /// The touch lifted: a fast fling of more than 80 px turns the page, otherwise the strip settles where the drag
    /// left it. Without any time dragged there is no speed to fling with.
    /// </summary>
    public void Ended(float distanceX, float screenWidth)
    {
        ReleaseButtons();
        if (!_doPan && !InPan)
        {
            return;
        }

        var dragged = _doPan;
        DoPan = false;
        InPan = false;
        if (ResourceManager.CurrentState != ResourceManager.GameState.MainMenu)
        {
            return;
        }

        var v = panTime > 0f ? distanceX / panTime : 0f;
        var flingSpeed = screenWidth / FlingSecondsPerScreen;
        if (MathF.Abs(distanceX) > FlingDistance && v > flingSpeed)
        {
            _startPanel.PreContent();
        }
        else if (MathF.Abs(distanceX) > FlingDistance && v < -flingSpeed)
        {
            _startPanel.NextContent();
        }
        else if (dragged)
        {
            _startPanel.MoveContentOffsetFinish();
        }
    }

    /// <summary>
    /// Whether the UI keeps a touch that went down at <paramref name="point"/>: a touch on no UI object goes to the
    /// drag; one on an object outside <see cref="PassThroughRoot"/> stays with the UI, as does one on an exception
    /// (destroyed exceptions are skipped); any other passes through, so a page can be dragged from its buttons.
    /// </summary>
    public bool CaptureGestureHandler(Vector2 point)
    {
        if (Raycast?.Invoke(point) is not { } hit)
        {
            return false;
        }

        if (PassThroughRoot is not { IsDestroyed: false } root || !(hit == root || hit.IsDescendantOf(root)))
        {
            return true;
        }

        foreach (var exception in PassThroughExceptions)
        {
            if (!exception.IsDestroyed && (hit == exception || hit.IsDescendantOf(exception)))
            {
                return true;
            }
        }

        return false;
    }

    private void ReleaseButtons()
    {
        if (_buttonsHeldOff)
        {
            _buttonsHeldOff = false;
            DoPanEvent?.Invoke(false);
        }
    }

    private void OnPanChanged(Gesture gesture)
    {
        var translation = gesture.Translation;
        switch (gesture.State)
        {
            case GestureState.Began:
                Began();
                _lastPosition = gesture.StartPosition;
                Move(gesture, translation);
                break;
            case GestureState.Changed:
                Move(gesture, translation);
                break;
            case GestureState.Ended or GestureState.Failed:
                Ended(translation.X, ScreenWidth());
                break;
        }
    }

    private void Move(Gesture gesture, Vector2 translation)
    {
        var deltaX = gesture.Position.X - _lastPosition.X;
        _lastPosition = gesture.Position;
        Executing(translation.X, translation.Y, deltaX, gesture.StartPosition.X, gesture.Position.X, _frameTime);
    }
}
