using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Ecs;

namespace Warhost.Battle;

/// <summary>What a team's head display shows.</summary>
public readonly record struct TeamHeadInfo(bool IsWild, string Name, Vector4 NameColor, bool ShowTechnologyPoints);

/// <summary>
/// The presentation front ends as the simulation drives them: soldier view and post effects (the HUD has its own
/// front ends; effects, sound, summons and haptics are fed through their own static queues). The simulation only
/// tells them; it never reads anything back. Calls come on the main thread.
/// </summary>
public interface IBattleFrontEnds
{
    /// <summary>The soldier view enters (true) or leaves (false) its match mode.</summary>
    void SetSoldierViewMatchMode(bool inMatch);

    /// <summary>Post effects switch to the look of a game state.</summary>
    void SetPostEffectState(ResourceManager.GameState state);

    /// <summary>The active render-pipeline settings of a view quality level.</summary>
    void SetRenderQuality(int level);

    void SpawnSoldier(Entity soldier, int id, int modelId, float scale, int teamIndex, Vector3 position, Quaternion rotation, in int16 equipLevels);

    void ChangeSoldierType(Entity soldier, int id, int modelId, float scale, int teamIndex);
}

/// <summary>Front ends that show nothing: headless battles and tests.</summary>
public sealed class SilentFrontEnds : IBattleFrontEnds
{
    public static readonly SilentFrontEnds Instance = new();

    public void SetSoldierViewMatchMode(bool inMatch)
    {
    }

    public void SetPostEffectState(ResourceManager.GameState state)
    {
    }

    public void SetRenderQuality(int level)
    {
    }

    public void SpawnSoldier(Entity soldier, int id, int modelId, float scale, int teamIndex, Vector3 position, Quaternion rotation, in int16 equipLevels)
    {
    }

    public void ChangeSoldierType(Entity soldier, int id, int modelId, float scale, int teamIndex)
    {
    }
}
