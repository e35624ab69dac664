/*
 * Checks that spreading battle passes over worker threads changes nothing in the outcome. The same
 * seeded melee is run twice, once inline and once on a job scheduler, and Run reduces each frame
 * to one hash. Fingerprint folds the component data and the generator into a Fold, then Run adds
 * the view events of that frame to the same Fold. The hashes depend on order, so entities or
 * events that come in another order count as a difference even when their values match.
 */
using System.Numerics;
using Warhost.Battle;
using Warhost.Battle.Components;
using Warhost.Config;
using Warhost.Engine.Ecs;
using Warhost.Engine.Jobs;

namespace Warhost.Game.Tests.Battle;

[Collection(EngineHostCollection.Name)]
public sealed class BattleSystemsThreadsTests
{
    private const int SoldiersPerArmy = 700;
    private const int Frames = 30;

    // Armies packed into a melee give cool-downs, skill draws and releases, target choice, steering, regeneration, deaths, team power and team centres
    // work every frame. With every pass that may spread sent to the workers chunk by chunk, each frame must leave
    // the soldiers' states, the teams' sums and the shared generator exactly as the inline battle does.
    [Fact]
    public void A_packed_melee_with_every_pass_on_the_workers_plays_frame_for_frame_as_inline()
    {
        // The inline run is the reference, and its counts of moves and numbers are kept to show
        // that the melee exercised those queues.
        var (inline, inlineMoves, inlineNumbers) = Run(null);
        using var jobs = new JobScheduler(4, 0, 1);
        var (spread, _, _) = Run(jobs);

        // Without these two checks the comparison could pass on empty queues and prove nothing
        // about the order of view events.
        Assert.True(inlineMoves > 0, "the melee's debuffs handed the views no moves");
        Assert.True(inlineNumbers > 0, "the melee showed no numbers");

        // A battle may end before the frame limit, so the lengths are compared first; the search
        // below indexes both lists by the inline count.
        Assert.Equal(inline.Count, spread.Count);
        // The fallback is -1 because 0 is a real frame index, and a difference in frame 0 must not
        // look like no difference.
        var firstDifference = Enumerable.Range(0, inline.Count).FirstOrDefault(f => inline[f] != spread[f], -1);
        Assert.True(firstDifference < 0, $"frame {firstDifference} differs between inline and the workers");
    }

    private static (List<ulong> Prints, int BuffMoves, int Numbers) Run(JobScheduler? jobs)
    {
        using var battle = HeadlessBattle.Start(5, 30, jobs: jobs);
        var effects = battle.World.ViewQueues.Effects;
        effects.Open();
        var hud = battle.World.ViewQueues.Hud;
        hud.Open();
        // An exception inside a system then fails the test instead of being swallowed while the
        // frames go on.
        battle.World.World.CatchSystemExceptions = false;
        // Null leaves the choice of spreading alone for the inline run, while true forces it for
        // the run with workers.
        battle.World.PinSpreading(jobs is null ? null : true);
        battle.Tick();
        PackedArmies.PackRoundLeaders(battle, SoldiersPerArmy);
        var manager = battle.World.EntityManager;
        var soldiers = manager.Query().WithAll<Soldier, SoldierState, Translation>().Build();
        var teamSums = manager.Query().WithAll<Team, TeamData, SoldiersCenterComponent, PlayerMove>().Build();
        var skills = manager.Query().WithAll<SkillComponent>().Build();
        var debuffs = manager.Query().WithAll<DebuffComponent, Translation>().Build();
        var prints = new List<ulong>();
        var moves = 0;
        var numbers = 0;
        // The limit gives at most 30 prints, fewer if the battle is over sooner.
        for (var frame = 0; frame < Frames && !battle.IsOver; frame++)
        {
            // The tick comes before the print and the queues are emptied after it, so a print
            // holds the state and events of a single frame and a mismatch names the frame where
            // the runs parted.
            battle.Tick();
            var print = Fingerprint(soldiers, teamSums, skills, debuffs);

            // The buff moves the views read, in the order they read them.
            while (effects.MoveBuffEventQueue.TryDequeue(out var move))
            {
                moves++;
                // The id fills the high half and the buff the low half. Casting to uint first
                // stops a negative id from spreading its sign bits over the other half.
                print.Add(((ulong)(uint)move.ViewID << 32) | (uint)move.BuffID);
                print.Add(new Vector4(move.Pos, move.BodyHeight));
                print.Add(new Vector4(move.rotation.X, move.rotation.Y, move.rotation.Z, move.rotation.W));
            }

            // The numbers shown over the soldiers (hits, regeneration), in the order they are shown.
            while (hud.Numbers.TryDequeue(out var number))
            {
                numbers++;
                // The kind is mixed into the top byte of the number's bits, so equal numbers of
                // different kinds give different prints.
                print.Add(BitConverter.DoubleToUInt64Bits(number.Num) ^ ((ulong)number.NumType << 56));
                print.Add(new Vector4(number.Position, 0f));
            }

            prints.Add(print.Value);
        }

        return (prints, moves, numbers);
    }

