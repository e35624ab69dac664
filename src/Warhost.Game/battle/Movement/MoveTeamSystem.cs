/*
 * Steers team anchors with two jobs chained in OnUpdate: the first writes LoseSpeedRatio from the
 * soldier count, the second reads it and calls Move. Move takes one of three paths: holding, no
 * input (with Drift for a fighting team) or steering. Where the anchor moves, the same place goes
 * to Translation and TeamState.position and the same facing to Rotation and TeamState.Direction; a
 * change must keep these pairs in step.
 */
using System.Numerics;
using Warhost;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Engine.Ecs;
using Warhost.Engine.Maths;

namespace LogicSystem;

/// <summary>
/// Moves every team's anchor from its steering input: the facing turns smoothly, large teams lose speed, the
/// anchor stays inside the map, and a fighting team without input drifts toward the middle of its soldiers.
/// The only system that moves a team's anchor.
/// </summary>
public sealed class MoveTeamSystem : SystemBase
{
    public const int MaxSoldierCountArg = 29;
    public const int LoseValueArg = 30;

    /// <summary>Fraction of the remaining turn closed per second of input.</summary>
    public const float TurnRate = 8f;

    /// <summary>Fraction of the way to the soldiers' centre a drifting anchor closes per second.</summary>
    public const float DriftRate = 1.2f;

    /// <summary>Weight of the soldiers' common facing against the way to their centre while drifting.</summary>
    public const float DriftFacingWeight = 3f;

    private EntityQuery _teams = null!;

    protected override void DeclareOrder(SystemOrder order) =>
        order.Before<CharacterControllerSystem>().Before<PhysicsBuildAnchor>();

    protected override void OnCreate()
    {
        _teams = Query()
            .WithAll(ComponentType.Of<Translation>(), ComponentType.Of<Rotation>(), ComponentType.Of<TeamData>(), ComponentType.Of<TeamProperty>(),
                ComponentType.Of<PlayerMove>(), ComponentType.Of<TeamState>(), ComponentType.Of<SoldiersCenterComponent>())
            .Build();
        RequireForUpdate(_teams);
    }

    protected override void OnUpdate()
    {
        if (ResourceManager.CurrentState == ResourceManager.GameState.MainMenu)
        {
            return;
        }

        var loss = new CalcTeamLoseSpeedRatio
        {
            MaxSoldierCount = ResourceManager.Arg(MaxSoldierCountArg, 1f),
            LoseValue = ResourceManager.Arg(LoseValueArg, 0f),
        }.ScheduleParallel(_teams, Dependency);
        // Waits on loss and not on the old Dependency, because the first job writes
        // PlayerMove.LoseSpeedRatio and this one reads it; without that link the two could
        // overlap.
        Dependency = new MoveTeamJob { dt = DeltaTime, MapInfo = MapSystem.GetMapINFO() }.ScheduleParallel(_teams, loss);
    }

    /// <summary>The fraction of speed a team of <paramref name="soldierCount"/> loses.</summary>
    public static float LoseSpeedRatio(int soldierCount, float maxSoldierCount, float loseValue)
    {
        var a = soldierCount / maxSoldierCount;
        // The division is in floats, so a maximum of 0 gives infinity or, with no soldiers, NaN,
        // and both count as a full team. With loseValue 0.3, 50 of 100 soldiers cost log2(1.5) *
        // 0.3, about 0.18 of the speed, and 100 or more cost 0.3.
        if (float.IsNaN(a) || a > 1f)
        {
            a = 1f;
        }

        return a >= 0f ? MathF.Log2(a + 1f) * loseValue : 0f;
    }

