using System.Numerics;
using System.Runtime.CompilerServices;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Input;
using Warhost.Config;
using Warhost.DevTools;
using Warhost.Engine;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;
using Warhost.Engine.Rendering;
using Warhost.Engine.Tweening;
using RenderCamera = Warhost.Engine.Rendering.Camera;

namespace LogicSystem;

/// <summary>
/// The one battle and menu camera: a fixed perspective pose in the main menu; from matching on an orthographic
/// camera looking down at an angle, on a rig that glides after the player's team, leans ahead in the steering
/// direction and zooms out as the team spreads. Main thread only.
/// </summary>
public sealed class CameraFollowSystem : SystemBase
{
    public const int LookAheadArg = 36;

    public static readonly Vector3 MenuRigPosition = new(0f, 101f, 0f);
    public static readonly Vector3 MenuLocalPosition = new(0.62f, 9.1f, -5.06f);
    public static readonly Vector3 MenuLocalEuler = new(12f, -5.64f, 0f);
    public static readonly Vector3 MenuStateEuler = new(25f, 0f, 0f);
    public static readonly Vector3 BattleEuler = new(35f, 35f, 0f);
    public const float MenuFieldOfView = 58f;
    public const float MenuNearClip = 0.1f;
    public const float MenuFarClip = 30f;

    /// <summary>Seconds the camera takes to turn to the battle angle at battle start.</summary>
    public const float BattleTurnSeconds = 4f;

    /// <summary>Height of the camera above the rig in battle.</summary>
    public const float GameplayHeight = 40f;

    /// <summary>The horizontal planes that set the clip distances.</summary>
    public const float NearPlaneHeight = 14f;
    public const float FarPlaneHeight = 0f;
    public const float FarClipMargin = 0.1f;

    public const float GodLookingSize = 40f;
    public const float LookAheadReach = 8f;
    public const float SpreadCap = 30f;
    public const float SpreadFactor = 0.8f;
    public const float SpreadForAnchor = 20f;
    public const float PortraitShiftX = 1.5f;
    public const float PortraitShiftZ = 2f;
    public const float PortraitZoomFactor = 0.56221f;
    public const float PortraitSpreadCap = 12f;
    public const float PortraitZoomBase = 12f;
    public const float LandscapeSpreadCap = 6f;
    public const float LandscapeZoomBase = 4f;
    public const float TutorialFightZoom = 0.65f;
    public const float FightZoom = 0.8f;
    public const float BattleStartLook = 0.5f;
    public const float BattleStartMoveSpeed = 10f;

    // The camera's turn tween writes here, not into the system: a killed tween left in the shared runner until its
    // next frame then holds no battle world.
    private readonly StrongBox<Vector3> _euler = new(MenuLocalEuler);
    private static RenderCamera? _camera;

    private Tweener<Vector3>? _rotateCameraTweener;
    private EntityQuery _myTeam = null!;
    private bool _listening;

    /// <summary>The battle and menu camera; made on first use and kept.</summary>
    public static RenderCamera camera => _camera ??= new RenderCamera();

    /// <summary>The rig the camera hangs from: its world position (it never turns).</summary>
    [FormerName("cameraTranform")]
    public Vector3 cameraTransform;

    /// <summary>The camera's pose under the rig.</summary>
    public Vector3 CameraLocalPosition;

    /// <summary>The camera's local rotation as Euler angles in degrees (turns may pass 360).</summary>
    public Vector3 CameraLocalEuler
    {
        get => _euler.Value;
        set => _euler.Value = value;
    }

    /// <summary>Where the sound is heard from: the player's team, with the camera's rotation.</summary>
    public Vector3 AudioListenerPosition;
    public Quaternion AudioListenerRotation = Quaternion.Identity;

    public ResourceManager.GameState CurrentState = ResourceManager.GameState.MainMenu;
    public Plane cameraNearPlane = new(VectorMath.Up, -NearPlaneHeight);
    public Plane cameraFarPlane = new(VectorMath.Up, -FarPlaneHeight);
    public bool GodLooking;
    public float NearLookingGamingTargetValue = 1f;
    public float NearLookingValue = 1f;
    public float zoomValue = 5f;

    /// <summary>An extra zoom factor on the view size (1 leaves it); capture scripts pull the camera in with it.</summary>
    public float zoomingScale = 1f;
    public float IsFightingValue = 1f;
    public float cameraMoveSpeed = 1f;
    public Vector3 LookForwardAmount;
    public Vector3 soldierCenter;

