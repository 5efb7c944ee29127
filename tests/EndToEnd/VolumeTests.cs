using Platform;
using Posebox.Tests.Content;
using Xunit;
using Xunit.Abstractions;

namespace Posebox.Tests.EndToEnd;

public class VolumeTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// A steady tone as the first song, so any tenth of a second of it is as loud as any other:
    /// played at full volume for a while, then at half volume after ten steps of the minus key.
    /// What the null sink heard is 6 dB quieter at half volume: the volume scales the amplitude.
    /// </summary>
    [DesktopSoundFact]
    public void Half_volume_is_six_decibels_quieter_in_a_recording()
    {
        using var pack = new PackFixture(3);
        WavWriter.Write(pack.File("songs/tone.wav"), Content.Signals.Sine(14 * 44100, 1, 44100, 440, 0.5f), 1, 44100);
        pack.Characters[0]!["song"] = "songs/tone.wav";
        pack.SaveManifest();

        var data = SharedPack.NewDataFolder();
        var script = Path.Combine(data, "volume.txt");
        var lines = new List<string> { "wait-for btnPlayMusic", "wait 0.5", "click btnPlayMusic", "wait 4" };
        for (var i = 0; i < 10; i++)
        {
            lines.AddRange(["key down Minus", "key up Minus", "wait 0.04"]);
        }

        lines.AddRange(["wait 4", "quit"]);
        File.WriteAllLines(script, lines);
        var recording = Path.Combine(data, "sound.wav");

        AppRun run;
        using (new SoundRecorder(recording))
        {
            run = AppRun.Start(Limit, "--data", data, "--content", pack.Folder, "--script", script);
        }

        Assert.True(run.ExitCode == 0, run.ToString());
        var (full, half) = Levels(recording);
        var change = 20 * Math.Log10(half / full);
        output.WriteLine("full volume RMS " + full.ToString("0.0000") + ", half volume RMS " + half.ToString("0.0000") + ": " + change.ToString("0.000") + " dB");
        Assert.True(Math.Abs(change + 6.02) <= 0.5, "half volume is " + change.ToString("0.00") + " dB from full (RMS " + full + " and " + half + ")");
        SharedPack.Remove(data);
    }

    /// <summary>
    /// The two levels of the tone in the recording: the RMS of each tenth of a second that is not
    /// silent, the median of the loudest third and of the quietest third. The tone plays about 4 s
    /// at each level, and the steps between take less than half a second, so each third lies
    /// within one level.
    /// </summary>
    private static (double Full, double Half) Levels(string wav)
    {
        var samples = WavReader.Decode(wav, out var header);
        var window = header.Channels * header.Frequency / 10;
        var levels = new List<double>();
        for (var start = 0; start + window <= samples.Length; start += window)
        {
            var sum = 0.0;
            for (var i = start; i < start + window; i++)
            {
                sum += samples[i] * (double)samples[i];
            }

            levels.Add(Math.Sqrt(sum / window));
        }

        var loudest = levels.Max();
        Assert.True(loudest > 0.1, "the recording is silent (loudest tenth of a second: RMS " + loudest + ")");
        var sounding = levels.Where(l => l > loudest / 20).Order().ToList();
        Assert.True(sounding.Count >= 60, "only " + sounding.Count + " tenths of a second sound in the recording");
        var third = sounding.Count / 3;
        return (sounding[^(third / 2 + 1)], sounding[third / 2]);
    }
}
