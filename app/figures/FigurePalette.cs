using Platform;

namespace Posebox.Figures;

/// <summary>
/// A figure's colours: skin, hair, top with its trim, legs, shoes, one accent for small things
/// and the stage's light, the eyes' iris, and the ink of its outlines.
/// </summary>
public sealed record FigurePalette(
    Color Skin,
    Color Hair,
    Color Top,
    Color Trim,
    Color Bottom,
    Color Shoes,
    Color Accent,
    Color Iris,
    Color Outline)
{
    /// <summary>From "#rrggbb" texts in the order of the properties.</summary>
    public static FigurePalette Of(string skin, string hair, string top, string trim, string bottom, string shoes, string accent, string iris, string outline) => new(
        Color.FromHex(skin),
        Color.FromHex(hair),
        Color.FromHex(top),
        Color.FromHex(trim),
        Color.FromHex(bottom),
        Color.FromHex(shoes),
        Color.FromHex(accent),
        Color.FromHex(iris),
        Color.FromHex(outline));
}
