namespace Posebox.Figures;

/// <summary>The small things that finish a figure: each one drawn where it belongs on the body.</summary>
[Flags]
public enum Extras
{
    None = 0,
    Tail = 1 << 0,
    Cape = 1 << 1,
    Scarf = 1 << 2,
    Chain = 1 << 3,
    Tie = 1 << 4,
    BowTie = 1 << 5,
    Gloves = 1 << 6,
    Claws = 1 << 7,
    Earrings = 1 << 8,
    Beard = 1 << 9,
    Mustache = 1 << 10,
    Belly = 1 << 11,
    PointedEars = 1 << 12,
    Freckles = 1 << 13,
    Blush = 1 << 14,
    Glasses = 1 << 15,
    Patches = 1 << 16,
    Straw = 1 << 17,
    Glitch = 1 << 18,
    Aura = 1 << 19,
    Stripes = 1 << 20,
    Studs = 1 << 21,
    Bolts = 1 << 22,
    Cracks = 1 << 23,
    Lashes = 1 << 24,
    Sash = 1 << 25,
}
