using System.Numerics;
using Warhost.Config;
using Warhost.BattleView;
using Warhost.Engine.Ecs;

namespace Warhost.Battle;

/// <summary>Sound moments of a projectile.</summary>
public enum ProjectileSoundType
{
    shoot = 0,
    hit = 1,
    destroy = 2,
}

/// <summary>
/// What the battle actions (item use, projectiles, summons, team spells, chests) tell the presentation: effects,
/// sounds, summon views, floating item names, the king's cast, the item bar and the team ring. The simulation only
/// tells; it never reads back. Calls may come from worker-thread jobs, so an implementation only enqueues.
/// </summary>
public interface IActionFrontEnds
{
    /// <summary>The item bar learns whether its use in slot <paramref name="index"/> worked.</summary>
    void ReleaseResult(int index, bool success, bool drag);

    void AddTextEffect(int nameId, Vector3 point, int teamIndex);

    /// <summary>A soldier (a king) plays its cast animation.</summary>
    void Spell(Entity soldier);

    /// <summary>The ring under the player's team shows an item's texture.</summary>
    void TeamCircleUseItem(int itemId);

    void TeamCircleItemEffectComplete();

    void PlayGameSFX(int soundId);

    void SkillPlay(int sfxId, Vector3 position);

    void PlayProjectile(int projectileId, ProjectileSoundType type, Vector3 position);

    void SpawnAndForget(int effectId, Vector3 position, Quaternion rotation);

    void SpawnSorce2Target(int effectId, Vector3 target, Vector3 source1, Vector3 source2, Vector3 source3);

    void SpawnProjectile(uint viewId, Vector3 position, int projectileId);

    void MoveProjectile(uint viewId, Vector3 position, Quaternion rotation, int projectileId);

    void HitProjectile(uint viewId, Vector3 position, int projectileId);

    void DestroyProjectile(uint viewId, Vector3 position, int projectileId);

    void SpawnBuff(int viewId, int buffEffectId, Vector3 position, Quaternion rotation, float bodyHeight);

    void DestroyBuff(int viewId);

    void SummonSpawn(in SummomConfig.SummonData data, Entity summon, Vector3 position, Quaternion rotation);

    void SummonMove(in SummomConfig.SummonData data, Entity summon, Vector3 position, Quaternion rotation);

    void SummonDestroy(in SummomConfig.SummonData data, Entity summon, Vector3 position);

    void SummonAttack(in SummomConfig.SummonData data, Vector3 position, Vector3 direction);

    /// <summary>The off-screen direction sign of a chest is set (power 0 removes it) and placed.</summary>
    void ChestSign(int chestIndex, Vector3 position, float power);
}

/// <summary>Front ends for the battle actions that show nothing: headless battles and tests.</summary>
public class SilentActionFrontEnds : IActionFrontEnds
{
    public static readonly SilentActionFrontEnds Instance = new();

    public virtual void ReleaseResult(int index, bool success, bool drag)
    {
    }

    public virtual void AddTextEffect(int nameId, Vector3 point, int teamIndex)
    {
    }

    public virtual void Spell(Entity soldier)
    {
    }

    public virtual void TeamCircleUseItem(int itemId)
    {
    }

    public virtual void TeamCircleItemEffectComplete()
    {
    }

    public virtual void PlayGameSFX(int soundId)
    {
    }

    public virtual void SkillPlay(int sfxId, Vector3 position)
    {
    }

    public virtual void PlayProjectile(int projectileId, ProjectileSoundType type, Vector3 position)
    {
    }

    public virtual void SpawnAndForget(int effectId, Vector3 position, Quaternion rotation)
    {
    }

    public virtual void SpawnSorce2Target(int effectId, Vector3 target, Vector3 source1, Vector3 source2, Vector3 source3)
    {
    }

    public virtual void SpawnProjectile(uint viewId, Vector3 position, int projectileId)
    {
    }

    public virtual void MoveProjectile(uint viewId, Vector3 position, Quaternion rotation, int projectileId)
    {
    }

    public virtual void HitProjectile(uint viewId, Vector3 position, int projectileId)
    {
    }

    public virtual void DestroyProjectile(uint viewId, Vector3 position, int projectileId)
    {
    }

    public virtual void SpawnBuff(int viewId, int buffEffectId, Vector3 position, Quaternion rotation, float bodyHeight)
    {
    }

    public virtual void DestroyBuff(int viewId)
    {
    }

    public virtual void SummonSpawn(in SummomConfig.SummonData data, Entity summon, Vector3 position, Quaternion rotation)
    {
    }

    public virtual void SummonMove(in SummomConfig.SummonData data, Entity summon, Vector3 position, Quaternion rotation)
    {
    }

    public virtual void SummonDestroy(in SummomConfig.SummonData data, Entity summon, Vector3 position)
    {
    }

    public virtual void SummonAttack(in SummomConfig.SummonData data, Vector3 position, Vector3 direction)
    {
    }

