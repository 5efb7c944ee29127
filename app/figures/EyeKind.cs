namespace Posebox.Figures;

/// <summary>How a figure's eyes are drawn.</summary>
public enum EyeKind
{
    Dot,
    Round,
    Big,
    Sleepy,
    Shades,
    Pixel,
    Hollow,
    Stitched,
    Glow,
    Narrow,
    Carved,
    Wild,
}
