using Warhost.Engine.Jobs;
using Warhost.Engine.Physics;

namespace Warhost.Engine.Tests.Physics;

public sealed class OwnedPhasesTests
{
    // Every task runs once; no task of a phase starts before the join after the phase before; each join runs once,
    // in order, after all of its phase (a phase left with no tasks included) and, where asked, after all the side
    // tasks, which open only after their phase. Owners that never come (more owners than threads) hold nothing up,
    // and a program run again after another starts clean.
    [Theory]
    [InlineData(8, 9)]
    [InlineData(2, 16)]
    [InlineData(3, 1)]
    public void Phases_run_in_order_each_task_once_whoever_joins(int workers, int owners)
    {
        using var jobs = new JobScheduler(workers);
        var program = new Program(new OwnedPhases());
        for (var run = 0; run < 40; run++)
        {
            program.Start(owners, run);
            jobs.ScheduleParallelFor(new ProgramJob { Program = program }, program.Phases.Owners, 1).Complete();
            Assert.Null(program.Failure);
            Assert.Equal([0, 1, 2, 3], program.Joins);
            for (var p = 0; p < Program.Count; p++)
            {
                Assert.All(program.Ran[p].Take(program.Tasks[p]), n => Assert.Equal(1, n));
            }
        }
    }

    private sealed class Program(OwnedPhases phases)
    {
        public const int Count = 5;
        public const int Side = 4;
        public readonly OwnedPhases Phases = phases;
        public readonly int[][] Ran = [.. Enumerable.Range(0, Count).Select(_ => new int[64])];
        public readonly int[] Tasks = new int[Count];
        public readonly List<int> Joins = [];
        public volatile string? Failure;
        private readonly bool[] _joined = new bool[Count];

        public void Start(int owners, int run)
        {
            foreach (var ran in Ran)
            {
                Array.Clear(ran);
            }

            Array.Clear(_joined);
            Joins.Clear();
            Failure = null;

            // Phase 2 is left with no tasks; the side phase opens after phase 0 and is done before the join after 3.
            Tasks[0] = 10 + (run % 7);
            Tasks[1] = 30 + (run % 20);
            Tasks[2] = 0;
            Tasks[3] = 5;
            Tasks[Side] = 40;
            Phases.Start(Count, owners, side: Side, sideOpensAfter: 0, sideDoneBefore: 3);
            Phases.SetTasks(0, Tasks[0]);
        }

        public void RunTask(int phase, int task)
        {
            var before = phase == Side ? 0 : phase - 1;
            if (before >= 0 && !Volatile.Read(ref _joined[before]))
            {
                Failure = $"task {task} of phase {phase} ran before the join after phase {before}";
            }

            Interlocked.Increment(ref Ran[phase][task]);
        }

        public void AfterPhase(int phase)
        {
            var done = Ran[phase].Take(Tasks[phase]).All(n => n == 1) && (phase < 3 || Ran[Side].Take(Tasks[Side]).All(n => n == 1));
            if (!done || _joined[phase])
            {
                Failure = $"the join after phase {phase} ran {(done ? "twice" : "before its tasks were done")}";
            }

            lock (Joins)
            {
                Joins.Add(phase);
            }

            if (phase == 0)
            {
                Phases.SetTasks(1, Tasks[1]);
                Phases.SetTasks(Side, Tasks[Side]);
            }
            else if (phase == 2)
            {
                Phases.SetTasks(3, Tasks[3]);
            }

            Volatile.Write(ref _joined[phase], true);
        }
    }

    private struct Work : IOwnedPhaseWork
    {
        public Program Program;

        public readonly void RunTask(int phase, int task) => Program.RunTask(phase, task);

        public readonly void AfterPhase(int phase) => Program.AfterPhase(phase);
    }

    private struct ProgramJob : IJobParallelFor
    {
        public Program Program;

        public readonly void Execute(int index)
        {
            var work = new Work { Program = Program };
            Program.Phases.Run(ref work, index);
        }
    }
}