    protected override bool AlwaysUpdate => true;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<PresentationSystemGroup>();

    protected override void OnCreate() =>
        _myTeam = Query()
            .WithAll(ComponentType.Of<Team>(), ComponentType.Of<SoldiersCenterComponent>(), ComponentType.Of<Translation>(), ComponentType.Of<Rotation>(),
                ComponentType.Of<TeamData>(), ComponentType.Of<TeamState>(), ComponentType.Of<LocalTeam>())
            .Build();

    protected override void OnStartRunning()
    {
        if (!_listening)
        {
            ResourceManager.GameStateAddListener(OnGameStateChange);
            _listening = true;
        }
    }

#if DEVTOOLS
    /// <summary>Stops the running turn and sets the rotation (Euler degrees) at once.</summary>
    public void SetRotationNow(Vector3 euler)
    {
        _rotateCameraTweener?.Kill();
        _rotateCameraTweener = null;
        CameraLocalEuler = euler;
    }

#endif
    protected override void OnDestroy()
    {
        _rotateCameraTweener?.Kill();
        if (_listening)
        {
            ResourceManager.GameStateRemoveListener(OnGameStateChange);
        }
    }

    protected override void OnUpdate()
    {
        var udt = EngineHost.Current.Clock.UnscaledDeltaTime;
        var width = Utility.Device.ScreenWidth;
        var height = Utility.Device.ScreenHeight;
        if (width > 0 && height > 0)
        {
            camera.Aspect = (float)width / height;
        }

        if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu)
        {
            cameraTransform = MenuRigPosition;
            SetCameraForMenu();
            return;
        }

