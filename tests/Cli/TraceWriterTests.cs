/*
 * Writes traces to a file under a manual clock, then reads the JSON lines back. The clock line
 * must link trace time to the system's monotonic time, and frame lines must appear only for slow
 * frames.
 */
using System.Diagnostics;
using System.Text.Json;
using Platform;
using Posebox.Cli;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Cli;

public class TraceWriterTests
{
    /// <summary>
    /// Each line is parsed as a JSON document of its own; Clone gives an element that does not
    /// depend on its document.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void The_first_line_ties_the_trace_to_the_monotonic_clock()
    {
        using var world = new TestWorld();
        var clock = (ManualClock)world.Host.Clock;
        clock.Advance(12.5);
        var path = Path.Combine(world.DataFolder, "trace.jsonl");
        // The timestamps taken before and after the writer's life bracket the unknown moment at
        // which it read the monotonic clock.
        var before = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        using (new TraceWriter(path, world.Host.World, clock))
        {
        }

        var after = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        var first = Lines(path)[0];
        Assert.Equal("clock", first.GetProperty("kind").GetString());
        Assert.Equal(12.5, first.GetProperty("t").GetDouble());

        // t = 0 stood 12.5 s before the moment the line was written, on the monotonic clock.
        Assert.InRange(first.GetProperty("monotonic").GetDouble(), before - 12.5 - 1e-6, after - 12.5 + 1e-6);
    }

    /// <summary>
    /// The limit is 1.25 times the target frame time. At 30 frames a second that is 41.7 ms, so 34
    /// is left out and 45 written; at 60 it is 20.8 ms, so 20 is left out and 21 written.
    /// </summary>
    [Theory]
    [InlineData(30, new[] { 0.033, 0.034, 0.045, 0.033, 0.6 }, new[] { 45.0, 600.0 })]
    [InlineData(60, new[] { 0.016, 0.021, 0.020 }, new[] { 21.0 })]
    [InlineData(0, new[] { 0.016, 0.021, 0.020 }, new[] { 21.0 })] // no target: taken as 60
    public void Frames_slower_than_a_quarter_past_the_target_are_written(int rate, double[] frames, double[] written)
    {
        using var world = new TestWorld();
        Time.TargetFrameRate = rate;
        var clock = (ManualClock)world.Host.Clock;
        var path = Path.Combine(world.DataFolder, "trace.jsonl");
        using (var trace = new TraceWriter(path, world.Host.World, clock))
        {
            // Called before the clock moves, so that each later call closes exactly one frame of
            // the listed length.
            trace.Update();
            foreach (var frame in frames)
            {
                clock.Advance(frame);
                trace.Update();
            }
        }

        var slow = Lines(path).Where(l => l.GetProperty("kind").GetString() == "frame").Select(l => l.GetProperty("ms").GetDouble());
        Assert.Equal(written, slow);
    }
}
