/*
 * Carries out team-wide battle effects: timed shrines, reviving, teleporting, upgrading a soldier
 * and bringing dead teams back. The one-shot spells arrive as request entities; a system serves
 * them in its update and then destroys them, so a request acts once. Four of the systems queue
 * entity creation and destruction on the end-of-simulation command buffer, while the teleport
 * writes positions straight into the chunks and destroys its requests itself. Positions to act on
 * come from the CopyDataSystem snapshots, and new soldiers and teams are made by CreateTeamSystem.
 * Views are told through BattleViewQueues.Current and are skipped when there is none.
 */
using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.Maps;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Engine.Ecs;
using Warhost.Player;

namespace LogicSystem;

/// <summary>
/// Ends each soldier shrine after its own time. The team's shrine flag goes back to false only when no other cast
/// of the same shrine for the same team is still running, so a second cast keeps its full time.
/// </summary>
[FormerName("Skill_SHIBINGSHENGDIAN_System")]
public sealed class SoldierShrineSkillSystem : SystemBase
{
    private readonly List<(Entity Entity, UseSoldierShrine Shrine)> _ended = [];
    /// <summary>
    /// Team and shrine kind pairs that need no off change this frame: those with time left, plus
    /// those already switched off in the second pass.
    /// </summary>
    private readonly HashSet<(Entity Team, ShrineType Kind)> _running = [];
    private EntityQuery _shrines = null!;

    protected override void OnCreate()
    {
        _shrines = Query().WithAll<UseSoldierShrine>().Build();
        RequireForUpdate(_shrines);
    }

    protected override void OnUpdate()
    {
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var myTeam = World.GetExistingSystem<CreateTeamSystem>()?.MyTeam ?? Entity.Null;
        // Both collections are reused between frames. A pair left over in the running set would
        // hold back the off change of a shrine that ends now.
        _ended.Clear();
        _running.Clear();
        foreach (var chunk in _shrines.GetChunks())
        {
            var entities = chunk.GetEntities();
            var shrines = chunk.GetSpan<UseSoldierShrine>();
            for (var i = 0; i < chunk.Count; i++)
            {
                ref var shrine = ref shrines[i];
                shrine.timer -= DeltaTime;
                // A timer that lands exactly on 0 counts as ended.
                if (shrine.timer > 0f)
                {
                    _running.Add((shrine.targetTeam, shrine.ShrineType));
                }
                else
                {
                    _ended.Add((entities[i], shrine));
                }
            }
        }

        // Ended casts wait for this second pass because a cast in a later chunk may still be
        // running for the same team and kind, which is known only after every chunk has been
        // counted down.
        foreach (var (entity, shrine) in _ended)
        {
            // Another cast still running keeps the flag on; the one ending last turns it off.
            if (_running.Add((shrine.targetTeam, shrine.ShrineType)))
            {
                // Just the field of the ended kind is marked as changed, and no new value is given
                // with it.
                var change = new TeamStateChange
                {
                    Target = shrine.targetTeam,
                    ischange_All_Archer_Team = shrine.ShrineType == ShrineType.Archer,
                    ischange_All_Infantry_Team = shrine.ShrineType == ShrineType.Infantry,
                    ischange_RecruitAddOneSoldier = shrine.ShrineType == ShrineType.RandomOne,
                };
                var changeEntity = buffer.CreateEntity();
                buffer.AddComponent(changeEntity, change);
            }

            buffer.DestroyEntity(entity);
            // The HUD is told of each ended cast of the player's team, also when another cast
            // keeps the flag on.
            if (shrine.targetTeam == myTeam)
            {
                BattleViewQueues.Current?.Hud.TeamCircleItemEffectComplete();
            }
        }
    }
}

/// <summary>Revives up to three fallen soldiers of a team at the team's position, from its bodies in body order.</summary>
public sealed class SpellPhoenixSystem : SystemBase
{
    /// <summary>Soldiers one cast revives.</summary>
    public const int MaxRevived = 3;

    private EntityQuery _requests = null!;
    private EntityQuery _bodies = null!;

    protected override void OnCreate()
    {
        _requests = Query().WithAll<SpellPhoenixComponent>().Build();
        _bodies = Query().WithAll<DiedBody, Translation>().Build();
        RequireForUpdate(_requests);
    }

