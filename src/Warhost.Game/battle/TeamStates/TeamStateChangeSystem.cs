/*
 * Applies queued change events to the teams and settles what follows from them. OnUpdate copies
 * the event entities into arrays, runs a parallel job over the teams and waits for it, then queues
 * the events' destruction, credits the player's gold and shows the waiting kill messages. Jobs
 * create entities through the end-of-simulation command buffer, so a death found in one update is
 * announced, and its killer credited, in a later one. Gold and kill counts cross from the worker
 * threads to the main thread in two fields touched with Interlocked operations.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Collections;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;
using Warhost.Services;

namespace LogicSystem;

/// <summary>
/// Applies the frame's team-state and team-data events to the teams; marks a team dead when its count reaches
/// zero, credits its killer and raises a kill message, which the next update turns into the kill text, voice,
/// haptic and camera highlight. The player's AI kills pay battle gold.
/// </summary>
public sealed partial class TeamStateChangeSystem : SystemBase
{
    /// <summary>Fraction of the remaining turn an event's facing closes per second.</summary>
    public const float DirectionTurnRate = 7f;

    /// <summary>The alert ring's display scale per unit of alert range.</summary>
    public const float AlertRingScale = 0.2f;

    private long _pendingGold;
    /// <summary>
    /// Counts credit events rather than kills: the job adds one per event, whatever its KillAiNum.
    /// </summary>
    private int _pendingAiKills;

    private EntityQuery _teams = null!;
    private EntityQuery _stateChanges = null!;
    private EntityQuery _dataChanges = null!;
    private EntityQuery _killMessages = null!;

    /// <summary>The killer that stands for the shrinking zone; it belongs to no team.</summary>
    public Entity ZonePoisonEntity { get; set; }

    /// <summary>A team's extra share of AI-kill gold from its runes; none until the runes are known.</summary>
    public Func<Entity, float>? FightingGoldPer { get; set; }

    /// <summary>Gold of the player's AI kills recorded by the job and not yet credited.</summary>
    public long PendingGold => Interlocked.Read(ref _pendingGold);

    protected override void DeclareOrder(SystemOrder order) => order.After<MoveTeamSystem>();

    protected override void OnCreate()
    {
        // The job visits teams holding all six components. PlayerMove is not read by it and just
        // narrows the match; an event aimed at any other entity changes nothing and is still
        // destroyed.
        _teams = Query()
            .WithAll(ComponentType.Of<Team>(), ComponentType.Of<TeamProperty>(), ComponentType.Of<TeamState>(), ComponentType.Of<TeamData>(),
                ComponentType.Of<NonUniformScale>(), ComponentType.Of<PlayerMove>())
            .Build();
        _stateChanges = Query().WithAll<TeamStateChange>().Build();
        _dataChanges = Query().WithAll<TeamDataChange>().Build();
        _killMessages = Query().WithAll<KillMessageData>().Build();
    }

    /// <summary>
    /// Kill messages and pending gold have to be handled in frames without change events too, so
    /// the update must not depend on those queries having matches.
    /// </summary>
    protected override bool AlwaysUpdate => true;

    protected override void OnUpdate()
    {
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        var stateChanges = _stateChanges.ToComponentDataArray<TeamStateChange>();
        var dataChanges = _dataChanges.ToComponentDataArray<TeamDataChange>();
        try
        {
            // Without events the job has nothing to apply, so the scheduling is skipped; the steps
            // after the finally block still run.
            if (stateChanges.Length > 0 || dataChanges.Length > 0)
            {
                var manager = ResourceManager.It;
                // Complete is needed before going on: the finally block disposes the arrays the
                // job reads, and CreditPlayerKills needs the totals of every worker.
                new TeamStateDataChangeJob
                {
                    TeamStateChanges = stateChanges,
                    TeamDataChanges = dataChanges,
                    buffer = buffer.AsParallelWriter(),
                    deltaTime = DeltaTime,
                    DefaultAlertArea = manager?.AlertArea ?? 0f,
                    DefaultAlertAreaAddP = manager?.AlertAreaAddP ?? 0f,
                    IsGameOver = World.GetSystem<GameOverSystem>().GameOver,
                    GameTime = (int)World.GetSystem<GameOverSystem>().timer,
                    MyTeam = World.GetExistingSystem<CreateTeamSystem>()?.MyTeam ?? Entity.Null,
                    Owner = this,
                }.ScheduleParallel(_teams, Dependency).Complete();
            }
        }
        finally
        {
            stateChanges.Dispose();
            dataChanges.Dispose();
        }

        // Events are destroyed whether or not a team matched them, so each is applied in one
        // update and deltas are not added twice.
        buffer.DestroyEntities(_stateChanges);
        buffer.DestroyEntities(_dataChanges);
        CreditPlayerKills();
        ShowKillMessages();
        buffer.DestroyEntities(_killMessages);
    }

    /// <summary>Applies one state-change event's flagged fields to a team, in the fixed field order.</summary>
    public static void ApplyStateChange(ref TeamState state, in TeamStateChange change, float deltaTime)
    {
        var d = change.data;
        // An event may also clear the sign, after which ApplySoldierCount can report a death of
        // this team again.
        if (change.ischange_DieSign)
        {
            state.DieSign = d.DieSign;
        }

        if (change.ischange_Direction)
        {
            // Facing is the one field blended instead of overwritten, so two direction events in a
            // frame turn the team twice, while for the other fields the last event wins.
            state.Direction = TurnToward(state.Direction, d.Direction, deltaTime);
        }

        if (change.ischange_IsFighting)
        {
            state.IsFighting = d.IsFighting;
        }

        if (change.ischange_position)
        {
            state.position = d.position;
        }

        if (change.ischange_targetTeam)
        {
            state.targetTeam = d.targetTeam;
        }

        if (change.ischange_state)
        {
            state.state = d.state;
        }

        if (change.ischange_KillMeTeam)
        {
            state.KillMeTeam = d.KillMeTeam;
        }

        if (change.ischange_IsMove)
        {
            state.IsMove = d.IsMove;
        }

        if (change.ischange_IsRecruit)
        {
            state.IsRecruit = d.IsRecruit;
        }

        if (change.ischange_RecruitTeam)
        {
            state.RecruitTeam = d.RecruitTeam;
        }

        if (change.ischange_All_Archer_Team)
        {
            state.All_Archer_Team = d.All_Archer_Team;
        }

        if (change.ischange_All_Infantry_Team)
        {
            state.All_Infantry_Team = d.All_Infantry_Team;
        }

        if (change.ischange_RecruitAddOneSoldier)
        {
            state.RecruitAddOneSoldier = d.RecruitAddOneSoldier;
        }
    }

    /// <summary>A facing turned part of the way toward another by normalised quaternion blending.</summary>
    public static Vector3 TurnToward(Vector3 current, Vector3 target, float deltaTime)
    {
        var a = QuaternionMath.LookRotation(current, VectorMath.Up);
        var b = QuaternionMath.LookRotation(target, VectorMath.Up);
        // A quaternion and its negation are the same rotation. Flipping one when the dot product
        // is negative makes the blend take the shorter way round.
        if (Quaternion.Dot(a, b) < 0f)
        {
            b = Quaternion.Negate(b);
        }

        // The step is 7 times the frame time: at 0.02 s it closes 0.14 of the difference. Blending
        // components changes the length, hence the normalising before Forward.
        var turned = Quaternion.Normalize(a + (b - a) * (DirectionTurnRate * deltaTime));
        return QuaternionMath.Forward(turned);
    }

    /// <summary>Power plus a delta, held at the top instead of wrapping and never below 0.</summary>
    public static long AddPower(long power, long delta)
    {
        var sum = unchecked(power + delta);
        // Two positive numbers that overflow wrap to a negative sum, which is how the overflow is
        // recognised. A plain loss such as 100 with -150 fails this test and ends at 0 below.
        if (power > 0 && delta > 0 && sum < 0)
        {
            return long.MaxValue;
        }

        return sum < 0 ? 0 : sum;
    }

    /// <summary>The gold of <paramref name="kills"/> AI kills at a level row, with a unit draw <paramref name="u"/>.</summary>
    public static long AiKillGold(in LevelConfig.LevelData level, int kills, float u, float goldPer)
    {
        var r = level.ai_gold_randomizer;
        // The factor runs from 1 - r at u = 0 to 1 + r at u = 1. With r 0.5, u 0.75, ai_gold 100
        // and one kill it is 1.25, giving 125; a goldPer of 0.2 then adds 25 for 150. The bonus is
        // taken from the already whole base amount.
        var gold = BattleNumbers.ToLong((1.0 - r + 2.0 * r * u) * ((double)level.ai_gold * kills));
        return gold + BattleNumbers.ToLong(gold * (double)goldPer);
    }

    /// <summary>The player's recorded AI-kill gold and counts, taken atomically and credited on the main thread.</summary>
    private void CreditPlayerKills()
    {
        // Exchange reads and zeroes in one step, so an amount is taken once and nothing added in
        // between is lost.
        var gold = Interlocked.Exchange(ref _pendingGold, 0);
        var kills = Interlocked.Exchange(ref _pendingAiKills, 0);
        if (gold != 0)
        {
            Warhost.Shop.BattleResultRules.It?.AddGamingGetGoldCount(gold);
        }

        for (var i = 0; i < kills; i++)
        {
            AnalyticsMgr.KillAI();
            DeltaDNAMgr.KillAI();
        }
    }

    /// <summary>Between battles: nothing left to credit.</summary>
    public void Reset()
    {
        // Gold still waiting is discarded without being paid out; change events and kill messages
        // are not touched here.
        Interlocked.Exchange(ref _pendingGold, 0);
        Interlocked.Exchange(ref _pendingAiKills, 0);
    }

    private struct TeamStateDataChangeJob : IJobChunk
    {
        /// <summary>
        /// Both arrays belong to OnUpdate, which disposes them after the job; each worker reads
        /// them in full.
        /// </summary>
        public NativeArray<TeamStateChange> TeamStateChanges;
        public NativeArray<TeamDataChange> TeamDataChanges;
        public EntityCommandBuffer.ParallelWriter buffer;
        public float deltaTime;
        public float DefaultAlertArea;
        public float DefaultAlertAreaAddP;
        public bool IsGameOver;
        public int GameTime;
        /// <summary>
        /// Null when no CreateTeamSystem exists; then no team matches and no gold is recorded.
        /// </summary>
        public Entity MyTeam;

        /// <summary>Where the player's AI-kill gold and counts wait for the main thread.</summary>
        public TeamStateChangeSystem Owner;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var entities = chunk.GetEntities();
            var properties = chunk.GetReadOnlySpan<TeamProperty>();
            var states = chunk.GetSpan<TeamState>();
            var data = chunk.GetSpan<TeamData>();
            var scales = chunk.GetSpan<NonUniformScale>();
            for (var i = 0; i < entities.Length; i++)
            {
                var team = entities[i];
                // Gives each team its own key for the parallel command buffer: a chunk starting at
                // 128 uses 131 for its fourth team.
                var sortKey = firstEntityIndex + i;
                // State events go before data events so that a KillMeTeam sent in the same frame
                // is in place when the soldier count reaches zero and the killer is read.
                foreach (ref readonly var change in TeamStateChanges.AsReadOnlySpan())
                {
                    if (change.Target == team)
                    {
                        ApplyStateChange(ref states[i], change, deltaTime);
                    }
                }

                foreach (ref readonly var change in TeamDataChanges.AsReadOnlySpan())
                {
                    if (change.Target == team)
                    {
                        ApplyDataChange(team, sortKey, properties[i], ref states[i], ref data[i], ref scales[i], change);
                    }
                }
            }
        }

        private readonly void ApplyDataChange(Entity team, int sortKey, in TeamProperty property, ref TeamState state, ref TeamData data, ref NonUniformScale scale, in TeamDataChange change)
        {
            var delta = change.data;
            if (change.ChangeTeamData)
            {
                // Data events carry amounts to add, not new values, so several events for one team
                // in a frame add up.
                data.stateTime += delta.stateTime;
                data.stateTimer += delta.stateTimer;
                data.RebirthTimer += delta.RebirthTimer;
            }

            if (change.ChangeSoldierCount)
            {
                // Runs before the kill count below, so a death message carries the kills the team
                // had before this event's own were added.
                ApplySoldierCount(team, sortKey, ref state, ref data, ref scale, delta);
            }

            if (change.ChangePower)
            {
                data.Power = AddPower(data.Power, delta.Power);
            }

            if (change.ChangeKillSoldierNum)
            {
                data.KillSoldierNum += delta.KillSoldierNum;
            }

            if (change.ChangeKillAiNum)
            {
                data.KillAiNum += delta.KillAiNum;
                // The credit written on a team's death comes back here as an event for the killer.
                // Gold is recorded for the player's team alone, at that team's own level, and with
                // no FightingGoldPer the extra share is 0.
                if (team == MyTeam)
                {
                    var level = LevelConfig.It.GetData(property.level);
                    var goldPer = Owner.FightingGoldPer?.Invoke(team) ?? 0f;
                    var gold = AiKillGold(level, delta.KillAiNum, Utility.random.NextFloat(), goldPer);
                    Interlocked.Add(ref Owner._pendingGold, gold);
                    Interlocked.Increment(ref Owner._pendingAiKills);
                }
            }

            if (change.ChangeAliveTime)
            {
                data.AliveTime += delta.AliveTime;
            }
        }

        private readonly void ApplySoldierCount(Entity team, int sortKey, ref TeamState state, ref TeamData data, ref NonUniformScale scale, in TeamData delta)
        {
            data.SoldierCount += delta.SoldierCount;
            // Has to follow the addition above, because the range is computed from the updated
            // data. The ring takes its size from it: range 10 gives a scale of 2 on x and z, with
            // y kept at 1.
            state.AlertRange = TeamHelper.GetAlertRange(data, DefaultAlertArea, DefaultAlertAreaAddP);
            scale.Value = new Vector3(state.AlertRange * AlertRingScale, 1f, state.AlertRange * AlertRingScale);
            // A zero delta still refreshes the range and ring, but can neither kill the team nor
            // raise a points event.
            if (delta.SoldierCount != 0)
            {
                // Losses can overshoot, so 5 soldiers with a delta of -6 leave -1, which counts as
                // empty as well.
                if (data.SoldierCount <= 0)
                {
                    // The sign keeps further losses of a dead team from raising a second message
                    // and credit. After game over neither is raised, but the team is still marked
                    // dead.
                    if (!state.DieSign && !IsGameOver)
                    {
                        data.AliveTime = GameTime;
                        var message = buffer.CreateEntity(sortKey);
                        buffer.AddComponent(sortKey, message, new KillMessageData { KilledTeam = team, KillTeam = state.KillMeTeam, killedTeamKillNum = data.KillAiNum });
                        var credit = buffer.CreateEntity(sortKey);
                        // The killer may sit in another chunk, so its kill is sent as an event
                        // rather than written directly. If KillMeTeam is no team, as with the
                        // shrinking zone, the event matches nothing and is destroyed.
                        buffer.AddComponent(sortKey, credit, new TeamDataChange { Target = state.KillMeTeam, data = new TeamData { KillAiNum = 1 }, ChangeKillAiNum = true });
                    }

                    state.DieSign = true;
                }

                // Raised for gains as well as losses, once per event that changes the count.
                var points = buffer.CreateEntity(sortKey);
                buffer.AddComponent(sortKey, points, new TeamPointChangeInput { entity = team });
            }

            data.SoldierTypeCount.Add(delta.SoldierTypeCount);
            data.SoldierLineIndexCount.Add(delta.SoldierLineIndexCount);
        }
    }
}
