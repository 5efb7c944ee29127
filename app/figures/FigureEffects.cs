using Platform;

namespace Posebox.Figures;

/// <summary>What a figure's drawing needs besides its look and pose: which way it faces, a running time for flames, smoke and flicker, and the glow behind it on a note.</summary>
public struct FigureEffects
{
    /// <summary>1 when the figure faces right, -1 left: where it carries things and looks at rest.</summary>
    public float Facing;

    public float Seconds;

    /// <summary>0 to 1: how far the glow of a strike stands out round the figure, in <see cref="FlashColor"/>.</summary>
    public float Flash;

    public Color FlashColor;

    /// <summary>How bright the figure's aura glows, where it has one (0 to 1).</summary>
    public float Glow;
}