    protected override void OnUpdate()
    {
        Dependency.Complete();
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var teamMaps = World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan();
        // Bodies are listed once for all requests. Destruction goes through the buffer, so the
        // list stays as it is while the loops run.
        using var bodies = _bodies.ToEntityArray();
        using var requests = _requests.ToEntityArray();
        foreach (var requestEntity in requests)
        {
            var request = EntityManager.GetComponent<SpellPhoenixComponent>(requestEntity);
            // Looked up once per request; the soldiers it revives all start at this one point.
            var position = CopyDataSystem.FindTeamMap(request.team, teamMaps).translation;
            foreach (var bodyEntity in bodies)
            {
                var body = EntityManager.GetComponent<DiedBody>(bodyEntity);
                // The count starts from the number the request arrives with. From 0, a team with
                // five bodies gets the first three back and the other two stay; from 1, it gets
                // two.
                if (body.team != request.team || request.number >= MaxRevived)
                {
                    continue;
                }

                request.number++;
                buffer.DestroyEntity(bodyEntity);
                // Type and quality come from the body, so an upgraded soldier returns with the
                // quality it died with.
                World.GetExistingSystem<CreateTeamSystem>()?.CreateSoldierToMainThread(request.team, body.SoldierType, position, Quaternion.Identity, body.quality);
            }

            // The request is used up even when the team had no body to revive.
            buffer.DestroyEntity(requestEntity);
        }
    }
}

/// <summary>Moves a team and its soldiers onto another team's position; soldiers stay inside the whole map.</summary>
public sealed class SpellTransportTeamSystem : SystemBase
{
    private const int TeleportEffectId = 2;

    private EntityQuery _requests = null!;
    private EntityQuery _soldiers = null!;
    private EntityQuery _teams = null!;

    // Moved soldiers must reach the physics world before it is built, or the step would put them back.
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().Before<PhysicsBuildAnchor>();

    protected override void OnCreate()
    {
        _requests = Query().WithAll<SpellTransportComponent>().Build();
        _soldiers = Query().WithAll(ComponentType.Of<Soldier>(), ComponentType.Of<SoldierProperty>(), ComponentType.Of<SoldierBattleProperty>(), ComponentType.Of<Translation>()).Build();
        _teams = Query().WithAll<Team, Translation>().Build();
        RequireForUpdate(_requests);
    }

    protected override void OnUpdate()
    {
        using var requests = _requests.ToComponentDataArray<SpellTransportComponent>();
        var map = MapSystem.GetMapINFO().MapInitSize;
        foreach (var chunk in _soldiers.GetChunks())
        {
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var properties = chunk.GetReadOnlySpan<SoldierProperty>();
            var positions = chunk.GetSpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                foreach (var request in requests)
                {
                    // NaN in X marks a request without a destination. It has to be filtered out
                    // here because Math.Clamp passes NaN through, which would end up in the
                    // soldier's position.
                    if (request.team != soldiers[i].team || float.IsNaN(request.position.X))
                    {
                        continue;
                    }

                    // The soldier's target point serves as its offset from the team, so the
                    // formation is kept around the new position.
                    var offset = properties[i].targetPoint;
                    // X and Z are held to the map's bounds and Y is not. With a right edge at 100,
                    // a destination of 98 and an offset of 5 give 103, which becomes 100. Soldiers
                    // near an edge may therefore share a coordinate.
                    positions[i].Value = new Vector3(
                        Math.Clamp(request.position.X + offset.X, map.Min.X, map.Max.X),
                        request.position.Y + offset.Y,
                        Math.Clamp(request.position.Z + offset.Z, map.Min.Z, map.Max.Z));
                }
            }
        }

        foreach (var chunk in _teams.GetChunks())
        {
            var entities = chunk.GetEntities();
            var positions = chunk.GetSpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                foreach (var request in requests)
                {
                    if (request.team != entities[i] || float.IsNaN(request.position.X))
                    {
                        continue;
                    }

                    // Must come before the write below, since the effect needs the place the team
                    // is leaving as well as the destination.
                    BattleViewQueues.Current?.Effects.SpawnSource2Target(request.position, TeleportEffectId, positions[i].Value, Vector3.Zero, Vector3.Zero);
                    positions[i].Value = request.position;
                }
            }
        }

        // Destroyed directly rather than through a buffer, so it has to follow both chunk loops:
        // their spans point into entity storage. Requests skipped for a NaN destination go too.
        EntityManager.DestroyEntity(_requests);
    }
}

/// <summary>Upgrades one basic soldier of a team to quality 1: the old one leaves without a body, a new one takes its place.</summary>
public sealed class SynthesisTeamSystem : SystemBase
{
    /// <summary>Only the first six kinds of a race can be upgraded.</summary>
    public const int UpgradableKinds = 6;

    private const int SynthesisEffectId = 1;
    private const int SynthesisSoundId = 6;

    private EntityQuery _requests = null!;

    protected override void OnCreate()
    {
        _requests = Query().WithAll<SynthesisTeamComponent>().Build();
        RequireForUpdate(_requests);
    }

