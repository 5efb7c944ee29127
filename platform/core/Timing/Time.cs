namespace Platform;

/// <summary>
/// The frame's view of time: the running world's (<see cref="World.Current"/>, whose
/// <see cref="World.Time"/> holds it), read where no world is at hand. Before any world runs,
/// time stands at its start and the settings made wait for none.
/// </summary>
public static class Time
{
    public const float FixedStep = 0.02f;
    public const float MaxFrameTime = 1f / 3f;

    private static readonly WorldTime NoWorld = new(null);

    public static float FrameTime => Now.FrameTime;

    public static float UnscaledFrameTime => Now.UnscaledFrameTime;

    /// <summary>Scaled game time since the world started.</summary>
    public static float GameTime => Now.GameTime;

    public static float UnscaledGameTime => Now.UnscaledGameTime;

    /// <summary>Real seconds since the host started.</summary>
    public static float RealTime => Now.RealTime;

    public static int FrameCount => Now.FrameCount;

    public static float Scale
    {
        get => Now.Scale;
        set => Now.Scale = value;
    }

    /// <summary>The frames per second the host aims at; 0 or less means as fast as it can.</summary>
    public static int TargetFrameRate
    {
        get => Now.TargetFrameRate;
        set => Now.TargetFrameRate = value;
    }

    public static IClock? Clock => Now.Clock;

    private static WorldTime Now => World.Current?.Time ?? NoWorld;
}
