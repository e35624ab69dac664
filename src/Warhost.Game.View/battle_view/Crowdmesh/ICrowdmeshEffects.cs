using System.Numerics;

namespace Crowdmesh;

/// <summary>The effects and sounds a soldier view asks for; the effect and sound front ends answer them.</summary>
public interface ICrowdmeshEffects
{
    /// <summary>The puff when a soldier appears on screen.</summary>
    void SpawnSoldier(Vector3 position, int teamId, int soldierType);

    /// <summary>The dust behind a running soldier.</summary>
    void Move(int soldierType, Vector3 position, float radius);

    /// <summary>The death effect and the dying sound.</summary>
    void Dying(int soldierType, int teamId, Vector3 position, float radius);

    /// <summary>An attack's sound at the moment it lands.</summary>
    void SkillSound(int sfxId, Vector3 position);

    /// <summary>Seconds between two dust puffs of a running soldier of a model.</summary>
    float MoveEffectInterval(int modelId) => Crowdmesh.DefaultMoveEffectInterval;
}

/// <summary>No effects and no sounds: headless runs and tests.</summary>
public sealed class NoCrowdmeshEffects : ICrowdmeshEffects
{
    public static readonly NoCrowdmeshEffects Instance = new();

    public void SpawnSoldier(Vector3 position, int teamId, int soldierType)
    {
    }

    public void Move(int soldierType, Vector3 position, float radius)
    {
    }

    public void Dying(int soldierType, int teamId, Vector3 position, float radius)
    {
    }

    public void SkillSound(int sfxId, Vector3 position)
    {
    }
}
