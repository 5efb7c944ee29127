using Platform;
using Platform.Desktop;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Desktop;

public class WindowStateWatcherTests
{
    private sealed class Recorder : Behaviour
    {
        public int Frame { get; set; }

        public List<string> Heard { get; } = new();

        protected override void OnFocus(bool focused) => Heard.Add(Frame + ":focus" + (focused ? "+" : "-"));

        protected override void OnPause(bool paused) => Heard.Add(Frame + ":pause" + (paused ? "+" : "-"));
    }

    // Each case: the window's state as it opens and then in each frame (N shown with the keyboard,
    // n shown without it, M minimised or hidden with the keyboard, m without), and what the world
    // hears, as frame:hook (+ gained or paused, - lost or resumed).
    [Theory]
    [InlineData("N n N n N", "")]                                              // clicking away and back into the window
    [InlineData("N m N", "1:focus- 1:pause+ 2:pause- 2:focus+")]               // minimised, then restored
    [InlineData("N M M n N", "1:focus- 1:pause+ 3:pause- 3:focus+")]           // back on screen before the keyboard comes
    [InlineData("N m m m", "1:focus- 1:pause+")]                               // staying minimised tells once
    [InlineData("n M m N m n", "1:focus- 1:pause+ 3:pause- 3:focus+ 4:focus- 4:pause+ 5:pause- 5:focus+")]
    [InlineData("m n N", "1:pause- 1:focus+")]                                 // opened minimised, then shown
    public void TellsTheWorldWhenTheUserLeavesAndReturnsNotWhenTheKeyboardMoves(string frames, string expected)
    {
        using var test = new TestWorld();
        var world = test.World;
        var recorder = new SceneObject("recorder").AddComponent<Recorder>();
        world.Add(recorder.Owner);
        var states = frames.Split(' ');
        var watcher = new WindowStateWatcher(IsAway(states[0]));

        for (var frame = 1; frame < states.Length; frame++)
        {
            recorder.Frame = frame;
            var notice = watcher.Update(IsAway(states[frame]), char.IsUpper(states[frame][0]));
            WindowStateWatcher.Notify(world, notice);
            Assert.Equal(IsAway(states[frame]), watcher.IsAway);
        }

        Assert.Equal(expected, string.Join(" ", recorder.Heard));
    }

    private static bool IsAway(string state) => state is "M" or "m";
}
