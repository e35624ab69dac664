/*
 * Turns event entities into changes on soldiers' components. OnUpdate finishes pending jobs, lets
 * Gather copy both kinds of event into lists and link them into one chain per target, then walks
 * the soldier chunks and runs each chain through ApplyState and ApplyChange. ApplyChange passes
 * health to ApplyHealth, whose false result discards the event's remaining deltas. Bounce events
 * and the destruction of handled events go through a command buffer instead of changing entities
 * while the chunks are walked.
 */
using Warhost.Battle;
using Warhost.Battle.Combat;
using Warhost.Battle.Components;
using Warhost.Battle.Events;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;

namespace LogicSystem;

/// <summary>
/// Applies every soldier event of the last frame: first the state changes addressed to a soldier, then its
/// damage, healing and stat deltas, each kind in arrival order. Events for anything but a fighting soldier are
/// dropped; all gathered events are destroyed at the end of the frame.
/// </summary>
public sealed class SoldierStateChangeSystem : SystemBase, IReservesForSoldiers
{
    /// <summary>Seconds regeneration pauses after a hit.</summary>
    public const float HurtPause = 3f;

    /// <summary>Stat sums closer to 0 than this snap to exactly 0.</summary>
    public const float SnapToZero = 0.001f;

    // Room for a busy frame up front, so the first fights of a battle do not grow the buffers.
    private const int InitialEventCapacity = 1024;

    /// <summary>
    /// Both lists are refilled by Gather on each run that has events, and the chains hold positions
    /// in them, so neither may be reordered between Gather and the walk.
    /// </summary>
    private readonly List<SoldierStateChange> _states = new(InitialEventCapacity);
    private readonly List<SoldierBattleDataChange> _changes = new(InitialEventCapacity);
    // Each living target's chain of events by entity index: two living entities never share an index.
    private readonly EntityIndexTable<EventChain> _chains = new();
    /// <summary>
    /// For event i, the slot holds the position of the same target's next event, or -1 at the end.
    /// Old values may stay in the arrays because a walk only reaches slots linked in the current
    /// run.
    /// </summary>
    private int[] _nextState = new int[InitialEventCapacity];
    private int[] _nextChange = new int[InitialEventCapacity];

    private EntityQuery _stateEvents = null!;
    private EntityQuery _changeEvents = null!;
    private EntityQuery _soldiers = null!;

    protected override bool AlwaysUpdate => true;

    /// <summary>
    /// The table is keyed by entity index, so its room follows the index capacity and not the
    /// number of soldiers passed in.
    /// </summary>
    public void ReserveForSoldiers(int soldiers) => _chains.Reserve(EntityManager.IndexCapacity);

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<CopyDataSystem>().Before<PhysicsBuildAnchor>();

    protected override void OnCreate()
    {
        _stateEvents = Query().WithAll<SoldierStateChange>().Build();
        _changeEvents = Query().WithAll<SoldierBattleDataChange>().Build();
        _soldiers = Query()
            .WithAll(
                ComponentType.Of<Soldier>(), ComponentType.Of<SoldierState>(), ComponentType.Of<SoldierProperty>(),
                ComponentType.Of<SoldierBattleProperty>(), ComponentType.Of<Translation>())
            .Build();
    }

    protected override void OnUpdate()
    {
        // Leaving before Complete spares a frame without events the wait for running jobs.
        if (_stateEvents.IsEmpty && _changeEvents.IsEmpty)
        {
            return;
        }

        // The loop below reads and writes soldier components directly on this thread, so jobs that
        // use them must have ended.
        Dependency.Complete();
        Gather();
        // A bounce sent into this buffer is not in the lists just gathered, so this loop does not
        // apply it.
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        foreach (var chunk in _soldiers.GetChunks())
        {
            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var states = chunk.GetSpan<SoldierState>();
            var properties = chunk.GetSpan<SoldierProperty>();
            var battles = chunk.GetSpan<SoldierBattleProperty>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                // The lookup starts from the soldiers, so a chain whose target lacks one of the
                // queried components is never walked and its events have no effect.
                if (!_chains.TryGet(entities[i], out var chain))
                {
                    continue;
                }

                // States go first so that they already count for the same run's damage: a
                // CantBeAttack of +1 arriving together with a hit blocks that hit.
                for (var e = chain.FirstState; e >= 0; e = _nextState[e])
                {
                    ApplyState(ref states[i], _states[e]);
                }

                var soldier = new Target(entities[i], soldiers[i].team, positions[i].Value);
                for (var e = chain.FirstChange; e >= 0; e = _nextChange[e])
                {
                    ApplyChange(buffer, soldier, ref states[i], ref properties[i], ref battles[i], _changes[e]);
                }
            }
        }

