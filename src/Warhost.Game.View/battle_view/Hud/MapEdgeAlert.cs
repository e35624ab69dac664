using System.Numerics;
using LogicSystem;
using Warhost.Battle;
using Warhost.Engine.Rendering;

namespace Warhost.BattleView.Hud;

/// <summary>Moves and sizes the clear hole of the battle's fog so that it follows the shrinking play zone.</summary>
public sealed class MapEdgeAlert : IDisposable
{
    private readonly Action<ResourceManager.GameState> _onState;

    public MapEdgeAlert(FogSettings fogVoid)
    {
        this.fogVoid = fogVoid;
        _onState = OnGameState;
        ResourceManager.GameStateAddListener(_onState);
        It = this;
    }

    public static MapEdgeAlert? It { get; private set; }

    public static Vector3 TargetScale { get; private set; } = Vector3.One;

    public static Vector3 scale { get; private set; } = Vector3.One;

    public static Vector3 TargetCenterOffset { get; private set; } = Vector3.Zero;

    public static Vector3 CenterOffset { get; private set; } = Vector3.One;

    /// <summary>Written by the map and <see cref="SetSizeOffset"/>; nothing reads it.</summary>
    public static Vector4 TempSizeOffset { get; private set; }

    /// <summary>The fog whose clear region follows the zone.</summary>
    public FogSettings fogVoid { get; }

    public static void SetScale(Vector3 value, bool lerp)
    {
        TargetScale = value;
        if (!lerp)
        {
            scale = value;
        }
    }

    public static void SetCenterPos(Vector3 pos, bool lerp)
    {
        TargetCenterOffset = pos;
        if (!lerp)
        {
            CenterOffset = pos;
        }
    }

    public static void SetSizeOffset(Vector4 offset) => TempSizeOffset = offset;

    /// <summary>Puts the edge back to its start values (tests, a new run).</summary>
    public static void ResetStatics()
    {
        TargetScale = scale = Vector3.One;
        TargetCenterOffset = Vector3.Zero;
        CenterOffset = Vector3.One;
        TempSizeOffset = Vector4.Zero;
    }

    /// <summary>Each frame: ease towards the targets by the unscaled time, then move and size the fog's hole.</summary>
    public void Update(float unscaledDeltaTime)
    {
        var t = Math.Clamp(unscaledDeltaTime, 0f, 1f);
        scale = Vector3.Lerp(scale, TargetScale, t);
        CenterOffset = Vector3.Lerp(CenterOffset, TargetCenterOffset, t);
        fogVoid.VoidCenter = CenterOffset;
        fogVoid.VoidRadius = MapSystem.GetMapINFO().MapInitSize.Extents.X * scale.X;
    }

    public void Dispose()
    {
        ResourceManager.GameStateRemoveListener(_onState);
        if (It == this)
        {
            It = null;
        }
    }

    private static void OnGameState(ResourceManager.GameState state)
    {
        if (state == ResourceManager.GameState.MainMenu)
        {
            SetScale(Vector3.One, false);
            SetCenterPos(Vector3.Zero, false);
        }
    }
}