    protected override void OnUpdate()
    {
        Dependency.Complete();
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var soldierMaps = World.GetSystem<CopyDataSystem>().soldierMaps.AsReadOnlySpan();
        var myTeam = World.GetExistingSystem<CreateTeamSystem>()?.MyTeam ?? Entity.Null;
        using var requests = _requests.ToEntityArray();
        foreach (var requestEntity in requests)
        {
            var team = EntityManager.GetComponent<SynthesisTeamComponent>(requestEntity).TargetTeam;
            foreach (ref readonly var soldier in soldierMaps)
            {
                // Skips other teams, soldiers already upgraded and the higher kinds. The remainder
                // is the kind within its race: 0 to 5 pass, 6 and above do not.
                if (soldier.soldier.team != team || soldier.property.quality >= 1 || soldier.soldier.type % GameConst.RaceCount >= UpgradableKinds)
                {
                    continue;
                }

                // The old soldier is not destroyed here. It gets a state change that marks it
                // dead, and the second flag keeps it from leaving a body that could be revived
                // later.
                var death = buffer.CreateEntity();
                buffer.AddComponent(death, new SoldierStateChange
                {
                    Target = soldier.entity,
                    data = new SoldierState { DieSign = true, NotCreateDiedBody = true },
                    change_SignDie = true,
                    change_NotCreateDiedBody = true,
                });
                // The replacement keeps type, place and rotation. Its quality of 1 also keeps it
                // from being picked by a later request.
                World.GetExistingSystem<CreateTeamSystem>()?.CreateSoldierToMainThread(team, soldier.soldier.type, soldier.translation, soldier.rotation, 1);
                BattleViewQueues.Current?.Effects.SpawnSource2Target(soldier.translation, SynthesisEffectId, soldier.translation, soldier.translation, soldier.translation);
                if (team == myTeam)
                {
                    BattleViewQueues.Current?.Sounds.PlayGameSFX((GameSFXType)SynthesisSoundId);
                }

                // One request upgrades one soldier, the first match in snapshot order.
                break;
            }

            // Also reached when no soldier qualified, so the request does not wait for one.
            buffer.DestroyEntity(requestEntity);
        }
    }
}

/// <summary>
/// Counts the rebirth time of dead respawning and wild teams that lie inside the play zone and re-creates each
/// when its time is up; a team that died outside the zone is never re-created.
/// </summary>
public sealed class ReBirthTeamSystem : SystemBase
{
    /// <summary>
    /// Teams whose time is up, held until the chunk loop is over so that no team is re-created
    /// while its chunk's spans are being read.
    /// </summary>
    private readonly List<Entity> _due = [];
    private EntityQuery _teams = null!;

    protected override void OnCreate()
    {
        _teams = Query().WithAll(ComponentType.Of<Team>(), ComponentType.Of<TeamData>(), ComponentType.Of<TeamProperty>(), ComponentType.Of<TeamState>()).Build();
        RequireForUpdate(_teams);
    }

    protected override void OnUpdate()
    {
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var mapInfo = MapSystem.GetMapINFO();
        _due.Clear();
        foreach (var chunk in _teams.GetChunks())
        {
            var entities = chunk.GetEntities();
            var data = chunk.GetReadOnlySpan<TeamData>();
            var properties = chunk.GetReadOnlySpan<TeamProperty>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            for (var i = 0; i < chunk.Count; i++)
            {
                var type = properties[i].type;
                // The zone is tested every frame against the position in the team's state; while
                // that lies outside, no time is added.
                if (!states[i].DieSign || (type != TeamType.Respawning && type != TeamType.Wild) || !MapRules.PointInMap(states[i].position, mapInfo))
                {
                    continue;
                }

                // Tested before this frame's time is added, and strictly: with a rebirth time of
                // 10, a timer at exactly 10 counts one more frame, and one at 10.02 is due.
                if (data[i].RebirthTimer > data[i].RebirthTime)
                {
                    _due.Add(entities[i]);
                    continue;
                }

                var change = buffer.CreateEntity();
                // Carries this frame's time step, not the new total.
                buffer.AddComponent(change, new TeamDataChange { Target = entities[i], ChangeTeamData = true, data = new TeamData { RebirthTimer = DeltaTime } });
            }
        }

        foreach (var team in _due)
        {
            // Only wild groups know how to respawn; the timer restarts so the next death waits its full time.
            if (EntityManager.HasComponent<WildTeam>(team))
            {
                // Written directly, before the reset. A due team posted no time change in the loop
                // above, so this frame adds nothing on top of the zero.
                EntityManager.GetComponentRef<TeamData>(team).RebirthTimer = 0f;
                World.GetExistingSystem<CreateTeamSystem>()?.ResetTeam(team);
            }
        }
    }
}
