namespace Platform;

/// <summary>
/// One world's view of time, written by the world at the start of every frame it steps. Scaled
/// frame time follows <see cref="Scale"/> and is clamped to <see cref="Time.MaxFrameTime"/>;
/// unscaled frame time and real time ignore the scale. <see cref="Time"/> reads the running
/// world's.
/// </summary>
public sealed class WorldTime(IClock? clock)
{
    private float _scale = 1f;

    public float FrameTime { get; private set; }

    public float UnscaledFrameTime { get; private set; }

    /// <summary>Scaled game time since the world started.</summary>
    public float GameTime { get; private set; }

    public float UnscaledGameTime { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public float RealTime => (float)(Clock?.Now ?? 0);

    public int FrameCount { get; private set; }

    public float Scale
    {
        get => _scale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale cannot be negative");
            }

            _scale = value;
        }
    }

    /// <summary>The frames per second the host aims at; 0 or less means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public IClock? Clock { get; } = clock;

    internal void BeginFrame(float unscaled)
    {
        UnscaledFrameTime = unscaled;
        var clamped = Math.Min(unscaled, Time.MaxFrameTime);
        FrameTime = clamped * _scale;
        GameTime += FrameTime;
        UnscaledGameTime += unscaled;
        FrameCount++;
    }
}
