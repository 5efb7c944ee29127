namespace Posebox.Figures;

/// <summary>What a figure wears on its legs, or what it has instead of legs.</summary>
public enum BottomKind
{
    Trousers,
    Shorts,
    Skirt,
    LongDress,
    Robe,
    Baggy,
    Wisp,
}
