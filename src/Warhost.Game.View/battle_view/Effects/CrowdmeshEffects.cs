using System.Numerics;
using Crowdmesh;
using Warhost.Battle;
using Warhost.Battle.ViewQueues;
using Warhost.BattleView.Audio;
using Warhost.Engine.Logging;
using Warhost.Engine.Particles;

namespace Warhost.BattleView.Effects;

/// <summary>The soldier view's effects and sounds, answered by the effect and sound front ends.</summary>
public sealed class CrowdmeshEffects : ICrowdmeshEffects
{
    /// <summary>Radius the soldier view gives its spawn puffs.</summary>
    public const float SpawnRadius = 0.5f;

    public static readonly CrowdmeshEffects Instance = new();

    public void SpawnSoldier(Vector3 position, int teamId, int soldierType) =>
        ParticleEffectSystem.Current?.SpawnSoldier(position, teamId, soldierType, SpawnRadius, false);

    public void Move(int soldierType, Vector3 position, float radius) => ParticleEffectSystem.Current?.Move(soldierType, position, radius);

    public void Dying(int soldierType, int teamId, Vector3 position, float radius)
    {
        ParticleEffectSystem.Current?.Dying(soldierType, teamId, position, radius);
        AudioController.PlaySoldier(soldierType, SoldierSoundType.dying, position);
    }

    public void SkillSound(int sfxId, Vector3 position) => AudioController.SkillPlay(sfxId, position);

    /// <summary>The soldier effect row's interval of a model; the default, told once, for a model the rows lack.</summary>
    public float MoveEffectInterval(int modelId)
    {
        if (ParticleEffectSystem.Current is not { } effects)
        {
            return Crowdmesh.Crowdmesh.DefaultMoveEffectInterval;
        }

        try
        {
            return effects.GetSoldierEffect(modelId).MoveEffectInterval;
        }
        catch (EffectDataException e)
        {
            lock (_missingModels)
            {
                if (_missingModels.Add(modelId))
                {
                    Log.Warning("Effects", e.Message);
                }
            }

            return Crowdmesh.Crowdmesh.DefaultMoveEffectInterval;
        }
    }

    private readonly HashSet<int> _missingModels = [];
}
