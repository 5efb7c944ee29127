using Platform;

namespace Posebox.Figures;

/// <summary>
/// Stage lights over the backdrop, in the current character's colours: four beams from the top
/// that sweep slowly and pulse on the beat in a chase (two on the even beats, two on the odd), a
/// pool of light where each meets the floor, and a flare on the side of the stage where a pose was
/// just struck, the whole rig flashing for the special pose. While the song is paused the lights
/// stand still and dim, so a paused stage costs no painting. Allocates nothing.
/// </summary>
public sealed class StageLights : Component, IDrawable
{
    private const int Beams = 4;

    private static readonly float[] Places = [0.12f, 0.37f, 0.63f, 0.88f];

    public StageBeat? Beat { get; set; }

    /// <summary>The camera the figures are seen through: the floor they stand on moves with its zoom.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Where the figures' feet are, in the stage's own units before the camera's zoom.</summary>
    public float FloorY { get; set; }

    /// <summary>How many steps of brightness a beat's pulse goes through: fewer steps, fewer frames to paint.</summary>
    public int Steps { get; set; } = 10;

    public void Draw(DrawList list, RectF bounds)
    {
        var beat = Beat;
        if (beat == null || bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        var look = CurrentLook();
        var zoom = Camera?.Zoom is > 0 and var z ? z : 1f;
        var floor = bounds.Y + bounds.Height / 2 + (FloorY - bounds.Height / 2) * zoom;
        floor = Math.Clamp(floor, bounds.Y + bounds.Height * 0.5f, bounds.Bottom);
        var playing = beat.Playing;
        var beats = playing ? beat.Beats : 0;
        var whole = (long)Math.Floor(beats);
        var pulse = playing ? Quantised(beat.Pulse) : 0f;
        var flare = playing ? Quantised(beat.Flare) : 0f;
        var special = beat.HitStrength >= 1 ? flare : 0f;
        var main = look.Palette.Accent;
        var second = Pen.Light(look.Palette.Top, 0.35f);
        var w = bounds.Width;
        for (var i = 0; i < Beams; i++)
        {
            // The sweep moves on whole steps of an eighth of a beat, the pulse on whole steps of brightness.
            var sway = playing ? MathF.Sin(2 * MathF.PI * (float)(Math.Floor(beats * 8) / 64.0) + i * 1.3f) * w * 0.06f : 0f;
            var on = (whole & 1) == (i & 1);
            var side = i < Beams / 2 ? -1f : 1f;
            var lit = 0.05f + (on ? 0.17f : 0.04f) * pulse + (side == beat.HitSide ? 0.14f : 0f) * flare + 0.2f * special;
            var color = Color.Lerp(i % 2 == 0 ? main : second, new Color(1, 1, 1, 1), 0.25f + 0.5f * special);
            var apex = bounds.X + w * Places[i];
            var target = apex + (0.5f - Places[i]) * w * 0.35f + sway;
            var top = w * 0.012f;
            var spread = w * (0.1f + 0.02f * pulse);
            list.Triangle(apex - top, bounds.Y, apex + top, bounds.Y, target + spread, floor, color.WithAlpha(lit));
            list.Triangle(apex - top, bounds.Y, target + spread, floor, target - spread, floor, color.WithAlpha(lit));
            var pool = spread * 1.15f;
            var depth = bounds.Height * 0.022f;
            list.Ellipse(new RectF(target - pool, floor - depth, 2 * pool, 2 * depth), color.WithAlpha(Math.Min(0.7f, lit * 1.8f)));
        }
    }

    private float Quantised(float level) => Steps > 0 ? MathF.Round(Math.Clamp(level, 0, 1) * Steps) / Steps : level;

    private static CharacterLook CurrentLook()
    {
        var index = MusicPlayerState.instance?.charId.Value ?? 0;
        return CharacterLooks.For(((index % CharacterLooks.Count) + CharacterLooks.Count) % CharacterLooks.Count);
    }
}
