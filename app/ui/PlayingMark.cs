using Platform;

namespace Posebox.UI;

/// <summary>Three bars that rise and fall out of step, the mark of the song that is playing.</summary>
public sealed class PlayingMark : Component, IDrawable
{
    private const int Bars = 3;

    public Color Color { get; set; } = Theme.Second;

    /// <summary>The bars' height, 0 to 1, at <paramref name="seconds"/>: each bar its own speed, never flat.</summary>
    public static float Level(int bar, float seconds) => 0.3f + 0.7f * (0.5f + 0.5f * MathF.Sin(seconds * (7f + 2.3f * bar) + bar * 1.7f));

    public void Draw(DrawList list, RectF bounds)
    {
        var seconds = Time.UnscaledGameTime;
        var step = bounds.Width / Bars;
        var width = step * 0.62f;
        for (var i = 0; i < Bars; i++)
        {
            var height = bounds.Height * Level(i, seconds);
            list.RoundedRect(new RectF(bounds.X + i * step + (step - width) / 2, bounds.Bottom - height, width, height), width * 0.3f, Color);
        }
    }
}
