/*
 * Gives summons their effect: a soldier summon becomes a soldier, an area puts debuffs on the
 * soldiers in its radius, and a war horn calls neutral groups. Each system requires its query for
 * update, so it rests while no such entity exists. Areas and horns keep a countdown in their own
 * component, lower it by the frame time and restart it once it reaches zero. Horns first collect
 * their calls and create teams after the chunk loop, while soldier summons leave the destruction
 * of their entity to a command buffer.
 */
using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Actions;
using Warhost.Battle.Components;
using Warhost.Battle.Physics;
using Warhost.Battle.ViewQueues;
using Warhost.Config;
using Warhost.Config.Tables;
using Warhost.Engine.Ecs;
using Warhost.Engine.Physics;

namespace LogicSystem;

/// <summary>A soldier summon calls one soldier into its caster's army where it stands and goes.</summary>
public sealed class SummonSoldierSystem : SystemBase
{
    private EntityQuery _summons = null!;

    /// <summary>
    /// SummonUpdateSystem instantiates summons directly, so running after it lets a soldier summon
    /// be turned into a soldier in the frame it appears.
    /// </summary>
    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<SummonUpdateSystem>();

    protected override void OnCreate()
    {
        _summons = Query().WithAll<SummonComponent, Soldier, Translation, Rotation>().Build();
        RequireForUpdate(_summons);
    }

    protected override void OnUpdate()
    {
        var buffer = World.GetSystem<EndSimulationCommandBufferSystem>().CreateCommandBuffer();
        foreach (var chunk in _summons.GetChunks())
        {
            var entities = chunk.GetEntities();
            var summons = chunk.GetReadOnlySpan<SummonComponent>();
            var soldiers = chunk.GetReadOnlySpan<Soldier>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            var rotations = chunk.GetReadOnlySpan<Rotation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                // Team, position and rotation come from the summon itself, so the soldier appears
                // where the summon stands, in the army of its caster.
                World.GetExistingSystem<CreateTeamSystem>()?.CreateSoldierToMainThread(summons[i].releaserTeam, soldiers[i].type, positions[i].Value, rotations[i].Value, 0);
                // Destruction is deferred because the spans of this chunk are still being read.
                buffer.DestroyEntity(entities[i]);
                BattleViewQueues.Current?.Summons.Destroy(summons[i].data, entities[i], positions[i].Value);
            }
        }
    }
}

/// <summary>Summon areas that put their debuffs on every soldier they reach, once per tick.</summary>
public sealed class MushUpdateSystem(BattlePhysics physics) : SystemBase, IReservesForSoldiers
{
    private const int BuffSlots = 4;

    private EntityQuery _mushes = null!;
    private ActionPhysics _queries = null!;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<PhysicsBuildAnchor>();

    /// <summary>
    /// The query helper is made in OnCreate, so this may be called only after that.
    /// </summary>
    public void ReserveForSoldiers(int soldiers) => _queries.Reserve(soldiers);

    protected override void OnCreate()
    {
        _mushes = Query().WithAll<SummonComponent, MushComponent, Translation>().Build();
        _queries = new ActionPhysics(physics.PhysicsWorld, EntityManager);
        RequireForUpdate(_mushes);
    }

    /// <summary>The layers a mushroom of a team with layer <paramref name="ownIndex"/> reaches.</summary>
    public static CollisionFilter Filter(TargetSelect select, int ownIndex) => select switch
    {
        TargetSelect.SelfTeam => ActionPhysics.LayerFilter(ownIndex),
        TargetSelect.OtherTeam => ActionPhysics.EnemyFilter(ownIndex),
        TargetSelect.All => ActionPhysics.AllTeamsFilter,
        _ => CollisionFilter.Nothing,
    };

    protected override void OnUpdate()
    {
        if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu)
        {
            return;
        }

        // Pending jobs must finish before the main thread writes to the area components below.
        Dependency.Complete();
        var teamMaps = World.GetSystem<CopyDataSystem>().teamMaps.AsReadOnlySpan();
        var views = BattleViewQueues.Current;
        foreach (var chunk in _mushes.GetChunks())
        {
            var summons = chunk.GetReadOnlySpan<SummonComponent>();
            var mushes = chunk.GetSpan<MushComponent>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                ref var mush = ref mushes[i];
                // The templates set no updateTimer, so an area that starts at 0 acts on its first
                // update and then once per hurtInterval.
                mush.updateTimer -= DeltaTime;
                if (mush.updateTimer > 0f)
                {
                    continue;
                }

                // The timer is set, not increased, so time past zero is not carried over. A
                // hurtInterval of 999 leaves one tick in any shorter life.
                mush.updateTimer = mush.hurtInterval;
                var summon = summons[i];
                var center = positions[i].Value;
                // The filter works on layers, so the caster's team is first translated into its
                // layer index.
                var ownIndex = CopyDataSystem.FindTeamMap(summon.releaserTeam, teamMaps).teamProperty.Index;
                foreach (var body in _queries.Overlap(center, mush.Radius, Filter(mush.targetSelect, ownIndex)))
                {
                    // The overlap delivers bodies; this step turns a body into its soldier and
                    // drops those that are no soldier within the radius.
                    if (!_queries.TryGetSoldierWithin(body, center, mush.Radius, out var soldier))
                    {
                        continue;
                    }

                    // The view gets one hit per soldier reached, even when none of the buff slots
                    // leads to a debuff.
                    views?.Summons.Attack(summon.data, _queries.BodyPosition(body), Vector3.UnitY);
                    for (var slot = 0; slot < BuffSlots; slot++)
                    {
                        var id = mush.buffIDs[slot];
                        // A slot of 0 is empty, and an id without a table row is passed over
                        // before GetData is called.
                        if (id <= 0 || !BuffConfig.It.HasKey(id))
                        {
                            continue;
                        }

                        var buff = BuffConfig.It.GetData(id);
                        // Only rows that name a debuff have an effect here; other buff rows are
                        // ignored.
                        if (buff.debuffID > 0)
                        {
                            // The area's own suck_blood value takes the place of the row's before
                            // the debuff is created.
                            buff.suck_blood = mush.suck_blood;
                            BattleDamage.CreateDebuff(summon.releaser, summon.releaserTeam, soldier, buff);
                        }
                    }
                }
            }
        }
    }
}

