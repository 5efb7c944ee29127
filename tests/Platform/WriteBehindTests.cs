using System.Diagnostics;
using Platform;
using Xunit;

namespace Posebox.Tests.Platform;

public class WriteBehindTests
{
    private static readonly TimeSpan Never = TimeSpan.FromHours(1);

    private readonly List<string> _writes = new();

    private WriteBehind Writer(TimeSpan settle, TimeSpan longest) => new((path, bytes) =>
    {
        lock (_writes)
        {
            _writes.Add(path + "=" + string.Join(",", bytes));
        }
    }, settle, longest);

    private string[] Writes()
    {
        lock (_writes)
        {
            return _writes.ToArray();
        }
    }

    [Fact]
    public void A_run_of_changes_is_one_write_of_the_last_and_a_flush_writes_it_on_the_spot()
    {
        var writer = Writer(Never, Never);
        for (byte percent = 0; percent <= 100; percent += 5)
        {
            writer.Put("prefs", [percent], soon: true);
        }

        Assert.Empty(Writes());
        Assert.True(writer.Waiting);
        writer.Flush();
        writer.Flush();
        Assert.Equal(["prefs=100"], Writes());
        Assert.False(writer.Waiting);
    }

    [Fact]
    public void A_write_now_takes_what_waited_and_another_file_goes_to_its_own_first()
    {
        var writer = Writer(Never, Never);
        writer.Put("a", [1], soon: true);
        writer.Put("a", [2], soon: false);
        Assert.Equal(["a=2"], Writes());

        // The data folder moved: what waited for the old file is not written to the new one.
        writer.Put("a", [3], soon: true);
        writer.Put("b", [4], soon: true);
        Assert.Equal(["a=2", "a=3"], Writes());
        writer.Flush();
        Assert.Equal(["a=2", "a=3", "b=4"], Writes());
    }

    /// <summary>
    /// With nothing flushing it, a change reaches the file by itself once the changes settle; and
    /// with changes that never settle, no later than the longest wait. Bounded waits for the
    /// writer's own thread, not a measure of its speed.
    /// </summary>
    [Theory]
    [InlineData(20, 3_600_000)]
    [InlineData(3_600_000, 50)]
    public void Waiting_changes_are_written_by_themselves(int settleMs, int longestMs)
    {
        var writer = Writer(TimeSpan.FromMilliseconds(settleMs), TimeSpan.FromMilliseconds(longestMs));
        var unsettled = settleMs > longestMs;
        var clock = Stopwatch.StartNew();
        byte change = 0;
        writer.Put("prefs", [change], soon: true);
        while (Writes().Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(5);
            if (unsettled && change < 200)
            {
                writer.Put("prefs", [++change], soon: true);
            }
        }

        var writes = Writes();
        Assert.NotEmpty(writes);
        Assert.All(writes, write => Assert.StartsWith("prefs=", write, StringComparison.Ordinal));
    }
}
