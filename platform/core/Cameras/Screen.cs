namespace Platform;

/// <summary>
/// The size of the screen the app is shown on, in pixels: the window's size on the desktop, kept
/// up to date by the window every frame. Without a window it stays at the canvas size.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Sets the size; a window that reports no size (some do while minimised) keeps the last one.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        Width = width;
        Height = height;
    }
}
