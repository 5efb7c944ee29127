namespace Posebox.Figures;

/// <summary>What a figure wears on its head, over the hair.</summary>
public enum Headwear
{
    None,
    Cap,
    BackwardCap,
    Beanie,
    TopHat,
    StrawHat,
    JesterHat,
    Hood,
    Veil,
    Headband,
    Horns,
    Antenna,
    Goggles,
    Stem,
}
