using System.Numerics;
using Warhost.Config;
using Warhost.Engine.Ecs;

namespace Warhost.Battle;

/// <summary>The kind of a floating battle number.</summary>
public enum BattleNumType
{
    SkillDamage = 1,
    Crit = 2,
    Reduce = 3,
    HpRevert = 4,
    NormalDamage = 5,
    NotHited = 6,
}

/// <summary>
/// What the fighting, damage, debuff and death systems show: attack and hurt poses, deaths, buff effects and
/// tints, one-shot skill effects and sounds, floating numbers and the player's kill feedback. The simulation
/// only tells; implementations copy the request into their own queues and must accept calls from job threads.
/// </summary>
public interface ICombatFrontEnds
{
    void Attack(int soldierIndex, in SkillData skill, float speed);

    void GetHurt(int soldierIndex);

    void Die(int soldierIndex);

    void DestroySoldier(int soldierIndex);

    void SetStateAndRim(int soldierIndex, int buffId, Color32 stateColor, float rimPower, Color32 rimColor);

    void RemoveStateAndRim(int soldierIndex, int buffId);

    void SpawnBuff(int viewId, int buffId, Vector3 position, Quaternion rotation, float bodyHeight);

    void MoveBuff(int viewId, int buffId, Vector3 position, Quaternion rotation, float bodyHeight);

    void DestoyBuff(int viewId);

    void SpawnAndForget(int effectId, Vector3 position, Quaternion rotation);

    void SkillPlay(int soundId, Vector3 position);

    void AddBattleNumText(double num, BattleNumType numType, Vector3 position);

    /// <summary>The player's team killed a soldier of another kind <paramref name="soldierId"/>.</summary>
    void PlayerKilledSoldier(int soldierId);

    /// <summary>The player's team lost a soldier; <paramref name="soldierCount"/> is its count before the loss.</summary>
    void PlayerLostSoldier(int soldierCount);
}

/// <summary>Combat front ends that show nothing: headless battles and tests that do not look.</summary>
public sealed class SilentCombatFrontEnds : ICombatFrontEnds
{
    public static readonly SilentCombatFrontEnds Instance = new();

    public void Attack(int soldierIndex, in SkillData skill, float speed)
    {
    }

    public void GetHurt(int soldierIndex)
    {
    }

    public void Die(int soldierIndex)
    {
    }

    public void DestroySoldier(int soldierIndex)
    {
    }

    public void SetStateAndRim(int soldierIndex, int buffId, Color32 stateColor, float rimPower, Color32 rimColor)
    {
    }

    public void RemoveStateAndRim(int soldierIndex, int buffId)
    {
    }

    public void SpawnBuff(int viewId, int buffId, Vector3 position, Quaternion rotation, float bodyHeight)
    {
    }

    public void MoveBuff(int viewId, int buffId, Vector3 position, Quaternion rotation, float bodyHeight)
    {
    }

    public void DestoyBuff(int viewId)
    {
    }

    public void SpawnAndForget(int effectId, Vector3 position, Quaternion rotation)
    {
    }

    public void SkillPlay(int soundId, Vector3 position)
    {
    }

    public void AddBattleNumText(double num, BattleNumType numType, Vector3 position)
    {
    }

    public void PlayerKilledSoldier(int soldierId)
    {
    }

    public void PlayerLostSoldier(int soldierCount)
    {
    }
}

/// <summary>Where the combat systems send what they show; silent until the presentation installs its front ends.</summary>
public static class CombatView
{
    public static ICombatFrontEnds FrontEnds { get; set; } = SilentCombatFrontEnds.Instance;
}
