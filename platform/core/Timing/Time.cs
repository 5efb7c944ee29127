namespace Platform;

/// <summary>
/// The frame's view of time, written by the host at the start of every frame. Scaled frame time
/// follows <see cref="timeScale"/> and is clamped to <see cref="maximumDeltaTime"/>; unscaled frame
/// time and real time ignore the scale.
/// </summary>
public static class Time
{
    public const float fixedDeltaTime = 0.02f;
    public const float maximumDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;

    public static float deltaTime { get; private set; }

    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time since start.</summary>
    public static float time { get; private set; }

    public static float unscaledTime { get; private set; }

    /// <summary>Real seconds since the host started.</summary>
    public static float realtimeSinceStartup => (float)(Clock?.Now ?? 0);

    public static int frameCount { get; private set; }

    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale cannot be negative");
            }

            _timeScale = value;
        }
    }

    /// <summary>The frames per second the host aims at; 0 or less means as fast as it can.</summary>
    public static int targetFrameRate { get; set; } = 60;

    public static IClock? Clock { get; private set; }

    internal static void Reset(IClock clock)
    {
        Clock = clock;
        _timeScale = 1f;
        deltaTime = 0;
        unscaledDeltaTime = 0;
        time = 0;
        unscaledTime = 0;
        frameCount = 0;
    }

    internal static void BeginFrame(float unscaled)
    {
        unscaledDeltaTime = unscaled;
        var clamped = Math.Min(unscaled, maximumDeltaTime);
        deltaTime = clamped * _timeScale;
        time += deltaTime;
        unscaledTime += unscaled;
        frameCount++;
    }
}