    public virtual void ChestSign(int chestIndex, Vector3 position, float power)
    {
    }
}

/// <summary>
/// The battle's front ends: item-use results to the item bar, item names to the battle texts, the king's cast to
/// the soldier view, team items to the ring, effects, sounds and summon views to their enqueue functions, the
/// chest's direction sign to the sign manager.
/// </summary>
public class HudActionFrontEnds : SilentActionFrontEnds
{
    /// <summary>Visibility radius of projectile effects and sounds.</summary>
    private const float ProjectileRadius = 0.5f;

    public static readonly HudActionFrontEnds Default = new();

    public override void ReleaseResult(int index, bool success, bool drag) =>
        Warhost.Ui.UIManager.It?.GamePanel?.ItemManager.ReleaseResult(index, success, drag);

    public override void AddTextEffect(int nameId, Vector3 point, int teamIndex) => BattlefieldTextManager.AddTextEffect(nameId, point, teamIndex);

    public override void Spell(Entity soldier)
    {
        if (soldier != Entity.Null)
        {
            Crowdmesh.CrowdmeshController.Spell(soldier.Index);
        }
    }

    public override void TeamCircleUseItem(int itemId) => TeamCircleController.It.UseItem(itemId);

    /// <summary>The chest's off-screen sign: keyed by the chest entity's index, power 1 keeps it and 0 removes it.</summary>
    public override void ChestSign(int chestIndex, Vector3 position, float power)
    {
        if (DirectionalSignUIManager.It is not { } signs)
        {
            return;
        }

        var record = new LogicSystem.DirectionalSignSystem.DirectionalSign
        {
            entity = Entity.Null,
            index = chestIndex,
            power = (long)power,
            Ranking = 0,
            targetPos = position,
            isfighting = false,
            signType = LogicSystem.DirectionalSignSystem.DirectionalSign.SignType.GamingBox,
            quality = 0,
        };
        signs.ResetDirectionalSign(record);
        signs.SetPose(record);
    }

    public override void TeamCircleItemEffectComplete() => TeamCircleController.It.ItemEffectComplete();

    public override void PlayGameSFX(int soundId) => AudioController.PlayGameSFX((AudioController.GameSFXType)soundId);

    public override void SkillPlay(int sfxId, Vector3 position) => AudioController.SkillPlay(sfxId, position);

    public override void PlayProjectile(int projectileId, ProjectileSoundType type, Vector3 position) =>
        AudioController.PlayProjectile(projectileId, (AudioController.ProjectileSoundType)type, position);

    public override void SpawnAndForget(int effectId, Vector3 position, Quaternion rotation) => ParticleEffectSystem.SpawnAndForget(effectId, position, rotation);

    public override void SpawnSorce2Target(int effectId, Vector3 target, Vector3 source1, Vector3 source2, Vector3 source3) =>
        ParticleEffectSystem.SpawnSorce2Target(target, effectId, source1, source2, source3);

    public override void SpawnProjectile(uint viewId, Vector3 position, int projectileId) =>
        ParticleEffectSystem.SpawnProjectile(viewId, position, projectileId, ProjectileRadius);

    public override void MoveProjectile(uint viewId, Vector3 position, Quaternion rotation, int projectileId) =>
        ParticleEffectSystem.MoveProjectile(viewId, position, projectileId, ProjectileRadius);

    public override void HitProjectile(uint viewId, Vector3 position, int projectileId) =>
        ParticleEffectSystem.HitProjectile(viewId, position, projectileId, ProjectileRadius);

    public override void DestroyProjectile(uint viewId, Vector3 position, int projectileId) =>
        ParticleEffectSystem.DestroyProjectile(viewId, position, projectileId, ProjectileRadius);

    public override void SpawnBuff(int viewId, int buffEffectId, Vector3 position, Quaternion rotation, float bodyHeight) =>
        ParticleEffectSystem.SpawnBuff(viewId, buffEffectId, position, rotation, bodyHeight);

    public override void DestroyBuff(int viewId) => ParticleEffectSystem.DestoyBuff(viewId);

    public override void SummonSpawn(in SummomConfig.SummonData data, Entity summon, Vector3 position, Quaternion rotation) =>
        SummonManager.Spawn(data, summon, position, rotation);

    public override void SummonMove(in SummomConfig.SummonData data, Entity summon, Vector3 position, Quaternion rotation) =>
        SummonManager.Move(data, summon, position, rotation);

    public override void SummonDestroy(in SummomConfig.SummonData data, Entity summon, Vector3 position) =>
        SummonManager.Destroy(data, summon, position);

    public override void SummonAttack(in SummomConfig.SummonData data, Vector3 position, Vector3 direction) =>
        SummonManager.Attack(data, position, direction);
}

/// <summary>The front ends the battle actions talk to.</summary>
public static class ActionFrontEnds
{
    public static IActionFrontEnds Current { get; set; } = HudActionFrontEnds.Default;
}
