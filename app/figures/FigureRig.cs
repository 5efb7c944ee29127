namespace Posebox.Figures;

/// <summary>
/// Where a figure's joints are in one pose, in figure units with the floor at y = 0 and the
/// standing figure centred on x = 0: hips, neck, head, shoulders, elbows, wrists, hip joints,
/// knees and ankles, with the sizes of its parts. Legs bend by two-bone reach: the feet stay where
/// the pose puts them and the knees give, outwards.
/// </summary>
public struct FigureRig
{
    public float HeadX, HeadY, HeadR;
    public float HipX, HipY;
    public float NeckX, NeckY;

    /// <summary>The body's up direction and its right-hand side, unit vectors.</summary>
    public float UpX, UpY, RightX, RightY;

    public float ShoulderW, WaistW, HipW, TorsoLength, LegLength;
    public float LeftShoulderX, LeftShoulderY, RightShoulderX, RightShoulderY;
    public float LeftElbowX, LeftElbowY, RightElbowX, RightElbowY;
    public float LeftWristX, LeftWristY, RightWristX, RightWristY;
    public float LeftHipX, LeftHipY, RightHipX, RightHipY;
    public float LeftKneeX, LeftKneeY, RightKneeX, RightKneeY;
    public float LeftAnkleX, LeftAnkleY, RightAnkleX, RightAnkleY;
    public float ArmR0, ArmR1, HandR, LegR0, LegR1;

    /// <summary>How high the figure floats above the floor.</summary>
    public float Lift;

    /// <summary>Where the face is turned: -1 left, 1 right.</summary>
    public float Turn;

    /// <summary>Ankles sit this far above the soles.</summary>
    public const float AnkleHeight = 3f;

    public static FigureRig For(CharacterLook look, in FigurePose pose)
    {
        var rig = new FigureRig();
        var h = look.Height;
        var squashY = 1 - pose.Squash;
        var squashX = 1 + pose.Squash * 0.5f;
        rig.HeadR = 13f * look.Head * (0.6f + 0.4f * h);
        var neck = 3f * h * (1 - 0.8f * look.Hunch);
        var body = 100f * h - neck - 1.84f * rig.HeadR;
        rig.LegLength = body * 0.53f * look.Legs;
        rig.TorsoLength = (body - rig.LegLength) * squashY * (1 + pose.Breath);
        var width = 0.75f + 0.25f * h;
        rig.ShoulderW = 12f * look.Shoulders * width * squashX;
        rig.WaistW = 8.5f * look.Waist * width * squashX;
        rig.HipW = 9f * look.Hips * width * squashX;
        rig.ArmR0 = 3.6f * look.Limbs * width;
        rig.ArmR1 = 3.0f * look.Limbs * width;
        rig.HandR = 3.9f * look.Limbs * width;
        rig.LegR0 = 5f * look.Limbs * width;
        rig.LegR1 = 3.6f * look.Limbs * width;
        rig.Lift = MathF.Max(0, pose.Lift);
        rig.Turn = Math.Clamp(pose.Gaze, -1, 1);

        // Hips: sunk by the crouch, raised by a jump, and the legs' own length.
        rig.HipX = pose.HipX;
        rig.HipY = -(rig.LegLength * (1 - pose.Drop)) * squashY - pose.Lift;
        var lean = pose.Lean * MathF.PI / 180f;
        rig.UpX = MathF.Sin(lean);
        rig.UpY = -MathF.Cos(lean);
        rig.RightX = -rig.UpY;
        rig.RightY = rig.UpX;
        rig.NeckX = rig.HipX + rig.UpX * rig.TorsoLength;
        rig.NeckY = rig.HipY + rig.UpY * rig.TorsoLength;

        var tilt = pose.HeadTilt * MathF.PI / 180f;
        var headUp = neck + rig.HeadR * 0.88f;
        rig.HeadX = rig.NeckX + rig.UpX * headUp + MathF.Sin(tilt) * rig.HeadR * 0.35f;
        rig.HeadY = rig.NeckY + rig.UpY * headUp + pose.HeadNod + look.Hunch * rig.HeadR * 0.3f;

        // Shoulders a little below the neck, hunched ones higher.
        var drop = 2.5f - look.Hunch * 3f;
        rig.LeftShoulderX = rig.NeckX - rig.RightX * (rig.ShoulderW - rig.ArmR0 * 0.6f) - rig.UpX * drop;
        rig.LeftShoulderY = rig.NeckY - rig.RightY * (rig.ShoulderW - rig.ArmR0 * 0.6f) - rig.UpY * drop;
        rig.RightShoulderX = rig.NeckX + rig.RightX * (rig.ShoulderW - rig.ArmR0 * 0.6f) - rig.UpX * drop;
        rig.RightShoulderY = rig.NeckY + rig.RightY * (rig.ShoulderW - rig.ArmR0 * 0.6f) - rig.UpY * drop;

        var arm = ((body - rig.LegLength) * 0.92f + rig.LegLength * 0.33f) * look.Arms;
        Arm(rig.LeftShoulderX, rig.LeftShoulderY, -1, pose.LeftArm, pose.LeftElbow, arm / 2, out rig.LeftElbowX, out rig.LeftElbowY, out rig.LeftWristX, out rig.LeftWristY);
        Arm(rig.RightShoulderX, rig.RightShoulderY, 1, pose.RightArm, pose.RightElbow, arm / 2, out rig.RightElbowX, out rig.RightElbowY, out rig.RightWristX, out rig.RightWristY);

        // Legs: from the hip joints to ankles placed on the floor (or lifted), knees bending out.
        var joint = rig.HipW * 0.55f;
        rig.LeftHipX = rig.HipX - rig.RightX * joint;
        rig.LeftHipY = rig.HipY - rig.RightY * joint;
        rig.RightHipX = rig.HipX + rig.RightX * joint;
        rig.RightHipY = rig.HipY + rig.RightY * joint;
        var stance = (rig.HipW * 0.8f + 1f) * look.Stride;
        rig.LeftAnkleX = rig.HipX * 0.5f - stance - pose.LeftFoot;
        rig.LeftAnkleY = -AnkleHeight - pose.Lift - MathF.Max(0, pose.LeftFootLift);
        rig.RightAnkleX = rig.HipX * 0.5f + stance + pose.RightFoot;
        rig.RightAnkleY = -AnkleHeight - pose.Lift - MathF.Max(0, pose.RightFootLift);
        // A little longer than the standing leg needs, so the knees are never locked straight.
        var segment = (rig.LegLength - AnkleHeight) / 2 * squashY * 1.015f;
        Knee(rig.LeftHipX, rig.LeftHipY, ref rig.LeftAnkleX, ref rig.LeftAnkleY, segment, -1, out rig.LeftKneeX, out rig.LeftKneeY);
        Knee(rig.RightHipX, rig.RightHipY, ref rig.RightAnkleX, ref rig.RightAnkleY, segment, 1, out rig.RightKneeX, out rig.RightKneeY);
        return rig;
    }

