using System.Numerics;
using LogicSystem;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.DevTools;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Input;
using Warhost.Engine.Input.Gestures;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;
using Warhost.Engine.Scenes;
using Warhost.Engine.Ui;
using Warhost.Services;

namespace Warhost.Battle.Input;

/// <summary>
/// The battle's touch input: a floating stick that a drag anywhere starts, taps that pick an enemy soldier (its
/// team is then followed), a wild soldier or a ground point, and an automatic lock on the nearest visible enemy
/// team. Each frame it writes the player's team's steering. One instance, in the battle HUD.
/// </summary>
public sealed partial class Joystick : Component
{
    public const string AutoTargetLockingKey = "AutoTargetLocking";

    public const uint EnvironmentLayer = 30;
    public const uint WildSoldierLayer = 29;
    public const int ProjectileLayer = 31;

    public const float TapMovementThreshold = 0.1f;
    public const float PanMovementThreshold = 0f;

    /// <summary>Squared stick length within which a long drag holds the team still.</summary>
    public const float HoldRadiusSquared = 0.09f;

    /// <summary>Weighted drag seconds after which the stick shows and can hold.</summary>
    public const float ShowAfter = 0.5f;

    public const float PickRayLength = 150f;

    /// <summary>Half the side of the box searched around a tapped ground point.</summary>
    public const float PickBoxHalfSize = 2f;

    /// <summary>A ground point this close counts as reached.</summary>
    public const float GroundReached = 0.4f;

    /// <summary>A wild soldier is approached until this share of the alert range.</summary>
    public const float WildApproachShare = 0.7f;

    /// <summary>A locked team is approached again beyond this share of the alert range.</summary>
    public const float RestartShare = 0.95f;

    public const float MarkerTeamScale = 0.3f;
    public const float TeamColorFade = 0.3f;
    public const int DistanceComputeArg = 32;
    public const float NoTeamDistance = 10000f;

    /// <summary>An enemy's anchor must lie this far inside the view to be locked automatically.</summary>
    public const float OnScreenMargin = -2f;

    public static readonly Vector3 HidePos = new(0f, -100f, 0f);
    public static readonly Vector2 HiddenStickPosition = new(-200f, -200f);
    public static readonly Vector2 GuideStickPosition = new(540f, 400f);
    public static readonly Vector4 Transparent = Vector4.Zero;
    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 midWhite = new(1f, 1f, 1f, 0.1f);
    private static readonly Vector4 ConstMoveFull = new(1f, 1f, 1f, 0.9f);

    private readonly List<int> _overlaps = [];

    // The stick's choices while it steers no battle.
    private readonly BattleInput _idle = new();

    public static Joystick? It { get; private set; }

    /// <summary>Automatic team lock, from the "AutoTargetLocking" preference.</summary>
    public static bool AutoFocusTeam = true;

    // The steering lives in the battle's input; these read and write it in place.

    /// <summary>Steering in the ground plane: x is world x, y is world z; length 0 to 1.</summary>
    public ref Vector2 Direction => ref Input.Direction;

    public ref Entity SoldierSelected => ref Input.SoldierSelected;

    public ref TeamINFO TeamSelected => ref Input.TeamSelected;

    /// <summary>A drag is in progress and the stick is shown.</summary>
    public ref bool IsJoyStickShow => ref Input.IsJoyStickShow;

    /// <summary>Weighted time the current drag has lasted; 0 at rest.</summary>
    public ref float panTime => ref Input.panTime;

    /// <summary>The choices of the battle the stick steers.</summary>
    public BattleInput Input => Battle?.Input ?? _idle;

    /// <summary>The stick is held near its centre after a drag long enough to show it: the team stands but counts as moving.</summary>
    public bool IsHolding => IsJoyStickShow && Direction.LengthSquared() <= HoldRadiusSquared && panTime > ShowAfter;

    /// <summary>The locked team.</summary>
    public struct TeamINFO
    {
        public Entity TeamEntity;
        public TeamProperty TeamProperty;
    }