/// <summary>War horns call a neutral one-soldier group around themselves, one every interval, walking round in 45° steps.</summary>
[FormerName("Skill_ZHANDOUHAOJIAO_System")]
public sealed class WarHornSkillSystem(BattlePhysics physics) : SystemBase
{
    /// <summary>Distance of the called soldiers from the horn.</summary>
    public const float CallRadius = 4f;

    /// <summary>Points tried per call; the last is used even when blocked.</summary>
    public const int PointTries = 5;

    /// <summary>
    /// About 0.785 radians. Eight steps make 6.28, slightly less than a full turn, so later rounds
    /// shift by about 0.18° each.
    /// </summary>
    private const float StepAngle = 3.14f * 0.25f;
    private const float RayTop = 50f;
    private const float RayBottom = 1f;
    private const int RecruitTimeArgRow = 4;

    /// <summary>Chances of soldier kinds 1 to 5.</summary>
    private static readonly float[] KindWeights = [0.3f, 0.3f, 0.15f, 0.15f, 0.1f];

    /// <summary>
    /// Reused every update. It carries the calls out of the chunk loop, since creating teams
    /// changes the entity storage that the loop is walking.
    /// </summary>
    private readonly List<(Vector3 Point, int Quality)> _calls = [];
    private EntityQuery _horns = null!;

    protected override void DeclareOrder(SystemOrder order) => order.InGroup<SimulationSystemGroup>().After<PhysicsStepAnchor>();

    protected override void OnCreate()
    {
        _horns = Query().WithAll<UseWarHorn, Translation>().Build();
        RequireForUpdate(_horns);
    }

    /// <summary>The soldier kind 1 to 5 of a unit draw.</summary>
    public static int PickKind(float u)
    {
        // The kind is the first whose running sum exceeds the draw: for 0.65 the sums 0.3 and 0.6
        // are too small and 0.75 fits, which gives kind 3.
        var sum = 0f;
        for (var k = 0; k < KindWeights.Length; k++)
        {
            sum += KindWeights[k];
            if (sum > u)
            {
                return k + 1;
            }
        }

        // Reached when the draw is not below the full sum, for example through rounding.
        return 1;
    }

    /// <summary>The next call point of a horn at <paramref name="center"/>; advances its count once per point tried.</summary>
    public static Vector3 NextPoint(ref UseWarHorn horn, Vector3 center, PhysicsWorld world)
    {
        // The ray can hit only the environment layer, so soldiers standing on a point do not block
        // it.
        var filter = new CollisionFilter(CollisionLayers.All, CollisionLayers.Mask(UtilityStruct.EnvironmentLayer));
        var point = center;
        for (var attempt = 0; attempt < PointTries; attempt++)
        {
            // Count 0 gives the offset (4, 0, 0), and count 2 gives about (0, 0, 4).
            var angle = horn.getCount * StepAngle;
            point = center + new Vector3(CallRadius * MathF.Cos(angle), 0f, CallRadius * MathF.Sin(angle));
            // Blocked points count too, so the next call goes on behind them: if counts 0 and 1
            // are blocked and 2 is free, the next call starts at 3.
            horn.getCount++;
            // The ray ends 1 above the horn's height, so level ground does not block a point but
            // anything taller does.
            var blocked = world.CastRay(new RaycastInput(point + new Vector3(0f, RayTop, 0f), point + new Vector3(0f, RayBottom, 0f), filter), out _);
            if (!blocked)
            {
                break;
            }
        }

        return point;
    }

    protected override void OnUpdate()
    {
        if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu)
        {
            return;
        }

        _calls.Clear();
        foreach (var chunk in _horns.GetChunks())
        {
            var horns = chunk.GetSpan<UseWarHorn>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                ref var horn = ref horns[i];
                // The templates start timer2 at 1, so the first call comes after about a second
                // and later ones after Interval.
                horn.timer2 -= DeltaTime;
                if (horn.timer2 > 0f)
                {
                    continue;
                }

                horn.timer2 = horn.Interval;
                // The horn is passed by reference into its chunk, so the advanced count is kept
                // for the next call.
                _calls.Add((NextPoint(ref horn, positions[i].Value, physics.PhysicsWorld), horn.soldierQuality));
            }
        }

        // Without a factory this update's calls are dropped; the horns' timers and counts have
        // already moved on.
        var factory = World.GetExistingSystem<CreateTeamSystem>();
        if (factory is null)
        {
            return;
        }

        // A missing row gives a recruit time of 0.
        var recruitTime = ArgsConfig.It.GetData(RecruitTimeArgRow)?.BasicP ?? 0f;
        foreach (var (point, quality) in _calls)
        {
            var kind = PickKind(Utility.random.NextFloat());
            var team = factory.CreateWildTeam(point, quality, recruitTime);
            // A team that could not be made is skipped before any component or soldier is added to
            // it.
            if (team == Entity.Null)
            {
                continue;
            }

            EntityManager.AddComponent(team, new WildTeam());
            factory.CreateSoldier(team, kind, 1, point, Quaternion.Identity, quality);
        }
    }
}
