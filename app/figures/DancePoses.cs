namespace Posebox.Figures;

/// <summary>
/// The key poses of the figures' dance, from the animator's "direct": 0 the character's own way of
/// standing, 1 to 4 its dance style's whole-body moves towards the screen's left, down, up and
/// right, 5 the special pose, a leap with both arms flung up, the same in every style. Left and
/// right always point at the screen's sides; the rest, down, up and special poses are turned to
/// face the way the figure looks, and every move is as big as the figure's energy makes it.
/// </summary>
public static class DancePoses
{
    public const int Count = 6;

    private static readonly FigurePose Neutral = new() { LeftArm = 10, LeftElbow = 10, RightArm = 10, RightElbow = 10, EyeOpen = 1 };

    // Special: a leap, arms in a V, knees tucked, eyes screwed shut with joy.
    private static readonly FigurePose Special = new()
    {
        Lift = 13, HeadNod = -2, Squash = -0.08f,
        LeftArm = 148, LeftElbow = 18, RightArm = 148, RightElbow = 18,
        LeftFoot = 6, LeftFootLift = 10, RightFoot = 6, RightFootLift = 6,
        Mouth = 1, Brow = 1, EyeOpen = 0.05f,
    };

    /// <summary>The key pose <paramref name="direct"/> (clamped to 0..5) of <paramref name="look"/> in its own style.</summary>
    public static FigurePose For(CharacterLook look, int direct, bool facingLeft) => For(look, look.Dance, direct, facingLeft);

    /// <summary>The key pose <paramref name="direct"/> (clamped to 0..5) of <paramref name="look"/> dancing in <paramref name="style"/>.</summary>
    public static FigurePose For(CharacterLook look, DanceStyle style, int direct, bool facingLeft)
    {
        direct = Math.Clamp(direct, 0, Count - 1);
        var pose = direct switch
        {
            0 => Rest(look),
            5 => Scaled(look, Special),
            _ => Scaled(look, style.Move(direct)),
        };

        if (look.Bottom == BottomKind.Wisp)
        {
            // Nothing to stand on: the figure hovers, higher as it moves.
            pose.Lift += 7 + 0.35f * pose.Drop * 40;
            pose.Drop *= 0.3f;
        }

        var turned = direct is 0 or 2 or 3 or 5 && facingLeft;
        return turned ? pose.Mirrored() : pose;
    }

    /// <summary>How the figure stands between notes, facing right.</summary>
    private static FigurePose Rest(CharacterLook look)
    {
        var pose = Neutral;
        pose.Gaze = 0.6f;
        switch (look.Stance)
        {
            case Stance.HandsOnHips:
                (pose.LeftArm, pose.LeftElbow, pose.RightArm, pose.RightElbow) = (48, -84, 48, -84);
                break;
            case Stance.ArmsCrossed:
                (pose.LeftArm, pose.LeftElbow, pose.RightArm, pose.RightElbow) = (18, -118, 20, -112);
                pose.Brow = -0.3f;
                break;
            case Stance.Pockets:
                (pose.LeftArm, pose.LeftElbow, pose.RightArm, pose.RightElbow) = (6, -14, 6, -14);
                break;
            case Stance.OneHandOnHip:
                (pose.RightArm, pose.RightElbow) = (48, -84);
                pose.HipX = 2;
                pose.Lean = -2;
                break;
            case Stance.Holding:
                (pose.RightArm, pose.RightElbow) = (16, 78);
                break;
            case Stance.Guard:
                (pose.LeftArm, pose.LeftElbow, pose.RightArm, pose.RightElbow) = (30, -128, 30, -128);
                pose.Drop = 0.06f;
                pose.LeftFoot = 3;
                pose.RightFoot = 3;
                break;
            case Stance.Slouch:
                (pose.LeftArm, pose.LeftElbow, pose.RightArm, pose.RightElbow) = (4, 4, 5, 6);
                pose.Lean = 3;
                pose.HeadNod = 3;
                pose.Squash = 0.02f;
                pose.EyeOpen = 0.8f;
                break;
            case Stance.Floating:
                (pose.LeftArm, pose.LeftElbow, pose.RightArm, pose.RightElbow) = (34, 30, 30, 34);
                break;
            case Stance.ArmsOut:
                (pose.LeftArm, pose.LeftElbow, pose.RightArm, pose.RightElbow) = (78, -8, 78, -8);
                break;
            case Stance.Clasped:
                (pose.LeftArm, pose.LeftElbow, pose.RightArm, pose.RightElbow) = (14, -98, 14, -98);
                break;
        }

        return pose;
    }

    /// <summary>
    /// The body's part of a key pose as big as the figure's energy makes it: how far it leans,
    /// sinks, leaps and steps. The arms keep their angles, which say which way the move goes, and
    /// the face stays as drawn.
    /// </summary>
    private static FigurePose Scaled(CharacterLook look, in FigurePose key)
    {
        var pose = FigurePose.Lerp(Neutral, key, look.Energy);
        pose.LeftArm = key.LeftArm;
        pose.LeftElbow = key.LeftElbow;
        pose.RightArm = key.RightArm;
        pose.RightElbow = key.RightElbow;
        pose.Gaze = key.Gaze;
        pose.Mouth = key.Mouth;
        pose.Brow = key.Brow;
        pose.EyeOpen = key.EyeOpen;
        return pose;
    }
}
