using Warhost.Engine.Jobs;

namespace Warhost.Engine.Tests.Jobs;

public class JoinChoiceTests
{
    [Theory]
    [InlineData(8, new[] { 8, 4, 2, 0 })]
    [InlineData(3, new[] { 3, 1, 0 })]
    [InlineData(1, new[] { 1, 0 })]
    public void The_counts_run_from_every_worker_down_to_none(int workers, int[] counts) =>
        Assert.Equal(counts, new JoinChoice(workers).Counts.ToArray());

    // Each count is tried twice (its first block thrown away, however slow), then the fastest is kept and one other
    // count gets a block every RetryEvery blocks; a single slow stretch inside a block does not move the choice.
    [Theory]
    [InlineData(8)]
    [InlineData(2)]
    [InlineData(0)]
    public void The_fastest_count_is_kept_and_the_others_are_retried_now_and_then(int fastest)
    {
        var choice = new JoinChoice(8);
        var blocks = new List<int>();
        var stretch = 0;
        for (var block = 0; block < 8 + (JoinChoice.RetryEvery * 2); block++)
        {
            var count = -1;
            for (var i = 0; i < JoinChoice.Block; i++)
            {
                var chosen = choice.Choose();
                Assert.True(i == 0 || chosen == count, "a block changed its count");
                count = chosen;
                var ms = block < 4 ? 500 : count == fastest ? 5 : 10 + count;
                choice.Record(count, TimeSpan.FromMilliseconds(++stretch % 7 == 0 ? 100 : ms));
            }

            blocks.Add(count);
        }

        Assert.Equal([8, 4, 2, 0, 8, 4, 2, 0], blocks.Take(8));
        var after = blocks.Skip(8).ToArray();
        var retried = after.Select((count, i) => (count, i)).Where(b => b.count != fastest).Select(b => b.i + 1).ToArray();
        Assert.Equal([JoinChoice.RetryEvery, JoinChoice.RetryEvery * 2], retried);
    }

    // Every worker is slow while the battle starts (cold caches, another load), then the fastest: the first block
    // that retries it makes it the choice, however slow its old figure was, and only the usual retries leave it.
    [Fact]
    public void A_count_that_became_fastest_is_chosen_from_its_first_retry_on()
    {
        var choice = new JoinChoice(8);
        var blocks = new List<int>();
        for (var block = 0; block < 8 + (JoinChoice.RetryEvery * 4); block++)
        {
            var count = choice.Choose();
            for (var i = 0; i < JoinChoice.Block; i++)
            {
                var ms = count == 8 ? (block < 8 ? 50 : 5) : 10 + count;
                choice.Record(count, TimeSpan.FromMilliseconds(ms));
            }

            blocks.Add(count);
        }

        var firstRetry = blocks.IndexOf(8, 8);
        Assert.InRange(firstRetry, 9, 8 + (JoinChoice.RetryEvery * 3));
        var others = blocks.Skip(firstRetry).Select((count, i) => (count, i)).Where(b => b.count != 8).Select(b => b.i).ToArray();
        Assert.Equal(Enumerable.Range(1, others.Length).Select(k => k * JoinChoice.RetryEvery), others);
    }
}
