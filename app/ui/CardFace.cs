using Platform;
using Posebox.Figures;

namespace Posebox.UI;

/// <summary>
/// A character's bust on its card in the list: head and shoulders at rest, drawn by the figure
/// painter over a backing of the stage's colour with a disc of the character's accent behind the
/// head. A locked character's bust is dimmed towards the backing, never hidden. The drawing is
/// made once per size and kept: a frame copies it where the card is, as a list of 27 busts
/// painted every frame would cost more than the rest of the list.
/// </summary>
public sealed class CardFace : Component, IDrawable
{
    /// <summary>How much of each colour a dimmed bust keeps; the rest is the backing's.</summary>
    public const float DimmedShare = 0.4f;

    private readonly DrawList _drawing = new();
    private readonly DrawList _painted = new();
    private float _width = -1;
    private float _height = -1;

    public CharacterLook? Look { get; set; }

    public bool Dimmed { get; set; }

    /// <summary>Set while the card is scrolled out of the list's view: what the view clips away need not be drawn at all.</summary>
    public bool OutOfView { get; set; }

    public static readonly Color Backing = Theme.Stage;

    public void Draw(DrawList list, RectF bounds)
    {
        var look = Look;
        if (look == null || OutOfView || bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        if (bounds.Width != _width || bounds.Height != _height)
        {
            Paint(look, bounds.Width, bounds.Height);
        }

        var shift = new CanvasTransform(1, 1, bounds.X, bounds.Y);
        var commands = _drawing.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            var kept = commands[i];
            var color = Dimmed && i > 1 ? Color.Lerp(Backing, kept.Color, DimmedShare).WithAlpha(kept.Color.A) : kept.Color;
            ref var command = ref list.Add(kept.Kind, color);
            var (made, source) = (command.Color, command.Source);
            command = kept;
            command.Color = made;
            command.Source = source;
            shift.Apply(ref command);
        }
    }

    /// <summary>
    /// The bust in a box of this size with its corner at the origin. The painter draws the whole
    /// figure; what lies wholly below or beside the box (legs, shoes) is left out of the drawing kept.
    /// </summary>
    private void Paint(CharacterLook look, float width, float height)
    {
        _painted.Clear();
        _width = width;
        _height = height;
        var box = new RectF(0, 0, width, height);
        _painted.PushClip(box);
        _painted.RoundedRect(box, Math.Min(width, height) * 0.14f, Backing);
        var pose = DancePoses.For(look, 0, facingLeft: true);
        var rig = FigureRig.For(look, pose);
        var scale = height * 0.2f / Math.Max(1e-3f, rig.HeadR);
        var headX = width / 2;
        var headY = height * 0.4f;
        _painted.Circle(headX, headY, height * 0.34f, look.Palette.Accent.WithAlpha(0.45f));
        var fx = new FigureEffects { Facing = -1 };
        FigurePainter.Paint(_painted, look, pose, headX - rig.HeadX * scale, headY - rig.HeadY * scale, scale, fx);
        _painted.PopClip();

        _drawing.Clear();
        foreach (var command in _painted.Commands)
        {
            if (Touches(command, box))
            {
                ref var kept = ref _drawing.Add(command.Kind, command.Color);
                kept = command;
            }
        }

        _painted.Clear();
    }

    /// <summary>Whether a command may paint inside <paramref name="box"/>; clips always count.</summary>
    private static bool Touches(in DrawCommand c, RectF box)
    {
        float left, top, right, bottom;
        switch (c.Kind)
        {
            case DrawKind.Circle:
                (left, top, right, bottom) = (c.X - c.Radius, c.Y - c.Radius, c.X + c.Radius, c.Y + c.Radius);
                break;
            case DrawKind.Line:
                var half = c.Thickness / 2;
                (left, top) = (Math.Min(c.X, c.X2) - half, Math.Min(c.Y, c.Y2) - half);
                (right, bottom) = (Math.Max(c.X, c.X2) + half, Math.Max(c.Y, c.Y2) + half);
                break;
            case DrawKind.Triangle:
                (left, top) = (Math.Min(c.X, Math.Min(c.X2, c.X3)), Math.Min(c.Y, Math.Min(c.Y2, c.Y3)));
                (right, bottom) = (Math.Max(c.X, Math.Max(c.X2, c.X3)), Math.Max(c.Y, Math.Max(c.Y2, c.Y3)));
                break;
            case DrawKind.Rect or DrawKind.RoundedRect or DrawKind.Ellipse or DrawKind.Sprite:
                (left, top, right, bottom) = (c.Bounds.X, c.Bounds.Y, c.Bounds.Right, c.Bounds.Bottom);
                break;
            case DrawKind.RectOutline:
                (left, top, right, bottom) = (c.Bounds.X - c.Thickness, c.Bounds.Y - c.Thickness, c.Bounds.Right + c.Thickness, c.Bounds.Bottom + c.Thickness);
                break;
            default:
                return true;
        }

        return right > box.X && left < box.Right && bottom > box.Y && top < box.Bottom;
    }
}
