namespace Posebox.Figures;

/// <summary>How far down the arms a figure's top reaches.</summary>
public enum Sleeves
{
    None,
    Short,
    Long,
}
