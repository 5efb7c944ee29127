namespace Posebox.Figures;

/// <summary>
/// The seven ways the cast moves, each with its own four moves, groove and wind-up: bouncy pop
/// hops, smooth glides, robotic right angles in ticks, heavy stomps on the half time, floaty
/// drifts, wild flings and a laid-back swagger. A character dances the style of its song's mood
/// (see <see cref="CharacterLooks"/>); the partner answers in the style of whoever it faces.
/// </summary>
public static class DanceStyles
{
    /// <summary>Cheerful pop: springs up between beats, points, claps low, punches the air, shimmies.</summary>
    public static DanceStyle Bouncy { get; } = new()
    {
        Name = "bouncy",
        Left = new()
        {
            Lean = -11, HipX = 5, Drop = 0.05f, Lift = 3, HeadTilt = -10,
            LeftArm = 124, LeftElbow = 10, RightArm = 28, RightElbow = -105,
            LeftFoot = 10, RightFoot = -2, RightFootLift = 5,
            Gaze = -1, Mouth = 0.8f, Brow = 0.4f, EyeOpen = 1.1f,
        },
        Down = new()
        {
            Drop = 0.3f, HeadNod = 3, Squash = 0.06f,
            LeftArm = 30, LeftElbow = -78, RightArm = 30, RightElbow = -78,
            LeftFoot = 9, RightFoot = 9,
            Mouth = 0.6f, Brow = 0.2f, EyeOpen = 0.9f,
        },
        Up = new()
        {
            Lean = 4, Lift = 4, HeadTilt = 6, HeadNod = -3, Squash = -0.06f,
            LeftArm = 44, LeftElbow = -100, RightArm = 172, RightElbow = 4,
            LeftFoot = 1, LeftFootLift = 9, RightFoot = 3,
            Gaze = 0.3f, Mouth = 1, Brow = 0.85f, EyeOpen = 1.2f,
        },
        Right = new()
        {
            Lean = 10, HipX = -5, Drop = 0.1f, Lift = 2, HeadTilt = 9,
            LeftArm = -25, LeftElbow = -40, RightArm = 110, RightElbow = 30,
            LeftFoot = -2, LeftFootLift = 6, RightFoot = 11,
            Gaze = 1, Mouth = 0.9f, Brow = 0.6f, EyeOpen = 1.15f,
        },
        Bounce = 1.2f, Hop = 2.5f, Arms = 1.4f,
    };

    /// <summary>Fluid and slow-easing: glides out on long steps, sweeps low, rises with arms curved overhead, sways over two bars.</summary>
    public static DanceStyle Smooth { get; } = new()
    {
        Name = "smooth",
        Left = new()
        {
            Lean = -6, HipX = 7, Drop = 0.08f, HeadTilt = -8,
            LeftArm = 76, LeftElbow = 44, RightArm = -22, RightElbow = -48,
            LeftFoot = 13, RightFoot = -3,
            Gaze = -1, Mouth = 0.45f, Brow = 0.3f, EyeOpen = 0.75f,
        },
        Down = new()
        {
            Lean = -5, Drop = 0.22f, HeadTilt = -6, HeadNod = 2,
            LeftArm = 38, LeftElbow = 8, RightArm = 112, RightElbow = 62,
            LeftFoot = 7, RightFoot = 2,
            Gaze = -0.4f, Mouth = 0.35f, Brow = 0.1f, EyeOpen = 0.6f,
        },
        Up = new()
        {
            Lift = 2, HeadNod = -4, HeadTilt = 5, Squash = -0.05f,
            LeftArm = 158, LeftElbow = 34, RightArm = 122, RightElbow = 72,
            LeftFoot = 2, RightFoot = 2, RightFootLift = 3,
            Gaze = 0.2f, Mouth = 0.7f, Brow = 0.6f, EyeOpen = 0.8f,
        },
        Right = new()
        {
            Lean = 8, HipX = -6, Drop = 0.08f, HeadTilt = 10, HeadNod = -3,
            LeftArm = -30, LeftElbow = -60, RightArm = 90, RightElbow = 30,
            LeftFoot = -3, LeftFootLift = 5, RightFoot = 12,
            Gaze = 1, Mouth = 0.5f, Brow = 0.35f, EyeOpen = 0.75f,
        },
        WindUp = 0.025f, PullBack = 0.06f, StrikeTime = 0.19f, Overshoot = 1f, Dip = 0.6f, RelaxTime = 0.4f,
        Bounce = 0.6f, Nod = 0.6f, Sway = 1.8f, SwayBeats = 4, Arms = 0.6f, Wave = 6,
    };

