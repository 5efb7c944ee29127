using System.Globalization;
using System.Text.Json;
using Platform;
using Platform.Desktop;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// The sound server killed in the middle of a song, as on a crash, and a new one started at the
/// same address, as on a restart: the app says so once, the song holds its place with its chart,
/// the sound comes back on the new server from where it was, and quitting never waits on it.
/// </summary>
public class SoundServerLossTests
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);

    [DesktopFact]
    public void Killed_mid_song_the_server_is_said_once_the_song_holds_and_plays_on_from_there_on_a_new_one()
    {
        Assert.True(PrivatePulse.Available && SoundRecorder.Available, "pulseaudio, pactl and parecord are needed: .ci/run installs them");
        using var pulse = PrivatePulse.Start();
        var data = SharedPack.NewDataFolder();
        var script = Path.Combine(data, "play.txt");
        File.WriteAllLines(script, ["wait-for btnPlayMusic", "wait 1", "click btnPlayMusic"]);
        var trace = Path.Combine(data, "trace.jsonl");
        using var app = AppProcess.Launch(
            new Dictionary<string, string?> { ["PULSE_SERVER"] = pulse.Address },
            "--data", data, "--content", SharedPack.Path, "--script", script, "--trace", trace, "--size", "540x960", "--seconds", "90");

        // Into the song, then the server goes.
        Assert.True(Waiting.Until(() => LastPose(trace) >= 4000 || app.HasExited, StepLimit, Waiting.Poll), "the song did not play 4 s\n" + app);
        pulse.Kill();
        Assert.True(Waiting.Until(() => Logged(trace, PulseAudioOutput.LostMessage) == 1 || app.HasExited, StepLimit, Waiting.Poll), "the loss was not said\n" + app);
        var lostAt = LastPose(trace);
        Thread.Sleep(2000);

        // Nothing is heard, so nothing moves: at most the notes already on their way to the speaker.
        var heldAt = LastPose(trace);
        Assert.InRange(heldAt - lostAt, 0, 300);

        var restarted = DateTime.UtcNow;
        pulse.Restart();
        Assert.True(Waiting.Until(() => Logged(trace, PulseAudioOutput.BackMessage) == 1 || app.HasExited, TimeSpan.FromSeconds(10), Waiting.Poll), "the sound did not come back within 10 s of the new server\n" + app);
        var back = DateTime.UtcNow - restarted;
        var wav = Path.Combine(data, "after.wav");
        using (var recorder = new SoundRecorder(wav, PrivatePulse.Sink, pulse.Address))
        {
            Assert.True(recorder.WaitFor(TimeSpan.FromSeconds(2), StepLimit), "nothing was recorded from the new server");
        }

        var samples = WavReader.Decode(wav, out var header);
        var quarter = header.Frequency / 4 * header.Channels;
        var rms = Math.Sqrt(samples[quarter..^quarter].Sum(s => (double)s * s) / (samples.Length - 2 * quarter));
        Assert.True(rms > 0.02, "the new server heard no song (RMS " + rms.ToString(CultureInfo.InvariantCulture) + "), " + back.TotalSeconds + " s after it started");

        // The song went on from where it held: the poses after the return pick up there.
        var resumed = Poses(trace).Where(p => p > heldAt).ToList();
        Assert.NotEmpty(resumed);
        Assert.InRange(resumed[0] - heldAt, 0, 1500);

        app.Signal("TERM");
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(3)), "the app did not end within 3 s of SIGTERM\n" + app);
        Assert.Equal(1, Logged(trace, PulseAudioOutput.LostMessage));
        SharedPack.Remove(data);
    }

    /// <summary>The song time (ms) of the poses the trace holds, struck on notes, in order.</summary>
    private static List<double> Poses(string trace) =>
        TraceFile.NotePosesSoFar(trace).Select(p => p.GetProperty("audio").GetDouble()).ToList();

    private static double LastPose(string trace) => Poses(trace).DefaultIfEmpty(0).Last();

    private static int Logged(string trace, string text) => TraceFile.Count(trace, text);
}
