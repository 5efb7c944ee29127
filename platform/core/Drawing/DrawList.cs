namespace Platform;

/// <summary>
/// The draw commands of one frame, in painting order. Components add to it during layout; the
/// desktop renderer paints it and tests read it. Reused every frame without allocating.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>The opacity that canvas groups above the component being drawn multiply in.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The component currently drawing, recorded on its commands for tests and traces.</summary>
    public object? Source { get; internal set; }

    public ref DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref _commands[index];
        }
    }

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, Count);

    /// <summary>Drops the commands from <paramref name="count"/> on.</summary>
    internal void Truncate(int count)
    {
        count = Math.Clamp(count, 0, Count);
        Array.Clear(_commands, count, Count - count);
        Count = count;
    }

    public void Clear()
    {
        Array.Clear(_commands, 0, Count);
        Count = 0;
    }

    public ref DrawCommand Add(DrawKind kind, Color color)
    {
        if (Count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        ref var command = ref _commands[Count++];
        command.Kind = kind;
        command.Color = color.WithAlpha(color.A * Alpha);
        command.Source = Source;
        return ref command;
    }

    public void Rect(RectF bounds, Color color) => Add(DrawKind.Rect, color).Bounds = bounds;

    public void RoundedRect(RectF bounds, float radius, Color color)
    {
        ref var c = ref Add(DrawKind.RoundedRect, color);
        c.Bounds = bounds;
        c.Radius = radius;
    }

    public void RectOutline(RectF bounds, float thickness, Color color)
    {
        ref var c = ref Add(DrawKind.RectOutline, color);
        c.Bounds = bounds;
        c.Thickness = thickness;
    }

    public void Circle(float x, float y, float radius, Color color)
    {
        ref var c = ref Add(DrawKind.Circle, color);
        c.X = x;
        c.Y = y;
        c.Radius = radius;
    }

    public void Ellipse(RectF bounds, Color color) => Add(DrawKind.Ellipse, color).Bounds = bounds;

    public void Line(float x1, float y1, float x2, float y2, float thickness, Color color)
    {
        ref var c = ref Add(DrawKind.Line, color);
        c.X = x1;
        c.Y = y1;
        c.X2 = x2;
        c.Y2 = y2;
        c.Thickness = thickness;
    }

    /// <summary>A filled triangle; the points in any winding.</summary>
    public void Triangle(float x1, float y1, float x2, float y2, float x3, float y3, Color color)
    {
        ref var c = ref Add(DrawKind.Triangle, color);
        c.X = x1;
        c.Y = y1;
        c.X2 = x2;
        c.Y2 = y2;
        c.X3 = x3;
        c.Y3 = y3;
    }

    /// <summary>
    /// A line of text. With <paramref name="layoutText"/> the line is placed and sized as that text
    /// would be, and this one starts where it would start: a text that grows (a counter, dots) then
    /// stays put.
    /// </summary>
    public void Text(RectF bounds, string text, float size, TextAlign align, Color color, string? layoutText = null)
    {
        ref var c = ref Add(DrawKind.Text, color);
        c.Bounds = bounds;
        c.Text = text;
        c.Size = size;
        c.Align = align;
        c.LayoutText = layoutText;
    }

    public void Sprite(RectF bounds, Sprite sprite, Color tint)
    {
        ref var c = ref Add(DrawKind.Sprite, tint);
        c.Bounds = bounds;
        c.Sprite = sprite;
    }

    public void PushClip(RectF bounds) => Add(DrawKind.ClipPush, Color.White).Bounds = bounds;

    public void PopClip() => Add(DrawKind.ClipPop, Color.White);
}
