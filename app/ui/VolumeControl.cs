using System.Globalization;
using Platform;

namespace Posebox.UI;

/// <summary>
/// The master volume: a slider from 0 to 100 % in steps of 5, dragged, pressed, turned with the
/// wheel over it or stepped by the keys, shown as a percentage beside it. It is a linear gain on
/// everything the mixer plays, songs and voices alike (half volume is 6 dB quieter), apart from the
/// sound and music switches, which mute their own sources. It is kept in prefs.json under
/// <see cref="PrefsKey"/> and applied as the scene starts, before anything plays.
/// </summary>
public sealed class VolumeControl : Behaviour
{
    public const string PrefsKey = "volumePercent";

    public const int StepPercent = 5;

    public const int DefaultPercent = 100;

    private static readonly string[] Texts = MakeTexts();

    private Action<float>? _changed;

    public Slider Slider { get; set; } = null!;

    public Label? Readout { get; set; }

    public int Percent => (int)MathF.Round(Slider.Value);

    protected override void OnCreate()
    {
        Slider.MinValue = 0;
        Slider.MaxValue = 100;
        Slider.Step = StepPercent;
        Slider.SetValueWithoutNotify(Stored());
        Slider.ValueText = TextOf;
        Slider.ValueChanged.AddListener(_changed ??= _ => Changed());
        Apply();
    }

    /// <summary>Sets the volume to <paramref name="percent"/>, to the nearest step, as a drag there would.</summary>
    public void SetPercent(int percent) => Slider.Value = Math.Clamp(percent, 0, 100);

    /// <summary>Up or down by <paramref name="steps"/> steps of 5 %, as as many notches of the wheel would.</summary>
    public void StepBy(int steps) => Slider.Nudge(steps);

    private void Changed()
    {
        Prefs.SetInt(PrefsKey, Percent);
        Apply();
    }

    private void Apply()
    {
        if (Owner.World?.Mixer is { } mixer)
        {
            mixer.MasterVolume = Percent / 100f;
        }

        if (Readout != null)
        {
            Readout.Text = Texts[Percent / StepPercent];
        }
    }

    /// <summary>The kept volume; one that is not 0 to 100 in steps of 5 is said once and the nearest such is used.</summary>
    private static int Stored()
    {
        var stored = Prefs.GetInt(PrefsKey, DefaultPercent);
        var usable = Math.Clamp((int)MathF.Round(stored / (float)StepPercent) * StepPercent, 0, 100);
        if (usable != stored)
        {
            Log.Warning(Prefs.FilePath + ": " + PrefsKey + " " + stored.ToString(CultureInfo.InvariantCulture) + " is not 0 to 100 in steps of " + StepPercent + "; the volume is " + usable.ToString(CultureInfo.InvariantCulture) + " %");
        }

        return usable;
    }

    private static string TextOf(float percent) => Texts[Math.Clamp((int)MathF.Round(percent), 0, 100) / StepPercent];

    private static string[] MakeTexts()
    {
        var texts = new string[100 / StepPercent + 1];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = (i * StepPercent).ToString(CultureInfo.InvariantCulture) + "%";
        }

        return texts;
    }
}