    /// <summary>0 nothing; 30 a ground point; 29 a wild soldier; else a team's index (automatic) or layer mask (tapped).</summary>
    public uint SelectedLayer;

    public Vector3 TapOnEnvironmentPosition;

    /// <summary>The approach switch: 0 stands inside the stopping distance, 1 walks.</summary>
    public int Lastlength;

    public float DistanceComputeArg1 = 1f;

    public ResourceManager.GameState GameState = ResourceManager.GameState.MainMenu;

    /// <summary>The battle whose teams the stick steers and whose bodies a tap picks.</summary>
    public BattleWorld? Battle { get; set; }

    /// <summary>When set, its pointers are fed to <see cref="Gestures"/> at the start of every frame.</summary>
    public PointerInput? Pointers { get; set; }

    /// <summary>
    /// The UI drawn over the battle: a pointer that goes down on one of its raycast targets (the item bar, the exit
    /// button) belongs to the UI until it lifts, and neither steers nor picks.
    /// </summary>
    public UiSystem? Ui { get; set; }

    /// <summary>Pointer samples go here; the tap and the drag are recognised together.</summary>
    public GestureRecognizer Gestures { get; } = new();

    public TapGesture Tap { get; } = new() { MovementThreshold = TapMovementThreshold };

    public PanGesture Pan { get; } = new() { MovementThreshold = PanMovementThreshold };

    /// <summary>Marker over the target: position, uniform scale, shown flag and colour.</summary>
    public Vector3 FocusUIPosition = HidePos;
    public float FocusUIScale = 1f;
    public bool FocusUIShown;
    public Vector4 FocusUIColor = White;
    public Vector4 EnvironColor = new(1f, 1f, 1f, 0.7f);
    [FormerName("WildSoliderColor")]
    public Vector4 WildSoldierColor = new(1f, 0.85f, 0.2f, 0.7f);

    /// <summary>The stick: background position (canvas units), bar angle (degrees) and colours.</summary>
    public Vector2 JoystickBGPosition = HiddenStickPosition;
    public float JoystickBarAngle;
    public Vector4 JoystickBGColor = Transparent;
    public Vector4 JoystickBarColor = Transparent;
    public float StickBackgroundWidth = 200f;
    public float CanvasScaleFactor = 1f;
    public float RootScale = 1f;
    public bool GuideTipsShown;
    public Vector4 ConstMoveImageColor = Transparent;

    /// <summary>The stick's bar colour is shown only after a long enough drag, and not while holding.</summary>
    public void SetColor(Vector4 background, Vector4 bar)
    {
        JoystickBGColor = panTime > ShowAfter ? background : Transparent;
        JoystickBarColor = panTime > ShowAfter && !IsHolding ? bar : Transparent;
    }

