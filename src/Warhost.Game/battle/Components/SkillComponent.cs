using System.Numerics;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>One skill instance being played out.</summary>
public struct SkillComponent
{
    /// <summary>Released by a team (a spell or item) rather than by a soldier.</summary>
    public bool IsTeamRelease;
    public SpellConfig.LocalItemSaveData ReleaserSpell;
    public Entity releaserTeam;
    public Entity releaser;
    public Entity target;
    public Vector3 targetPos;
    public Vector3 direction;
    public SkillData skilldata;
    public float atk_speed;
    public float timer;
    public bool isComputedHurt;
    public bool IsForgetEffectSpawned;
}
