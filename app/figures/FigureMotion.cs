namespace Posebox.Figures;

/// <summary>
/// How a figure moves between its key poses and between notes, in its dance style. A new pose
/// starts with a short wind-up (the body dips and pulls a little away from where it is going),
/// then strikes, in most styles with an overshoot that settles; going back to rest is a softer
/// glide. On top of whatever pose it holds, the figure grooves on the song's beat as its style
/// does: it dips and nods, sways, hops, drifts or ticks, breathes, and blinks now and then. All
/// of it is plain arithmetic on the time, so a frame allocates nothing.
/// </summary>
public static class FigureMotion
{
    private const float BreathSeconds = 3.4f;
    private const float BlinkSeconds = 3.9f;
    private const float BlinkLength = 0.13f;

    /// <summary>The figure <paramref name="t"/> seconds after it set off from <paramref name="from"/> towards <paramref name="to"/>.</summary>
    public static FigurePose Between(DanceStyle style, in FigurePose from, in FigurePose to, float t, bool relaxing)
    {
        if (relaxing)
        {
            return FigurePose.Lerp(from, to, style.Relax(t));
        }

        var pose = FigurePose.Lerp(from, to, style.Strike(t));
        var dip = style.Loading(t) * style.Dip;
        pose.Drop += 0.07f * dip;
        pose.Squash += 0.05f * dip;
        pose.HeadNod += 1.5f * dip;
        return pose;
    }

    /// <summary>
    /// Adds the groove: <paramref name="beats"/> is the song's position in beats (whole numbers on
    /// the beat), <paramref name="amount"/> how much of it shows (0 none, 1 while the song plays),
    /// <paramref name="seconds"/> a running time for breathing and blinking, and
    /// <paramref name="seed"/> keeps two figures from blinking together.
    /// </summary>
    public static void Groove(ref FigurePose pose, DanceStyle style, double beats, float amount, float seconds, float seed)
    {
        if (style.Ticks > 0)
        {
            beats = Math.Floor(beats * style.Ticks) / style.Ticks;
        }

        var span = style.HalfTime ? 2.0 : 1.0;
        var counted = beats / span + (style.OffBeat ? 0.5 : 0);
        var phase = (float)(counted - Math.Floor(counted));
        var bounce = Bounce(phase);
        var nod = Bounce(phase - 0.07f);
        var sway = MathF.Sin((float)(2 * Math.PI * (beats % style.SwayBeats) / style.SwayBeats));
        var wave = MathF.Sin((float)(Math.PI * (beats % 4.0) / 2));
        pose.Drop += amount * 0.045f * style.Bounce * bounce;
        pose.Lift += amount * style.Hop * (1 - bounce);
        pose.Lift += amount * style.Hover * (0.5f + 0.5f * MathF.Sin((float)(Math.PI * (beats % 4.0) / 2)));
        pose.HeadNod += amount * 1.6f * style.Nod * nod;
        pose.Lean += amount * 2.5f * style.Sway * sway;
        pose.HipX -= amount * 1.2f * style.Sway * sway;
        pose.HeadTilt += amount * 3f * style.Sway * sway;
        pose.LeftArm += amount * (5f * style.Arms * bounce + style.Wave * wave);
        pose.RightArm += amount * (5f * style.Arms * bounce - style.Wave * wave);
        Breathe(ref pose, seconds, seed);
        pose.EyeOpen *= Blink(seconds + seed * BlinkSeconds);
    }

    /// <summary>
    /// The figure at rest while the music is paused: it only breathes, as it was at
    /// <paramref name="breath"/> seconds, and blinks at <paramref name="seconds"/>, the eyes open
    /// or shut and never in between, so a blink changes only the eyes and only twice.
    /// </summary>
    public static void Idle(ref FigurePose pose, float breath, float seconds, float seed)
    {
        Breathe(ref pose, breath, seed);
        if (IsBlinking(seconds, seed))
        {
            pose.EyeOpen = 0;
        }
    }

    /// <summary>Whether the eyes are more shut than open at <paramref name="seconds"/>.</summary>
    public static bool IsBlinking(float seconds, float seed) => Blink(seconds + seed * BlinkSeconds) < 0.5f;

    /// <summary>A breath lifts the chest, and the head and arms with it, but never moves the legs: at rest only the upper body is painted again.</summary>
    private static void Breathe(ref FigurePose pose, float seconds, float seed) =>
        pose.Breath += 0.035f * MathF.Sin(2 * MathF.PI * (seconds / BreathSeconds + seed));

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
}