    /// <summary>A machine: right angles at every joint, the head snapping, arriving in two jerks, the groove in ticks.</summary>
    public static DanceStyle Robotic { get; } = new()
    {
        Name = "robotic",
        Left = new()
        {
            HeadTilt = -14, Drop = 0.04f,
            LeftArm = 90, LeftElbow = -90, RightArm = 20, RightElbow = -110,
            LeftFoot = 6, RightFoot = 0,
            Gaze = -1, Mouth = 0.3f, Brow = 0, EyeOpen = 1.3f,
        },
        Down = new()
        {
            Drop = 0.26f, HeadNod = 4, Squash = 0.04f,
            LeftArm = 90, LeftElbow = -90, RightArm = 90, RightElbow = -90,
            LeftFoot = 10, RightFoot = 10,
            Mouth = 0.4f, Brow = -0.2f, EyeOpen = 0.7f,
        },
        Up = new()
        {
            HeadNod = -4, Lift = 1,
            LeftArm = 180, LeftElbow = 0, RightArm = 90, RightElbow = 90,
            LeftFoot = 2, RightFoot = 2, RightFootLift = 7,
            Mouth = 0.6f, Brow = 0.5f, EyeOpen = 1.3f,
        },
        Right = new()
        {
            HeadTilt = 14, Drop = 0.04f,
            LeftArm = 20, LeftElbow = -110, RightArm = 90, RightElbow = 90,
            LeftFoot = 0, RightFoot = 8, LeftFootLift = 4,
            Gaze = 1, Mouth = 0.3f, Brow = 0, EyeOpen = 1.3f,
        },
        WindUp = 0, PullBack = 0, StrikeTime = 0.06f, Overshoot = 0, Steps = 2, Dip = 0.3f, RelaxTime = 0.12f,
        Bounce = 0.8f, Nod = 1.4f, Sway = 0.8f, Arms = 0, Ticks = 4,
    };

    /// <summary>Weighty: stomps out with a fist, headbangs low on wide feet, throws the horns, kicks; dips hard every other beat.</summary>
    public static DanceStyle Heavy { get; } = new()
    {
        Name = "heavy",
        Left = new()
        {
            Lean = -9, HipX = 4, Drop = 0.18f, HeadNod = 4, HeadTilt = -6,
            LeftArm = 54, LeftElbow = -18, RightArm = 32, RightElbow = -112,
            LeftFoot = 13, RightFoot = 2,
            Gaze = -1, Mouth = 0.7f, Brow = -0.7f, EyeOpen = 0.9f,
        },
        Down = new()
        {
            Drop = 0.34f, HeadNod = 7, Squash = 0.08f,
            LeftArm = 22, LeftElbow = -64, RightArm = 22, RightElbow = -64,
            LeftFoot = 13, RightFoot = 13,
            Mouth = 0.9f, Brow = -0.9f, EyeOpen = 0.5f,
        },
        Up = new()
        {
            Drop = 0.06f, HeadNod = -5, HeadTilt = 4,
            LeftArm = 40, LeftElbow = -92, RightArm = 164, RightElbow = -22,
            LeftFoot = 9, RightFoot = 9,
            Gaze = 0.2f, Mouth = 1, Brow = -0.4f, EyeOpen = 1.1f,
        },
        Right = new()
        {
            Lean = 7, HipX = -3, Drop = 0.12f, HeadTilt = 8,
            LeftArm = 22, LeftElbow = -104, RightArm = 58, RightElbow = 24,
            LeftFoot = 3, RightFoot = 4, RightFootLift = 10,
            Gaze = 1, Mouth = 0.8f, Brow = -0.6f, EyeOpen = 1f,
        },
        WindUp = 0.035f, PullBack = 0.14f, StrikeTime = 0.13f, Overshoot = 1.2f, Dip = 1.8f, RelaxTime = 0.28f,
        Bounce = 2.2f, Nod = 2.6f, Sway = 0.5f, Arms = 0.8f, HalfTime = true,
    };

    /// <summary>Airy: drifts off the floor with arms like wings, sinks softly, floats up with crossed wrists, twirls; bobs over a bar.</summary>
    public static DanceStyle Floaty { get; } = new()
    {
        Name = "floaty",
        Left = new()
        {
            Lean = -10, Lift = 5, HeadTilt = -9,
            LeftArm = 104, LeftElbow = 22, RightArm = 70, RightElbow = 24,
            LeftFoot = 4, LeftFootLift = 5, RightFoot = -2, RightFootLift = 3,
            Gaze = -1, Mouth = 0.5f, Brow = 0.7f, EyeOpen = 0.7f,
        },
        Down = new()
        {
            Drop = 0.16f, HeadNod = 2, HeadTilt = 8,
            LeftArm = 56, LeftElbow = 26, RightArm = 56, RightElbow = 26,
            LeftFoot = 3, RightFoot = 3,
            Gaze = 0.2f, Mouth = 0.3f, Brow = 0.5f, EyeOpen = 0.35f,
        },
        Up = new()
        {
            Lift = 9, HeadNod = -3, Squash = -0.05f,
            LeftArm = 166, LeftElbow = -34, RightArm = 166, RightElbow = -34,
            LeftFoot = 2, LeftFootLift = 4, RightFoot = 2, RightFootLift = 4,
            Mouth = 0.8f, Brow = 0.9f, EyeOpen = 0.9f,
        },
        Right = new()
        {
            Lean = 10, Lift = 4, HeadTilt = 10,
            LeftArm = 150, LeftElbow = -52, RightArm = 118, RightElbow = 30,
            LeftFoot = -2, LeftFootLift = 3, RightFoot = 5, RightFootLift = 7,
            Gaze = 1, Mouth = 0.55f, Brow = 0.75f, EyeOpen = 0.7f,
        },
        WindUp = 0.02f, PullBack = 0.04f, StrikeTime = 0.2f, Overshoot = 0, Dip = 0.4f, RelaxTime = 0.45f,
        Bounce = 0.4f, Nod = 0.5f, Sway = 1.4f, SwayBeats = 4, Arms = 0.4f, Wave = 10, Hover = 2.5f,
    };

