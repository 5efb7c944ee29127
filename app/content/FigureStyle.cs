namespace Posebox.Content;

/// <summary>
/// How a figure is drawn: its palette, its proportions (1 is the usual size; a head of 1.2 is a
/// fifth larger) and what it wears.
/// </summary>
public sealed record FigureStyle(
    Rgba Body,
    Rgba Accent,
    Rgba Hair,
    Rgba Skin,
    Rgba Outline,
    float HeadSize,
    float BodyWidth,
    float LegLength,
    Accessory Accessory);
