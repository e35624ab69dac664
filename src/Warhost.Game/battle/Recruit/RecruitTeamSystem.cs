/*
 * Hands wild soldier groups over to the teams that hold them. Each update first snapshots the
 * candidate teams, then passes every wild group to Hold, which checks who is in range, advances
 * the group's timer and records finished recruits in a list. Finish works through that list only
 * after the group loop, so no soldier changes hands while Hold's refs into the group chunks are in
 * use. The two halves of a hold are stored apart: the group's own timer and target are written in
 * place, while the holder's recruiting flag goes through a command buffer and is seen in a later
 * snapshot. Soldier moves and bonus requests go to CreateTeamSystem.
 */
using System.Globalization;
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Engine.Ecs;
using Warhost.Engine.Haptics;
using Warhost.Engine.Logging;
using Warhost.Services;

namespace LogicSystem;

/// <summary>
/// A team takes a wild group by standing near it alone: while exactly one living team that is not fighting has
/// the group inside its alert range, the group's hold timer runs, and past the group's recruit time every soldier
/// of the group joins that team. Two teams in range contest the group and stop the timer.
/// </summary>
public sealed class RecruitTeamSystem : SystemBase
{
    public const GameSFXType RecruitSound = GameSFXType.recruitWildSoldiers;

    /// <summary>Recruit sounds by soldier kind (id mod 10): spear, archer, knight, mage, brute.</summary>
    public static readonly GameSFXType?[] KindSounds =
    [
        null, GameSFXType.sfx_troop_recruit_spear, GameSFXType.sfx_troop_recruit_archer,
        GameSFXType.sfx_troop_recruit_knight, GameSFXType.sfx_troop_recruit_mage,
        GameSFXType.sfx_troop_recuit_brute_alt,
    ];

    /// <summary>Weights of the bonus soldier's kinds 1 to 5.</summary>
    public static readonly float[] BonusKindWeights = [0.3f, 0.3f, 0.15f, 0.15f, 0.1f];

    public const int ArcherKind = 2;
    public const int InfantryKind = 1;
    /// <summary>
    /// Ids that differ by a multiple of ten share a sound: 12 and 32 both give 2, the archer entry.
    /// </summary>
    private const int KindModulus = 10;

    /// <summary>Where bonus soldiers appear, from the last recruited soldier.</summary>
    public static readonly Vector3 BonusOffset = new(1f, 1f, 0f);

    // Room for every team and wild group a map holds, so a recruit never grows the lists mid-battle.
    private const int TeamRoom = 64;

    /// <summary>
    /// Cleared and refilled by each update that runs, so a reader of RecruitTeams must take the
    /// entries before the next one.
    /// </summary>
    private readonly List<RecruitTeamMap> _recruitTeams = new(TeamRoom);
    private readonly List<Candidate> _teams = new(TeamRoom);
    private EntityQuery _wildGroups = null!;
    private EntityQuery _fightingTeams = null!;

    /// <summary>One finished recruit: the wild group, the team that takes it and that team's index.</summary>
    public struct RecruitTeamMap
    {
        public Entity RecruitTeam;
        public Entity TargetTeam;
        /// <summary>
        /// The team's TeamProperty.Index, used for the soldier views and the log; it is not the
        /// entity's index.
        /// </summary>
        public int TargetTeamID;
    }

    /// <summary>The finished recruits of the last update.</summary>
    public IReadOnlyList<RecruitTeamMap> RecruitTeams => _recruitTeams;

    /// <summary>
    /// A team's values as read at the start of the update, so all groups of one pass are judged
    /// against the same picture.
    /// </summary>
    private readonly record struct Candidate(Entity Entity, Vector3 Position, TeamState State, TeamProperty Property, TeamData Data);

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<GamingChangeAILevelSystem>();

