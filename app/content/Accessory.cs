namespace Posebox.Content;

/// <summary>What a figure wears on or about its head.</summary>
public enum Accessory
{
    None,
    Cap,
    Headphones,
    Bow,
    Crown,
    Horns,
    Glasses,
    Scarf,
    Mohawk,
    Halo,
    Beanie,
    Antenna,
    Ponytail,
}
