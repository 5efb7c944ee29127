namespace Posebox.Content.Pictures;

/// <summary>
/// Paints a character's stage backdrop: the scene of its song (see <see cref="BackdropScenes"/>),
/// in its colours, a vignette about the figures. The image is portrait, half the canvas size, and
/// drawn scaled up; the stage shows its middle.
/// </summary>
public static class BackgroundPainter
{
    public const int Width = 360;
    public const int Height = 640;

    public static byte[] Paint(int character)
    {
        var rgba = new byte[Width * Height * 4];
        Paint(character, rgba);
        return rgba;
    }

    /// <summary>Paints into <paramref name="rgba"/>, <see cref="Width"/> x <see cref="Height"/> pixels, so one buffer serves many backdrops.</summary>
    public static void Paint(int character, Span<byte> rgba) => Paint(character, rgba, new Backdrop(Width, Height));

    /// <summary>As above, painting on <paramref name="canvas"/> (<see cref="Width"/> x <see cref="Height"/>, cleared first), which a worker keeps from picture to picture.</summary>
    public static void Paint(int character, Span<byte> rgba, Backdrop canvas)
    {
        if (canvas.Width != Width || canvas.Height != Height)
        {
            throw new ArgumentException($"a backdrop is {Width} x {Height}, not {canvas.Width} x {canvas.Height}", nameof(canvas));
        }

        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"a backdrop is {Width * Height * 4} bytes of RGBA, not {rgba.Length}", nameof(rgba));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(character);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(character, BackdropScenes.Count);
        canvas.Clear();
        BackdropScenes.Paint(character, canvas);
        canvas.WriteTo(rgba);
    }
}
