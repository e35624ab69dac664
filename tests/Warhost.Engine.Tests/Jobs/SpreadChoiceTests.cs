using Warhost.Engine.Collections;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Tests.Jobs;

public class SpreadChoiceTests
{
    // Spreading costs 2 ticks a unit against 1 on one thread, or the other way round: after trying each way once,
    // the cheaper way is taken, costs are compared per unit whatever the size, and the loser is tried again once
    // every RetryEvery choices.
    [Theory]
    [InlineData(2.0, 1.0, false)]
    [InlineData(1.0, 2.0, true)]
    public void Each_way_is_tried_then_the_cheaper_per_unit_is_kept_and_the_other_retried_now_and_then(double spreadPerUnit, double inlinePerUnit, bool cheaper)
    {
        var choice = new SpreadChoice();
        Assert.True(choice.Choose());
        choice.Record(true, TimeSpan.FromTicks((long)(spreadPerUnit * 1000)), 1000);
        Assert.False(choice.Choose());
        choice.Record(false, TimeSpan.FromTicks((long)(inlinePerUnit * 10)), 10);

        var taken = new List<bool>();
        for (var i = 0; i < SpreadChoice.RetryEvery * 2; i++)
        {
            var spread = choice.Choose();
            taken.Add(spread);
            choice.Record(spread, TimeSpan.FromTicks((long)((spread ? spreadPerUnit : inlinePerUnit) * 100)), 100);
        }

        var retries = taken.Select((way, i) => (way, i)).Where(t => t.way != cheaper).Select(t => t.i + 1).ToArray();
        Assert.Equal([SpreadChoice.RetryEvery, SpreadChoice.RetryEvery * 2], retries);
    }

    // Small work whose spreading costs ten times what one thread takes (waking the workers for nothing): each retry
    // that loses by that much doubles the wait for the next, up to LongestRetryEvery. Once the workers come free
    // and spreading costs half, the first retry that shows it takes over at once, however long the way had lost.
    [Fact]
    public void A_way_that_keeps_losing_by_far_is_retried_less_and_less_often_and_wins_on_the_first_retry_that_beats_the_other()
    {
        var choice = new SpreadChoice();
        choice.Record(true, TimeSpan.FromTicks(1000), 100);
        choice.Record(false, TimeSpan.FromTicks(100), 100);

        var spreads = new List<int>();
        var inlines = new List<int>();
        for (var i = 1; i <= 1000; i++)
        {
            var spread = choice.Choose();
            (spread ? spreads : inlines).Add(i);

            // The workers come free after choice 700.
            var spreadCost = i > 700 ? 50 : 1000;
            choice.Record(spread, TimeSpan.FromTicks(spread ? spreadCost : 100), 100);
        }

        Assert.Equal(SpreadChoice.RetryEvery * 8, SpreadChoice.LongestRetryEvery);
        Assert.Equal([30, 90, 210, 450, 690, 930], spreads.Take(6));
        Assert.Equal([960, 990], inlines.Where(i => i > 930));
    }

    [Fact]
    public void A_way_that_turns_slow_loses_its_place_within_a_few_runs_and_a_pinned_way_never_moves()
    {
        var choice = new SpreadChoice();
        choice.Record(true, TimeSpan.FromTicks(100), 100);
        choice.Record(false, TimeSpan.FromTicks(200), 100);
        Assert.True(choice.Choose());

        // The workers stop getting cores: spreading now costs ten times as much.
        var runs = 0;
        while (choice.Choose() && runs < 10)
        {
            choice.Record(true, TimeSpan.FromTicks(1000), 100);
            runs++;
        }

        Assert.InRange(runs, 1, 3);
        choice.Pinned = true;
        Assert.True(choice.Choose());
    }

    // Work below its size to spread stays here unless pinned to spread; with no workers nothing spreads.
    [Theory]
    [InlineData(2, null, 999, false)]
    [InlineData(2, null, 1000, true)]
    [InlineData(2, true, 10, true)]
    [InlineData(2, false, 5000, false)]
    [InlineData(0, true, 5000, false)]
    public void Work_may_spread_only_with_workers_and_from_its_size_unless_pinned(int workers, bool? pinned, int units, bool expected)
    {
        using var jobs = new JobScheduler(workers);
        Assert.Equal(expected, new SpreadChoice { Pinned = pinned }.MaySpread(jobs, units, spreadFrom: 1000));
    }

    // A parallel-for run now gives the same slots spread over the workers, on the calling thread, and with no
    // workers at all; a run shorter than one batch never asks the choice.
    [Theory]
    [InlineData(4, true)]
    [InlineData(4, false)]
    [InlineData(0, true)]
    public void A_parallel_for_run_fills_every_slot_the_same_whichever_way_it_runs(int workers, bool spread)
    {
        using var jobs = new JobScheduler(workers);
        var slots = new NativeArray<int>(1000);
        try
        {
            var choice = new SpreadChoice { Pinned = spread };
            jobs.RunParallelFor(new SquareJob { Slots = slots }, slots.Length, 64, choice);
            Assert.Equal(Enumerable.Range(0, 1000).Select(i => i * i), slots.ToArray());

            var unasked = new SpreadChoice();
            jobs.RunParallelFor(new SquareJob { Slots = slots.GetSubArray(10) }, 10, 64, unasked);
            Assert.True(unasked.Choose(), "a run of one batch left the choice untried");
        }
        finally
        {
            slots.Dispose();
        }
    }

    private struct SquareJob : IJobParallelFor
    {
        public NativeArray<int> Slots;

        public readonly void Execute(int index) => Slots[index] = index * index;
    }
}
