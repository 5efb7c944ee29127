namespace Platform.Desktop;

/// <summary>
/// Where the portrait canvas sits in a window of any size: scaled uniformly to the largest size that
/// fits, centred, with bars on the two sides (or above and below) that it leaves free. The canvas
/// area starts on a whole pixel so its edges stay crisp.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float CanvasWidth, float CanvasHeight)
{
    public const float DefaultCanvasWidth = 720f;
    public const float DefaultCanvasHeight = 1280f;

    public static Letterbox Fit(int windowWidth, int windowHeight) =>
        Fit(windowWidth, windowHeight, DefaultCanvasWidth, DefaultCanvasHeight);

    public static Letterbox Fit(int windowWidth, int windowHeight, float canvasWidth, float canvasHeight)
    {
        if (canvasWidth <= 0 || canvasHeight <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(canvasWidth), "the canvas must have a size");
        }

        // A minimised window can report no size; keep a usable transform rather than divide by zero.
        var width = Math.Max(1, windowWidth);
        var height = Math.Max(1, windowHeight);
        var scale = Math.Min(width / canvasWidth, height / canvasHeight);
        var offsetX = MathF.Floor((width - canvasWidth * scale) / 2f);
        var offsetY = MathF.Floor((height - canvasHeight * scale) / 2f);
        return new Letterbox(scale, offsetX, offsetY, canvasWidth, canvasHeight);
    }

    /// <summary>The canvas area in window pixels.</summary>
    public RectF Viewport => new(OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    /// <summary>A window point in canvas units; points on the bars fall outside 0..canvas size.</summary>
    public (float X, float Y) ToCanvas(float windowX, float windowY) =>
        ((windowX - OffsetX) / Scale, (windowY - OffsetY) / Scale);

    public (float X, float Y) ToWindow(float canvasX, float canvasY) =>
        (OffsetX + canvasX * Scale, OffsetY + canvasY * Scale);

    /// <summary>
    /// A canvas rectangle as whole window pixels, grown outwards to cover every pixel it touches and
    /// cut to the canvas area, for the scissor test.
    /// </summary>
    public PixelRect ToPixels(RectF canvasRect)
    {
        var left = MathF.Floor(OffsetX + canvasRect.X * Scale);
        var top = MathF.Floor(OffsetY + canvasRect.Y * Scale);
        var right = MathF.Ceiling(OffsetX + canvasRect.Right * Scale);
        var bottom = MathF.Ceiling(OffsetY + canvasRect.Bottom * Scale);
        var view = Viewport;
        left = Math.Max(left, MathF.Floor(view.X));
        top = Math.Max(top, MathF.Floor(view.Y));
        right = Math.Min(right, MathF.Ceiling(view.Right));
        bottom = Math.Min(bottom, MathF.Ceiling(view.Bottom));

        // A rectangle wholly outside the canvas comes out empty.
        left = Math.Min(left, right);
        top = Math.Min(top, bottom);
        return new PixelRect((int)left, (int)top, (int)(right - left), (int)(bottom - top));
    }
}
