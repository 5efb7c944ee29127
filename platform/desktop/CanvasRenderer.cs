using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Paints a frame's draw list into the window, or into parts of it: the canvas letterboxed on dark
/// bars, every command in canvas units through a camera that scales and centres the canvas, clips
/// as a stack of scissor rectangles. A command that cannot reach the part being painted, or is
/// clipped away altogether, is passed over. Allocates nothing per frame once its textures and text
/// buffer have grown.
/// </summary>
internal sealed unsafe class CanvasRenderer : IDisposable, ITextMeasure
{
    private static readonly RColor BarColor = new(10, 10, 14, 255);
    private static readonly RColor CanvasColor = new(0, 0, 0, 255);

    private readonly TextureCache _textures = new();
    private readonly ShapePainter _shapes = new();
    private readonly TextFont _font;
    private PixelRect[] _clips = new PixelRect[16];
    private int _clipCount;
    private PixelRect _viewport;
    private PixelRect _region;
    private byte[] _utf8 = new byte[256];

    public CanvasRenderer()
    {
        _font = TextFont.Load();
    }

    /// <summary>Whether text is drawn with an outline font rather than raylib's pixel font.</summary>
    public bool HasOutlineFont => _font.Owned;

    /// <summary>
    /// Paints <paramref name="commands"/> over the parts of the window given by
    /// <paramref name="regions"/>, leaving the rest as it was; call after BeginDrawing.
    /// </summary>
    public void Paint(ReadOnlySpan<DrawCommand> commands, Letterbox box, ReadOnlySpan<PixelRect> regions)
    {
        _viewport = box.ToPixels(new RectF(0, 0, box.CanvasWidth, box.CanvasHeight));
        var camera = new Camera2D
        {
            Offset = new Vector2(box.OffsetX, box.OffsetY),
            Target = Vector2.Zero,
            Rotation = 0f,
            Zoom = box.Scale,
        };

        _shapes.Begin(box.Scale);
        foreach (var region in regions)
        {
            PaintRegion(commands, box, region, camera);
        }
    }

    private void PaintRegion(ReadOnlySpan<DrawCommand> commands, Letterbox box, PixelRect region, Camera2D camera)
    {
        // Clearing within the scissor costs next to nothing even on a software rasteriser, where
        // drawing a rectangle over the canvas costs as much as a small picture.
        _region = region.Intersect(_viewport);
        if (_region != region)
        {
            Scissor(region);
            Raylib.ClearBackground(BarColor);
        }

        if (_region.IsEmpty)
        {
            Raylib.EndScissorMode();
            return;
        }

        _clipCount = 0;
        Scissor(_region);
        Raylib.ClearBackground(CanvasColor);
        Raylib.BeginMode2D(camera);
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            if (command.Kind is not (DrawKind.ClipPush or DrawKind.ClipPop) && !DrawBounds.InWindow(in command, box).Overlaps(ClipTop))
            {
                continue;
            }

            Paint(in command, box);
        }

        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    private PixelRect ClipTop => _clipCount == 0 ? _region : _clips[_clipCount - 1];

    public void Dispose()
    {
        _textures.Dispose();
        _font.Dispose();
    }

    private void Paint(in DrawCommand command, Letterbox box)
    {
        var color = ToRaylib(command.Color);
        switch (command.Kind)
        {
            case DrawKind.Rect:
                _shapes.Rect(command.Bounds, color);
                break;
            case DrawKind.RoundedRect:
                _shapes.RoundedRect(command.Bounds, command.Radius, color);
                break;
            case DrawKind.RectOutline:
                _shapes.RectOutline(command.Bounds, command.Thickness, color);
                break;
            case DrawKind.Circle:
                _shapes.Circle(command.X, command.Y, command.Radius, color);
                break;
            case DrawKind.Ellipse:
                _shapes.Ellipse(command.Bounds, color);
                break;
            case DrawKind.Line:
                _shapes.Line(command.X, command.Y, command.X2, command.Y2, command.Thickness, color);
                break;
            case DrawKind.Triangle:
                _shapes.Triangle(command.X, command.Y, command.X2, command.Y2, command.X3, command.Y3, color);
                break;
            case DrawKind.Text:
                PaintText(command.Bounds, command.Text, command.LayoutText, command.Size, command.Align, color);
                break;
            case DrawKind.Sprite:
                PaintSprite(command.Sprite, command.Bounds, command.Radius >= 1f, color);
                break;
            case DrawKind.ClipPush:
                PushClip(box.ToPixels(command.Bounds));
                break;
            case DrawKind.ClipPop:
                PopClip();
                break;
        }
    }

    private void PaintText(RectF bounds, string? text, string? layoutText, float size, TextAlign align, RColor color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return;
        }

        // A layout text places the line; the text itself is drawn from where that one would start.
        var placed = Measure(string.IsNullOrEmpty(layoutText) ? text : layoutText, size);
        var fit = TextFit.Place(bounds, placed.X, placed.Y, size, align);
        ToUtf8(text);
        fixed (byte* bytes = _utf8)
        {
            Raylib.DrawTextEx(_font.Font, (sbyte*)bytes, new Vector2(fit.X, fit.Y), fit.Size, _font.Spacing(fit.Size), color);
        }
    }

    private Vector2 Measure(string text, float size)
    {
        ToUtf8(text);
        fixed (byte* bytes = _utf8)
        {
            return Raylib.MeasureTextEx(_font.Font, (sbyte*)bytes, size, _font.Spacing(size));
        }
    }

    /// <summary>The width of <paramref name="text"/> drawn with the window's font at <paramref name="size"/>, for the layout's ellipses.</summary>
    public float Width(ReadOnlySpan<char> text, float size)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        fixed (byte* bytes = _utf8)
        {
            return Raylib.MeasureTextEx(_font.Font, (sbyte*)bytes, size, _font.Spacing(size)).X;
        }
    }

    /// <summary>Writes the text, zero-terminated, into the reused buffer.</summary>
    private int ToUtf8(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < needed)
        {
            _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[length] = 0;
        return length;
    }

    private void PaintSprite(Sprite? sprite, RectF bounds, bool cover, RColor tint)
    {
        if (sprite == null || _textures.Get(sprite) is not { } texture)
        {
            return;
        }

        var source = cover
            ? SpriteCrop.Cover(texture.Width, texture.Height, bounds)
            : new RectF(0, 0, texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, ToRaylib(source), ToRaylib(bounds), Vector2.Zero, 0f, tint);
    }

    private void PushClip(PixelRect rect)
    {
        var top = ClipTop;
        if (_clipCount == _clips.Length)
        {
            Array.Resize(ref _clips, _clips.Length * 2);
        }

        var clip = rect.Intersect(top);
        _clips[_clipCount++] = clip;
        Scissor(clip);
    }

    private void PopClip()
    {
        if (_clipCount == 0)
        {
            return;
        }

        _clipCount--;
        Scissor(ClipTop);
    }

    private static void Scissor(PixelRect rect) => Raylib.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);

    private static Rectangle ToRaylib(RectF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private static RColor ToRaylib(Color color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
