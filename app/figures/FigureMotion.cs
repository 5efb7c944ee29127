namespace Posebox.Figures;

/// <summary>
/// How a figure moves between its key poses and between notes. A new pose starts with a short
/// wind-up (the body dips and pulls a little away from where it is going), then strikes with an
/// overshoot that settles; going back to rest is a softer glide. On top of whatever pose it
/// holds, the figure grooves on the song's beat: it dips and nods on each beat, sways from side
/// to side every two, breathes, and blinks now and then. All of it is plain arithmetic on the
/// time, so a frame allocates nothing.
/// </summary>
public static class FigureMotion
{
    /// <summary>Seconds of the wind-up before a strike.</summary>
    public const float WindUp = 0.05f;

    /// <summary>Seconds from the end of the wind-up to the pose, overshoot included.</summary>
    public const float StrikeTime = 0.12f;

    /// <summary>Seconds to glide back to rest.</summary>
    public const float RelaxTime = 0.22f;

    /// <summary>How far the wind-up pulls away from the new pose, as a share of the way to it.</summary>
    public const float PullBack = 0.12f;

    private const float Overshoot = 1.9f;
    private const float BreathSeconds = 3.4f;
    private const float BlinkSeconds = 3.9f;
    private const float BlinkLength = 0.13f;

    /// <summary>How far along the way from the old pose to a struck one, <paramref name="t"/> seconds after the note: below 0 while winding up, past 1 in the overshoot.</summary>
    public static float Strike(float t)
    {
        if (t <= 0)
        {
            return 0;
        }

        if (t < WindUp)
        {
            return -PullBack * Smooth(t / WindUp);
        }

        var s = (t - WindUp) / StrikeTime;
        if (s >= 1)
        {
            return 1;
        }

        // Ease out with a back swing: passes 1 at about half way and settles on it.
        var u = s - 1;
        var back = 1 + (Overshoot + 1) * u * u * u + Overshoot * u * u;
        return -PullBack + (1 + PullBack) * back;
    }

    /// <summary>How far along the glide back to rest.</summary>
    public static float Relax(float t) => t <= 0 ? 0 : t >= RelaxTime ? 1 : Smooth(t / RelaxTime);

    /// <summary>The extra dip of the wind-up, 0 to 1: the body loads, then springs out of it.</summary>
    public static float Dip(float t)
    {
        if (t <= 0)
        {
            return 0;
        }

        return t < WindUp ? Smooth(t / WindUp) : MathF.Exp(-(t - WindUp) / 0.045f);
    }

    /// <summary>The figure <paramref name="t"/> seconds after it set off from <paramref name="from"/> towards <paramref name="to"/>.</summary>
    public static FigurePose Between(in FigurePose from, in FigurePose to, float t, bool relaxing)
    {
        if (relaxing)
        {
            return FigurePose.Lerp(from, to, Relax(t));
        }

        var pose = FigurePose.Lerp(from, to, Strike(t));
        var dip = Dip(t);
        pose.Drop += 0.07f * dip;
        pose.Squash += 0.05f * dip;
        pose.HeadNod += 1.5f * dip;
        return pose;
    }

    /// <summary>Whether the figure is still on its way: winding up, striking or gliding.</summary>
    public static bool Moving(float t, bool relaxing) => t < (relaxing ? RelaxTime : WindUp + StrikeTime);

    /// <summary>
    /// Adds the groove: <paramref name="beats"/> is the song's position in beats (whole numbers on
    /// the beat), <paramref name="amount"/> how much of it shows (0 none, 1 while the song plays),
    /// <paramref name="seconds"/> a running time for breathing and blinking, and
    /// <paramref name="seed"/> keeps two figures from blinking together.
    /// </summary>
    public static void Groove(ref FigurePose pose, double beats, float amount, float seconds, float seed)
    {
        var phase = (float)(beats - Math.Floor(beats));
        var bounce = Bounce(phase);
        var nod = Bounce(phase - 0.07f);
        var sway = MathF.Sin((float)(Math.PI * (beats % 2.0)));
        pose.Drop += amount * 0.045f * bounce;
        pose.HeadNod += amount * 1.6f * nod;
        pose.Lean += amount * 2.5f * sway;
        pose.HipX -= amount * 1.2f * sway;
        pose.HeadTilt += amount * 3f * sway;
        pose.LeftArm += amount * 5f * bounce;
        pose.RightArm += amount * 5f * bounce;
        pose.Squash += 0.012f * MathF.Sin(2 * MathF.PI * (seconds / BreathSeconds + seed));
        pose.EyeOpen *= Blink(seconds + seed * BlinkSeconds);
    }

    /// <summary>1 on the beat, falling to 0 half way to the next.</summary>
    public static float Bounce(float phase)
    {
        var c = 0.5f + 0.5f * MathF.Cos(2 * MathF.PI * phase);
        return c * c;
    }

    /// <summary>How open the eyes are through a blink: shut for a moment every few seconds.</summary>
    public static float Blink(float seconds)
    {
        var at = seconds % BlinkSeconds;
        if (at < 0)
        {
            at += BlinkSeconds;
        }

        return at < BlinkLength ? MathF.Abs(at / BlinkLength * 2 - 1) : 1f;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
