using Platform;

namespace Posebox.Figures;

/// <summary>
/// Stage lights over the backdrop, in the current character's colours: four beams from the top
/// that flash on the beat in a chase (two on the even beats, two on the odd) and lean over to a
/// new angle every bar, a row of lamps along the top that blink in turn, and a pool of light
/// under each figure that swells on the beat and flares when that figure strikes a pose; the
/// whole rig flashes for the special pose. The beams cover most of the stage, and on a software
/// rasteriser painting that much costs more than anything else in a frame, so they change only
/// twice a beat (on, and off again a quarter beat later); the lamps and pools are small and
/// follow the music more finely. While the song is paused the lights stand dim and still, so a
/// paused stage costs no painting. Allocates nothing.
/// </summary>
public sealed class StageLights : Component, IDrawable
{
    private const int Beams = 4;
    private const int Lamps = 8;

    /// <summary>Steps of brightness the pools and lamps go through as a pulse dies away.</summary>
    private const int Steps = 4;

    private static readonly float[] Places = [0.12f, 0.37f, 0.63f, 0.88f];

    public StageBeat? Beat { get; set; }

    /// <summary>The camera the figures are seen through: the floor they stand on moves with its zoom.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Where the figures' feet are, in the stage's own units before the camera's zoom.</summary>
    public float FloorY { get; set; }

    /// <summary>Where the partner and the character stand across the stage, in its own units before the zoom.</summary>
    public float PartnerX { get; set; }

    public float CharacterX { get; set; }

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
        var phase = playing ? beat.Phase : 1f;
        var flash = playing && phase < 0.25f ? 1f : 0f;
        var special = playing && beat.HitStrength >= 1 ? Quantised(beat.Flare) : 0f;
        var main = look.Palette.Accent;
        var second = StageColor(look.Hue);
        var w = bounds.Width;
        var bar = (int)(whole / 4 % 3) - 1;
        for (var i = 0; i < Beams; i++)
        {
            var on = (whole & 1) == (i & 1);
            var lit = 0.05f + (on ? 0.12f : 0.03f) * flash + 0.2f * special;
            var color = Color.Lerp(i % 2 == 0 ? main : second, new Color(1, 1, 1, 1), 0.25f + 0.5f * special);
            var apex = bounds.X + w * Places[i];
            var lean = playing ? bar * (i < Beams / 2 ? 1 : -1) * w * 0.07f : 0f;
            var target = apex + (0.5f - Places[i]) * w * 0.35f + lean;
            var top = w * 0.012f;
            var spread = w * 0.1f;
            list.Triangle(apex - top, bounds.Y, apex + top, bounds.Y, target + spread, floor, color.WithAlpha(lit));
            list.Triangle(apex - top, bounds.Y, target + spread, floor, target - spread, floor, color.WithAlpha(lit));
        }

        // Lamps along the top, lit one after another through each bar.
        var pulse = playing ? Quantised(beat.Pulse) : 0f;
        var chase = (int)(((beats % 4) + 4) % 4 * 2);
        var lamp = w * 0.018f;
        for (var i = 0; i < Lamps; i++)
        {
            var x = bounds.X + w * (i + 0.5f) / Lamps;
            var y = bounds.Y + lamp * 1.6f;
            var lit = playing && (i == chase || i == Lamps - 1 - chase) ? 0.4f + 0.6f * pulse : 0.18f;
            list.Circle(x, y, lamp * 2.2f, main.WithAlpha(0.25f * lit));
            list.Circle(x, y, lamp, Color.Lerp(main, new Color(1, 1, 1, 1), 0.6f * lit).WithAlpha(0.5f + 0.5f * lit));
        }

        // A pool of light under each figure: swelling on the beat, flaring as that figure strikes.
        var flare = playing ? Quantised(beat.Flare) : 0f;
        Pool(list, bounds, zoom, floor, PartnerX, main, 0.12f + 0.22f * pulse + (beat.HitSide < 0 ? 0.35f * flare : 0f));
        Pool(list, bounds, zoom, floor, CharacterX, second, 0.12f + 0.22f * pulse + (beat.HitSide > 0 ? 0.35f * flare : 0f));
    }

    private static void Pool(DrawList list, RectF bounds, float zoom, float floor, float x, Color color, float alpha)
    {
        var cx = bounds.X + bounds.Width / 2 + (x - bounds.Width / 2) * zoom;
        var rx = bounds.Width * 0.17f * zoom;
        var ry = bounds.Height * 0.03f * zoom;
        list.Ellipse(new RectF(cx - rx, floor - ry, 2 * rx, 2 * ry), color.WithAlpha(Math.Min(0.8f, alpha)));
        list.Ellipse(new RectF(cx - rx * 0.55f, floor - ry * 0.55f, 1.1f * rx, 1.1f * ry), Color.Lerp(color, new Color(1, 1, 1, 1), 0.5f).WithAlpha(Math.Min(0.8f, alpha * 0.8f)));
    }

    /// <summary>A bright light of the backdrop's own hue.</summary>
    private static Color StageColor(double hue)
    {
        var c = Posebox.Content.Pictures.Rgba.FromHsv(hue, 0.55, 1);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, 1);
    }

    private static float Quantised(float level) => MathF.Round(Math.Clamp(level, 0, 1) * Steps) / Steps;

    private static CharacterLook CurrentLook()
    {
        var index = MusicPlayerState.instance?.charId.Value ?? 0;
        return CharacterLooks.For(((index % CharacterLooks.Count) + CharacterLooks.Count) % CharacterLooks.Count);
    }
}
