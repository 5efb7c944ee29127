using System.Globalization;
using Platform;
using Posebox.Settings;

namespace Posebox.UI;

/// <summary>
/// The master volume: a slider from 0 to 100 % in steps of 5, dragged, pressed, turned with the
/// wheel over it or stepped by the keys, shown as a percentage beside it. It is a linear gain on
/// everything the mixer plays, songs and voices alike (half volume is 6 dB quieter), apart from the
/// sound and music switches, which mute their own sources. It is kept as
/// <see cref="UserSettings.Volume"/> (written once a drag settles) and applied as the scene starts,
/// before anything plays.
/// </summary>
public sealed class VolumeControl : Behaviour
{
    private static int StepPercent => UserSettings.Volume.Step;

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
        Slider.SetValueWithoutNotify(UserSettings.Volume.Value);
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
        UserSettings.Volume.Value = Percent;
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
