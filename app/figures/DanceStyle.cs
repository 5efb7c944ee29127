namespace Posebox.Figures;

/// <summary>
/// A way of moving: the four moves a figure strikes for left, down, up and right (key poses
/// facing right, left and right being the screen's sides), how it winds up to a strike and
/// arrives, and how it grooves on the beat between notes. The cast's styles are in
/// <see cref="DanceStyles"/>.
/// </summary>
public sealed class DanceStyle
{
    public required string Name { get; init; }

    public required FigurePose Left { get; init; }

    public required FigurePose Down { get; init; }

    public required FigurePose Up { get; init; }

    public required FigurePose Right { get; init; }

    /// <summary>Seconds of the wind-up before the strike proper.</summary>
    public float WindUp { get; init; } = 0.025f;

    /// <summary>How far the wind-up pulls away from the new pose, as a share of the way to it.</summary>
    public float PullBack { get; init; } = 0.1f;

    /// <summary>Seconds from the end of the wind-up to the pose, overshoot included.</summary>
    public float StrikeTime { get; init; } = 0.12f;

    /// <summary>How far past the pose the strike swings before it settles; 0 eases straight in.</summary>
    public float Overshoot { get; init; } = 1.9f;

    /// <summary>How deep the body loads in the wind-up: 1 the usual dip.</summary>
    public float Dip { get; init; } = 1f;

    /// <summary>When above 0, the strike jumps there in this many even steps, as a machine would.</summary>
    public int Steps { get; init; }

    /// <summary>Seconds to glide back to rest.</summary>
    public float RelaxTime { get; init; } = 0.22f;

    /// <summary>How deep the body dips on the beat: 1 the usual.</summary>
    public float Bounce { get; init; } = 1f;

    /// <summary>How far the whole figure springs up between beats, in figure units.</summary>
    public float Hop { get; init; }

    public float Nod { get; init; } = 1f;

    /// <summary>How far it sways from side to side, and over how many beats one sway goes there and back.</summary>
    public float Sway { get; init; } = 1f;

    public float SwayBeats { get; init; } = 2f;

    /// <summary>How much the arms pump on the beat.</summary>
    public float Arms { get; init; } = 1f;

    /// <summary>Degrees the arms wave in turn, over four beats.</summary>
    public float Wave { get; init; }

    /// <summary>The dip and nod come every other beat, a half-time stomp.</summary>
    public bool HalfTime { get; init; }

    /// <summary>The dip comes between the beats, laid back, rather than on them.</summary>
    public bool OffBeat { get; init; }

    /// <summary>When above 0, the groove moves in this many ticks a beat rather than smoothly.</summary>
    public int Ticks { get; init; }

    /// <summary>How far the figure drifts up and down over four beats, in figure units.</summary>
    public float Hover { get; init; }

    /// <summary>The key pose of a direction, 1 left to 4 right.</summary>
    public FigurePose Move(int direct) => direct switch
    {
        1 => Left,
        2 => Down,
        3 => Up,
        _ => Right,
    };

    /// <summary>How far along the way from the old pose to a struck one, <paramref name="t"/> seconds after the note: below 0 while winding up, past 1 in the overshoot.</summary>
    public float Strike(float t)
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

        if (Steps > 0)
        {
            return MathF.Ceiling(s * Steps) / Steps;
        }

        float along;
        if (Overshoot > 0)
        {
            // Ease out with a back swing: passes 1 part way and settles on it.
            var u = s - 1;
            along = 1 + (Overshoot + 1) * u * u * u + Overshoot * u * u;
        }
        else
        {
            var u = 1 - s;
            along = 1 - u * u * u;
        }

        return -PullBack + (1 + PullBack) * along;
    }

    /// <summary>How far along the glide back to rest.</summary>
    public float Relax(float t) => t <= 0 ? 0 : t >= RelaxTime ? 1 : Smooth(t / RelaxTime);

    /// <summary>The extra dip of the wind-up, 0 to 1: the body loads, then springs out of it.</summary>
    public float Loading(float t)
    {
        if (t <= 0)
        {
            return 0;
        }

        var load = WindUp > 0 ? WindUp : 0.02f;
        return t < load ? Smooth(t / load) : MathF.Exp(-(t - load) / 0.045f);
    }

    /// <summary>Whether the figure is still on its way: winding up, striking or gliding.</summary>
    public bool Moving(float t, bool relaxing) => t < (relaxing ? RelaxTime : WindUp + StrikeTime);

    /// <summary>The seconds after a note at which the body has come half way to its new pose: where its accent starts.</summary>
    public float HalfWay
    {
        get
        {
            for (var t = 0f; t < WindUp + StrikeTime; t += 0.002f)
            {
                if (Strike(t) >= 0.5f)
                {
                    return t;
                }
            }

            return WindUp + StrikeTime;
        }
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
