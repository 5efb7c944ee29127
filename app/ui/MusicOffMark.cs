using Orvo;
using Platform;

namespace Posebox.UI;

/// <summary>
/// Crosses out the music bar's speaker while the music switch is off: the switch itself hides while
/// a song plays, and M turns it over there, so the bar must say why nothing is heard.
/// </summary>
public sealed class MusicOffMark : Component, IDrawable
{
    public Color Color { get; set; } = Theme.Accent;

    public static bool MusicOff => !Audio.Data.instance.enableMusic;

    public void Draw(DrawList list, RectF bounds)
    {
        if (!MusicOff)
        {
            return;
        }

        var inset = bounds.Width * 0.12f;
        list.Line(bounds.X + inset, bounds.Bottom - inset, bounds.Right - inset, bounds.Y + inset, bounds.Width * 0.09f, Color);
    }
}