        // Destruction goes by query, not by chain, so events whose target was missing or
        // unsuitable are removed too and cannot come back next frame.
        buffer.DestroyEntities(_stateEvents);
        buffer.DestroyEntities(_changeEvents);
    }

    /// <summary>The state fields an event sets or adds, in the order of its flags.</summary>
    public static void ApplyState(ref SoldierState state, in SoldierStateChange change)
    {
        var data = change.data;
        if (change.change_Attacktarget)
        {
            state.SkillTarget = data.SkillTarget;
        }

        if (change.change_skillTimer)
        {
            state.skillCoolTimer = data.skillCoolTimer;
        }

        if (change.change_HasAttackTarget)
        {
            state.HasAttackTarget = data.HasAttackTarget;
        }

        if (change.change_SignDie)
        {
            state.DieSign = data.DieSign;
        }

        // From here on the numeric fields are counters that events add to, so overlapping effects
        // can end separately: +1, +1 and -1 leave 1, and the soldier stays dizzy until another -1
        // arrives.
        if (change.change_IsDizzy)
        {
            state.IsDizzy += data.IsDizzy;
        }

        if (change.change_BeenFlow)
        {
            state.BeenFlow += data.BeenFlow;
        }

        if (change.change_NotCreateDiedBody)
        {
            state.NotCreateDiedBody = data.NotCreateDiedBody;
        }

        if (change.change_CantAttack)
        {
            state.CantAttack += data.CantAttack;
        }

        if (change.change_CantControl)
        {
            state.CantControl += data.CantControl;
        }

        if (change.change_CantBeAttack)
        {
            state.CantBeAttack += data.CantBeAttack;
        }
    }

    /// <summary>One damage, healing or stat event on a soldier.</summary>
    public static void ApplyChange(
        EntityCommandBuffer buffer, in Target soldier, ref SoldierState state, ref SoldierProperty property, ref SoldierBattleProperty bp, in SoldierBattleDataChange change)
    {
        var data = change.ChangeData;
        // The maximum rises before health is applied, so one event can raise it and fill it: at
        // 100 of 100, +50 maximum with 50 healing ends at 150. It also stays applied when one of
        // the returns below drops the rest.
        if (change.max_hp_change)
        {
            bp.maxhp += data.maxhp;
        }

        if (change.currentHealth_change)
        {
            // A soldier held at 1 hit point by its die delay takes no health event, nor anything else it carries.
            if (state.InDieDelay)
            {
                return;
            }

            if (!ApplyHealth(buffer, soldier, ref state, ref bp, change))
            {
                return;
            }
        }

        // A dodged hit gets here as well, because ApplyHealth returns false only for a soldier
        // that cannot be attacked.
        ApplyDeltas(ref property, ref bp, change);
    }

    /// <summary>The health part of an event; false when the soldier cannot be attacked and the rest is ignored.</summary>
    private static bool ApplyHealth(EntityCommandBuffer buffer, in Target soldier, ref SoldierState state, ref SoldierBattleProperty bp, in SoldierBattleDataChange change)
    {
        var views = BattleViewQueues.Current;
        var v = change.ChangeData.hp;
        double c;
        if (v < 0)
        {
            if (state.CantBeAttack > 0)
            {
                return false;
            }

            var hit = -(double)v;
            // The fixed part comes off before the factor: a hit of 100 with reduce_fix 10 and
            // damage_per 0.5 gives 45, and 55 is shown as reduced. The floor of 0 keeps a fixed
            // reduction larger than the hit from turning into healing.
            var d = Math.Max(0d, (hit - bp.reduce_fix) * ClampFactor(bp.damage_per));
            var reduced = BattleNumbers.ToLong(hit - d);
            if ((bp.reduce_fix > 0f || bp.damage_per < 1f) && reduced >= 1)
            {
                views?.Hud.AddBattleNumText(reduced, BattleNumType.Reduce, soldier.Position);
            }

            // Real damage skips only these two factors; the reduction above has already been taken
            // off.
            if (!change.isRealDamage)
            {
                d = d * ClampFactor(bp.ChangeDamagePer) * ClampFactor(change.isNormalAttack ? bp.BearNormalHurtP : bp.BearSkillHurtP);
            }

            // The dodge is rolled before anything answers the hit: a missed hit bounces nothing back and sets off no counter.
            if (Utility.GetRandomFloat(0f, 1f) > bp.WasHitP)
            {
                // WasHitP is the chance to be hit: at 0.75, a roll of 0.8 misses. The number shown
                // is the damage avoided, and a change of 0 leaves the hurt reaction and the
                // regeneration pause below untouched.
                views?.Hud.AddBattleNumText(Math.Abs(Math.Truncate(d)), BattleNumType.NotHit, soldier.Position);
                c = 0d;
            }
            else
            {
                if (d > 0d)
                {
                    var type = change.isCrit ? BattleNumType.Crit : change.showHurtNum ? BattleNumType.SkillDamage : BattleNumType.NormalDamage;
                    views?.Hud.AddBattleNumText(Math.Truncate(d), type, soldier.Position);
                    if (change.isNormalAttack)
                    {
                        AnswerNormalHit(buffer, soldier, bp, change, d);
                    }
                }

                c = -d;
            }
        }
        else
        {
            // A change of exactly 0 also takes this branch and shows a 0.
            views?.Hud.AddBattleNumText(v, BattleNumType.HpRevert, soldier.Position);
            c = v;
        }

        // The uncapped result is kept in h for the death test, while the stored health stays at 0
        // or above: 5 health and a hit of 12 give h = -7 and hp = 0. Healing past maxhp is cut
        // off.
        var h = Math.Min(bp.maxhp, BattleNumbers.ToLong(bp.hp + c));
        bp.hp = Math.Max(h, 0);
        if (h <= 0)
        {
            if (bp.DieDelayTime > 0f)
            {
                // The soldier is kept at 1 without DieSign. InDieDelay takes effect at once, so
                // later health events in the same chain are already dropped by ApplyChange.
                bp.hp = 1;
                state.InDieDelay = true;
            }
            else
            {
                state.DieSign = true;
            }

            state.KillMeTeam = change.AttackingTeam;
        }

        // Only a real loss restarts the pause. The timer is set, not added to, so rapid hits never
        // stack it beyond HurtPause.
        if (c < 0d)
        {
            views?.Soldiers.GetHurt(soldier.Entity.Index);
            bp.HurtTimer = HurtPause;
        }

        return true;
    }

    /// <summary>Bounce and counter-debuff of a landed normal attack.</summary>
    private static void AnswerNormalHit(EntityCommandBuffer buffer, in Target soldier, in SoldierBattleProperty bp, in SoldierBattleDataChange change, double d)
    {
        // The bounce is a share of the damage dealt, not of the health actually lost: a hit of 40
        // with bounceP 0.25 sends back 10 even if the soldier had 5 left.
        if (bp.bounceP > 0f)
        {
            var bounce = CombatEvents.Health(change.AttackingSoldier, -BattleNumbers.ToLong(d * bp.bounceP));
            bounce.showHurtNum = true;
            CombatEvents.Send(buffer, bounce);
        }

        // An id of 0 or below means no counter-debuff. The struck soldier and its team are passed
        // along with the attacker.
        if (bp.DeAttackedAddDebuffId > 0)
        {
            BattleWorld.Current?.Debuffs.CreateDebuff(soldier.Entity, soldier.Team, change.AttackingSoldier, BuffConfig.It.GetData(bp.DeAttackedAddDebuffId));
        }
    }

    private static void ApplyDeltas(ref SoldierProperty property, ref SoldierBattleProperty bp, in SoldierBattleDataChange change)
    {
        // Each delta is added to the running value, so an effect is undone by sending the opposite
        // amount.
        var data = change.ChangeData;
        if (change.atk_change)
        {
            bp.atk += data.atk;
        }

        if (change.hp_add_speed_change)
        {
            bp.hp_add_speed = Snap(bp.hp_add_speed + data.hp_add_speed);
        }

        if (change.atk_speed_change)
        {
            bp.atk_speed += data.atk_speed;
        }

        if (change.critP_change)
        {
            bp.critP = Snap(bp.critP + data.critP);
        }

        if (change.critHurt_change)
        {
            bp.critHurt += data.critHurt;
        }

        if (change.Debuff_P_Add_change)
        {
            bp.Debuff_P_Add = Snap(bp.Debuff_P_Add + data.Debuff_P_Add);
        }

        if (change.reduce_fix_change)
        {
            bp.reduce_fix = Snap(bp.reduce_fix + data.reduce_fix);
        }

        // This flag guards damage_per, the factor on incoming hits, where lower means less damage:
        // -0.25 takes it from 1 to 0.75.
        if (change.reduce_per_change)
        {
            bp.damage_per = Snap(bp.damage_per + data.damage_per);
        }

        if (change.suck_blood_change)
        {
            bp.suck_blood = Snap(bp.suck_blood + data.suck_blood);
        }

        // One flag covers both speeds, so an event that sets it must carry a proper delta for
        // each. The sums may go below 0; SoldierSteering reads them as 0 when it accelerates.
        if (change.moveSpeed_change)
        {
            property.moveSpeed += data.moveSpeed;
            property.moveSpeedBattle += data.moveSpeedBattle;
        }

        if (change.bounceP_change)
        {
            bp.bounceP = Snap(bp.bounceP + data.bounceP);
        }

        if (change.wasHitP_change)
        {
            bp.WasHitP += data.WasHitP;
        }

        if (change.dieDelayTime_change)
        {
            bp.DieDelayTime += data.DieDelayTime;
        }

        if (change.BearNormalHurtP_change)
        {
            bp.BearNormalHurtP += data.BearNormalHurtP;
        }

        if (change.BearSkillHurtP_change)
        {
            bp.BearSkillHurtP += data.BearSkillHurtP;
        }

        if (change.SkillCooltimeP_change)
        {
            bp.SkillCooltimeP += data.SkillCooltimeP;
        }

        if (change.NormalAttackHurtP_change)
        {
            bp.NormalAttackHurtP += data.NormalAttackHurtP;
        }

        if (change.ChangeDamagePer_change)
        {
            bp.ChangeDamagePer += data.ChangeDamagePer;
        }
    }

    /// <summary>
    /// A factor driven below 0 by stacked deltas counts as 0, so damage never flips into healing.
    /// The stored sum is left alone, which lets later opposite deltas still cancel out.
    /// </summary>
    private static double ClampFactor(float value) => Math.Clamp(value, 0f, float.MaxValue);

    /// <summary>
    /// Adding and removing float deltas can leave a tiny remainder, which would keep tests such as
    /// bounceP &gt; 0 true after the effect has ended. It also means that steps under 0.001
    /// starting from 0 never build up.
    /// </summary>
    private static float Snap(float value) => MathF.Abs(value) < SnapToZero ? 0f : value;

    private void Gather()
    {
        _states.Clear();
        _changes.Clear();
        // The heads must go together with the lists, as an old head would point into events that
        // are no longer there.
        _chains.Clear();
        // Each chunk's events are taken in one copy rather than one by one.
        foreach (var chunk in _stateEvents.GetChunks())
        {
            _states.AddRange(chunk.GetReadOnlySpan<SoldierStateChange>());
        }

        foreach (var chunk in _changeEvents.GetChunks())
        {
            _changes.AddRange(chunk.GetReadOnlySpan<SoldierBattleDataChange>());
        }

        // Sized after the lists are filled and before linking, which writes one slot per linked
        // event.
        Grow(ref _nextState, _states.Count);
        Grow(ref _nextChange, _changes.Count);

        // Chains are linked back to front so each soldier walks its events in arrival order.
        for (var i = _states.Count - 1; i >= 0; i--)
        {
            var target = _states[i].Target;
            // The table is keyed by index, and a dead target's index may already belong to a new
            // entity, so its events must not enter a chain.
            if (!EntityManager.Exists(target))
            {
                continue;
            }

            var chain = _chains.TryGet(target, out var c) ? c : EventChain.Empty;
            // With events 2 and 5 for one soldier, 5 is linked first (next -1, head 5), then 2
            // (next 5, head 2), so the walk goes 2, 5.
            _nextState[i] = chain.FirstState;
            _chains.Set(target, chain with { FirstState = i });
        }

        for (var i = _changes.Count - 1; i >= 0; i--)
        {
            var target = _changes[i].Target;
            if (!EntityManager.Exists(target))
            {
                continue;
            }

            // The entry may already exist from the state pass; updating it through with keeps its
            // FirstState.
            var chain = _chains.TryGet(target, out var c) ? c : EventChain.Empty;
            _nextChange[i] = chain.FirstChange;
            _chains.Set(target, chain with { FirstChange = i });
        }
    }

    private static void Grow(ref int[] array, int count)
    {
        if (array.Length < count)
        {
            // The old contents are not copied, since linking rewrites what it needs. At least
            // doubling keeps growth rare: from 1024, a need of 1100 gives 2048 and a need of 5000
            // gives 5000.
            array = new int[Math.Max(count, array.Length * 2)];
        }
    }

    /// <summary>The soldier an event lands on.</summary>
    public readonly record struct Target(Entity Entity, Entity Team, System.Numerics.Vector3 Position);

    private readonly record struct EventChain(int FirstState, int FirstChange)
    {
        /// <summary>
        /// The ends are -1 because 0 is a valid event position; a default EventChain would point at
        /// the first event of both lists.
        /// </summary>
        public static readonly EventChain Empty = new(-1, -1);
    }
}