    // Every soldier's choice, timers, target, steering, hit points and death marks, every team's power, boxes and speed,
    // every skill released (in the order its entity was made, with its animation speed, timer and progress), every
    // debuff's timers and place, and the generator.
    private static Fold Fingerprint(EntityQuery soldiers, EntityQuery teams, EntityQuery skills, EntityQuery debuffs)
    {
        // The explicit constructor runs the initializer of Value; a default Fold would start from
        // zero instead.
        var print = new Fold();
        // The generator's state goes in too, so an extra or missing random draw shows up even if
        // no soldier has been changed by it yet.
        print.Add(Utility.random.State);
        foreach (var chunk in soldiers.GetChunks())
        {
            var entities = chunk.GetEntities();
            var states = chunk.GetReadOnlySpan<SoldierState>();
            var positions = chunk.GetReadOnlySpan<Translation>();
            // The query does not ask for this component, so a chunk may lack it. The span then
            // stays empty and the hit points and timers are skipped for that chunk.
            var battles = chunk.Has<SoldierBattleProperty>() ? chunk.GetReadOnlySpan<SoldierBattleProperty>() : default;
            for (var i = 0; i < chunk.Count; i++)
            {
                ref readonly var s = ref states[i];
                if (!battles.IsEmpty)
                {
                    print.Add((ulong)battles[i].hp);
                    print.Add(new Vector4(battles[i].timeTick, battles[i].HurtTimer, battles[i].DieDelayTime, 0f));
                }

                print.Add((uint)entities[i].Index);
                print.Add((uint)s.ToReleaseSkillIndex);
                print.Add((uint)s.SkillTarget.Index);
                // Six flags are packed into one number, a bit apiece. A soldier that is releasing
                // a skill (1) and has a target (8) adds 9, a sum no other mix of flags gives.
                print.Add((s.IsSkillReleasing ? 1u : 0u) | (s.IsAttackTime ? 2u : 0u) | (s.ReSelectTarget ? 4u : 0u) | (s.HasAttackTarget ? 8u : 0u) | (s.DieSign ? 16u : 0u) | (s.NotCreateDiedBody ? 32u : 0u));
                print.Add(new Vector4(s.skillCoolTimer.X, s.skillCoolTimer.Y, s.skillCoolTimer.Z, s.skillCoolTimer.W));
                print.Add(new Vector4(s.skillCoolTime.X, s.skillCoolTime.Y, s.skillCoolTime.Z, s.skillCoolTime.W));
                print.Add(new Vector4(s.CurrentLinearVelocity, s.CurrentMoveSpeed));
                print.Add(new Vector4(s.Rotate.X, s.Rotate.Y, s.Rotate.Z, s.Rotate.W));
                print.Add(new Vector4(positions[i].Value, 0f));
            }
        }

        foreach (var chunk in teams.GetChunks())
        {
            var data = chunk.GetReadOnlySpan<TeamData>();
            var centres = chunk.GetReadOnlySpan<SoldiersCenterComponent>();
            var moves = chunk.GetReadOnlySpan<PlayerMove>();
            for (var i = 0; i < chunk.Count; i++)
            {
                print.Add((ulong)data[i].Power);
                print.Add(new Vector4(centres[i].AABB.Min, moves[i].speed));
                print.Add(new Vector4(centres[i].AABB.Max, 0f));
                print.Add(new Vector4(centres[i].SoldierCenter.Min, 0f));
                print.Add(new Vector4(centres[i].SoldierCenter.Max, 0f));
                print.Add(new Vector4(centres[i].AllSoldiersDirection, 0f));
            }
        }

        foreach (var chunk in skills.GetChunks())
        {
            var entities = chunk.GetEntities();
            var released = chunk.GetReadOnlySpan<SkillComponent>();
            for (var i = 0; i < chunk.Count; i++)
            {
                // The entity's own index is folded in as well as its releaser's, so skills made in
                // another order change the print even when their contents agree.
                print.Add(((ulong)(uint)entities[i].Index << 32) | (uint)released[i].releaser.Index);
                print.Add(new Vector4(released[i].targetPos, released[i].atk_speed));
                print.Add(new Vector4(released[i].timer, released[i].isComputedHurt ? 1f : 0f, released[i].IsForgetEffectSpawned ? 1f : 0f, 0f));
            }
        }

        foreach (var chunk in debuffs.GetChunks())
        {
            var entities = chunk.GetEntities();
            var held = chunk.GetReadOnlySpan<DebuffComponent>();
            var places = chunk.GetReadOnlySpan<Translation>();
            for (var i = 0; i < chunk.Count; i++)
            {
                print.Add(((ulong)(uint)entities[i].Index << 32) | (uint)held[i].target.Index);
                print.Add(new Vector4(places[i].Value, held[i].lifeTimer));
                print.Add(new Vector4(held[i].updateTimer, 0f, 0f, 0f));
            }
        }

        // Fold is a struct, so the caller gets its own copy and goes on adding the view events to
        // it.
        return print;
    }

    // FNV-1a over the exact bits, so a value that differs in its last bit changes the print.
    private struct Fold()
    {
        public ulong Value { get; private set; } = 14695981039346656037UL;

        public void Add(ulong bits)
        {
            for (var b = 0; b < 8; b++)
            {
                // Takes the bytes from lowest to highest, xor first and multiply after. The
                // product wraps at 64 bits, and since the old value feeds the next step, the same
                // inputs in another order give another result.
                Value = (Value ^ ((bits >> (b * 8)) & 0xFF)) * 1099511628211UL;
            }
        }

        public void Add(Vector4 v)
        {
            // Bits are compared rather than numbers, so 0 and -0 count as different, while two NaN
            // with the same bits count as equal.
            Add(((ulong)BitConverter.SingleToUInt32Bits(v.X) << 32) | BitConverter.SingleToUInt32Bits(v.Y));
            Add(((ulong)BitConverter.SingleToUInt32Bits(v.Z) << 32) | BitConverter.SingleToUInt32Bits(v.W));
        }
    }
}