    /// <summary>Frantic: lunges with both arms flung, drops to a knee slide, scissor-jumps, kicks high; everything overshoots.</summary>
    public static DanceStyle Wild { get; } = new()
    {
        Name = "wild",
        Left = new()
        {
            Lean = -13, HipX = 6, Drop = 0.18f, HeadTilt = -14,
            LeftArm = 112, LeftElbow = 32, RightArm = -38, RightElbow = -30,
            LeftFoot = 16, RightFoot = -4,
            Gaze = -1, Mouth = 1, Brow = 0.9f, EyeOpen = 1.35f,
        },
        Down = new()
        {
            Lean = -8, Drop = 0.36f, HeadNod = 5, Squash = 0.06f,
            LeftArm = 46, LeftElbow = -82, RightArm = 30, RightElbow = -28,
            LeftFoot = 15, RightFoot = 6,
            Gaze = -0.5f, Mouth = 1, Brow = -0.3f, EyeOpen = 0.3f,
        },
        Up = new()
        {
            Lift = 7, HeadNod = -4, Squash = -0.08f,
            LeftArm = 170, LeftElbow = 10, RightArm = 96, RightElbow = 42,
            LeftFoot = 3, LeftFootLift = 9, RightFoot = 8, RightFootLift = 2,
            Gaze = 0.5f, Mouth = 1, Brow = 1, EyeOpen = 1.4f,
        },
        Right = new()
        {
            Lean = 13, HipX = -3, HeadTilt = 12,
            LeftArm = -40, LeftElbow = -24, RightArm = 128, RightElbow = 4,
            LeftFoot = -3, RightFoot = 11, RightFootLift = 12,
            Gaze = 1, Mouth = 1, Brow = 0.8f, EyeOpen = 1.35f,
        },
        WindUp = 0.02f, PullBack = 0.16f, StrikeTime = 0.11f, Overshoot = 2f, Dip = 1.3f, RelaxTime = 0.18f,
        Bounce = 1.5f, Hop = 1.5f, Nod = 1.8f, Sway = 1.6f, Arms = 2f,
    };

    /// <summary>Laid back: a lazy point, a shrugging knee dip, a hand to the hat, a step-touch; sways on the off-beat.</summary>
    public static DanceStyle Swagger { get; } = new()
    {
        Name = "swagger",
        Left = new()
        {
            Lean = -6, HipX = 3, Drop = 0.05f, HeadTilt = -7,
            LeftArm = 52, LeftElbow = 24, RightArm = 44, RightElbow = -92,
            LeftFoot = 5, RightFoot = 0,
            Gaze = -1, Mouth = 0.35f, Brow = 0.5f, EyeOpen = 0.7f,
        },
        Down = new()
        {
            Lean = 4, Drop = 0.17f, HeadTilt = 9, HeadNod = 2,
            LeftArm = 16, LeftElbow = -22, RightArm = 62, RightElbow = 84,
            LeftFoot = 2, RightFoot = 7,
            Gaze = 0.6f, Mouth = 0.25f, Brow = 0.3f, EyeOpen = 0.55f,
        },
        Up = new()
        {
            Lean = -4, HeadNod = -4, Lift = 1,
            LeftArm = 20, LeftElbow = -34, RightArm = 152, RightElbow = -118,
            LeftFoot = 1, LeftFootLift = 4, RightFoot = 3,
            Gaze = 0.4f, Mouth = 0.6f, Brow = 0.7f, EyeOpen = 0.8f,
        },
        Right = new()
        {
            Lean = 8, HipX = -4, Drop = 0.04f, HeadTilt = 10,
            LeftArm = -20, LeftElbow = -70, RightArm = 70, RightElbow = 70,
            LeftFoot = 0, LeftFootLift = 5, RightFoot = 8,
            Gaze = 1, Mouth = 0.4f, Brow = 0.55f, EyeOpen = 0.7f,
        },
        WindUp = 0.03f, PullBack = 0.08f, StrikeTime = 0.15f, Overshoot = 1f, Dip = 0.8f, RelaxTime = 0.3f,
        Bounce = 0.8f, Nod = 1.2f, Sway = 1.3f, Arms = 0.5f, OffBeat = true,
    };

    /// <summary>Every style, in a fixed order.</summary>
    public static IReadOnlyList<DanceStyle> All { get; } = [Bouncy, Smooth, Robotic, Heavy, Floaty, Wild, Swagger];
}
