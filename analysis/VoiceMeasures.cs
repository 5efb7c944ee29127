namespace Posebox.Analysis;

/// <summary>
/// How a character's voice sounds from its clips, one per direction: the pitch of each clip,
/// and the shape of their average spectrum between 210 Hz and 8.5 kHz (the band levels less
/// their mean, in dB), which the vowels, the size of the voice and its source give it.
/// </summary>
public sealed record VoiceMeasures(IReadOnlyList<double> Pitches, IReadOnlyList<double> Shape)
{
    /// <summary>Semitones of pitch that count as much as <see cref="TimbreUnit"/> of spectrum.</summary>
    public const double PitchUnit = 2;

    /// <summary>dB (root mean square over the bands) of spectrum that count as much as <see cref="PitchUnit"/> of pitch.</summary>
    public const double TimbreUnit = 3;

    private const double WindowStart = 0.07;
    private const double WindowLength = 0.15;
    private const double LowestHz = 210;
    private const double HighestHz = 8500;

    /// <summary>The voice's pitch: the geometric mean of its clips'.</summary>
    public double Pitch => Math.Exp(Pitches.Average(Math.Log));

    public static VoiceMeasures Of(IReadOnlyList<float[]> clips, int sampleRate)
    {
        var pitches = clips.Select(c => PitchDetector.Detect(c, sampleRate, (int)(WindowStart * sampleRate), (int)(WindowLength * sampleRate))).ToArray();
        var all = clips.SelectMany(c => c).ToArray();
        var profile = BandProfile.Of(Sonogram.Of(all, sampleRate, 4096, 1024));
        var levels = Enumerable.Range(0, BandProfile.Bands)
            .Where(b => BandProfile.LowestBand * Math.Pow(2, (double)b / BandProfile.BandsPerOctave) is >= LowestHz and <= HighestHz)
            .Select(b => profile.Levels[b])
            .ToArray();
        var mean = levels.Average();
        return new VoiceMeasures(pitches, levels.Select(l => l - mean).ToArray());
    }

    /// <summary>The pitch difference in semitones between two voices.</summary>
    public double SemitonesFrom(VoiceMeasures other) => Math.Abs(12 * Math.Log2(Pitch / other.Pitch));

    /// <summary>The root-mean-square difference in dB between two voices' spectrum shapes.</summary>
    public double TimbreFrom(VoiceMeasures other) =>
        Math.Sqrt(Shape.Zip(other.Shape, (a, b) => (a - b) * (a - b)).Average());

    /// <summary>
    /// How far apart two voices are: pitch in units of <see cref="PitchUnit"/> and timbre in units
    /// of <see cref="TimbreUnit"/>, combined as the sides of a right triangle; 1 is two semitones
    /// apart on the same timbre, or three decibels of spectrum apart on the same pitch.
    /// </summary>
    public double DistanceFrom(VoiceMeasures other)
    {
        var pitch = SemitonesFrom(other) / PitchUnit;
        var timbre = TimbreFrom(other) / TimbreUnit;
        return Math.Sqrt(pitch * pitch + timbre * timbre);
    }
}
