namespace Platform;

/// <summary>
/// The size of the canvas the scene is laid out on, in canvas units: the running world's
/// (<see cref="World.Canvas"/>), read where no world is at hand. It is portrait 720 x 1280 until a
/// scene sets the shape it lays itself out for; the window maps it onto its pixels, pointer
/// positions arrive in it, and full-screen overlays (the ads) follow it.
/// </summary>
public static class Canvas
{
    public const float PortraitWidth = 720f;
    public const float PortraitHeight = 1280f;

    private static readonly CanvasSize NoWorld = new();

    public static float Width => Now.Width;

    public static float Height => Now.Height;

    public static void SetSize(float width, float height) => Now.SetSize(width, height);

    /// <summary>Back to the portrait canvas.</summary>
    public static void Reset() => Now.Reset();

    private static CanvasSize Now => World.Current?.Canvas ?? NoWorld;
}
