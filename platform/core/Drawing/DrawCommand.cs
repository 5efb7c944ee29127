namespace Platform;

public enum DrawKind
{
    Rect,
    RoundedRect,
    RectOutline,
    Circle,
    Ellipse,
    Line,
    Triangle,
    Text,
    Sprite,
    ClipPush,
    ClipPop,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// One drawing operation in canvas units. Rect, RoundedRect (Radius), RectOutline (Thickness),
/// Circle (centre X,Y and Radius), Ellipse (Bounds), Line (X,Y to X2,Y2 with Thickness), Triangle
/// (X,Y X2,Y2 X3,Y3), Text (Bounds, Text, Size, Align, and LayoutText when another text places
/// the line), Sprite (Bounds), clip push and pop.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectF Bounds;
    public Color Color;
    public float X;
    public float Y;
    public float X2;
    public float Y2;
    public float X3;
    public float Y3;
    public float Radius;
    public float Thickness;
    public float Size;
    public TextAlign Align;
    public string? Text;
    public string? LayoutText;
    public Sprite? Sprite;
    public object? Source;
}
