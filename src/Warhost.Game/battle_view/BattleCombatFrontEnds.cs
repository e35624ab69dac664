using System.Numerics;
using Crowdmesh;
using Warhost.Battle;
using Warhost.Config;
using Warhost.Engine.Haptics;

namespace Warhost.BattleView;

/// <summary>
/// What the combat systems show, handed to the presentation's own queues: poses, deaths and tints to the soldier
/// view, buffs and one-shots to the effects, skill sounds, floating numbers to the HUD, the player's kills to the
/// haptics and losses to the post effects. Every call only enqueues, so jobs may call it.
/// </summary>
public sealed class BattleCombatFrontEnds : ICombatFrontEnds
{
    public static readonly BattleCombatFrontEnds Instance = new();

    public void Attack(int soldierIndex, in SkillData skill, float speed) => CrowdmeshController.Attack(soldierIndex, skill, speed);

    public void GetHurt(int soldierIndex) => CrowdmeshController.GetHurt(soldierIndex);

    public void Die(int soldierIndex) => CrowdmeshController.Die(soldierIndex);

    public void DestroySoldier(int soldierIndex) => CrowdmeshController.DestroySoldier(soldierIndex);

    public void SetStateAndRim(int soldierIndex, int buffId, Color32 stateColor, float rimPower, Color32 rimColor) =>
        CrowdmeshController.SetStateAndRim(soldierIndex, buffId, stateColor, rimPower, rimColor);

    public void RemoveStateAndRim(int soldierIndex, int buffId) => CrowdmeshController.RemoveStateAndRim(soldierIndex, buffId);

    public void SpawnBuff(int viewId, int buffId, Vector3 position, Quaternion rotation, float bodyHeight) =>
        ParticleEffectSystem.SpawnBuff(viewId, buffId, position, rotation, bodyHeight);

    public void MoveBuff(int viewId, int buffId, Vector3 position, Quaternion rotation, float bodyHeight) =>
        ParticleEffectSystem.MoveBuff(viewId, buffId, position, rotation, bodyHeight);

    public void DestoyBuff(int viewId) => ParticleEffectSystem.DestoyBuff(viewId);

    public void SpawnAndForget(int effectId, Vector3 position, Quaternion rotation) =>
        ParticleEffectSystem.SpawnAndForget(effectId, position, rotation);

    public void SkillPlay(int soundId, Vector3 position) => AudioController.SkillPlay(soundId, position);

    public void AddBattleNumText(double num, BattleNumType numType, Vector3 position) =>
        BattlefieldTextManager.AddBattleNumText(num, (BattlefieldTextManager.NumType)(int)numType, position);

    public void PlayerKilledSoldier(int soldierId)
    {
        ViberationMgr.Haptic(HapticKind.MediumImpact);
        CameraPostEffectController.KillOneSoldier();
    }

    public void PlayerLostSoldier(int soldierCount) => CameraPostEffectController.LoseOneSoldier(soldierCount);
}
