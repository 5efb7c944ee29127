/*
 * Gives DefaultPackAhead.Start small jobs in place of the real generator and checks when they run,
 * which progress reaches a waiter and how a failure surfaces. In the first test, one event shows
 * that the job has begun and the other holds it open until a waiter exists.
 */
using Posebox.Scenes;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>The default pack started at launch: made without being asked for, and waited for as if made in place.</summary>
public sealed class DefaultPackAheadTests
{
    /// <summary>
    /// Bounds the waits between threads, so a job that does not start fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task It_is_made_before_anyone_waits_and_the_wait_hands_on_its_progress_forward_only()
    {
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var ahead = DefaultPackAhead.Start(report =>
        {
            report(0.5f);
            // A step back from 0.5, which must neither lower Progress nor reach the waiter.
            report(0.2f);
            started.Set();
            Assert.True(release.Wait(Patience));
            report(1f);
            return "the folder";
        });

        Assert.True(started.Wait(Patience), "the pack was not started until it was waited for");
        Assert.Equal(0.5f, ahead.Progress);

        var seen = new List<float>();
        var waiting = Task.Run(() => ahead.Wait(seen.Add));
        release.Set();

        Assert.Equal("the folder", await waiting.WaitAsync(Patience));
        Assert.Equal(1f, seen[^1]);
        Assert.Equal(seen.Order(), seen);
        Assert.DoesNotContain(0.2f, seen);
    }

    [Fact]
    public void What_making_it_threw_comes_out_of_the_wait_as_itself()
    {
        var ahead = DefaultPackAhead.Start(_ => throw new IOException("No space left on device"));

        var thrown = Assert.Throws<IOException>(() => ahead.Wait(_ => { }));

        Assert.Equal("No space left on device", thrown.Message);
    }
}
