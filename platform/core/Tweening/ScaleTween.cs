using System.Numerics;

namespace Platform;

/// <summary>
/// Scales a scene object's transform uniformly to an end scale over a duration of scaled game time.
/// It starts from whatever scale the object has when the tween begins, and calls its update
/// callback after every step it takes, the first one included.
/// </summary>
public sealed class ScaleTween
{
    // Frame times are floats; a step that ends within this of the end counts as reaching it, so a
    // 0.1 s tween run in 1/30 s frames ends on its third frame, not a hair later.
    private const double EndTolerance = 1e-6;

    private Vector3 _start;
    private double _elapsed;

    public ScaleTween(SceneObject target, float endScale, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!(duration >= 0) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween lasts zero or more seconds");
        }

        Target = target;
        EndScale = endScale;
        Duration = duration;
    }

    public SceneObject Target { get; }

    public float EndScale { get; }

    public float Duration { get; }

    public Ease Ease { get; set; } = Easing.Default;

    /// <summary>Runs after every step of the tween, with the new scale already set.</summary>
    public Action? Updated { get; set; }

    public bool IsStarted { get; private set; }

    public bool IsComplete { get; private set; }

    /// <summary>Progress 0..1 through the duration, before easing.</summary>
    public float Progress => Duration <= 0 ? (IsStarted ? 1f : 0f) : (float)Math.Min(1.0, _elapsed / Duration);

    /// <summary>Sets the update callback; returns the tween so a sequence can be written in one go.</summary>
    public ScaleTween OnUpdate(Action callback)
    {
        Updated = callback;
        return this;
    }

    /// <summary>
    /// Moves the tween on by <paramref name="seconds"/> (starting it first if need be) and returns
    /// the part of the time it did not use, which is more than zero only once it is complete.
    /// </summary>
    internal double Advance(double seconds)
    {
        if (!IsStarted)
        {
            IsStarted = true;
            _start = Target.Transform.LocalScale;
        }

        var left = Duration - _elapsed;
        var used = Math.Min(seconds, left);
        _elapsed += used;
        if (Duration - _elapsed <= EndTolerance)
        {
            _elapsed = Duration;
            IsComplete = true;
        }

        var eased = Easing.Evaluate(Ease, Progress);
        var end = new Vector3(EndScale);
        Target.Transform.LocalScale = IsComplete ? end : Vector3.Lerp(_start, end, eased);
        Updated?.Invoke();
        var over = seconds - used;
        return IsComplete && over > EndTolerance ? over : 0;
    }
}
