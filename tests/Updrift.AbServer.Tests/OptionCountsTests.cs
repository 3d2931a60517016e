/*
 * Checks the in-memory option counts on their own, without a server or a database: which read's
 * result stays in place, which option is handed out, and which count each increment of a batch is
 * given.
 */
using Updrift.AbServer.Storage;

namespace Updrift.AbServer.Tests;

public class OptionCountsTests
{
    private static KeyValuePair<int, long>[] Counts(params (int Id, long N)[] c) => [.. c.Select(x => new KeyValuePair<int, long>(x.Id, x.N))];

    [Fact]
    public void A_read_that_started_before_the_counts_in_place_does_not_replace_them()
    {
        var counts = new OptionCounts([0, 1, 2]);
        // Both reads begin before either is applied, and the later one is applied first. If
        // arrival order decided, the zeros of the slow read would overwrite 5, 3, 4.
        long slow = counts.BeginRead();
        long quick = counts.BeginRead();

        counts.Apply(quick, Counts((0, 5), (1, 3), (2, 4)));
        counts.Apply(slow, Counts((0, 0), (1, 0), (2, 0)));

        Assert.Equal([5, 3, 4], counts.Current!.Counts);
        Assert.Equal(1, counts.Current.MinOptId);
        Assert.False(counts.IsFaulted);
    }

    /// <summary>
    /// Ids and counts pair up by position. In the second case 9 has 0 and wins over the lower id 3;
    /// in the third, 2 and 1 tie at 7, so 1 wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { 9, 3, 5 }, new long[] { 1, 1, 1 }, 3)]
    [InlineData(new[] { 9, 3, 5 }, new long[] { 0, 1, 1 }, 9)]
    [InlineData(new[] { 2, 1, 0 }, new long[] { 7, 7, 8 }, 1)]
    public void The_least_counted_option_wins_and_ties_go_to_the_lowest_id_whatever_the_order_given(int[] options, long[] byGivenOrder, int expected)
    {
        var counts = new OptionCounts(options);
        counts.Apply(counts.BeginRead(), options.Select((id, i) => new KeyValuePair<int, long>(id, byGivenOrder[i])));
        Assert.Equal(expected, counts.Current!.MinOptId);
    }

    [Fact]
    public void Each_increment_of_a_batch_gets_the_count_it_made()
    {
        // Stored after the batch: option 0 at 12, option 1 at 4.
        var results = OptionCounts.CountsAfterEach([0, 1, 0, 0], Counts((0, 12), (1, 4)));
        // Option 0 has three increments ending at 12, so they made 10, 11 and 12.
        Assert.Equal([10, 4, 11, 12], results);
    }
}
