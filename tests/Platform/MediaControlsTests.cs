using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

public class MediaControlsTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);

    private sealed class RecordingPlayer : IMediaPlayer
    {
        public List<(MediaCommand Command, int Thread)> Applied { get; } = new();

        public void Apply(in MediaCommand command) => Applied.Add((command, Environment.CurrentManagedThreadId));
    }

    [Fact]
    public async Task A_call_from_another_thread_runs_on_the_main_thread_and_is_answered_after_its_state_is_published()
    {
        var controls = new MediaControls();
        var player = new RecordingPlayer();
        controls.Attach(player);

        // The call is queued by the time RunAsync hands back its task, so the thread has queued it once it ends.
        Task<bool> call = null!;
        var bus = new Thread(() => call = controls.RunAsync(MediaCommand.Seek(2_000_000), Long));
        bus.Start();
        Assert.True(bus.Join(Long));
        controls.RunCommands();

        Assert.Equal([(MediaCommand.Seek(2_000_000), Environment.CurrentManagedThreadId)], player.Applied);
        Assert.False(call.IsCompleted, "answered before the state was published");
        controls.Publish(MediaState.Idle with { Title = "after" }, 2_000_000);
        Assert.True(await call.WaitAsync(Long));
        Assert.Equal("after", controls.State.Title);
    }

    [Fact]
    public async Task A_call_the_main_thread_does_not_take_up_in_time_is_withdrawn_and_never_runs()
    {
        var controls = new MediaControls();
        var player = new RecordingPlayer();
        controls.Attach(player);

        var call = controls.RunAsync(MediaCommand.Of(MediaCommandKind.Next), TimeSpan.FromMilliseconds(50));
        Assert.False(await call.WaitAsync(Long));

        controls.RunCommands();
        Assert.Empty(player.Applied);
    }

    [Fact]
    public async Task Without_a_player_a_call_is_answered_at_once_and_does_nothing_but_raise_and_quit_still_work()
    {
        var controls = new MediaControls();
        var raised = 0;
        var quit = 0;
        controls.RaiseHandler = () => raised++;
        controls.QuitHandler = () => quit++;

        var play = controls.RunAsync(MediaCommand.Of(MediaCommandKind.Play), Long);
        var raise = controls.RunAsync(MediaCommand.Of(MediaCommandKind.Raise), Long);
        var leave = controls.RunAsync(MediaCommand.Of(MediaCommandKind.Quit), Long);
        controls.RunCommands();

        var answers = await Task.WhenAll(play, raise, leave).WaitAsync(Long);
        Assert.Equal(new[] { true, true, true }, answers);
        Assert.Equal((1, 1), (raised, quit));
        Assert.Equal(MediaState.Idle, controls.State);
    }

    [Fact]
    public void Only_a_different_state_is_announced_and_a_seek_is_announced_with_its_place()
    {
        var controls = new MediaControls();
        var changes = new List<(MediaState Before, MediaState Now)>();
        var seeks = new List<long>();
        controls.Changed += (before, now) => changes.Add((before, now));
        controls.Seeked += seeks.Add;
        var playing = MediaState.Idle with { Status = MediaStatus.Playing };

        controls.Publish(MediaState.Idle, 0);
        controls.Publish(playing, 100);
        controls.Publish(playing, 200);
        controls.Publish(playing, 5_000_000, seeked: true);

        Assert.Equal([(MediaState.Idle, playing)], changes);
        Assert.Equal([5_000_000L], seeks);
        Assert.Equal(5_000_000, controls.PositionMicros);
    }

    [Fact]
    public void A_player_that_goes_away_leaves_the_idle_state_behind()
    {
        var controls = new MediaControls();
        var player = new RecordingPlayer();
        controls.Attach(player);
        controls.Publish(MediaState.Idle with { Status = MediaStatus.Playing, Title = "x" }, 1);

        controls.Detach(new RecordingPlayer());
        Assert.Equal(MediaStatus.Playing, controls.State.Status);
        controls.Detach(player);
        Assert.Equal(MediaState.Idle, controls.State);
        Assert.Equal(0, controls.PositionMicros);
    }

    [Fact]
    public async Task A_line_reported_from_another_thread_is_logged_on_the_main_thread()
    {
        using var world = new TestWorld();
        var controls = new MediaControls();

        await Task.Run(() => controls.Report("from the bus")).WaitAsync(Long);
        Assert.DoesNotContain(Log.Captured, e => e.Text == "from the bus");
        controls.RunCommands();

        Assert.Single(Log.Captured, e => e.Text == "from the bus" && e.Level == LogLevel.Info);
    }
}
