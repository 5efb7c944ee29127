namespace Platform;

/// <summary>A rectangle in canvas units: x to the right, y downwards, from its parent's top-left.</summary>
public record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(float x, float y) => x >= X && y >= Y && x < X + Width && y < Y + Height;

    public RectF Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);
}
