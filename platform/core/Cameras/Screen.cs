namespace Platform;

/// <summary>
/// The size of the screen the app is shown on, in pixels: the running world's
/// (<see cref="World.Screen"/>), read where no world is at hand. Before any world runs it is the
/// canvas size.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;

    private static readonly ScreenSize NoWorld = new();

    public static int Width => Now.Width;

    public static int Height => Now.Height;

    /// <summary>How many pixels the desktop draws for one of a plain screen's: its scale for the window's monitor (1 without a window).</summary>
    public static float DesktopScale { get; private set; } = 1f;

    /// <summary>The user's own factor on top of the desktop's (the command line's --scale).</summary>
    public static float UserScale { get; private set; } = 1f;

    /// <summary>What the app's drawing grows by: the desktop's scale times the user's.</summary>
    public static float Scale => DesktopScale * UserScale;

    /// <summary>Sets the size; a window that reports no size (some do while minimised) keeps the last one.</summary>
    public static void SetSize(int width, int height) => Now.SetSize(width, height);

    /// <summary>Sets the desktop's scale; a value that is no scale (0, not a number) keeps the last one.</summary>
    public static void SetDesktopScale(float scale)
    {
        if (scale > 0 && !float.IsInfinity(scale))
        {
            DesktopScale = scale;
        }
    }

    public static void SetUserScale(float scale)
    {
        if (!(scale > 0) || float.IsInfinity(scale))
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale + " is not a scale");
        }

        UserScale = scale;
    }

    /// <summary>Back to a plain screen's scale, as a new run starts.</summary>
    public static void ResetScale()
    {
        DesktopScale = 1f;
        UserScale = 1f;
    }

    private static ScreenSize Now => World.Current?.Screen ?? NoWorld;
}
