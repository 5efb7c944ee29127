namespace Platform.Desktop;

/// <summary>
/// The window pixels a draw command may touch, so a frame can be painted again only where it
/// changed. Generous rather than tight: a pixel left out would keep what was there before.
/// </summary>
public static class DrawBounds
{
    /// <summary>Pixels around a shape for edges that filtering or rounding spreads.</summary>
    public const int Margin = 2;

    /// <summary>The canvas rectangle <paramref name="command"/> paints in (a clip: the one it clips to); a clip's end paints nothing.</summary>
    public static RectF InCanvas(in DrawCommand command)
    {
        switch (command.Kind)
        {
            case DrawKind.Circle:
            {
                var radius = MathF.Abs(command.Radius);
                return new RectF(command.X - radius, command.Y - radius, 2 * radius, 2 * radius);
            }

            case DrawKind.Line:
            {
                var half = MathF.Abs(command.Thickness) / 2f;
                var left = MathF.Min(command.X, command.X2) - half;
                var top = MathF.Min(command.Y, command.Y2) - half;
                return new RectF(left, top, MathF.Max(command.X, command.X2) + half - left, MathF.Max(command.Y, command.Y2) + half - top);
            }

            case DrawKind.Triangle:
            {
                var left = MathF.Min(command.X, MathF.Min(command.X2, command.X3));
                var top = MathF.Min(command.Y, MathF.Min(command.Y2, command.Y3));
                var right = MathF.Max(command.X, MathF.Max(command.X2, command.X3));
                var bottom = MathF.Max(command.Y, MathF.Max(command.Y2, command.Y3));
                return new RectF(left, top, right - left, bottom - top);
            }

            case DrawKind.Text:
            {
                // Text is fitted inside its rectangle; glyphs may reach a little past the line's box.
                var bounds = Normalised(command.Bounds);
                var overhang = MathF.Abs(command.Size) / 8f;
                return new RectF(bounds.X - overhang, bounds.Y - overhang, bounds.Width + 2 * overhang, bounds.Height + 2 * overhang);
            }

            case DrawKind.ClipPop:
                return default;

            default:
                return Normalised(command.Bounds);
        }
    }

    /// <summary>The window pixels <paramref name="command"/> may touch in <paramref name="box"/>, cut to the canvas; empty for none.</summary>
    public static PixelRect InWindow(in DrawCommand command, Letterbox box)
    {
        var canvas = InCanvas(in command);
        if (!(canvas.Width > 0 && canvas.Height > 0))
        {
            return default;
        }

        var pixels = box.ToPixels(canvas);
        return pixels.IsEmpty ? default : pixels.Inflate(Margin).Intersect(box.ToPixels(new RectF(0, 0, box.CanvasWidth, box.CanvasHeight)));
    }

    /// <summary>A mirrored rectangle (negative size) as the same area with a positive size.</summary>
    private static RectF Normalised(RectF rect)
    {
        var left = MathF.Min(rect.X, rect.X + rect.Width);
        var top = MathF.Min(rect.Y, rect.Y + rect.Height);
        return new RectF(left, top, MathF.Abs(rect.Width), MathF.Abs(rect.Height));
    }
}
