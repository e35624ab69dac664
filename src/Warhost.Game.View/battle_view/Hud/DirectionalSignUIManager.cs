using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Engine.Tweening;
using Warhost.Engine.Ui;
using Warhost.Ui;
using DirectionalSign = LogicSystem.DirectionalSignSystem.DirectionalSign;
using SignType = LogicSystem.DirectionalSignSystem.DirectionalSign.SignType;

namespace Warhost.BattleView.Hud;

/// <summary>Creates, updates and places the direction signs of armies, special wild soldiers and battle chests.</summary>
public sealed class DirectionalSignUIManager : IDisposable
{
    public const float DefaultRadius = 50.5f;
    public const float SignLift = 4.65f;
    public const float OnScreenArmyScale = 0.8f;
    public const float SpecialScale = 1.8f;
    public const float CentreTolerance = 0.01f;

    /// <summary>
    /// A sign over an army keeps at least this far (canvas units) above the point over the soldiers' heads, so it
    /// never covers their health bars.
    /// </summary>
    public const float ClearOfBars = 50f;

    /// <summary>The player's own army is at this index; its sign is laid out first.</summary>
    public const int PlayerIndex = 1;

    /// <summary>The tutorial step that points the player at a sign: new signs pulse.</summary>
    public const int PulseGuideStep = 7;
    public const float PulseScale = 1.5f;
    public const float PulseSeconds = 1.5f;

    private static readonly Color IconArrowColour = new(1f, 0.82f, 0.25f, 1f);

    private readonly List<DirectionalSignUI> _directionalSignUIs = [];
    private readonly Action<ResourceManager.GameState> _onState;
    private readonly TweenRunner _runner;

    public DirectionalSignUIManager(RectTransform root, TweenRunner runner)
    {
        Root = root;
        _runner = runner;
        _onState = OnGameState;
        ResourceManager.GameStateAddListener(_onState);
        It = this;
    }

    public static DirectionalSignUIManager? It { get; private set; }

    public RectTransform Root { get; }

    public float _radius { get; set; } = DefaultRadius;

    /// <summary>The border inset in screen pixels.</summary>
    public float radius => _radius * Root.Root.LossyScale.X;

    public IReadOnlyList<DirectionalSignUI> directionalSignUIs => _directionalSignUIs;

    /// <summary>The screen boxes (pixels, origin bottom-left) of the HUD pieces that signs must keep off.</summary>
    public Func<IReadOnlyList<Rect>>? Obstacles { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float CanvasScale => Root.Root.LossyScale.X;

    public static float scaleValue(SignType signType) => signType is SignType.CreateWildSkillTipUI or SignType.SpecialWildTeam or SignType.GamingBox ? SpecialScale : 1f;

    /// <summary>
    /// The border point for an off-screen screen point (pixels, origin bottom-left) on the line from the screen centre,
    /// kept <paramref name="r"/> from every edge; false with (0, 0, 0) when the point is on screen.
    /// </summary>
    public static bool computeHelp(Vector3 screenPos, float r, Vector2 screen, out Vector3 pos, out Quaternion rot)
    {
        float w = screen.X, h = screen.Y, x = screenPos.X, y = screenPos.Y;
        if (x > 0f && x < w && y > 0f && y < h)
        {
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            return false;
        }

        var dx = x - w / 2f;
        var dy = y - h / 2f;
        rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dy, dx) - MathF.PI / 2f);
        if (MathF.Abs(dx) <= CentreTolerance)
        {
            pos = dy < 0f ? new Vector3(w / 2f, r, 0f) : new Vector3(w / 2f, h - r, 0f);
            return true;
        }

        var k = dy / dx;
        var b = h / 2f - k * w / 2f;
        var c = dx > 0f ? b + k * w : b;
        if (c < 0f)
        {
            pos = new Vector3(Math.Clamp(-b / k, r, w - r), r, 0f);
        }
        else if (c > h)
        {
            pos = new Vector3(Math.Clamp((h - b) / k, r, w - r), h - r, 0f);
        }
        else
        {
            pos = new Vector3(dx > 0f ? w - r : r, Math.Clamp(c, r, h - r), 0f);
        }

