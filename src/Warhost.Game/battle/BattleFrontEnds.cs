using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Ecs;

namespace Warhost.Battle;

/// <summary>What a team's head display shows.</summary>
public readonly record struct TeamHeadInfo(bool IsWild, string Name, Vector4 NameColor, bool ShowTechnologyPoints);

/// <summary>
/// The presentation front ends as the simulation drives them: soldier view, post effects, heads,
/// battle texts, direction signs, the map edge and the overtime bar (effects, sound, summons and haptics are fed
/// through their own static queues). The simulation only tells them; it never reads
/// anything back. Calls come on the main thread.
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

    void CreateTeamHead(Entity team, in TeamHeadInfo head);

    /// <summary>A tip line of the battle, in a colour.</summary>
    void AddBattlefieldText(string text, Vector4 color);

    /// <summary>The fog edge: its size offset and centre at the start of a battle.</summary>
    void InitMapEdge(Vector4 sizeOffset, Vector3 center);

    /// <summary>The fog edge follows the shrinking zone.</summary>
    void SetMapEdge(Vector3 scale, Vector3 center);

    /// <summary>The overtime bar's fill, 0 to 1.</summary>
    void SetAddTimeProgress(float progress);

    void ResetHeads();

    void ResetDirectionalSigns();

    void ResetBattleTexts();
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

    public void CreateTeamHead(Entity team, in TeamHeadInfo head)
    {
    }

    public void AddBattlefieldText(string text, Vector4 color)
    {
    }

    public void InitMapEdge(Vector4 sizeOffset, Vector3 center)
    {
    }

    public void SetMapEdge(Vector3 scale, Vector3 center)
    {
    }

    public void SetAddTimeProgress(float progress)
    {
    }

    public void ResetHeads()
    {
    }

    public void ResetDirectionalSigns()
    {
    }

    public void ResetBattleTexts()
    {
    }
}
