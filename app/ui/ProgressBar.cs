using Platform;

namespace Posebox.UI;

/// <summary>A horizontal bar showing a fraction 0..1 read from a source every frame.</summary>
public sealed class ProgressBar : Behaviour, IDrawable
{
    public Func<float>? Source { get; set; }

    public float Value { get; set; }

    public Color Track { get; set; } = new(1, 1, 1, 0.15f);

    public Color Fill { get; set; } = Color.White;

    protected override void OnFrame()
    {
        if (Source != null)
        {
            Value = Math.Clamp(Source(), 0f, 1f);
        }
    }

    public void Draw(DrawList list, RectF bounds)
    {
        var radius = bounds.Height / 2;
        list.RoundedRect(bounds, radius, Track);
        if (Value > 0)
        {
            list.RoundedRect(bounds with { Width = Math.Max(bounds.Height, bounds.Width * Value) }, radius, Fill);
        }
    }
}