    /// <summary>One frame of a team's anchor movement.</summary>
    public static void Move(float dt, in MapInfo map, ref Translation translation, ref Rotation rotation, in PlayerMove move, ref TeamState state, in SoldiersCenterComponent center)
    {
        // Holding counts as moving, yet place and facing stay as they are, and a fighting team
        // does not drift.
        if (move.IsHolding)
        {
            state.IsMove = true;
            return;
        }

        if (move.input.Length() == 0f)
        {
            // Stays false during a drift too, although the anchor then changes place.
            state.IsMove = false;
            if (state.IsFighting)
            {
                Drift(dt, ref translation, ref rotation, ref state, center);
            }

            return;
        }

        // The zero test above leaves Normalize a length to divide by. Only the direction counts,
        // so a weak input moves the team as fast as a strong one.
        var a = Vector3.Normalize(move.input);
        var step = dt * move.speed * (1f - move.LoseSpeedRatio);
        var from = QuaternionMath.LookRotation(state.Direction, VectorMath.Up);
        var to = QuaternionMath.LookRotation(new Vector3(a.X, 0f, a.Z), VectorMath.Up);
        // At dt 0.05 this closes 0.4 of the turn; the clamp keeps a frame longer than 0.125 s from
        // overshooting. The step below follows the input and not this facing, so the anchor heads
        // straight off while still turning.
        var turned = QuaternionMath.Slerp(from, to, Math.Clamp(TurnRate * dt, 0f, 1f));
        rotation.Value = turned;
        state.Direction = QuaternionMath.Forward(turned);

        var p = translation.Value + new Vector3(step * a.X, 0f, step * a.Z);
        var zone = map.MapInitSize;
        // Height is left alone. Math.Clamp throws when a minimum exceeds its maximum, so the map
        // zone must be well ordered.
        p.X = Math.Clamp(p.X, zone.Min.X, zone.Max.X);
        p.Z = Math.Clamp(p.Z, zone.Min.Z, zone.Max.Z);
        translation.Value = p;
        state.position = p;
        state.IsMove = true;
    }

    private static void Drift(float dt, ref Translation translation, ref Rotation rotation, ref TeamState state, in SoldiersCenterComponent center)
    {
        var c = center.AABB.Center;
        var d = VectorMath.NormalizeSafe(c - translation.Value);
        // k runs from 0 with the centre straight behind to 1 with it dead ahead, so f is 1 ahead
        // and grows to 2 at the side and beyond: at dt 0.05, t is 0.1 ahead and 0.2 sideways.
        var k = MathF.Min((Vector3.Dot(state.Direction, d) + 1f) * 0.5f, 1f);
        var f = k < 0.5f ? 2f : 1f / k;
        var t = Math.Clamp(f * 2f * dt, 0f, 1f);
        var m = VectorMath.NormalizeSafe(d + DriftFacingWeight * VectorMath.NormalizeSafe(center.AllSoldiersDirection));
        state.Direction = VectorMath.NormalizeSafe(state.Direction + (m - state.Direction) * t);
        rotation.Value = QuaternionMath.LookRotation(state.Direction, VectorMath.Up);
        translation.Value += (c - translation.Value) * (DriftRate * dt);
        state.position = translation.Value;
    }

    private struct CalcTeamLoseSpeedRatio : IJobChunk
    {
        public float MaxSoldierCount;
        public float LoseValue;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var data = chunk.GetReadOnlySpan<TeamData>();
            var moves = chunk.GetSpan<PlayerMove>();
            for (var i = 0; i < moves.Length; i++)
            {
                moves[i].LoseSpeedRatio = LoseSpeedRatio(data[i].SoldierCount, MaxSoldierCount, LoseValue);
            }
        }
    }

    [FormerName("MoveTeamSystem.MoveJob1")]
    private struct MoveTeamJob : IJobChunk
    {
        public float dt;
        public MapInfo MapInfo;

        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndex)
        {
            var translations = chunk.GetSpan<Translation>();
            var rotations = chunk.GetSpan<Rotation>();
            var moves = chunk.GetReadOnlySpan<PlayerMove>();
            var states = chunk.GetSpan<TeamState>();
            var centers = chunk.GetReadOnlySpan<SoldiersCenterComponent>();
            for (var i = 0; i < translations.Length; i++)
            {
                Move(dt, MapInfo, ref translations[i], ref rotations[i], moves[i], ref states[i], centers[i]);
            }
        }
    }
}