    protected override void OnCreate()
    {
        _wildGroups = Query()
            .WithAll(ComponentType.Of<Team>(), ComponentType.Of<TeamData>(), ComponentType.Of<TeamProperty>(), ComponentType.Of<TeamState>(),
                ComponentType.Of<Translation>(), ComponentType.Of<WildTeam>())
            .Build();
        // A team lacking any one of these components is no candidate and can neither take nor
        // contest a group.
        _fightingTeams = Query()
            .WithAll(ComponentType.Of<Team>(), ComponentType.Of<PlayerMove>(), ComponentType.Of<TeamAIState>(), ComponentType.Of<TeamProperty>(),
                ComponentType.Of<TeamEquipData>(), ComponentType.Of<TeamData>(), ComponentType.Of<TeamState>(), ComponentType.Of<Translation>(),
                ComponentType.Of<Rotation>())
            .Build();
        // With no wild group in the world the update is skipped, and RecruitTeams keeps its last
        // contents.
        RequireForUpdate(_wildGroups);
    }

    protected override void OnUpdate()
    {
        CollectTeams();
        _recruitTeams.Clear();
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        foreach (var chunk in _wildGroups.GetChunks())
        {
            var entities = chunk.GetEntities();
            var data = chunk.GetSpan<TeamData>();
            var states = chunk.GetSpan<TeamState>();
            var translations = chunk.GetReadOnlySpan<Translation>();
            var wild = chunk.GetSpan<WildTeam>();
            for (var i = 0; i < entities.Length; i++)
            {
                Hold(entities[i], translations[i].Value, ref data[i], ref states[i], ref wild[i], buffer);
            }
        }

        foreach (var recruit in _recruitTeams)
        {
            Finish(recruit);
        }
    }

    /// <summary>The bonus soldier's kind for a unit draw: the first whose running weight passes it; 1 when none.</summary>
    public static int BonusKind(float u)
    {
        // The running sums are about 0.3, 0.6, 0.75, 0.9 and 1. A draw of 0.7 is first passed by
        // 0.75 and gives kind 3. The fallback after the loop covers a draw that the rounded total
        // does not exceed.
        var sum = 0f;
        for (var i = 0; i < BonusKindWeights.Length; i++)
        {
            sum += BonusKindWeights[i];
            if (sum > u)
            {
                return i + 1;
            }
        }

        return InfantryKind;
    }

    private void CollectTeams()
    {
        _teams.Clear();
        foreach (var chunk in _fightingTeams.GetChunks())
        {
            var entities = chunk.GetEntities();
            var translations = chunk.GetReadOnlySpan<Translation>();
            var states = chunk.GetReadOnlySpan<TeamState>();
            var properties = chunk.GetReadOnlySpan<TeamProperty>();
            var data = chunk.GetReadOnlySpan<TeamData>();
            for (var i = 0; i < entities.Length; i++)
            {
                _teams.Add(new Candidate(entities[i], translations[i].Value, states[i], properties[i], data[i]));
            }
        }
    }

    private void Hold(Entity group, Vector3 position, ref TeamData data, ref TeamState state, ref WildTeam wild, EntityCommandBuffer buffer)
    {
        // A finished recruit sets this count to zero, which keeps the same group from being taken
        // again on the next update.
        if (data.SoldierCount == 0)
        {
            return;
        }

        wild.isLooting = false;
        var count = 0;
        var holder = default(Candidate);
        foreach (var t in _teams)
        {
            // The range belongs to the team, not the group, and a team exactly at that distance is
            // outside. Fighting teams are counted too, so they can still contest.
            if (!t.State.DieSign && t.Entity != group && Vector3.Distance(t.Position, position) < t.State.AlertRange)
            {
                count++;
                holder = t;
            }
        }

        // The holder is just the last team matched, so it means something only when the count is
        // one. A lone fighting team also resets the timer, but only two or more teams mark the
        // group as looted.
        if (count != 1 || holder.State.IsFighting)
        {
            wild.isLooting = count >= 2;
            state.targetTeam = Entity.Null;
            data.stateTimer = 0f;
            return;
        }

        // A hold starts over for a new holder, and also while the holder's snapshot does not yet
        // show IsRecruit, so time accrues only once the flag is visible.
        if (state.targetTeam != holder.Entity || !holder.State.IsRecruit)
        {
            state.targetTeam = holder.Entity;
            // The team's change value is a head start, whatever its sign: with a stateTime of 3
            // and a value of -0.5 the timer begins at 0.5 and has 2.5 seconds left.
            data.stateTimer = MathF.Abs(holder.Data.RecruitTimeChangeValue);
            var change = buffer.CreateEntity();
            // The ischange flags name the two fields this request carries; the rest of the
            // TeamState in it is just default values.
            buffer.AddComponent(change, new TeamStateChange
            {
                Target = holder.Entity,
                data = new TeamState { IsRecruit = true, RecruitTeam = group },
                ischange_IsRecruit = true,
                ischange_RecruitTeam = true,
            });
            return;
        }

        data.stateTimer += DeltaTime;
        if (data.stateTimer > data.stateTime)
        {
            _recruitTeams.Add(new RecruitTeamMap { RecruitTeam = group, TargetTeam = state.targetTeam, TargetTeamID = holder.Property.Index });
            data.SoldierCount = 0;
            data.SoldierTypeCount = default;
            data.SoldierLineIndexCount = default;
            state.DieSign = true;
            data.RebirthTimer = 0f;
            data.stateTimer = 0f;
        }
    }

