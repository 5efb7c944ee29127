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

    /// <summary>Sets the size; a window that reports no size (some do while minimised) keeps the last one.</summary>
    public static void SetSize(int width, int height) => Now.SetSize(width, height);

    private static ScreenSize Now => World.Current?.Screen ?? NoWorld;
}
