using System.Collections;
using Orvo;
using Orvo.SceneManagement;
using Orvo.YieldInstruction;
using Platform;
using Xunit;
using Schedules = Orvo.Delegate;

namespace Posebox.Tests.Kit;

public sealed class SchedulingTests : IDisposable
{
    private readonly KitWorld _kit = new();

    public void Dispose() => _kit.Dispose();

    public enum Kind
    {
        Real,
        Scaled,
        Queued,
    }

    private static void Start(Kind kind, Behaviour host, float time, Action callback, Func<bool>? predicate = null, Action? onQueue = null)
    {
        switch (kind)
        {
            case Kind.Real:
                host.Schedule(time, callback);
                break;
            case Kind.Scaled:
                host.ScheduleScaled(time, callback);
                break;
            case Kind.Queued:
                host.QueueSchedule(time, callback, onQueue, predicate ?? (() => false));
                break;
        }
    }

    [Fact]
    public void ScheduleOfZeroSecondsCallsBackAtTheNextResumption()
    {
        var host = _kit.Add<Probe>();
        var calls = 0;
        host.Schedule(0, () => calls++);
        Assert.Equal(0, calls);

        _kit.Frames(1, 0.001f);
        Assert.Equal(1, calls);
        _kit.Frames(5);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(Kind.Real, true)]
    [InlineData(Kind.Scaled, false)]
    [InlineData(Kind.Queued, false)]
    public void UnderATimeScaleOfZeroOnlyTheRealTimeWaitEnds(Kind kind, bool callsBackWhilePaused)
    {
        var host = _kit.Add<Probe>();
        var calls = 0;
        Time.Scale = 0;
        Start(kind, host, 1f, () => calls++);

        _kit.Frames(40, 0.05f);
        Assert.Equal(callsBackWhilePaused ? 1 : 0, calls);

        Time.Scale = 1;
        _kit.Frames(21, 0.05f);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(Kind.Real)]
    [InlineData(Kind.Scaled)]
    [InlineData(Kind.Queued)]
    public void TheWaitCountsItsOwnClockAndCallsBackOnce(Kind kind)
    {
        var host = _kit.Add<Probe>();
        var calls = 0;
        Start(kind, host, 0.5f, () => calls++);

        _kit.Frames(4, 0.1f);
        Assert.Equal(0, calls);
        _kit.Frames(1, 0.1f);
        Assert.Equal(1, calls);
        _kit.Frames(10, 0.1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void QueueScheduleWithAPredicateThatIsFalseCallsOnQueueInsideTheCall()
    {
        var host = _kit.Add<Probe>();
        var order = new List<string>();
        host.QueueSchedule(0.5f, () => order.Add("callback"), () => order.Add("queued"), () => false);
        Assert.Equal(["queued"], order);

        _kit.Frames(4, 0.1f);
        Assert.Equal(["queued"], order);
        _kit.Frames(1, 0.1f);
        Assert.Equal(["queued", "callback"], order);
    }

    [Fact]
    public void QueueScheduleWithAPredicateThatStaysTrueAsksEveryFrameAndNeverCallsBack()
    {
        var host = _kit.Add<Probe>();
        var asked = 0;
        var queued = 0;
        var calls = 0;
        host.QueueSchedule(0, () => calls++, () => queued++, () =>
        {
            asked++;
            return true;
        });
        Assert.Equal(1, asked);

        _kit.Frames(100);
        Assert.Equal(101, asked);
        Assert.Equal(0, queued);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void QueueScheduleQueuesOnTheFrameThePredicateClears()
    {
        var host = _kit.Add<Probe>();
        var busy = true;
        var queuedAt = -1;
        var calledAt = -1;
        host.QueueSchedule(0.2f, () => calledAt = Time.FrameCount, () => queuedAt = Time.FrameCount, () => busy);

        _kit.Frames(3, 0.1f);
        Assert.Equal(-1, queuedAt);
        busy = false;
        _kit.Frames(1, 0.1f);
        Assert.Equal(4, queuedAt);
        Assert.Equal(-1, calledAt);

        _kit.Frames(2, 0.1f);
        Assert.Equal(6, calledAt);
    }

    [Fact]
    public void MissingHostsAndPredicatesFailTheCall()
    {
        var host = _kit.Add<Probe>();
        Assert.Throws<ArgumentNullException>(() => Schedules.Schedule(null!, 1, null));
        Assert.Throws<ArgumentNullException>(() => Schedules.ScheduleScaled(null!, 1, null));
        Assert.Throws<ArgumentNullException>(() => Schedules.QueueSchedule(null!, 1, null, null, () => false));
        Assert.Throws<ArgumentNullException>(() => host.QueueSchedule(1, null, null, null!));
    }

    [Theory]
    [InlineData(Kind.Real)]
    [InlineData(Kind.Scaled)]
    [InlineData(Kind.Queued)]
    public void EmptyCallbacksAreSkipped(Kind kind)
    {
        var host = _kit.Add<Probe>();
        Start(kind, host, 0.1f, null!);
        _kit.Frames(10, 0.1f);
        Assert.Empty(_kit.Errors);
        Assert.Equal(0, _kit.World.Routines.RunningCount);
    }

    [Theory]
    [InlineData(Kind.Real, false)]
    [InlineData(Kind.Scaled, false)]
    [InlineData(Kind.Queued, false)]
    [InlineData(Kind.Real, true)]
    [InlineData(Kind.Scaled, true)]
    [InlineData(Kind.Queued, true)]
    public void AHostHiddenOrDestroyedBeforeTheTimeDropsTheCallback(Kind kind, bool destroy)
    {
        var host = _kit.Add<Probe>();
        var busy = true;
        var queued = 0;
        var calls = 0;
        Start(kind, host, 0.5f, () => calls++, () => busy, () => queued++);

        _kit.Frames(2, 0.1f);
        if (destroy)
        {
            _kit.World.Destroy(host.Owner);
        }
        else
        {
            host.Owner.Hide();
        }

        busy = false;
        _kit.Frames(10, 0.1f);
        host.Owner.Show();
        _kit.Frames(10, 0.1f);
        Assert.Equal(0, calls);
        Assert.Equal(0, queued);
    }

    [Fact]
    public void AHiddenHostCannotStartOne()
    {
        var host = _kit.Add<Probe>();
        host.Owner.Hide();
        Assert.Throws<InvalidOperationException>(() => host.Schedule(0, null));
        Assert.Throws<InvalidOperationException>(() => Corountine.Invoke(Steps(new List<int>()), host));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void SchedulerDeactiveHidesItsObjectTheRealTimeAfterEachShowing(float timeScale)
    {
        Time.Scale = timeScale;
        var scheduler = AddScheduler(Scheduler.Event.Deactive, 2f);
        var owner = scheduler.Owner;

        _kit.Frames(7, 0.25f);
        Assert.True(owner.IsShown);
        _kit.Frames(1, 0.25f);
        Assert.False(owner.IsShown);

        owner.Show();
        _kit.Frames(7, 0.25f);
        Assert.True(owner.IsShown);
        _kit.Frames(1, 0.25f);
        Assert.False(owner.IsShown);
        Assert.False(owner.IsDestroyed);
    }

    [Fact]
    public void SchedulerHiddenBeforeItsTimeProducesNoEventAndStartsAfreshWhenShown()
    {
        var scheduler = AddScheduler(Scheduler.Event.Deactive, 2f);
        var owner = scheduler.Owner;

        _kit.Frames(4, 0.25f);
        owner.Hide();
        _kit.Frames(2, 0.25f);
        owner.Show();

        // The first showing's event would have come at 2 s; the second showing's comes at 3.5 s.
        _kit.Frames(7, 0.25f);
        Assert.True(owner.IsShown);
        _kit.Frames(1, 0.25f);
        Assert.False(owner.IsShown);
    }

    [Fact]
    public void SchedulerDestroyDestroysItsObjectAndChildren()
    {
        var scheduler = AddScheduler(Scheduler.Event.Destroy, 1f);
        var owner = scheduler.Owner;
        var child = owner.Children[0];

        _kit.Frames(3, 0.25f);
        Assert.False(owner.IsDestroyed);
        _kit.Frames(1, 0.25f);
        Assert.True(owner.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(owner, _kit.World.Roots);
    }

    [Fact]
    public void SchedulerWithAnUnknownEventDoesNothing()
    {
        var scheduler = AddScheduler((Scheduler.Event)7, 0.5f);
        _kit.Frames(10, 0.25f);
        Assert.True(scheduler.Owner.IsShown);
        Assert.False(scheduler.Owner.IsDestroyed);
    }

    [Fact]
    public void WhileLoopReportsItsProgressAndEndsAtTheFourthCheck()
    {
        var host = _kit.Add<Probe>();
        var seen = new List<float>();
        var ended = false;
        host.StartRoutine(Wait(new WhileLoop(1, seen.Add), () => ended = true));

        _kit.Frames(3, 0.25f);
        Assert.False(ended);
        _kit.Frames(1, 0.25f);
        Assert.True(ended);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f], seen);
    }

    [Theory]
    [InlineData(1f, 0.3f, 4)]
    [InlineData(2f, 0.3f, 7)]
    [InlineData(0f, 0.0003f, 4)]
    [InlineData(-5f, 0.0003f, 4)]
    [InlineData(0.001f, 0.0003f, 4)]
    [InlineData(0.0001f, 0.0003f, 4)]
    public void WhileLoopCountsAtLeastAMillisecond(float duration, float frameSeconds, int checks)
    {
        var host = _kit.Add<Probe>();
        var seen = new List<float>();
        var ended = false;
        host.StartRoutine(Wait(new WhileLoop(duration, seen.Add), () => ended = true));

        _kit.Frames(checks - 1, frameSeconds);
        Assert.False(ended);
        _kit.Frames(1, frameSeconds);
        Assert.True(ended);

        var step = frameSeconds / Math.Max(duration, 0.001f);
        Assert.Equal(checks, seen.Count);
        for (var i = 0; i < checks; i++)
        {
            Assert.Equal(i * step, seen[i], 4);
        }
    }

    [Fact]
    public void WhileLoopWaitedOnAgainReportsItsEndOnceAndEndsAtTheFirstCheck()
    {
        var host = _kit.Add<Probe>();
        var seen = new List<float>();
        var loop = new WhileLoop(0.5f, seen.Add);
        var ends = 0;
        host.StartRoutine(Twice(loop, () => ends++));

        _kit.Frames(2, 0.25f);
        Assert.Equal(1, ends);
        Assert.Equal([0f, 0.5f], seen);

        _kit.Frames(1, 0.25f);
        Assert.Equal(2, ends);
        Assert.Equal([0f, 0.5f, 1f], seen);
    }

    [Fact]
    public void WhileLoopWithoutAnActionStillWaits()
    {
        var host = _kit.Add<Probe>();
        var ended = false;
        host.StartRoutine(Wait(new WhileLoop(0.5f, null), () => ended = true));
        _kit.Frames(1, 0.25f);
        Assert.False(ended);
        _kit.Frames(1, 0.25f);
        Assert.True(ended);
    }

    [Fact]
    public void CorountineInvokeRunsTheFirstStepNowAndReturnsTheHandle()
    {
        var host = _kit.Add<Probe>();
        var steps = new List<int>();
        var routine = Steps(steps).Invoke(host);

        Assert.Same(host, routine.Host);
        Assert.Equal([0], steps);
        Assert.False(routine.IsDone);
        _kit.Frames(2);
        Assert.Equal([0, 1, 2], steps);
        Assert.True(routine.IsDone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SceneManagerCallsOnStartBeforeItLoads(bool byIndex)
    {
        SceneRegistry.Register(new SceneDefinition("kit-test-a", scene => scene.Root("A")));
        SceneRegistry.Register(new SceneDefinition("kit-test-b", scene => scene.Root("B")));
        Assert.True(_kit.World.LoadScene("kit-test-a"));

        string? sceneAtStart = null;
        void OnStart() => sceneAtStart = _kit.World.SceneName;
        if (byIndex)
        {
            SceneManager.LoadScene(SceneRegistry.IndexOf("kit-test-b"), OnStart);
        }
        else
        {
            SceneManager.LoadScene("kit-test-b", OnStart);
        }

        Assert.Equal("kit-test-a", sceneAtStart);
        Assert.Equal("kit-test-b", _kit.World.SceneName);
        Assert.Single(_kit.World.Roots, root => root.Name == "B");
        Assert.DoesNotContain(_kit.World.Roots, root => root.Name == "A");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SceneManagerWithoutOnStartOnlyLoads(bool byIndex)
    {
        SceneRegistry.Register(new SceneDefinition("kit-test-c", scene => scene.Root("C")));
        if (byIndex)
        {
            SceneManager.LoadScene(SceneRegistry.IndexOf("kit-test-c"), null);
        }
        else
        {
            SceneManager.LoadScene("kit-test-c", null);
        }

        Assert.Equal("kit-test-c", _kit.World.SceneName);
        Assert.Empty(_kit.Errors);
    }

    private Scheduler AddScheduler(Scheduler.Event kind, float time)
    {
        var root = new SceneObject("Timed");
        _ = new SceneObject("Child", root);
        var scheduler = root.AddComponent<Scheduler>();
        scheduler.scheduler = new Scheduler.Data { time = time, Event = kind };
        _kit.World.Add(root);
        return scheduler;
    }

    private static IEnumerator Wait(WhileLoop loop, Action after)
    {
        yield return loop;
        after();
    }

    private static IEnumerator Twice(WhileLoop loop, Action after)
    {
        yield return loop;
        after();
        yield return loop;
        after();
    }

    private static IEnumerator Steps(List<int> steps)
    {
        steps.Add(0);
        yield return null;
        steps.Add(1);
        yield return null;
        steps.Add(2);
    }
}