    /// <summary>Stores the steering direction; a screen-space one is first turned into the ground plane.</summary>
    public void SetDirection(Vector2 direction, bool worldspace)
    {
        if (worldspace)
        {
            Direction = direction;
            return;
        }

        var right = CameraFollowSystem.camera.Right;
        var a = (90f - VectorMath.Angle(VectorMath.Right, right)) * Degrees.ToRadians;
        var turn = QuaternionMath.LookRotation(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)), VectorMath.Up);
        var ground = QuaternionMath.Rotate(turn, new Vector3(direction.X, 0f, direction.Y));
        Direction = new Vector2(ground.X, ground.Z);
    }

    public void Show(Vector2 startPosition)
    {
        JoystickBGPosition = startPosition / CanvasScaleFactor;
        IsJoyStickShow = true;
    }

    public void Hide()
    {
        IsJoyStickShow = false;
        JoystickBGPosition = HiddenStickPosition;
    }

    public void ClearSelected()
    {
        SoldierSelected = Entity.Null;
        TeamSelected = default;
        SelectedLayer = 0;
        HideMarker();
    }

    /// <summary>The team's UI colour, a little more transparent.</summary>
    public static Vector4 GetTeamColor(int teamIndex) => BattleConfig.GetTeamColorForUI(teamIndex) - new Vector4(0f, 0f, 0f, TeamColorFade);

    /// <summary>The tutorial's first step: the stick shown as an example with its hint.</summary>
    public void GuideShowInStep1()
    {
        JoystickBGPosition = GuideStickPosition;
        GuideTipsShown = true;
        panTime = 1f;
        SetColor(White, Transparent);
        panTime = 0f;
    }

    public void SetConstMoveProgress(float value) => ConstMoveImageColor = midWhite + (ConstMoveFull - midWhite) * value;

    protected override void OnCreated()
    {
        It = this;
        ConstMoveImageColor = Transparent;
        Gestures.Add(Tap);
        Gestures.Add(Pan);
        Gestures.IsTaken = point => Ui?.Raycast(point) is not null;
        Tap.StateChanged += OnTap;
        Pan.StateChanged += OnPan;
        ResourceManager.GameStateAddListener(OnGameStateChange);
        AutoFocusTeam = EngineHost.Current.Preferences.GetInt(AutoTargetLockingKey, 1) == 1;
    }

    protected override void OnStart() => DistanceComputeArg1 = ResourceManager.Arg(DistanceComputeArg, 1f);

    protected override void OnDestroyed()
    {
        ResourceManager.GameStateRemoveListener(OnGameStateChange);
        Tap.StateChanged -= OnTap;
        Pan.StateChanged -= OnPan;
        if (It == this)
        {
            It = null;
        }
    }

    protected override void OnUpdate()
    {
        if (Pointers is { } pointers)
        {
            Gestures.Feed(pointers.Pointers);
        }

        Step(EngineHost.Current.Clock.UnscaledDeltaTime);
    }

    /// <summary>One frame: the drag's weight and steering, then the target lock, then the team's steering.</summary>
    public void Step(float udt)
    {
        if (GameState != ResourceManager.GameState.GameStart)
        {
            Direction = Vector2.Zero;
            return;
        }

        if (Pan.State is GestureState.Began or GestureState.Changed)
        {
            Drag(udt);
        }

        UpdateSelection();
    }

    private void OnGameStateChange(ResourceManager.GameState state)
    {
        GameState = state;
        if (state != ResourceManager.GameState.GameStart)
        {
            Direction = Vector2.Zero;
            ClearSelected();
            JoystickBGColor = Transparent;
            JoystickBarColor = Transparent;
            Hide();
            return;
        }

        panTime = 0f;
        if (GuideControl.It?.CurrentGuideStep == 0)
        {
            GuideShowInStep1();
        }
    }

    private void OnPan(Gesture gesture)
    {
        if (GameState != ResourceManager.GameState.GameStart)
        {
            Direction = Vector2.Zero;
            return;
        }

        switch (gesture.State)
        {
            case GestureState.Began:
                ClearSelected();
                panTime = 0f;
                Show(gesture.StartPosition);
                GuideTipsShown = false;
                SetColor(White, Transparent);
                break;
            case GestureState.Ended:
            case GestureState.Failed:
                panTime = 0f;
                Hide();
                SetColor(White, Transparent);
                Direction = Vector2.Zero;
                break;
        }
    }

    private void Drag(float udt)
    {
        var drag = Pan.Translation;
        JoystickBarAngle = VectorMath.SignedAngle(Vector2.UnitY, drag);
        var m = 2f * drag.Length() / RootScale / StickBackgroundWidth;
        panTime += udt * Math.Clamp(10f * m, 1f, 5f);
        SetDirection(VectorMath.NormalizeSafe(drag) * Math.Clamp(m, 0f, 1f), false);
        SetColor(White, White);
    }

    private void ShowMarker(Vector3 position, float scale, Vector4 color)
    {
        FocusUIPosition = position;
        FocusUIScale = scale;
        FocusUIColor = color;
        FocusUIShown = true;
    }

    private void HideMarker()
    {
        FocusUIPosition = HidePos;
        FocusUIShown = false;
    }
}