    /// <summary>An arm from its shoulder: <paramref name="side"/> -1 for the left arm, 1 for the right.</summary>
    private static void Arm(float sx, float sy, float side, float angle, float elbow, float segment, out float ex, out float ey, out float wx, out float wy)
    {
        var a = angle * MathF.PI / 180f;
        ex = sx + side * MathF.Sin(a) * segment;
        ey = sy + MathF.Cos(a) * segment;
        var b = (angle + elbow) * MathF.PI / 180f;
        wx = ex + side * MathF.Sin(b) * segment;
        wy = ey + MathF.Cos(b) * segment;
    }

    /// <summary>
    /// The knee between a hip joint and an ankle with two segments of <paramref name="segment"/>;
    /// an ankle out of reach is pulled in along the line to it, the leg straight.
    /// </summary>
    private static void Knee(float hx, float hy, ref float ax, ref float ay, float segment, float side, out float kx, out float ky)
    {
        var dx = ax - hx;
        var dy = ay - hy;
        var length = MathF.Sqrt(dx * dx + dy * dy);
        var reach = 2 * segment;
        if (length >= reach * 0.999f || length < 1e-4f)
        {
            if (length > reach && length > 1e-4f)
            {
                ax = hx + dx / length * reach;
                ay = hy + dy / length * reach;
            }

            kx = (hx + ax) / 2;
            ky = (hy + ay) / 2;
            return;
        }

        var out_ = MathF.Sqrt(segment * segment - length * length / 4);
        var nx = -dy / length;
        var ny = dx / length;
        if (nx * side < 0)
        {
            nx = -nx;
            ny = -ny;
        }

        kx = (hx + ax) / 2 + nx * out_;
        ky = (hy + ay) / 2 + ny * out_;
    }
}
