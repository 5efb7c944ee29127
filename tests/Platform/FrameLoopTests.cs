using System.Collections;
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

public class FrameLoopTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = new();

        public bool FailInFrame { get; set; }

        protected override void OnCreate() => Calls.Add("create");

        protected override void OnShown() => Calls.Add("shown");

        protected override void OnHidden() => Calls.Add("hidden");

        protected override void OnFirstFrame() => Calls.Add("first");

        protected override void OnFixedStep() => Calls.Add("fixed");

        protected override void OnFrame()
        {
            Calls.Add("frame");
            if (FailInFrame)
            {
                throw new InvalidOperationException("broken component");
            }
        }

        protected override void OnDestroyed() => Calls.Add("destroyed");

        public IEnumerator Waits(List<string> log)
        {
            log.Add("start " + Time.FrameCount);
            yield return null;
            log.Add("next frame " + Time.FrameCount);
            yield return new WaitSeconds(0.1f);
            log.Add("scaled " + Time.FrameCount);
            yield return new WaitRealSeconds(0.1f);
            log.Add("real " + Time.FrameCount);
            yield return Nested(log);
            log.Add("after nested " + Time.FrameCount);
        }

        private static IEnumerator Nested(List<string> log)
        {
            log.Add("nested");
            yield return null;
        }
    }

    [Fact]
    public void Hooks_run_in_order_and_a_failing_hook_is_logged_while_the_frame_goes_on()
    {
        using var world = new TestWorld();
        world.ExpectError("root (Recorder) failed in its Frame hook: System.InvalidOperationException: broken component");
        var root = new SceneObject("root");
        var broken = root.AddComponent<Recorder>();
        var healthy = new SceneObject("child", root).AddComponent<Recorder>();
        broken.FailInFrame = true;
        world.World.Add(root);

        world.Frames(2, 0.025f);

        Assert.Equal(new[] { "create", "shown", "first", "fixed", "frame", "fixed", "frame" }, healthy.Calls);
        Assert.Equal(2, world.Errors.Count(e => e.Contains("broken component") && e.Contains("root (Recorder)")));

        root.Hide();
        world.Frames(1);
        world.World.Destroy(root);
        Assert.Equal(new[] { "hidden", "destroyed" }, healthy.Calls.Skip(7));
        Assert.True(healthy.IsDestroyed);
    }

    [Fact]
    public void Objects_created_hidden_are_created_when_first_shown()
    {
        using var world = new TestWorld();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var recorder = child.AddComponent<Recorder>();
        child.Hide();
        world.World.Add(root);
        Assert.Empty(recorder.Calls);

        child.Show();
        world.Frames(1);

        Assert.Equal(new[] { "create", "shown", "first", "fixed", "frame" }, recorder.Calls);
    }

    [Fact]
    public void Routines_wait_frames_scaled_and_real_time_and_nested_routines()
    {
        using var world = new TestWorld();
        var host = new SceneObject("host").AddComponent<Recorder>();
        world.World.Add(host.Owner);
        var log = new List<string>();
        Time.Scale = 0.5f;

        host.StartRoutine(host.Waits(log));
        world.Frames(20, 0.05f);

        // Half speed: 0.1 s of game time takes four 0.05 s frames; real time ignores the scale.
        Assert.Equal(new[] { "start 0", "next frame 1", "scaled 5", "real 7", "nested", "after nested 8" }, log);
    }

    [Fact]
    public void Stopped_routines_and_hidden_hosts_never_resume()
    {
        using var world = new TestWorld();
        var host = new SceneObject("host").AddComponent<Recorder>();
        world.World.Add(host.Owner);
        var first = new List<string>();
        var second = new List<string>();

        var routine = host.StartRoutine(host.Waits(first));
        host.StartRoutine(host.Waits(second));
        host.StopRoutine(routine);
        world.Frames(1);
        host.Owner.Hide();
        world.Frames(10);

        Assert.Equal(new[] { "start 0" }, first);
        Assert.Equal(new[] { "start 0", "next frame 1" }, second);
        Assert.Equal(0, world.World.Routines.RunningCount);
    }

    [Fact]
    public void Timed_invocations_repeat_on_game_time_and_cancel_together()
    {
        using var world = new TestWorld();
        var host = new SceneObject("host").AddComponent<Recorder>();
        world.World.Add(host.Owner);
        var ticks = new List<int>();

        host.StartRepeating("Tick", () => ticks.Add(Time.FrameCount), 0f, 0.5f);
        host.StartRepeating("Other", () => ticks.Add(-Time.FrameCount), 0.25f, 0f);
        world.Frames(31, 0.05f);
        Assert.Equal(new[] { 1, -5, 10, 20, 30 }, ticks);

        host.CancelRepeating();
        world.Frames(30, 0.05f);
        Assert.Equal(5, ticks.Count);
        Assert.False(host.IsRepeating("Tick"));
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame()
    {
        using var world = new TestWorld();
        var frames = new List<int>();

        async Task Twice()
        {
            frames.Add(Time.FrameCount);
            await Frame.EndOfFrame();
            frames.Add(Time.FrameCount);
            await Frame.EndOfFrame();
            frames.Add(Time.FrameCount);
        }

        world.Frames(1);
        var task = Twice();
        world.Frames(2);

        Assert.True(task.IsCompleted);
        Assert.Equal(new[] { 1, 2, 3 }, frames);
    }

    [Fact]
    public void An_asynchronous_load_prepares_in_the_background_and_keeps_surviving_objects()
    {
        using var world = new TestWorld();
        world.ExpectError("Scene 'no-such-scene' couldn't be loaded");
        using var release = new ManualResetEventSlim();
        SceneRegistry.Register(new SceneDefinition("test-next", context => context.Root("built from " + context.Prepared), progress =>
        {
            progress(0.5f);
            release.Wait(TimeSpan.FromSeconds(10));
            return "prepared";
        }));
        var keeper = new SceneObject("keeper") { SurvivesSceneLoads = true };
        var goner = new SceneObject("goner");
        world.World.Add(keeper);
        world.World.Add(goner);

        var load = world.World.LoadSceneAsync("test-next");
        world.Frames(3);
        Assert.False(load.IsDone);
        Assert.True(Waiting.Until(() => load.Progress >= 0.5f, TimeSpan.FromSeconds(10)));
        release.Set();

        // A frame at a time until the world has taken the prepared scene.
        Assert.True(Waiting.Until(() =>
        {
            world.Frames(1);
            return load.IsDone;
        }, TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "keeper", "built from prepared" }, world.World.Roots.Select(r => r.Name));
        Assert.True(goner.IsDestroyed);
        Assert.False(world.World.LoadScene("no-such-scene"));
        Assert.Contains(world.Errors, e => e.Contains("no-such-scene"));
    }
}
