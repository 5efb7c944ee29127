namespace Posebox.Figures;

/// <summary>A figure's footwear.</summary>
public enum ShoeKind
{
    Sneakers,
    Boots,
    Heels,
    Clown,
    Sandals,
    Metal,
    None,
}
