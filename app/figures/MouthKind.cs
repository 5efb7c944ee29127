namespace Posebox.Figures;

/// <summary>A figure's mouth at rest; every kind opens its own way as the figure sings.</summary>
public enum MouthKind
{
    Smile,
    Flat,
    Smirk,
    Grin,
    Frown,
    Fangs,
    Stitch,
    Pixel,
    Jagged,
    Lips,
}
