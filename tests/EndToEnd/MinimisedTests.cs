using System.Diagnostics;
using System.Globalization;
using Platform;
using Platform.Desktop;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.EndToEnd;

public class MinimisedTests
{
    private static readonly TimeSpan StepLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan RecordFor = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan QuitLimit = TimeSpan.FromSeconds(2);

    [WindowManagerFact]
    public void A_minimised_window_plays_on_as_loud_and_when_restored_and_ends_at_once_on_SIGTERM()
    {
        var data = SharedPack.NewDataFolder();
        var script = Path.Combine(data, "play.txt");
        File.WriteAllLines(script, ["wait-for btnPlayMusic", "wait 1", "click btnPlayMusic"]);
        var trace = Path.Combine(data, "trace.jsonl");
        using var windowManager = WindowManager.Start();

        // --seconds ends the app should the test fail before it sends the signal.
        using var app = AppProcess.Launch("--data", data, "--content", SharedPack.Path, "--script", script, "--trace", trace, "--seconds", "90");
        TraceFile.WaitFor(app, trace, nameof(OnPlayClick), 1, StepLimit);

        // Past the song's quieter opening bars, into its steady part, where its loudness holds within about a dB.
        WaitForSong(app, trace, TimeSpan.FromSeconds(4));
        var shown = Record(Path.Combine(data, "shown.wav"));
        var window = WindowManager.Run("xdotool", "search", "--pid", app.Id.ToString(CultureInfo.InvariantCulture))?.Split('\n')[0];
        Assert.False(string.IsNullOrEmpty(window), "the app's window was not found\n" + app);
        Minimise(window);
        TraceFile.WaitFor(app, trace, DesktopWindow.LeftMessage, 1, StepLimit);
        var minimised = Record(Path.Combine(data, "minimised.wav"));

        // Back to the app: the music plays on; then away again, to be ended there.
        Assert.NotNull(WindowManager.Run("xdotool", "windowactivate", "--sync", window));
        TraceFile.WaitFor(app, trace, DesktopWindow.ReturnedMessage, 1, StepLimit);
        Minimise(window);
        TraceFile.WaitFor(app, trace, DesktopWindow.LeftMessage, 2, StepLimit);
        app.Signal("TERM");
        Assert.True(app.WaitForExit(QuitLimit), "the minimised app still ran " + QuitLimit.TotalSeconds + " s after SIGTERM\n" + app);
        var run = app.Result();
        Assert.True(run.ExitCode == 0, run.ToString());

        var loud = Rms(shown);
        var loudMinimised = Rms(minimised);
        var change = 20 * Math.Log10(loudMinimised / loud);
        Assert.True(loud > 0.02, "the song was not heard before minimising (RMS " + loud + ")");
        Assert.True(Math.Abs(change) < 3, "minimised, the song is " + change.ToString("0.0", CultureInfo.InvariantCulture) + " dB from its loudness before (RMS " + loud + " then " + loudMinimised + ")");
        Assert.Equal(0, QuietMoments(minimised, loudMinimised / 10));

        // The chart went on with the music while nothing was drawn.
        var lines = TraceFile.Read(trace);
        Assert.Empty(lines.Signals(nameof(OnPauseClick)));
        var left = lines.Kind("log").First(l => l.GetProperty("text").GetString() == DesktopWindow.LeftMessage).GetProperty("t").GetDouble();
        var posesAway = lines.Kind("pose").Where(p => p.GetProperty("t").GetDouble() > left && p.GetProperty("note").ValueKind == System.Text.Json.JsonValueKind.Number).ToList();
        Assert.NotEmpty(posesAway);
        foreach (var pose in posesAway)
        {
            Assert.InRange(Math.Abs(pose.GetProperty("clock").GetDouble() - pose.GetProperty("heard").GetDouble()), 0, 40);
        }

        SharedPack.Remove(data);
    }

    private static void Minimise(string window) => Assert.NotNull(WindowManager.Run("xdotool", "windowminimize", window));

    /// <summary>Records the null sink for <see cref="RecordFor"/>; its samples without the first and last quarter second.</summary>
    private static float[] Record(string wav)
    {
        using (var recorder = new SoundRecorder(wav))
        {
            Assert.True(recorder.WaitFor(RecordFor, StepLimit), "parecord did not record " + RecordFor.TotalSeconds + " s into " + wav);
        }

        var samples = WavReader.Decode(wav, out var header);
        var edge = header.Frequency / 4 * header.Channels;
        Assert.True(samples.Length > 4 * edge, "the recording " + wav + " is too short (" + samples.Length + " samples)");
        return samples[edge..^edge];
    }

    private static double Rms(float[] samples) => Math.Sqrt(samples.Sum(s => (double)s * s) / samples.Length);

    /// <summary>How many 20 ms stretches of 44.1 kHz stereo are quieter than <paramref name="floor"/>: the sound broke off there.</summary>
    private static int QuietMoments(float[] samples, double floor)
    {
        const int window = 882 * 2;
        var quiet = 0;
        for (var start = 0; start + window <= samples.Length; start += window)
        {
            if (Rms(samples[start..(start + window)]) < floor)
            {
                quiet++;
            }
        }

        return quiet;
    }

    /// <summary>Waits, at most a minute, until a pose in the trace was struck <paramref name="into"/> the song or later.</summary>
    private static void WaitForSong(AppProcess app, string trace, TimeSpan into)
    {
        Waiting.Until(() => Played(trace) >= into.TotalMilliseconds || app.HasExited, StepLimit, Waiting.Poll);
        Assert.False(app.HasExited, "the app ended while waiting for its song to play " + into.TotalSeconds + " s\n" + app);
        Assert.True(Played(trace) >= into.TotalMilliseconds, "the song did not play " + into.TotalSeconds + " s within " + StepLimit.TotalSeconds + " s\n" + app);
    }

    /// <summary>How far into the song, in milliseconds, the latest pose the trace holds was struck; 0 before the first.</summary>
    private static double Played(string trace)
    {
        var played = 0.0;
        foreach (var line in TraceFile.LinesSoFar(trace))
        {
            if (!line.Contains("\"kind\":\"pose\"", StringComparison.Ordinal))
            {
                continue;
            }

            using var pose = System.Text.Json.JsonDocument.Parse(line);
            played = Math.Max(played, pose.RootElement.GetProperty("audio").GetDouble());
        }

        return played;
    }
}