        return true;
    }

    /// <summary>A world point's screen point; a point behind the camera is mirrored through the centre so it reads as off screen.</summary>
    public static Vector3 ScreenPoint(Vector3 world)
    {
        var screen = HudCamera.WorldToScreen(world);
        if (screen.Z >= 0f)
        {
            return screen;
        }

        var size = HudCamera.ScreenSize;
        var centre = new Vector3(size.X / 2f, size.Y / 2f, 0f);
        var away = centre - new Vector3(screen.X, screen.Y, 0f);
        if (away.LengthSquared() < 1f)
        {
            away = new Vector3(0f, -1f, 0f);
        }

        // Far enough outside that the border point lies on the same line from the centre.
        return centre + Vector3.Normalize(away) * (size.X + size.Y);
    }

    public void ResetDirectionalSigns(ReadOnlySpan<DirectionalSign> records)
    {
        foreach (ref readonly var record in records)
        {
            ResetDirectionalSign(record);
        }
    }

    public void ResetDirectionalSign(in DirectionalSign record)
    {
        var found = false;
        foreach (var sign in _directionalSignUIs)
        {
            if (sign.type != record.index)
            {
                continue;
            }

            found = true;
            if (record.power < 1)
            {
                sign.SetShow(false, 1f);
                continue;
            }

            sign.SetPower(record);
            if (record.Ranking > 0)
            {
                sign.Rank = record.Ranking;
            }

            if (HudCamera.IsVisible(record.targetPos, 0f))
            {
                if (record.signType == SignType.BattleTeam)
                {
                    sign.SetShow(true, OnScreenArmyScale);
                }
                else
                {
                    sign.SetShow(false, 1f);
                }
            }
            else
            {
                sign.SetShow(true, scaleValue(record.signType));
                if (record.signType == SignType.BattleTeam && record.Ranking < 1)
                {
                    sign.SetShow(false, 1f);
                }
            }
        }

        if (!found)
        {
            computeHelp(ScreenPoint(record.targetPos), radius * scaleValue(record.signType), HudCamera.ScreenSize, out var pos, out var rot);
            AddDirectionalSign(record, pos, rot, false);
        }
    }

    public DirectionalSignUI? AddDirectionalSign(in DirectionalSign record, Vector3 pos, Quaternion rot, bool show)
    {
        if (record.index == 0)
        {
            return null;
        }

        var sign = DirectionalSignUI.Create(Root);
        sign.SetPose(pos.X, pos.Y);
        sign.SetType(record.index);
        sign.SetPower(record);
        var scale = scaleValue(record.signType);
        sign.SetShow(true, sign.targetscale * scale);
        sign.RectTransform.LocalScale *= scale;
        if (record.signType != SignType.BattleTeam)
        {
            // Icons read in their own colours; the arrow in gold marks them apart from the armies.
            sign.typeImage.Color = Color.White;
            sign.Arrow.Color = IconArrowColour;
        }

        switch (record.signType)
        {
            case SignType.GamingBox:
                sign.typeImage.Sprite = HudWidgets.Sprite("icon_chest");
                sign.HidePower();
                break;
            case SignType.SpecialWildTeam:
                sign.typeImage.Sprite = HudWidgets.Sprite("icon_star");
                sign.HidePower();
                break;
            case SignType.CreateWildSkillTipUI:
                sign.typeImage.Sprite = HudWidgets.Sprite("icon_star");
                sign.typeImage.Material = UiMaterial.Grey;
                sign.HidePower();
                break;
        }

        if (UIManager.It?.GuideControl.CurrentGuideStep == PulseGuideStep)
        {
            sign.Pulsing = true;
            sign.RectTransform.TweenScale(PulseScale, PulseSeconds, _runner).SetLoops(-1).SetUpdate(true);
        }

        _directionalSignUIs.Add(sign);
        return sign;
    }

    public void SetPose(ReadOnlySpan<DirectionalSign> records)
    {
        foreach (ref readonly var record in records)
        {
            SetPose(record);
        }
    }

    public void SetPose(in DirectionalSign record)
    {
        var lift = record.signType == SignType.GamingBox ? Vector3.Zero : new Vector3(0f, SignLift, 0f);
        var point = ScreenPoint(record.targetPos + lift);
        var size = HudCamera.ScreenSize;
        foreach (var sign in _directionalSignUIs)
        {
            if (sign.type != record.index)
            {
                continue;
            }

            Vector2 at;
            if (computeHelp(point, radius * scaleValue(record.signType), size, out var edge, out _))
            {
                at = new Vector2(edge.X, edge.Y);
                sign.Head = null;
                sign.SetPose(edge.X, edge.Y, true, new Vector2(point.X, point.Y) - at);
            }
            else
            {
                at = new Vector2(point.X, point.Y);
                if (record.signType == SignType.BattleTeam)
                {
                    // Over the army, but never down on the health bars over its soldiers' heads.
                    var heads = HudCamera.WorldToScreen(record.targetPos + new Vector3(0f, TeamHeadUI.HeadLift, 0f));
                    at.Y = MathF.Max(at.Y, heads.Y + ClearOfBars * CanvasScale);
                    sign.Head = TeamUIUpdateSystem.teamHeadUIData.TryGetValue(record.entity, out var head) ? head.teamHeadUI : null;
                }

                sign.SetPose(at.X, at.Y, false, -Vector2.UnitY);
            }

            sign.Priority = Priority(record, sign, at, size);
        }
    }

    /// <summary>
    /// Who keeps a place when signs crowd: the player's own army, then by strength (rank) with the nearer ahead
    /// among close ranks; chests and special soldiers come after the three strongest.
    /// </summary>
    public static float Priority(in DirectionalSign record, DirectionalSignUI sign, Vector2 at, Vector2 screen)
    {
        if (record.signType == SignType.BattleTeam && record.index == PlayerIndex)
        {
            return float.MinValue;
        }

        var strength = record.signType == SignType.BattleTeam ? (sign.Rank > 0 ? sign.Rank : 99f) : 3.5f;
        var centre = screen / 2f;
        var nearness = Vector2.Distance(at, centre) / MathF.Max(1f, centre.Length());
        return strength + 3f * nearness;
    }

    /// <summary>Each frame: the scales ease towards their targets, then the signs are laid out clear of each other and of the HUD.</summary>
    public void Update(float unscaledDeltaTime)
    {
        foreach (var sign in _directionalSignUIs)
        {
            sign.Tick(unscaledDeltaTime);
        }

        SignLayout.Arrange(_directionalSignUIs, Obstacles?.Invoke() ?? [], HudCamera.ScreenSize, CanvasScale);
    }

    /// <summary>Destroys every sign (after a battle).</summary>
    public void Clear()
    {
        foreach (var sign in _directionalSignUIs)
        {
            _runner.Kill(sign.RectTransform);
            sign.RectTransform.Destroy();
        }

        _directionalSignUIs.Clear();
    }

    public void Dispose()
    {
        ResourceManager.GameStateRemoveListener(_onState);
        if (It == this)
        {
            It = null;
        }
    }

    private void OnGameState(ResourceManager.GameState state)
    {
        if (state is ResourceManager.GameState.LoseGame or ResourceManager.GameState.WinGame)
        {
            foreach (var sign in _directionalSignUIs)
            {
                sign.SetShow(false, 1f);
            }
        }
    }
}
