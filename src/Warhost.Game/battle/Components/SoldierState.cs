using System.Numerics;
using Warhost.Engine.Ecs;

namespace Warhost.Battle.Components;

/// <summary>A soldier's live state; changed only through <see cref="SoldierStateChange"/> events.</summary>
public struct SoldierState
{
    /// <summary><see cref="ToReleaseSkillIndex"/> when no skill is chosen.</summary>
    public const int NoSkill = -1;

    public bool IsSkillReleasing;
    public bool IsAttackTime;

    /// <summary>Skill to cast next; <see cref="NoSkill"/> when none.</summary>
    public int ToReleaseSkillIndex;

    /// <summary>Stun counter: stunned while above 0.</summary>
    public int IsDizzy;

    /// <summary>Counter of being thrown.</summary>
    public int BeenFlow;

    /// <summary>Time the soldier may not move.</summary>
    public float FreezeMove;
    public int CantAttack;
    public int CantControl;
    public int CantBeAttack;
    public bool InPoison;

    /// <summary>Per-skill cooldown timers of the four skill slots.</summary>
    public Vector4 skillCoolTimer;
    public Vector4 skillCoolTime;
    public Vector4 skillAttackCoolTime;
    public bool HasAttackTarget;
    public bool ReSelectTarget;
    public Entity SkillTarget;

    /// <summary>The team whose soldier killed this one.</summary>
    public Entity KillMeTeam;
    public bool DieSign;

    /// <summary>A lethal hit left the soldier at 1 hit point until its die delay runs out; it takes no health changes meanwhile.</summary>
    public bool InDieDelay;

    /// <summary>No body is left when it dies.</summary>
    public bool NotCreateDiedBody;
    public float CurrentMoveSpeed;
    public Vector3 CurrentLinearVelocity;
    public bool HandBrake;
    public bool GoGoGo;

    /// <summary>Desired rotation.</summary>
    public Quaternion Rotate;

    /// <summary>Where it stands in combat.</summary>
    public Vector3 FightingStandPoint;

    /// <summary>The state of a new soldier: everything zero but no skill chosen.</summary>
    public static SoldierState CreateBase() => new() { ToReleaseSkillIndex = NoSkill };
}
