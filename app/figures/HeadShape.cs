namespace Posebox.Figures;

/// <summary>The outline of a figure's head.</summary>
public enum HeadShape
{
    Round,
    Oval,
    Wide,
    Square,
    Pumpkin,
    Screen,
    Blob,
}
