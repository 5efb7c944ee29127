namespace Platform;

/// <summary>
/// The size of the canvas a world's scene is laid out on, in canvas units: portrait 720 x 1280
/// until the scene sets the shape it lays itself out for.
/// </summary>
public sealed class CanvasSize
{
    public float Width { get; private set; } = Platform.Canvas.PortraitWidth;

    public float Height { get; private set; } = Platform.Canvas.PortraitHeight;

    public void SetSize(float width, float height)
    {
        if (!(width > 0) || !(height > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(width), width + " x " + height + " is not a canvas size");
        }

        Width = width;
        Height = height;
    }

    /// <summary>Back to the portrait canvas.</summary>
    public void Reset()
    {
        Width = Platform.Canvas.PortraitWidth;
        Height = Platform.Canvas.PortraitHeight;
    }
}
