using Platform;
using Posebox.Figures;

namespace Posebox.UI;

/// <summary>
/// A character's head and shoulders, still, in a rounded frame: drawn by the figure painter at
/// rest, large enough that the head fills the upper part of the frame and the rest is cut off.
/// </summary>
public sealed class Portrait : Component, IDrawable
{
    public CharacterLook? Look { get; set; }

    public Color Back { get; set; } = Theme.Stage;

    /// <summary>Whether the figure faces left, as the character does on the stage.</summary>
    public bool FacingLeft { get; set; } = true;

    public void Draw(DrawList list, RectF bounds)
    {
        list.RoundedRect(bounds, 16, Back);
        if (Look is not { } look || bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        var pose = DancePoses.For(look, 0, FacingLeft);
        var rig = FigureRig.For(look, pose);
        var scale = Math.Min(bounds.Width, bounds.Height) * 0.3f / Math.Max(1f, rig.HeadR);
        var facing = FacingLeft ? -1f : 1f;

        // The head's middle at the frame's middle across and a little above its middle down.
        var x = bounds.X + bounds.Width / 2 - rig.HeadX * facing * scale;
        var y = bounds.Y + bounds.Height * 0.4f - rig.HeadY * scale;
        list.PushClip(bounds);
        FigurePainter.Paint(list, look, pose, x, y, scale, new FigureEffects { Facing = facing });
        list.PopClip();
    }
}
