namespace Posebox.Figures;

/// <summary>The brows over a figure's eyes; they rise and knit with the pose.</summary>
public enum BrowKind
{
    None,
    Soft,
    Flat,
    Angry,
    Thick,
    Worried,
}
