/*
 * Keeps markers over soldiers with a mark-and-sweep pass each frame. OnUpdate copies wild and then
 * regular soldiers into Message values and hands them to Show, which refreshes the head already
 * bound to that entity index or binds one from the pool, and sets its has flag. The closing sweep
 * keeps flagged heads, clears their flags and queues the rest for reuse. Pooled heads belong to
 * one HeadParent, so a new parent empties both collections before any soldier is handled. Reset
 * empties the list in use at once, through the static Self.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.BattleView;
using Warhost.BattleView.Hud;
using Warhost.Engine.Ecs;
using Warhost.Engine.Ui;
using Warhost.Player;
using Warhost.Ui;

namespace LogicSystem;

/// <summary>
/// Gives a pooled head to every soldier that is hurt, has its skill cooling or has a quality, and takes it back the
/// first frame the soldier no longer qualifies.
/// </summary>
public sealed class SoldierHeadUISystem : SystemBase
{
    /// <summary>The skill slot whose cool-down the ring shows.</summary>
    public const int ShownSkillSlot = 2;

    private readonly Queue<SoldierHeadUI> _canUsePool = new();
    private readonly List<SoldierHeadUI> _currentUseList = [];
    /// <summary>
    /// The parent the current heads were made under; OnUpdate compares it with HeadParent to notice
    /// that the HUD was replaced.
    /// </summary>
    private RectTransform? _poolParent;
    private EntityQuery _soldierG = null!;
    private EntityQuery _wildSoldierG = null!;

    public static SoldierHeadUISystem? Self { get; private set; }

    /// <summary>Where heads are made; none headless, so no heads are shown there.</summary>
    public static RectTransform? HeadParent { get; set; }

    public IReadOnlyList<SoldierHeadUI> CurrentUseList => _currentUseList;

    public int FreeHeadCount => _canUsePool.Count;

    /// <summary>One soldier as the heads read it.</summary>
    public struct Message
    {
        public int entity;
        public int soldierid;
        public SoldierState state;
        public float currentHp;
        public float maxHp;
        public Vector3 pos;
        public Entity team;
        public int quality;
    }

    /// <summary>Whether a soldier gets a head: hurt, its skill cooling, or a quality.</summary>
    public static bool NeedsHead(in Message message) =>
        message.currentHp < message.maxHp || message.state.skillCoolTimer.Z > 0f || message.quality != 0;

    /// <summary>Hides every head in use and returns it to the pool.</summary>
    public static void Reset()
    {
        if (Self is not { } self)
        {
            return;
        }

        foreach (var head in self._currentUseList)
        {
            head.Hide();
            self._canUsePool.Enqueue(head);
        }

        // Cleared only after the loop, because changing a list while foreach walks it throws.
        self._currentUseList.Clear();
    }

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<CopyDataSystem>();

    protected override void OnCreate()
    {
        Self = this;
        _soldierG = Query().WithAll(ComponentType.Of<Soldier>(), ComponentType.Of<SoldierProperty>(), ComponentType.Of<SoldierState>(), ComponentType.Of<SoldierBattleProperty>(), ComponentType.Of<Translation>()).Build();
        // Does not ask for SoldierBattleProperty, so the pass over this query has no health to
        // read.
        _wildSoldierG = Query()
            .WithAll(
                ComponentType.Of<Soldier>(), ComponentType.Of<SoldierProperty>(), ComponentType.Of<SoldierState>(), ComponentType.Of<Translation>(),
                ComponentType.Of<Rotation>(), ComponentType.Of<WaitRecruitSoldier>())
            .Build();
    }

    protected override void OnDestroy()
    {
        // A system created later will have overwritten Self; the check keeps this teardown from
        // clearing the newer one.
        if (Self == this)
        {
            Self = null;
        }
    }

    protected override void OnUpdate()
    {
        // Returning here skips the sweep too, so heads in use stay as the last full update left
        // them.
        if (SettingsRules.BattleUILevel <= 0 || HeadParent is null)
        {
            return;
        }

        if (_poolParent != HeadParent)
        {
            // Heads made under another HUD are not drawn any more.
            _canUsePool.Clear();
            _currentUseList.Clear();
            _poolParent = HeadParent;
        }

        var myTeam = BattleWorld.Current?.CreateTeam?.MyTeam ?? Entity.Null;
        foreach (var chunk in _wildSoldierG.GetChunks())
        {
            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var states = chunk.GetReadOnlySpan<SoldierState>();
            var properties = chunk.GetReadOnlySpan<SoldierProperty>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                // currentHp and maxHp are left at 0, and 0 < 0 is false, so this pass never counts
                // a soldier as hurt: only a cooling skill or a non-zero quality earns a head.
                Show(new Message
                {
                    entity = entities[i].Index, soldierid = soldiers[i].type, state = states[i], pos = positions[i].Value,
                    team = soldiers[i].team, quality = properties[i].quality,
                }, myTeam);
            }
        }

        foreach (var chunk in _soldierG.GetChunks())
        {
            var entities = chunk.GetEntities();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var states = chunk.GetReadOnlySpan<SoldierState>();
            var properties = chunk.GetReadOnlySpan<SoldierProperty>();
            var battle = chunk.GetReadOnlySpan<SoldierBattleProperty>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                Show(new Message
                {
                    entity = entities[i].Index, soldierid = soldiers[i].type, state = states[i], currentHp = (float)battle[i].hp,
                    maxHp = (float)battle[i].maxhp, pos = positions[i].Value, team = soldiers[i].team, quality = properties[i].quality,
                }, myTeam);
            }
        }

        // Compacts the list in place, keeping its order. With heads A, B, C and only B unmarked, A
        // stays at 0, C moves to 1, kept ends at 2 and RemoveRange(2, 1) drops the leftover slot.
        var kept = 0;
        for (var i = 0; i < _currentUseList.Count; i++)
        {
            var head = _currentUseList[i];
            if (head.has)
            {
                // The mark counts for one update only; the soldier must earn it again in the next
                // one or lose the head.
                head.has = false;
                _currentUseList[kept++] = head;
                continue;
            }

            head.Hide();
            _canUsePool.Enqueue(head);
        }

        _currentUseList.RemoveRange(kept, _currentUseList.Count - kept);
    }

    private void Show(in Message message, Entity myTeam)
    {
        if (!NeedsHead(message))
        {
            return;
        }

        var matched = false;
        foreach (var head in _currentUseList)
        {
            // Heads are bound by entity index alone, so each qualifying soldier costs one walk
            // over the heads in use.
            if (head.SoldierEIndex != message.entity)
            {
                continue;
            }

            matched = true;
            head.SetCurrent(message.currentHp, message.maxHp, message.pos);
            head.has = true;
            head.ShowCool(message.state.skillCoolTimer.Z, message.state.skillCoolTime.Z);
            head.SetQuality(message.quality);
            head.SetIsMyTeamHeadUI(message.team == myTeam);
        }

        if (matched)
        {
            return;
        }

        // Create runs only when the pool is empty, so the number of heads grows to the peak shown
        // at once. HeadParent is not null here because OnUpdate has already returned otherwise.
        var fresh = _canUsePool.Count > 0 ? _canUsePool.Dequeue() : SoldierHeadUI.Create(HeadParent!);
        fresh.SetIsMyTeamHeadUI(true);
        fresh.SoldierEIndex = message.entity;
        fresh.SetCurrent(message.currentHp, message.maxHp, message.pos);
        fresh.SetQuality(message.quality);
        // Marked at once, or the sweep of this same update would take the new head straight back.
        fresh.has = true;
        _currentUseList.Add(fresh);
    }
}
