namespace Platform;

/// <summary>
/// The size of the screen a world is shown on, in pixels: the window's size on the desktop, kept
/// up to date by the window every frame. Without a window it stays at the canvas size.
/// </summary>
public sealed class ScreenSize
{
    public int Width { get; private set; } = Screen.DefaultWidth;

    public int Height { get; private set; } = Screen.DefaultHeight;

    /// <summary>Sets the size; a window that reports no size (some do while minimised) keeps the last one.</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return;
        }

        Width = width;
        Height = height;
    }
}
