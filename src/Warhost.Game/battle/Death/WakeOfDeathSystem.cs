/*
 * Lets a wiped-out team's bodies join the army that killed it. OnUpdate works in two steps: it
 * first walks the bodies, asks DeadTeamKiller about each one's team, notes those of dead teams in
 * _risen and records their removal. It then goes through _risen and asks CreateTeamSystem for a
 * soldier wherever the killer can still take one. Bodies of living teams are left to age and
 * expire in the other body systems.
 */
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// Every fourth frame the bodies of wiped-out teams rise as soldiers of the team that killed them; bodies of a
/// team the zone killed, or whose killer is gone or dead, just vanish.
/// </summary>
[FormerName("WakeofDeathSystem")]
public sealed class WakeOfDeathSystem : SystemBase
{
    /// <summary>Frames skipped between two passes.</summary>
    public const int SkippedFrames = 3;

    /// <summary>
    /// Reused between passes and cleared before each one; TeamID holds the killer's team, not the
    /// body's former one.
    /// </summary>
    private readonly List<CreateSoldierInputComponent> _risen = [];
    private EntityQuery _teams = null!;
    private EntityQuery _bodies = null!;

    public int delay;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<DiedBodyDestroySystem>();

    protected override void OnCreate()
    {
        _teams = Query().WithAll<Team, TeamProperty, TeamState>().Build();
        _bodies = Query().WithAll<DiedBody, Translation, Rotation>().Build();
    }

    protected override void OnUpdate()
    {
        // The counter goes 0, 1, 2, 3: three updates only raise it, and the fourth resets it and
        // does the pass.
        if (delay < SkippedFrames)
        {
            delay++;
            return;
        }

        delay = 0;
        if (_bodies.IsEmpty)
        {
            return;
        }

        _risen.Clear();
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        foreach (var chunk in _bodies.GetChunks())
        {
            var entities = chunk.GetEntities();
            var bodies = chunk.GetReadOnlySpan<DiedBody>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            var rotations = chunk.GetReadOnlySpan<Rotation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (DeadTeamKiller(bodies[i].team, out var killer))
                {
                    _risen.Add(new CreateSoldierInputComponent
                    {
                        TeamID = killer,
                        SoldierType = bodies[i].SoldierType,
                        quality = bodies[i].quality,
                        pos = positions[i].Value,
                        rot = rotations[i].Value,
                    });
                    // Recorded before the killer is checked, so the body goes even if no soldier
                    // rises from it.
                    buffer.DestroyEntity(entities[i]);
                }
            }
        }

        var create = World.GetExistingSystem<CreateTeamSystem>();
        foreach (var soldier in _risen)
        {
            var team = soldier.TeamID;
            // KillMeTeam may name no team, the zone's entity, or a team destroyed or wiped out
            // since, so each case is ruled out before a soldier is requested.
            if (team.Index == 0 || team == World.GetSystem<PoisonDamageSystem>().PoisonEntity || !EntityManager.Exists(team)
                || !EntityManager.TryGetComponent<TeamState>(team, out var state) || state.DieSign)
            {
                continue;
            }

            create?.CreateSoldierToMainThread(team, soldier.SoldierType, soldier.pos, soldier.rot, soldier.quality);
        }
    }

    /// <summary>True when <paramref name="team"/> is a dead team; gives the team that killed it.</summary>
    private bool DeadTeamKiller(Entity team, out Entity killer)
    {
        // Searches the teams anew for each body. A team whose entity no longer exists is not found
        // and counts as not dead, so its bodies stay until their time runs out.
        foreach (var chunk in _teams.GetChunks())
        {
            var entities = chunk.GetEntities();
            var states = chunk.GetReadOnlySpan<TeamState>();
            for (var i = 0; i < chunk.Count; i++)
            {
                if (entities[i] == team && states[i].DieSign)
                {
                    // This is the killer of the team's latest dead soldier, so that army gets the
                    // bodies, including those of soldiers others killed.
                    killer = states[i].KillMeTeam;
                    return true;
                }
            }
        }

        killer = Entity.Null;
        return false;
    }
}