        foreach (var chunk in _myTeam.GetChunks())
        {
            var translations = chunk.GetReadOnlySpan<Translation>();
            var centers = chunk.GetReadOnlySpan<SoldiersCenterComponent>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            for (var i = 0; i < translations.Length; i++)
            {
                Follow(udt, translations[i].Value, centers[i].AABB, states[i], MapSystem.GetMapINFO(), width, height);
            }
        }
    }

    /// <summary>Reacts to a new game state: menu angle, matching angle, battle start's close view and turn.</summary>
    public void OnGameStateChange(ResourceManager.GameState state)
    {
        CurrentState = state;
        switch (state)
        {
            case ResourceManager.GameState.MainMenu:
                _rotateCameraTweener?.Kill();
                _rotateCameraTweener = null;
                CameraLocalEuler = MenuStateEuler;
                break;
            case ResourceManager.GameState.Matching:
                CameraLocalEuler = BattleEuler;
                break;
            case ResourceManager.GameState.GameStart:
                NearLookingValue = BattleStartLook;
                cameraMoveSpeed = BattleStartMoveSpeed;
                LookForwardAmount = Vector3.Zero;
                _rotateCameraTweener?.Kill();
                var euler = _euler;
                _rotateCameraTweener = TweenRunner.Default.To(() => euler.Value, v => euler.Value = v, BattleEuler, BattleTurnSeconds);
                break;
            case ResourceManager.GameState.LoseGame:
            case ResourceManager.GameState.WinGame:
                NearLookingValue = BattleStartLook;
                break;
        }

        ApplyPose();
    }

    /// <summary>One follow step for the player's team, on unscaled time.</summary>
    public void Follow(float udt, Vector3 anchor, in Aabb teamBox, in TeamState state, in MapInfo map, float screenWidth, float screenHeight)
    {
        if (GodLooking)
        {
            cameraTransform = Vector3.Zero;
            camera.OrthographicSize = GodLookingSize;
            SetCameraForGameplay();
            return;
        }

        var portrait = screenWidth < screenHeight;
        AudioListenerPosition = anchor;
        AudioListenerRotation = camera.Rotation;
        cameraMoveSpeed = Ease(cameraMoveSpeed, 1f, 0.6f * udt);

        var j = BattleWorld.Current?.Input.Direction ?? Vector2.Zero;
        var vertical = 0f;
        if (AutoPlayController.AutoPlay)
        {
            j = new Vector2(state.Direction.X * 0.5f, state.Direction.Z * 0.5f);
            vertical = state.Direction.Y * 0.5f * LookAheadReach;
        }

        var h = Math.Clamp(1.2f * udt, 0f, 1f);
        var lookTarget = new Vector3(LookAheadReach * j.X, vertical, LookAheadReach * j.Y);
        LookForwardAmount = NearLookingValue * (LookForwardAmount + (lookTarget - LookForwardAmount) * h);
        soldierCenter = Ease(soldierCenter, teamBox.Center, 2f * udt);

        var spread = Spread(teamBox.Size);
        var k = Math.Clamp(cameraMoveSpeed * cameraMoveSpeed * spread.Length() / SpreadForAnchor, 0f, 1f);
        var lookAhead = ResourceManager.Arg(LookAheadArg, 0f);
        var zone = map.MapInitSize;
        var target = new Vector3(
            Math.Clamp(soldierCenter.X + (anchor.X - soldierCenter.X) * k - (portrait ? PortraitShiftX : 0f) + LookForwardAmount.X * lookAhead, zone.Min.X, zone.Max.X),
            0f,
            Math.Clamp(soldierCenter.Z + (anchor.Z - soldierCenter.Z) * k - (portrait ? PortraitShiftZ : 0f) + LookForwardAmount.Z * lookAhead, zone.Min.Z, zone.Max.Z));

        var inTutorial = GuideControl.It?.InGuide() ?? false;
        IsFightingValue = Ease(IsFightingValue, state.IsFighting ? (inTutorial ? TutorialFightZoom : FightZoom) : 1f, udt);
        if (ResourceManager.CurrentState == ResourceManager.GameState.GameStart)
        {
            NearLookingValue = Ease(NearLookingValue, NearLookingGamingTargetValue, 0.5f * udt);
        }

        var desired = DesiredZoom(spread, portrait, screenWidth, screenHeight);
        zoomValue = Ease(zoomValue, desired * IsFightingValue * NearLookingValue * zoomingScale, udt);
        camera.OrthographicSize = zoomValue;
        cameraTransform = Ease(cameraTransform, target, 4f * udt * cameraMoveSpeed);
        SetCameraForGameplay();
    }

    /// <summary>The team box's size as the zoom reads it: each side capped at 30, then 0.8 below 1, else times 0.8.</summary>
    public static Vector3 Spread(Vector3 size) => new(SpreadSide(size.X), SpreadSide(size.Y), SpreadSide(size.Z));

    /// <summary>The orthographic size a spread asks for, before the fighting and look factors.</summary>
    public static float DesiredZoom(Vector3 spread, bool portrait, float screenWidth, float screenHeight) =>
        portrait
            ? PortraitZoomFactor * (screenHeight / screenWidth) * (MathF.Min(spread.X, PortraitSpreadCap) + PortraitZoomBase)
            : MathF.Min(spread.Z, LandscapeSpreadCap) + LandscapeZoomBase;

    public void SetCameraForMenu()
    {
        var cam = camera;
        cam.Projection = Projection.Perspective;
        cam.NearClip = MenuNearClip;
        cam.FarClip = MenuFarClip;
        cam.FieldOfView = MenuFieldOfView;
        CameraLocalPosition = MenuLocalPosition;
        CameraLocalEuler = MenuLocalEuler;
        ApplyPose();
    }

    /// <summary>Orthographic view whose line of sight meets the ground at the rig, clipped by the two planes.</summary>
    public void SetCameraForGameplay()
    {
        var cam = camera;
        var forward = QuaternionMath.Forward(QuaternionMath.Euler(CameraLocalEuler));
        var ray = new Ray(new Vector3(0f, GameplayHeight, 0f), forward);
        PlaneMath.Raycast(cameraNearPlane, ray, out var n);
        PlaneMath.Raycast(cameraFarPlane, ray, out var f);
        var p = ray.GetPoint(f);
        var s = cam.OrthographicSize;
        var t = MathF.Tan(CameraLocalEuler.X * Degrees.ToRadians);
        cam.Projection = Projection.Orthographic;
        cam.NearClip = n - s / t;
        cam.FarClip = s / t + f + FarClipMargin;
        CameraLocalPosition = new Vector3(-p.X, GameplayHeight, -p.Z);
        ApplyPose();
    }

    private void ApplyPose()
    {
        var cam = camera;
        cam.Rotation = QuaternionMath.Euler(CameraLocalEuler);
        cam.Position = cameraTransform + CameraLocalPosition;
    }

    private static float SpreadSide(float side)
    {
        var capped = MathF.Min(side, SpreadCap);
        return capped < 1f ? SpreadFactor : capped * SpreadFactor;
    }

    private static float Ease(float a, float b, float rate) => a + (b - a) * Math.Clamp(rate, 0f, 1f);

    private static Vector3 Ease(Vector3 a, Vector3 b, float rate) => a + (b - a) * Math.Clamp(rate, 0f, 1f);
}
