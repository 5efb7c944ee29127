namespace Posebox.Content;

/// <summary>
/// The figure of every character and of the partner. Each character's colours start from a hue
/// that suits its song (neon magenta for "neon-alley", gold for "final-encore"); the
/// backgrounds are painted from the same palette.
/// </summary>
public static class FigureStyles
{
    private static readonly Rgba[] Skins =
    [
        new(255, 224, 196), new(241, 194, 155), new(210, 160, 120), new(160, 110, 75), new(110, 72, 48),
    ];

    private static readonly Rgba[] Hairs =
    [
        new(30, 26, 34), new(96, 60, 36), new(236, 204, 120), new(190, 70, 40), new(240, 240, 250),
        new(70, 110, 230), new(250, 130, 190), new(80, 200, 130), new(150, 90, 220), new(250, 150, 40),
    ];

    private static readonly Row[] Rows =
    [
        new(300, 0.85, 0.95, 170, 0, 6, Accessory.Headphones, 1.10f, 1.00f, 1.00f),
        new(230, 0.70, 0.60, 40, 2, 0, Accessory.Cap, 1.00f, 1.05f, 1.10f),
        new(330, 0.55, 1.00, 180, 1, 2, Accessory.Bow, 1.20f, 0.90f, 0.90f),
        new(200, 0.50, 0.95, 30, 0, 1, Accessory.Scarf, 1.05f, 0.95f, 1.05f),
        new(270, 0.70, 0.55, 45, 3, 0, Accessory.Crown, 0.95f, 1.10f, 1.15f),
        new(185, 0.60, 0.90, 300, 1, 4, Accessory.Glasses, 1.00f, 0.90f, 1.20f),
        new(55, 0.80, 1.00, 200, 0, 3, Accessory.Beanie, 1.15f, 1.00f, 0.95f),
        new(350, 0.80, 0.85, 220, 2, 0, Accessory.Mohawk, 0.95f, 1.15f, 1.05f),
        new(250, 0.60, 0.70, 60, 4, 5, Accessory.Antenna, 1.10f, 0.95f, 1.00f),
        new(320, 0.70, 1.00, 100, 1, 6, Accessory.Ponytail, 1.20f, 0.85f, 0.95f),
        new(170, 0.65, 0.75, 280, 3, 4, Accessory.Halo, 1.00f, 1.00f, 1.10f),
        new(25, 0.85, 0.95, 210, 2, 3, Accessory.Horns, 1.00f, 1.20f, 1.10f),
        new(110, 0.70, 0.80, 330, 0, 7, Accessory.Cap, 1.15f, 0.90f, 0.90f),
        new(345, 0.65, 0.70, 50, 3, 0, Accessory.Glasses, 0.95f, 1.05f, 1.15f),
        new(215, 0.45, 0.65, 40, 1, 1, Accessory.Headphones, 1.05f, 1.00f, 1.00f),
        new(40, 0.90, 1.00, 0, 2, 9, Accessory.Mohawk, 1.00f, 1.10f, 1.05f),
        new(35, 0.60, 0.75, 260, 4, 2, Accessory.Scarf, 1.10f, 1.05f, 0.95f),
        new(150, 0.30, 0.90, 270, 0, 4, Accessory.Halo, 1.05f, 0.85f, 1.15f),
        new(280, 0.40, 0.95, 60, 1, 8, Accessory.Bow, 1.25f, 0.90f, 0.85f),
        new(10, 0.60, 1.00, 190, 2, 6, Accessory.Ponytail, 1.10f, 0.95f, 1.00f),
        new(20, 0.75, 0.70, 200, 3, 3, Accessory.Antenna, 0.95f, 1.05f, 1.10f),
        new(195, 0.35, 1.00, 20, 0, 4, Accessory.Beanie, 1.10f, 1.00f, 0.95f),
        new(45, 0.50, 0.85, 190, 4, 1, Accessory.Horns, 1.00f, 1.10f, 1.00f),
        new(5, 0.85, 0.90, 215, 1, 0, Accessory.Crown, 1.05f, 1.00f, 1.10f),
        new(290, 0.65, 0.80, 50, 2, 8, Accessory.Glasses, 1.00f, 0.95f, 1.05f),
        new(175, 0.70, 0.65, 20, 3, 5, Accessory.Scarf, 1.05f, 1.10f, 1.00f),
        new(48, 0.75, 0.95, 290, 0, 2, Accessory.Crown, 1.15f, 1.00f, 1.05f),
    ];

    public static int Count => Rows.Length;

    /// <summary>The partner: the same in every song, in blue with a red cap.</summary>
    public static FigureStyle Partner { get; } = new(
        Rgba.FromHsv(210, 0.75, 0.85),
        Rgba.FromHsv(0, 0.8, 0.9),
        Hairs[0],
        Skins[1],
        Rgba.FromHsv(210, 0.5, 0.18),
        1.0f,
        1.0f,
        1.0f,
        Accessory.Cap);

    private static readonly FigureStyle[] Styles = Build();

    public static FigureStyle For(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Styles.Length);
        return Styles[index];
    }

    /// <summary>The hue, in degrees, that a character's palette is built on.</summary>
    public static double Hue(int index) => Rows[index].Hue;

    private static FigureStyle[] Build()
    {
        var styles = new FigureStyle[Rows.Length];
        for (var i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            styles[i] = new FigureStyle(
                Rgba.FromHsv(row.Hue, row.Saturation, row.Value),
                Rgba.FromHsv(row.Hue + row.AccentShift, 0.75, 0.95),
                Hairs[row.Hair],
                Skins[row.Skin],
                Rgba.FromHsv(row.Hue, 0.5, 0.18),
                row.Head,
                row.Body,
                row.Legs,
                row.Accessory);
        }

        return styles;
    }

    private sealed record Row(double Hue, double Saturation, double Value, double AccentShift, int Skin, int Hair, Accessory Accessory, float Head, float Body, float Legs);
}
