namespace Platform;

/// <summary>
/// The frame's view of time, written by the host at the start of every frame. Scaled frame time
/// follows <see cref="Scale"/> and is clamped to <see cref="MaxFrameTime"/>; unscaled frame
/// time and real time ignore the scale.
/// </summary>
public static class Time
{
    public const float FixedStep = 0.02f;
    public const float MaxFrameTime = 1f / 3f;

    private static float _scale = 1f;

    public static float FrameTime { get; private set; }

    public static float UnscaledFrameTime { get; private set; }

    /// <summary>Scaled game time since start.</summary>
    public static float GameTime { get; private set; }

    public static float UnscaledGameTime { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public static float RealTime => (float)(Clock?.Now ?? 0);

    public static int FrameCount { get; private set; }

    public static float Scale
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
    public static int TargetFrameRate { get; set; } = 60;

    public static IClock? Clock { get; private set; }

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        _scale = 1f;
        FrameTime = 0;
        UnscaledFrameTime = 0;
        GameTime = 0;
        UnscaledGameTime = 0;
        FrameCount = 0;
    }

    internal static void BeginFrame(float unscaled)
    {
        UnscaledFrameTime = unscaled;
        var clamped = Math.Min(unscaled, MaxFrameTime);
        FrameTime = clamped * _scale;
        GameTime += FrameTime;
        UnscaledGameTime += unscaled;
        FrameCount++;
    }
}
