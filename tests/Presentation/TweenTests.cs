using System.Numerics;
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Presentation;

public sealed class TweenTests : IDisposable
{
    private readonly TestWorld _test = new();

    public void Dispose() => _test.Dispose();

    private SceneObject AddObject(string name)
    {
        var node = new SceneObject(name) { Rect = new RectF(0, 0, 100, 100) };
        _test.World.Add(node);
        return node;
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutQuad, 0f, 0f)]
    [InlineData(Ease.InQuad, 1f, 1f)]
    [InlineData(Ease.OutQuad, 2f, 1f)]
    [InlineData(Ease.Linear, -1f, 0f)]
    public void Easing_curves_run_from_zero_to_one(Ease ease, float t, float eased) =>
        Assert.Equal(eased, Easing.Evaluate(ease, t), 1e-6f);

    [Fact]
    public void A_sequence_runs_its_tweens_in_turn_carrying_time_over_from_one_to_the_next()
    {
        var node = AddObject("n");
        var calls = new List<(string Tween, float Scale)>();
        var sequence = new TweenSequence()
            .Append(new ScaleTween(node, 2f, 0.1f) { Ease = Ease.Linear }.OnUpdate(() => calls.Add(("grow", node.Transform.LocalScale.X))))
            .Append(new ScaleTween(node, 0.5f, 0.2f) { Ease = Ease.Linear }.OnUpdate(() => calls.Add(("shrink", node.Transform.LocalScale.X))))
            .Play();
        Assert.True(sequence.IsPlaying);
        Assert.Equal(0.3f, sequence.Duration, 1e-6f);

        // The frame it is played for starts it; time runs from the next one.
        _test.Frames(1, 0.15f);
        Assert.Equal([("grow", 1f)], calls);

        // A third of this frame finishes the first tween; the rest is a quarter of the second.
        _test.Frames(1, 0.15f);
        Assert.Equal(3, calls.Count);
        Assert.Equal("grow", calls[1].Tween);
        Assert.Equal(2f, calls[1].Scale, 1e-5f);
        Assert.Equal("shrink", calls[2].Tween);
        Assert.Equal(2f + (0.5f - 2f) * 0.25f, calls[2].Scale, 1e-5f);

        _test.Frames(1, 0.15f);
        Assert.Equal(4, calls.Count);
        Assert.Equal(("shrink", 0.5f), calls[^1]);
        Assert.Equal(new Vector3(0.5f), node.Transform.LocalScale);
        Assert.True(sequence.IsComplete);
        Assert.False(sequence.IsPlaying);
        Assert.Equal(0, _test.World.Tweens.PlayingCount);

        var count = calls.Count;
        _test.Frames(3);
        Assert.Equal(count, calls.Count);
    }

    [Fact]
    public void Tweens_stand_still_while_the_time_scale_is_zero()
    {
        var node = AddObject("n");
        var updates = 0;
        new TweenSequence().Append(new ScaleTween(node, 3f, 0.5f).OnUpdate(() => updates++)).Play();
        _test.Frames(2);
        var scale = node.Transform.LocalScale;
        Assert.True(scale.X > 1f);

        Time.Scale = 0;
        _test.Frames(30);
        Assert.Equal(scale, node.Transform.LocalScale);

        Time.Scale = 1;
        _test.Frames(30);
        Assert.Equal(new Vector3(3f), node.Transform.LocalScale);
        Assert.Equal(0, _test.World.Tweens.PlayingCount);
        Assert.True(updates >= 2 + 30);
    }

    [Fact]
    public void A_tween_starts_from_the_scale_its_object_has_when_it_begins()
    {
        var node = AddObject("n");
        node.Transform.LocalScale = new Vector3(2f, 4f, 1f);
        var halfway = Vector3.Zero;
        new TweenSequence()
            .Append(new ScaleTween(node, 1f, 0.2f) { Ease = Ease.Linear }.OnUpdate(() => halfway = node.Transform.LocalScale))
            .Play();

        _test.Frames(2, 0.1f);
        Assert.Equal(1.5f, halfway.X, 1e-5f);
        Assert.Equal(2.5f, halfway.Y, 1e-5f);
        Assert.Equal(1f, halfway.Z, 1e-5f);
    }

    [Fact]
    public void A_sequence_stops_when_its_object_is_destroyed_or_it_is_killed()
    {
        var doomed = AddObject("doomed");
        var kept = AddObject("kept");
        var onDoomed = new TweenSequence().Append(new ScaleTween(doomed, 2f, 1f)).Play();
        var onKept = new TweenSequence().Append(new ScaleTween(kept, 2f, 1f)).Play();
        _test.Frames(2);

        _test.World.Destroy(doomed);
        onKept.Kill();
        var scale = kept.Transform.LocalScale;
        _test.Frames(2);

        Assert.True(onDoomed.IsKilled);
        Assert.True(onKept.IsKilled);
        Assert.Equal(scale, kept.Transform.LocalScale);
        Assert.Equal(0, _test.World.Tweens.PlayingCount);
        Assert.Throws<InvalidOperationException>(() => onKept.Play());
        Assert.Throws<InvalidOperationException>(() => onKept.Append(new ScaleTween(kept, 1f, 1f)));
    }

    [Fact]
    public void A_failing_update_is_logged_and_stops_its_sequence_only()
    {
        _test.ExpectError("A tween's update failed, so its sequence stops");
        var node = AddObject("n");
        var other = AddObject("other");
        var failing = new TweenSequence().Append(new ScaleTween(node, 2f, 1f).OnUpdate(() => throw new InvalidOperationException("broken"))).Play();
        var fine = new TweenSequence().Append(new ScaleTween(other, 2f, 1f)).Play();

        _test.Frames(3);

        Assert.True(failing.IsKilled);
        Assert.True(fine.IsPlaying);
        Assert.Contains("broken", Assert.Single(_test.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_zero_length_tween_jumps_to_its_end_on_its_first_step()
    {
        var node = AddObject("n");
        var sequence = new TweenSequence().Append(new ScaleTween(node, 0.5f, 0f)).Play();
        _test.Frames(1);
        Assert.Equal(new Vector3(0.5f), node.Transform.LocalScale);
        Assert.True(sequence.IsComplete);
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScaleTween(node, 1f, -1f));
    }

    [Fact]
    public void Frames_with_tweens_playing_allocate_nothing()
    {
        var node = AddObject("n");
        var child = new SceneObject("child", node) { Rect = new RectF(10, 10, 50, 50) };
        child.AddComponent<Image>();
        var updates = 0;
        new TweenSequence().Append(new ScaleTween(node, 2f, 100f).OnUpdate(() => updates++)).Play();
        _test.Frames(5);

        var before = GC.GetAllocatedBytesForCurrentThread();
        _test.Frames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(105, updates);
        Assert.Equal(0, allocated);
    }
}
