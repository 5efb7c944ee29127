namespace Posebox.Figures;

/// <summary>The cut of what a figure wears on its body.</summary>
public enum TopKind
{
    Tee,
    Tank,
    Suit,
    Hoodie,
    Dress,
    Robe,
    Coat,
    Vest,
    Sweater,
    Overalls,
    Uniform,
    Tailcoat,
    Jacket,
    Cloak,
    Casing,
}
