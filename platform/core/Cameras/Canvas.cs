namespace Platform;

/// <summary>
/// The size of the canvas the scene is laid out on, in canvas units: portrait 720 x 1280 by
/// default; a scene that lays itself out for wide windows sets another. The window letterboxes
/// this size, pointer positions arrive in it, and full-screen overlays (the ads) follow it.
/// </summary>
public static class Canvas
{
    public const float PortraitWidth = 720f;
    public const float PortraitHeight = 1280f;

    public static float Width { get; private set; } = PortraitWidth;

    public static float Height { get; private set; } = PortraitHeight;

    public static void SetSize(float width, float height)
    {
        if (!(width > 0) || !(height > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(width), width + " x " + height + " is not a canvas size");
        }

        Width = width;
        Height = height;
    }

    /// <summary>Back to the portrait canvas, as a new run starts.</summary>
    public static void Reset()
    {
        Width = PortraitWidth;
        Height = PortraitHeight;
    }
}
