using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Platform.Desktop;

/// <summary>
/// Paints a frame's draw list into the window: the canvas letterboxed on dark bars, every command
/// in canvas units through a camera that scales and centres the canvas, clips as a stack of scissor
/// rectangles. Allocates nothing per frame once its textures and text buffer have grown.
/// </summary>
internal sealed unsafe class CanvasRenderer : IDisposable
{
    private static readonly RColor BarColor = new(10, 10, 14, 255);
    private static readonly RColor CanvasColor = new(0, 0, 0, 255);

    private readonly TextureCache _textures = new();
    private readonly TextFont _font;
    private PixelRect[] _clips = new PixelRect[16];
    private int _clipCount;
    private PixelRect _viewport;
    private byte[] _utf8 = new byte[256];

    public CanvasRenderer()
    {
        _font = TextFont.Load();
    }

    /// <summary>Whether text is drawn with an outline font rather than raylib's pixel font.</summary>
    public bool HasOutlineFont => _font.Owned;

    /// <summary>Paints <paramref name="list"/>; call between BeginDrawing and EndDrawing.</summary>
    public void Paint(DrawList list, Letterbox box)
    {
        Raylib.ClearBackground(BarColor);
        _viewport = box.ToPixels(new RectF(0, 0, box.CanvasWidth, box.CanvasHeight));
        Raylib.DrawRectangle(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height, CanvasColor);

        _clipCount = 0;
        Scissor(_viewport);
        var camera = new Camera2D
        {
            Offset = new Vector2(box.OffsetX, box.OffsetY),
            Target = Vector2.Zero,
            Rotation = 0f,
            Zoom = box.Scale,
        };
        Raylib.BeginMode2D(camera);

        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            Paint(in commands[i], box);
        }

        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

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
                Raylib.DrawRectangleRec(ToRaylib(command.Bounds), color);
                break;
            case DrawKind.RoundedRect:
                PaintRoundedRect(command.Bounds, command.Radius, color);
                break;
            case DrawKind.RectOutline:
                Raylib.DrawRectangleLinesEx(ToRaylib(command.Bounds), command.Thickness, color);
                break;
            case DrawKind.Circle:
                Raylib.DrawCircleV(new Vector2(command.X, command.Y), command.Radius, color);
                break;
            case DrawKind.Ellipse:
                PaintEllipse(command.Bounds, color);
                break;
            case DrawKind.Line:
                Raylib.DrawLineEx(new Vector2(command.X, command.Y), new Vector2(command.X2, command.Y2), command.Thickness, color);
                break;
            case DrawKind.Triangle:
                PaintTriangle(in command, color);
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

    private static void PaintRoundedRect(RectF bounds, float radius, RColor color)
    {
        var shortSide = Math.Min(bounds.Width, bounds.Height);
        if (radius <= 0 || shortSide <= 0)
        {
            Raylib.DrawRectangleRec(ToRaylib(bounds), color);
            return;
        }

        // raylib takes the corner radius as a share of half the shorter side.
        var roundness = Math.Min(1f, 2f * radius / shortSide);
        Raylib.DrawRectangleRounded(ToRaylib(bounds), roundness, 0, color);
    }

    private static void PaintEllipse(RectF bounds, RColor color)
    {
        // A unit circle stretched to the bounds, so the centre need not sit on a whole unit.
        Rlgl.PushMatrix();
        Rlgl.Translatef(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f, 0f);
        Rlgl.Scalef(bounds.Width / 2f, bounds.Height / 2f, 1f);
        Raylib.DrawCircleSector(Vector2.Zero, 1f, 0f, 360f, 48, color);
        Rlgl.PopMatrix();
    }

    private static void PaintTriangle(in DrawCommand command, RColor color)
    {
        var a = new Vector2(command.X, command.Y);
        var b = new Vector2(command.X2, command.Y2);
        var c = new Vector2(command.X3, command.Y3);

        // raylib fills only counter-clockwise triangles (as seen on screen, y pointing down).
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0)
        {
            (b, c) = (c, b);
        }

        Raylib.DrawTriangle(a, b, c, color);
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
        var top = _clipCount == 0 ? _viewport : _clips[_clipCount - 1];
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
        Scissor(_clipCount == 0 ? _viewport : _clips[_clipCount - 1]);
    }

    private static void Scissor(PixelRect rect) => Raylib.BeginScissorMode(rect.X, rect.Y, rect.Width, rect.Height);

    private static Rectangle ToRaylib(RectF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private static RColor ToRaylib(Color color) => new(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
