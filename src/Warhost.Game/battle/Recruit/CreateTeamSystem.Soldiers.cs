/*
 * Makes soldiers for a team and moves existing ones into another, keeping entity, physics body,
 * view and team count in line. Both paths turn the kind into an id for the team's race, look up
 * the table properties, apply the quality multiplier, derive battle values where needed and only
 * then store the property, since the helpers change it by reference. The entity changes at once,
 * while the view gets a queued message and the count goes through SendSoldierCount into a command
 * buffer played back later. That buffer is the state successive calls share.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.Physics;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Logging;
using Warhost.Engine.Maths;
using Warhost.Engine.Physics;
using Warhost.Player;

namespace LogicSystem;

public sealed partial class CreateTeamSystem
{
    /// <summary>The timed ad boost that speeds up the player's attacks.</summary>
    public const string HighMoraleState = "High_Morale";

    public const float HighMoraleAttackSpeed = 1.5f;

    /// <summary>The highest soldier quality.</summary>
    public const int MaxQuality = 2;

    /// <summary>Linear damping of a soldier body.</summary>
    public const float SoldierLinearDamping = 0.01f;

    private const float WildPointHeight = 0.05f;
    private const float WildPointSpread = 5f;
    private const float QualityBase = 2f;
    private const int QualityItem = 10;
    private const float PercentPerUnit = 100f;
    private const float CullingRadiusFactor = 3f;

    private static readonly PhysicsMaterial SoldierMaterial = new(0f, 0f, CombinePolicy.Minimum, CombinePolicy.Minimum);

    /// <summary>
    /// The buffer that count changes are being recorded into, usable only while the system's
    /// Version still equals the one stored beside it.
    /// </summary>
    private EntityCommandBuffer? _soldierCountBuffer;
    private int _soldierCountBufferVersion;

    /// <summary>
    /// One soldier of a kind for a team, with its table properties at its level and quality, its body and its view.
    /// A team that is missing, or lacks its data or properties, gets no soldier: the null entity and a log line.
    /// </summary>
    public Entity CreateSoldier(Entity team, int kind, int level, Vector3 pos, Quaternion rotation, int quality)
    {
        // A rotation exactly equal to identity is replaced by one looking along -Forward, so
        // identity acts as the value for no particular facing.
        if (rotation == Quaternion.Identity)
        {
            rotation = QuaternionMath.LookRotation(-VectorMath.Forward);
        }

        if (!EntityManager.Exists(team))
        {
            Log.Warning(ResourceManager.LogCategory, "No soldier made: the team entity does not exist.");
            return Entity.Null;
        }

        if (!EntityManager.HasComponent<TeamData>(team))
        {
            Log.Warning(ResourceManager.LogCategory, "No soldier made: the team has no TeamData.");
            return Entity.Null;
        }

        if (!EntityManager.TryGetComponent<TeamProperty>(team, out var teamProperty))
        {
            Log.Warning(ResourceManager.LogCategory, "No soldier made: the team has no TeamProperty.");
            return Entity.Null;
        }

        var id = PlayerData.ExchangeIdByRace(kind, teamProperty.race);
        var wild = teamProperty.type == TeamType.Wild;
        var soldier = EntityManager.CreateEntity(wild ? _wildSoldierArchetype : _soldierArchetype);
        var property = SoldierHelper.GetSoldierProp(id, level + teamProperty.changeSoldierLevel, quality);
        property.quality = quality;
        // Must come before MakeBattleProperty, which starts the battle values from this property.
        ApplyQualityMultiplier(team, ref property, quality);
        var position = pos;
        if (wild)
        {
            // Wild soldiers made at one point are scattered by a random offset in X and Z, and the
            // height passed in gives way to TeamHeight.
            position = new Vector3(pos.X + Utility.random.NextFloat(), TeamHeight, pos.Z + Utility.random.NextFloat());
            EntityManager.SetComponent(soldier, new WaitRecruitSoldier { team = team });
        }
        else
        {
            EntityManager.SetComponent(soldier, MakeBattleProperty(team, soldier, id, teamProperty, ref property));
        }

        EntityManager.SetComponent(soldier, new Soldier { type = id, team = team });
        EntityManager.SetComponent(soldier, SoldierState.CreateBase());
        EntityManager.SetComponent(soldier, new Translation { Value = position });
        EntityManager.SetComponent(soldier, new Rotation { Value = rotation });
        // Runs before the quality scale is applied, so the capsule is built from the unscaled
        // radius, while the stored property, the drawn size and the culling radius below use the
        // scaled one.
        SetBody(soldier, property, wild ? UtilityStruct.WildSoldiersLayer : teamProperty.Index);

        var scale = QualityScale(quality);
        // A radius of 0.5 at quality 2 becomes 0.65, which gives a uniform scale of 1.3 and a
        // culling radius of 1.95.
        property.physicRadius *= scale;
        EntityManager.SetComponent(soldier, property);
        EntityManager.SetComponent(soldier, new NonUniformScale { Value = new Vector3(2f * property.physicRadius) });
        EntityManager.SetComponent(soldier, new CullingStateComponent { Radius = CullingRadiusFactor * property.physicRadius, Visible = true });
        var equipment = EntityManager.TryGetComponent<TeamEquipData>(team, out var equip) ? equip : default;
        // With no current view queue the message is skipped and the soldier still exists in the
        // simulation. The view knows the soldier by its entity index.
        BattleViewQueues.Current?.Soldiers.Spawn(soldier.Index, id, property.ModID, scale * property.ModScale, teamProperty.Index, position, rotation, equipment);
        SendSoldierCount(team, id, property.LineIndexInTeam);
        return soldier;
    }

    /// <summary>The team's king: a quality-0 soldier, remembered as the team's king and marked once the step ends.</summary>
    public Entity CreateKingSoldier(Entity team, int kingId, int level, Vector3 pos, Quaternion rotation)
    {
        var king = CreateSoldier(team, kingId, level, pos, rotation, 0);
        if (king.IsNull)
        {
            return king;
        }

        // The map knows the king at once, but KingComponent arrives only when the buffer plays
        // back, so code that runs in between must not rely on the component.
        TeamKingMap[team] = king;
        EndSimulationBuffer().AddComponent(king, new KingComponent());
        return king;
    }

    /// <summary>Moves an existing soldier into a team (a recruited wild soldier), in the team's race, level and layer.</summary>
    public void AddSoldierToTeam(Entity team, Entity soldier, int kind)
    {
        if (!EntityManager.Exists(soldier) || !EntityManager.TryGetComponent<TeamProperty>(team, out var teamProperty))
        {
            return;
        }

        // A team marked to die takes no one in, and the soldier keeps its old team and values.
        if (EntityManager.GetComponent<TeamState>(team).DieSign)
        {
            return;
        }

        var id = PlayerData.ExchangeIdByRace(kind, teamProperty.race);
        // The player's own team uses the level from the player's data as it is; another team adds
        // its level change to the AI row, so a row level of 5 with a change of 2 gives 7.
        var level = team == MyTeam
            ? ResourceManager.Player.GetSoldierLevel(id)
            : teamProperty.changeSoldierLevel + getAiSoldierLevel(teamProperty.aiIndex, id);
        var quality = EntityManager.GetComponent<SoldierProperty>(soldier).quality;
        var crit = EntityManager.GetComponent<TeamData>(team).RecruitCritPer;
        // RecruitCritPer is the threshold for a rise of one quality step: 0 becomes 1, while 2
        // stays 2.
        if (Utility.random.NextFloat() < crit)
        {
            quality = Math.Max(Math.Min(quality + 1, MaxQuality), 0);
        }

        // Starts again from the table and not from the soldier's present values, so multipliers
        // from its former team do not pile up.
        var property = SoldierHelper.GetSoldierProp(id, level, quality);
        property.quality = quality;
        ApplyQualityMultiplier(team, ref property, quality);
        var scale = QualityScale(quality);
        property.physicRadius *= scale;
        BattleViewQueues.Current?.Soldiers.ChangeSoldierType(soldier.Index, id, property.ModID, scale * property.ModScale, teamProperty.Index);
        if (teamProperty.type == TeamType.Wild)
        {
            EntityManager.AddComponent(soldier, new WaitRecruitSoldier { team = team });
            property.targetPoint = new Vector3(WildPointSpread * Utility.random.NextFloat(), WildPointHeight, WildPointSpread * Utility.random.NextFloat());
        }
        else
        {
            EntityManager.RemoveComponent<WaitRecruitSoldier>(soldier);
            // A soldier that already has battle values keeps them, its current health included.
            if (!EntityManager.HasComponent<SoldierBattleProperty>(soldier))
            {
                EntityManager.AddComponent(soldier, MakeBattleProperty(team, soldier, id, teamProperty, ref property));
            }
        }

        EntityManager.SetComponent(soldier, new Soldier { type = id, team = team });
        EntityManager.SetComponent(soldier, property);
        // Taken after the component adds and removes above, because those can move the entity to
        // another chunk and leave an earlier reference pointing at the old place. Changing the
        // filter is enough to switch layers: BattlePhysics hands it to the existing body at its
        // next build.
        ref var collider = ref EntityManager.GetComponentRef<PhysicsCollider>(soldier);
        collider.Filter = new CollisionFilter(CollisionLayers.Mask(teamProperty.Index), CollisionLayers.All);
        SendSoldierCount(team, id, property.LineIndexInTeam);
    }

    /// <summary>An AI team's soldier level for a soldier id from its AI row; 1 without a row or an entry.</summary>
    public int getAiSoldierLevel(int aiIndex, int soldierId)
    {
        var row = AIArgConfig.It.GetData(aiIndex);
        if (row is null)
        {
            return 1;
        }

        // Slots count from 1 and levels from 0, so slot 1 reads levels[0]; a slot outside the row
        // falls back to level 1.
        var slot = SoldierId.Slot(soldierId) - 1;
        return slot >= 0 && slot < row.levels.Length ? row.levels[slot] : 1;
    }

    /// <summary>
    /// Multiplies both the physical radius and the model scale; a quality other than 1 or 2 leaves
    /// the size unchanged.
    /// </summary>
    private static float QualityScale(int quality) => quality switch
    {
        1 => 1.2f,
        2 => 1.3f,
        _ => 1f,
    };

    private void ApplyQualityMultiplier(Entity team, ref SoldierProperty property, int quality)
    {
        if (quality <= 0)
        {
            return;
        }

        var basis = QualityBase;
        if (EntityManager.TryGetComponent<TeamAIItem>(team, out var items))
        {
            for (var i = 0; i < TeamAIItem.SlotCount; i++)
            {
                // Matching items add up across the slots, and they raise the base before the power
                // is taken, so they count for more at higher quality. An added value of 50 turns 2
                // into 2.5, and quality 2 then multiplies health and attack by 6.25 in place of 4.
                if (items.items[i] == QualityItem)
                {
                    basis += BattleNumbers.GetSacrificePactAffixAddValue(items.levels[i]) / PercentPerUnit;
                }
            }
        }

        var multiplier = MathF.Pow(basis, quality);
        property.health = BattleNumbers.ToLong((float)property.health * multiplier);
        property.attack = BattleNumbers.ToLong((float)property.attack * multiplier);
    }

    /// <summary>The combat values of a soldier joining a player or AI team, with its army's runes, equipment and season bonus, at full health.</summary>
    private SoldierBattleProperty MakeBattleProperty(Entity team, Entity soldier, int id, in TeamProperty teamProperty, ref SoldierProperty property)
    {
        var battle = SoldierBattleProperty.CreateBase(property);
        if (teamProperty.type == TeamType.Player && ResourceManager.Player.GetStateDurationTime(HighMoraleState) > 0)
        {
            // Set before runes and equipment, so those work on the raised speed; the soldier's own
            // property keeps the plain one.
            battle.atk_speed = property.atk_speed * HighMoraleAttackSpeed;
        }

        ResourceManager.AllEnchantmentManager.ComputeSoldierProp(team, id, ref property, ref battle);
        if (EntityManager.TryGetComponent<TeamEquipData>(team, out var equipment))
        {
            for (var slot = 0; slot < TeamEquipData.UsedSlots; slot++)
            {
                var level = equipment.EquipLevels[slot];
                // Level 0 marks a slot that gives nothing. Slot indexes start at 0 but equipment
                // kinds at 1, hence slot + 1 in the look-up.
                if (level > 0)
                {
                    PropertyRules.ComputeSoldierEquipProp(EquipConfig.It.GetData(PlayerData.ExchangeIdByRace(slot + 1, teamProperty.race)), level, ref battle, ref property);
                }
            }
        }

        if (teamProperty.type == TeamType.Player)
        {
            PropertyRules.SeasonPropAdd(id, team, soldier);
        }

        // Comes last so that health starts at the maximum left by runes and equipment, not at the
        // base one.
        battle.hp = battle.maxhp;
        return battle;
    }

    private void SetBody(Entity soldier, in SoldierProperty property, int layer)
    {
        var r = property.physicRadius;
        EntityManager.SetComponent(soldier, new PhysicsCollider
        {
            Capsule = new UprightCapsule(r, 3f * r, r),
            Filter = new CollisionFilter(CollisionLayers.Mask(layer), CollisionLayers.All),
            Material = SoldierMaterial,
        });
        // A mass of 2 is stored as 0.5. A mass of zero or less is stored as 0, which BattlePhysics
        // reads back as infinite mass, so contacts do not push the soldier.
        EntityManager.SetComponent(soldier, new PhysicsMass { InverseMass = property.PhysicsMass > 0f ? 1f / property.PhysicsMass : 0f });
        EntityManager.SetComponent(soldier, new PhysicsDamping { Linear = SoldierLinearDamping });
        // Only this move type gets the component, with a factor of 0; for bodies without it
        // BattlePhysics uses a factor of 1.
        if (property.MoveType == 2)
        {
            EntityManager.AddComponent(soldier, new PhysicsGravityFactor { Value = 0f });
        }
    }

    /// <summary>
    /// Sends a difference and not a total: one more soldier, one more of its type and one more in
    /// its line, for whoever applies the change to the target team.
    /// </summary>
    private void SendSoldierCount(Entity team, int id, int line)
    {
        var change = new TeamDataChange { Target = team, ChangeSoldierCount = true };
        change.data.SoldierCount = 1;
        // Indexed by the slot itself, unlike the AI levels, which use slot - 1.
        change.data.SoldierTypeCount[SoldierId.Slot(id)] = 1;
        change.data.SoldierLineIndexCount[line] = 1;
        // Soldiers come in bursts: one buffer serves a run of them for as long as no other buffer came between.
        var system = World.GetSystem<EndSimulationCommandBufferSystem>();
        if (_soldierCountBuffer == null || system.Version != _soldierCountBufferVersion)
        {
            _soldierCountBuffer = system.CreateCommandBuffer();
            // Read after the buffer is made, so that a version raised by that very call still
            // matches on the next one.
            _soldierCountBufferVersion = system.Version;
        }

        var buffer = _soldierCountBuffer;
        // The entity is only recorded here, so its component has to be set through the same
        // buffer.
        var e = buffer.CreateEntity(_teamDataChangeArchetype);
        buffer.SetComponent(e, change);
    }
}
