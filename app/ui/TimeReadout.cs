using System.Globalization;
using Platform;

namespace Posebox.UI;

/// <summary>
/// Shows a slider's value and maximum as elapsed and total time (m:ss) in two labels. The texts
/// change once a second at most and are made once per second of time, so playing allocates nothing.
/// </summary>
public sealed class TimeReadout : Behaviour
{
    private static readonly string?[] Texts = new string?[6000];

    private int _elapsed = -1;
    private int _total = -1;

    public Slider? Slider { get; set; }

    public Label? Elapsed { get; set; }

    public Label? Total { get; set; }

    /// <summary>m:ss, or h:mm:ss from an hour on; negative and NaN read as 0.</summary>
    public static string Format(float seconds)
    {
        var whole = float.IsNaN(seconds) || seconds <= 0 ? 0 : (int)Math.Min(seconds, int.MaxValue / 2);
        if (whole < Texts.Length)
        {
            return Texts[whole] ??= Make(whole);
        }

        return Make(whole);
    }

    protected override void OnFrame()
    {
        if (Slider == null)
        {
            return;
        }

        var elapsed = (int)Math.Max(0, Slider.Value);
        if (elapsed != _elapsed && Elapsed != null)
        {
            _elapsed = elapsed;
            Elapsed.Text = Format(elapsed);
        }

        // A clip's length is rounded up, so a song of 92.5 s reads 1:33, as players show it.
        var total = (int)MathF.Ceiling(Math.Max(0, Slider.MaxValue));
        if (total != _total && Total != null)
        {
            _total = total;
            Total.Text = Format(total);
        }
    }

    private static string Make(int seconds)
    {
        var hours = seconds / 3600;
        var minutes = seconds / 60 % 60;
        var rest = seconds % 60;
        return hours > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", hours, minutes, rest)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", minutes, rest);
    }
}
