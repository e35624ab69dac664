/*
 * Carries out item uses that arrive as entities with an ItemUseComponent. OnUpdate passes each one
 * with the team and soldier maps to Use, which branches by item type into consumables, buffs or
 * skills and hands back success and a point for the floating text. New effect entities and the
 * removal of the request go through one command buffer, while buffs are applied directly through
 * BattleDamage. OnCreate must run before the other entry points, because it builds the request
 * query and the physics queries. Reset clears requests outside the normal update.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.Input;
using Warhost.Battle.Physics;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// Turns every item-use request into its effect in the frame after it was made: skill instances, buffs and
/// debuffs on soldiers in range, or a consumable team spell; tells the item bar how the player's use went and
/// destroys the request, so each request acts once. A use that would change nothing fails.
/// </summary>
public sealed partial class ItemUseSystem(BattlePhysics physics) : SystemBase, IReservesForSoldiers
{
    /// <summary>
    /// Number of TypeID entries read per item, so that array must hold at least four; an id of zero
    /// or less is an empty slot.
    /// </summary>
    private const int ItemSlots = 4;
    private const int RandomOneTries = 4;
    /// <summary>
    /// Tries per skill slot, not per use: with four filled slots up to eight hits are tested.
    /// </summary>
    private const int RandomEnemyTriesPerSlot = 2;
    private const int SpeedEffectId = 5;
    private const int SpeedSoundId = 7;
    private const int RecruitHornSoundId = 8;
    private const float ShrineSeconds = 20f;

    /// <summary>
    /// Scratch lists reused by each search to avoid new allocations; their content means nothing
    /// once a request is done.
    /// </summary>
    private readonly List<SortedSoldier> _sorted = [];
    private readonly List<int> _hits = [];
    private EntityQuery _requests = null!;
    private ActionPhysics _queries = null!;

    /// <summary>Consumable item ids.</summary>
    public static class ConsumeId
    {
        public const int InfantryShrine = 8;
        public const int ArcherShrine = 9;
        public const int Synthesis = 10;
        public const int RecruitShrine = 15;
        public const int Teleport = 24;
        public const int Phoenix = 26;
    }

    /// <summary>
    /// Null while there is no team system or no player team. Callers that report to the item bar
    /// therefore also check that the request's team is not null, or a request without a team would
    /// match.
    /// </summary>
    private Entity MyTeam => World.GetExistingSystem<CreateTeamSystem>()?.MyTeam ?? Entity.Null;

    /// <summary>
    /// Running after the physics anchor lets the area searches work on what physics built before it
    /// in the same frame.
    /// </summary>
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<PhysicsBuildAnchor>();

    /// <summary>
    /// Grows the search lists ahead of time, so that a large battle need not enlarge them during a
    /// search.
    /// </summary>
    public void ReserveForSoldiers(int soldiers)
    {
        _sorted.EnsureCapacity(soldiers);
        _hits.EnsureCapacity(soldiers);
        _queries.Reserve(soldiers);
    }

    protected override void OnCreate()
    {
        _requests = Query().WithAll<ItemUseComponent>().Build();
        _queries = new ActionPhysics(physics.PhysicsWorld, EntityManager);
        // Without a pending request OnUpdate does not run at all.
        RequireForUpdate(_requests);
    }

    protected override void OnUpdate()
    {
        // Waits for scheduled jobs, since the code below reads component data directly on this
        // thread.
        Dependency.Complete();
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        using var requests = _requests.ToEntityArray();
        var teamMaps = World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan();
        var soldierMaps = World.GetSystem<CopyDataSystem>().soldierMaps.AsReadOnlySpan();
        foreach (var entity in requests)
        {
            var request = EntityManager.GetComponent<ItemUseComponent>(entity);
            var success = Use(buffer, request, teamMaps, soldierMaps, out var textPoint);
            // Looked up again because Use keeps its own copy to itself; here only the team index
            // for the text is needed.
            var user = CopyDataSystem.FindTeamMap(request.team, teamMaps);
            var views = BattleViewQueues.Current;
            if (success)
            {
                BattleWorld.Current?.Actions.Stats.CountItemUse(request.ItemData.ID);
                views?.Hud.AddTextEffect(request.ItemData.nameID, textPoint, user.teamProperty.Index);
                // A team may have no king; the use still counts and only the king's casting
                // display is left out.
                var king = World.GetExistingSystem<CreateTeamSystem>()?.GetKingByTeam(request.team) ?? Entity.Null;
                if (king != Entity.Null)
                {
                    views?.Soldiers.Spell(king.Index);
                }
            }

            // Failures are reported as well, so the item bar gets an answer for each request of
            // the player. The last argument is true for a dragged use.
            if (request.team == MyTeam && request.team != Entity.Null)
            {
                views?.Hud.ReleaseResult(request.myItemIndex, success, !request.isAutoPos);
            }

            // Destroyed on failure too, so a failed use is not tried again in the next update.
            buffer.DestroyEntity(entity);
        }
    }

    /// <summary>Pending requests are dropped between battles; the player's are answered with a failure so the item bar never waits.</summary>
    public void Reset()
    {
        using var requests = _requests.ToEntityArray();
        foreach (var entity in requests)
        {
            var request = EntityManager.GetComponent<ItemUseComponent>(entity);
            if (request.team == MyTeam && request.team != Entity.Null)
            {
                BattleViewQueues.Current?.Hud.ReleaseResult(request.myItemIndex, false, !request.isAutoPos);
            }

            // Destroyed at once and not through a buffer, so nothing is left for a later update;
            // the loop runs over a copied array, which this does not disturb.
            EntityManager.DestroyEntity(entity);
        }
    }

    private bool Use(EntityCommandBuffer buffer, in ItemUseComponent request, ReadOnlySpan<TeamMap> teamMaps, ReadOnlySpan<SoldierMap> soldierMaps, out Vector3 textPoint)
    {
        // Set first because the branches take it by reference and may return without writing it.
        textPoint = Vector3.Zero;
        var user = CopyDataSystem.FindTeamMap(request.team, teamMaps);
        return request.ItemData.Type switch
        {
            SpellConfig.ItemType.consume => UseConsumable(buffer, request, user, teamMaps, ref textPoint),
            SpellConfig.ItemType.buff => UseBuff(request, user, ref textPoint),
            SpellConfig.ItemType.skill => UseSkill(buffer, request, user, soldierMaps, ref textPoint),
            _ => false,
        };
    }

    private bool UseConsumable(EntityCommandBuffer buffer, in ItemUseComponent request, in TeamMap user, ReadOnlySpan<TeamMap> teamMaps, ref Vector3 textPoint)
    {
        var isMine = request.team == MyTeam;
        switch (request.ItemData.ID)
        {
            case ConsumeId.InfantryShrine:
            case ConsumeId.ArcherShrine:
            case ConsumeId.RecruitShrine:
                StartShrine(buffer, request.team, request.ItemData.ID);
                // The team circle and the horn are feedback for the local player only; the shrine
                // itself starts for any team.
                if (isMine)
                {
                    BattleViewQueues.Current?.Hud.TeamCircleUseItem(request.ItemData.ID);
                    if (request.ItemData.ID == ConsumeId.RecruitShrine)
                    {
                        BattleViewQueues.Current?.Sounds.PlayGameSFX((GameSFXType)RecruitHornSoundId);
                    }
                }

                return true;
            case ConsumeId.Synthesis:
                Create(buffer, new SynthesisTeamComponent { TargetTeam = request.team, timer = 0 });
                textPoint = user.translation;
                return true;
            case ConsumeId.Teleport:
                var selected = TeleportTeamIndex(request, isMine);
                // Only a player team with a selection goes to a chosen team; index 0 means none,
                // and all other cases go to the nearest team.
                var destination = user.teamProperty.type == TeamType.Player && selected != 0
                    ? FindTeamByIndex(selected, teamMaps)
                    : CopyDataSystem.GetNearestTeam(user, teamMaps);
                // A zero position stands for no team, because a failed index lookup returns a
                // default map. A team with DieSign set is no destination either.
                if (destination.translation == Vector3.Zero || float.IsNaN(destination.translation.X) || destination.teamState.DieSign)
                {
                    // Nowhere to go: nothing happens, so the use does not count.
                    return false;
                }

                Create(buffer, new SpellTransportComponent { team = request.team, position = destination.translation });
                textPoint = destination.translation;
                return true;
            case ConsumeId.Phoenix:
                Create(buffer, new SpellPhoenixComponent { team = request.team, number = 0 });
                textPoint = user.translation;
                return true;
            default:
                // An id without an effect changes nothing and so is no use.
                return false;
        }
    }

    /// <summary>
    /// Creates two entities: the shrine with its 20 second timer and a state change for the team.
    /// In each arm the ischange flag and the value in TeamState must name the same field.
    /// </summary>
    private static void StartShrine(EntityCommandBuffer buffer, Entity team, int itemId)
    {
        // The last arm serves RecruitShrine, but any other id passed in would land there too, so a
        // new shrine needs its own arm.
        var (kind, state, change) = itemId switch
        {
            ConsumeId.InfantryShrine => (ShrineType.Infantry, new TeamState { All_Infantry_Team = true }, new TeamStateChange { ischange_All_Infantry_Team = true }),
            ConsumeId.ArcherShrine => (ShrineType.Archer, new TeamState { All_Archer_Team = true }, new TeamStateChange { ischange_All_Archer_Team = true }),
            _ => (ShrineType.RandomOne, new TeamState { RecruitAddOneSoldier = true }, new TeamStateChange { ischange_RecruitAddOneSoldier = true }),
        };
        Create(buffer, new UseSoldierShrine { value = true, ShrineType = kind, timer = ShrineSeconds, targetTeam = team });
        change.Target = team;
        change.data = state;
        Create(buffer, change);
    }

    private bool UseBuff(in ItemUseComponent request, in TeamMap user, ref Vector3 textPoint)
    {
        var radius = user.teamState.AlertRange * request.ItemData.LocationHelpValue;
        var center = user.translation;
        // Buffs for the own team search only that team's layer; the rest look at the selected team
        // first and then at the enemies.
        var hits = request.ItemData.targetType == SpellConfig.TargetType.selfTeam
            ? _queries.Overlap(center, radius, ActionPhysics.LayerFilter(user.teamProperty.Index))
            : _queries.SearchSelectedThenEnemies(center, radius, request.SelectedTeamIndex, user.teamProperty.Index);
        var ids = request.ItemData.TypeID;
        var reached = 0;
        foreach (var body in hits)
        {
            // Skips bodies that are no soldier or that fail the check against the radius.
            if (!_queries.TryGetSoldierWithin(body, center, radius, out var soldier))
            {
                continue;
            }

            for (var slot = 0; slot < ItemSlots; slot++)
            {
                if (ids[slot] > 0 && BuffConfig.It.HasKey(ids[slot]))
                {
                    BattleDamage.CreateDebuff(Entity.Null, request.team, soldier, BuffConfig.It.GetData(ids[slot]));
                    // Counts buffs given, not soldiers: three soldiers and two valid slots make 6.
                    // Only zero matters, as it fails the use.
                    reached++;
                }
            }
        }

        if (reached == 0)
        {
            // No soldier took the buff: the use changed nothing.
            return false;
        }

        // Runs only after a buff was given, and once per use instead of per soldier: each slot
        // that changes move speed spawns one effect at the team's centre.
        for (var slot = 0; slot < ItemSlots; slot++)
        {
            var buff = BuffConfig.It.GetData(ids[slot]);
            if (ids[slot] > 0 && buff.rangeType == BuffConfig.RangeValueType.Property && buff.rangeValue == (int)BuffConfig.PropertyType.move_speed)
            {
                BattleViewQueues.Current?.Effects.SpawnAndForget(SpeedEffectId, center, Quaternion.Identity);
                if (request.team == MyTeam)
                {
                    BattleViewQueues.Current?.Sounds.PlayGameSFX((GameSFXType)SpeedSoundId);
                }
            }
        }

        textPoint = center;
        return true;
    }

    /// <summary>
    /// The team a player's teleport goes to: the one the request names, else (a drag names none) the team the
    /// joystick has selected, so a dragged teleport lands where a tapped one would.
    /// </summary>
    private static int TeleportTeamIndex(in ItemUseComponent request, bool isMine) =>
        request.SelectedTeamIndex != 0 || !isMine ? request.SelectedTeamIndex : (BattleWorld.Current?.Input.TeamSelected.TeamProperty.Index ?? 0);

    /// <summary>
    /// Returns the first match, or a default map with a zero position when no team has the index;
    /// the teleport check relies on that.
    /// </summary>
    private static TeamMap FindTeamByIndex(int index, ReadOnlySpan<TeamMap> teamMaps)
    {
        foreach (ref readonly var map in teamMaps)
        {
            if (map.teamProperty.Index == index)
            {
                return map;
            }
        }

        return default;
    }

    /// <summary>
    /// Puts each component on an entity of its own, recorded in the buffer and not created until
    /// playback.
    /// </summary>
    private static void Create<T>(EntityCommandBuffer buffer, in T component)
        where T : unmanaged
    {
        var entity = buffer.CreateEntity();
        buffer.AddComponent(entity, component);
    }

    /// <summary>
    /// Keeps the distance beside the soldier, so sorting a new entry in needs no second physics
    /// lookup.
    /// </summary>
    private readonly record struct SortedSoldier(Entity Entity, float Distance);
}
