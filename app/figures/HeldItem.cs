namespace Posebox.Figures;

/// <summary>Something a figure carries in its front hand.</summary>
public enum HeldItem
{
    None,
    Microphone,
    Lantern,
    Cigar,
    PaperPlane,
    Lollipop,
    Book,
}
