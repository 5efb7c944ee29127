namespace Posebox.Figures;

/// <summary>How a figure's hair is cut: what shows behind the head and what frames the face.</summary>
public enum HairStyle
{
    None,
    Short,
    Spiky,
    Long,
    Bob,
    Cloud,
    Slick,
    Mohawk,
    Messy,
    Flame,
    Curly,
    Bun,
}
