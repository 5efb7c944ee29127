namespace Posebox.Figures;

/// <summary>
/// Everything that makes one figure itself: its build (1 is the usual size of each measure;
/// a height of 1 is 100 figure units from sole to crown), the cut of its head, hair, clothes
/// and face, how it stands between notes, what it carries, its colours, and how big it moves.
/// </summary>
public sealed record CharacterLook
{
    public required string Name { get; init; }

    public required FigurePalette Palette { get; init; }

    /// <summary>The hue, in degrees, that the character's backdrop leans to: half of the stage lights are this colour.</summary>
    public required double Hue { get; init; }

    public float Height { get; init; } = 1f;

    public float Head { get; init; } = 1f;

    public float Shoulders { get; init; } = 1f;

    public float Waist { get; init; } = 1f;

    public float Hips { get; init; } = 1f;

    /// <summary>How thick the arms and legs are.</summary>
    public float Limbs { get; init; } = 1f;

    /// <summary>How long the arms are against the body.</summary>
    public float Arms { get; init; } = 1f;

    /// <summary>How long the legs are against the body.</summary>
    public float Legs { get; init; } = 1f;

    /// <summary>How far the head sinks between the shoulders (0 upright, 1 hunched).</summary>
    public float Hunch { get; init; }

    /// <summary>How far apart the feet stand: 1 about the hips' width, more a wide stance.</summary>
    public float Stride { get; init; } = 1f;

    /// <summary>The way it dances: its four moves, its groove and its wind-up.</summary>
    public DanceStyle Dance { get; init; } = DanceStyles.Bouncy;

    /// <summary>Whether it dances in the style of whoever it faces rather than its own (the partner does).</summary>
    public bool Answers { get; init; }

    /// <summary>How big the dance moves are: a calm figure sways, an eager one flings itself.</summary>
    public float Energy { get; init; } = 1f;

    public HeadShape HeadShape { get; init; }

    public HairStyle Hair { get; init; }

    public Headwear Headwear { get; init; }

    public EyeKind Eyes { get; init; } = EyeKind.Round;

    public BrowKind Brows { get; init; } = BrowKind.Soft;

    public MouthKind Mouth { get; init; }

    public TopKind Top { get; init; }

    public Sleeves Sleeves { get; init; } = Sleeves.Short;

    public BottomKind Bottom { get; init; }

    public ShoeKind Shoes { get; init; }

    public Stance Stance { get; init; }

    public HeldItem Held { get; init; }

    public Extras Extras { get; init; }

    public bool Has(Extras extra) => (Extras & extra) == extra;
}