    private void Finish(in RecruitTeamMap recruit)
    {
        var factory = World.GetExistingSystem<CreateTeamSystem>();
        if (factory is null)
        {
            return;
        }

        var moved = 0;
        var kind = 0;
        var last = Vector3.Zero;
        // Type and position are overwritten by each match, so the last soldier moved decides the
        // recruit sound, the analytics kind and where bonus soldiers appear.
        foreach (ref readonly var s in World.GetSystem<CopyDataSystem>().wildSoldierMaps.AsReadOnlySpan())
        {
            if (s.soldier.team != recruit.RecruitTeam)
            {
                continue;
            }

            factory.AddSoldierToTeam(recruit.TargetTeam, s.entity, s.soldier.type);
            BattleViewQueues.Current?.Soldiers.SetSoldierTeam(s.entity.Index, recruit.TargetTeamID);
            kind = s.soldier.type;
            last = s.translation;
            moved++;
        }

        // A group without matching soldiers gives no feedback and no bonus.
        if (moved == 0)
        {
            return;
        }

        if (Log.IsEnabled(LogLevel.Info))
        {
            Log.Info(ResourceManager.LogCategory, string.Create(CultureInfo.InvariantCulture, $"team {recruit.TargetTeamID} recruited {moved} wild soldiers"));
        }

        if (recruit.TargetTeam == factory.MyTeam)
        {
            BattleViewQueues.Current?.Haptics.Haptic(HapticKind.LightImpact);
            // Kind 0 has a null entry and remainders 6 to 9 lie past the table; these play only
            // the general recruit sound below.
            if (kind % KindModulus < KindSounds.Length && KindSounds[kind % KindModulus] is { } sound)
            {
                BattleViewQueues.Current?.Sounds.PlayGameSFX(sound);
            }

            BattleViewQueues.Current?.Sounds.PlayGameSFX(RecruitSound);
            AnalyticsMgr.RecruitComplete(kind);
        }

        if (!EntityManager.TryGetComponent<TeamState>(recruit.TargetTeam, out var taker))
        {
            return;
        }

        var p = last + BonusOffset;
        // The three bonuses are independent, so one recruit can add up to three soldiers at the
        // same point. They are only queued here; CreateTeamSystem looks up their level when it
        // drains the queue, and drops the request if the team is gone or marked dead by then.
        if (taker.All_Archer_Team)
        {
            factory.CreateSoldierToMainThread(recruit.TargetTeam, ArcherKind, p, Quaternion.Identity, 0);
        }

        if (taker.All_Infantry_Team)
        {
            factory.CreateSoldierToMainThread(recruit.TargetTeam, InfantryKind, p, Quaternion.Identity, 0);
        }

        if (taker.RecruitAddOneSoldier)
        {
            factory.CreateSoldierToMainThread(recruit.TargetTeam, BonusKind(Utility.random.NextFloat()), p, Quaternion.Identity, 0);
        }
    }
}
