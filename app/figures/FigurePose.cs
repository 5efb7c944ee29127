namespace Posebox.Figures;

/// <summary>
/// One moment of a figure's body, in screen terms whichever way the figure faces: "left" is the
/// screen's left. Angles are in degrees. An arm's angle is measured from hanging straight down,
/// growing as it swings out from the body (90 points sideways, 180 straight up); its elbow bends
/// the forearm further out and up when positive, in across the body when negative. Distances are
/// figure units (a figure of height 1 is 100 units tall); feet are placed out from the hips' middle.
/// </summary>
public struct FigurePose
{
    /// <summary>How far the body leans, the top moving right when positive.</summary>
    public float Lean;

    /// <summary>How far the hips move to the right.</summary>
    public float HipX;

    /// <summary>How far the hips sink, as a share of the legs' length.</summary>
    public float Drop;

    /// <summary>How far the whole figure rises off the floor.</summary>
    public float Lift;

    public float HeadTilt;

    /// <summary>How far the head drops (up when negative).</summary>
    public float HeadNod;

    public float LeftArm;
    public float LeftElbow;
    public float RightArm;
    public float RightElbow;

    public float LeftFoot;
    public float LeftFootLift;
    public float RightFoot;
    public float RightFootLift;

    /// <summary>Squashed shorter and wider when positive, stretched when negative.</summary>
    public float Squash;

    /// <summary>The chest risen by this share of the torso, as a breath lifts it; the hips and legs stay where they are.</summary>
    public float Breath;

    /// <summary>Where the eyes look: -1 left, 1 right.</summary>
    public float Gaze;

    /// <summary>0 closed, 1 wide open.</summary>
    public float Mouth;

    /// <summary>-1 knitted in anger, 1 raised high.</summary>
    public float Brow;

    /// <summary>0 shut, 1 open, more stares.</summary>
    public float EyeOpen;

    public static FigurePose Lerp(in FigurePose a, in FigurePose b, float t) => new()
    {
        Lean = a.Lean + (b.Lean - a.Lean) * t,
        HipX = a.HipX + (b.HipX - a.HipX) * t,
        Drop = a.Drop + (b.Drop - a.Drop) * t,
        Lift = a.Lift + (b.Lift - a.Lift) * t,
        HeadTilt = a.HeadTilt + (b.HeadTilt - a.HeadTilt) * t,
        HeadNod = a.HeadNod + (b.HeadNod - a.HeadNod) * t,
        LeftArm = a.LeftArm + (b.LeftArm - a.LeftArm) * t,
        LeftElbow = a.LeftElbow + (b.LeftElbow - a.LeftElbow) * t,
        RightArm = a.RightArm + (b.RightArm - a.RightArm) * t,
        RightElbow = a.RightElbow + (b.RightElbow - a.RightElbow) * t,
        LeftFoot = a.LeftFoot + (b.LeftFoot - a.LeftFoot) * t,
        LeftFootLift = a.LeftFootLift + (b.LeftFootLift - a.LeftFootLift) * t,
        RightFoot = a.RightFoot + (b.RightFoot - a.RightFoot) * t,
        RightFootLift = a.RightFootLift + (b.RightFootLift - a.RightFootLift) * t,
        Squash = a.Squash + (b.Squash - a.Squash) * t,
        Breath = a.Breath + (b.Breath - a.Breath) * t,
        Gaze = a.Gaze + (b.Gaze - a.Gaze) * t,
        Mouth = a.Mouth + (b.Mouth - a.Mouth) * t,
        Brow = a.Brow + (b.Brow - a.Brow) * t,
        EyeOpen = a.EyeOpen + (b.EyeOpen - a.EyeOpen) * t,
    };

    /// <summary>The pose seen the other way round: left and right swap.</summary>
    public readonly FigurePose Mirrored() => this with
    {
        Lean = -Lean,
        HipX = -HipX,
        HeadTilt = -HeadTilt,
        LeftArm = RightArm,
        LeftElbow = RightElbow,
        RightArm = LeftArm,
        RightElbow = LeftElbow,
        LeftFoot = RightFoot,
        LeftFootLift = RightFootLift,
        RightFoot = LeftFoot,
        RightFootLift = LeftFootLift,
        Gaze = -Gaze,
    };

    /// <summary>A measure of how far apart two poses look: degrees count a ninetieth, units a tenth, the face in full.</summary>
    public static float Distance(in FigurePose a, in FigurePose b) =>
        (Math.Abs(a.Lean - b.Lean) + Math.Abs(a.HeadTilt - b.HeadTilt)
            + Math.Abs(a.LeftArm - b.LeftArm) + Math.Abs(a.LeftElbow - b.LeftElbow)
            + Math.Abs(a.RightArm - b.RightArm) + Math.Abs(a.RightElbow - b.RightElbow)) / 90f
        + (Math.Abs(a.HipX - b.HipX) + Math.Abs(a.Lift - b.Lift) + Math.Abs(a.HeadNod - b.HeadNod)
            + Math.Abs(a.LeftFoot - b.LeftFoot) + Math.Abs(a.LeftFootLift - b.LeftFootLift)
            + Math.Abs(a.RightFoot - b.RightFoot) + Math.Abs(a.RightFootLift - b.RightFootLift)) / 10f
        + Math.Abs(a.Drop - b.Drop) * 4f + Math.Abs(a.Squash - b.Squash) * 4f
        + Math.Abs(a.Gaze - b.Gaze) + Math.Abs(a.Mouth - b.Mouth) + Math.Abs(a.Brow - b.Brow) + Math.Abs(a.EyeOpen - b.EyeOpen);
}
