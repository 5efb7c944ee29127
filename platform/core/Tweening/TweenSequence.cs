namespace Platform;

/// <summary>
/// Tweens run one after another: each begins when the one before it ends, on scaled game time, so
/// they stand still while the time scale is 0. A sequence plays in the world it is started in and
/// stops by itself when it is done or when an object it scales is destroyed.
/// </summary>
public sealed class TweenSequence
{
    private readonly List<ScaleTween> _tweens = new();
    private int _current;
    private bool _fresh;

    public int Count => _tweens.Count;

    public ScaleTween this[int index] => _tweens[index];

    public bool IsPlaying { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>The sum of the tweens' durations.</summary>
    public float Duration
    {
        get
        {
            var total = 0f;
            foreach (var tween in _tweens)
            {
                total += tween.Duration;
            }

            return total;
        }
    }

    public TweenSequence Append(ScaleTween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (IsPlaying || IsComplete || IsKilled)
        {
            throw new InvalidOperationException("tweens are added to a sequence before it plays");
        }

        _tweens.Add(tween);
        return this;
    }

    /// <summary>Starts the sequence in the current world.</summary>
    public TweenSequence Play() =>
        Play(World.Current ?? throw new InvalidOperationException("a tween sequence plays in a running world, and there is none"));

    /// <summary>
    /// Starts the sequence: its first tween takes its first step, at its start, in this frame's tween
    /// pass (or the next frame's, when played outside a frame), and time runs from the frame after.
    /// </summary>
    public TweenSequence Play(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (IsPlaying || IsComplete || IsKilled)
        {
            throw new InvalidOperationException("a tween sequence plays once");
        }

        IsPlaying = true;
        _fresh = true;
        world.Tweens.Add(this);
        return this;
    }

    /// <summary>Stops the sequence where it is; nothing is reset.</summary>
    public void Kill()
    {
        if (IsComplete)
        {
            return;
        }

        IsKilled = true;
        IsPlaying = false;
    }

    /// <summary>One step of the tween pass; false once the sequence has stopped.</summary>
    internal bool Step(float frameSeconds)
    {
        if (!IsPlaying)
        {
            return false;
        }

        double seconds = _fresh ? 0f : frameSeconds;
        _fresh = false;
        while (_current < _tweens.Count)
        {
            var tween = _tweens[_current];
            if (SceneObject.IsMissing(tween.Target))
            {
                Kill();
                return false;
            }

            seconds = tween.Advance(seconds);
            if (!IsPlaying)
            {
                // Its own update callback stopped it.
                return false;
            }

            if (!tween.IsComplete)
            {
                return true;
            }

            _current++;

            // The next tween takes its first step when time goes on past the end of this one.
            if (seconds <= 0)
            {
                break;
            }
        }

        if (_current < _tweens.Count)
        {
            return true;
        }

        IsPlaying = false;
        IsComplete = true;
        return false;
    }
}
