using System.Globalization;
using Platform;
using Xunit;

namespace Posebox.Tests.EndToEnd;

public class PlaybackTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [DesktopSoundFact]
    public void A_song_plays_aloud_and_the_figures_pose_on_time()
    {
        var data = SharedPack.NewDataFolder();
        var script = Path.Combine(data, "play.txt");
        var shots = new[] { 2.0, 2.7, 3.4, 4.1, 4.8 };
        var lines = new List<string> { "wait-for btnPlayMusic", "wait 1", "screenshot " + Path.Combine(data, "idle.png"), "click btnPlayMusic" };
        var waited = 0.0;
        for (var i = 0; i < shots.Length; i++)
        {
            lines.Add("wait " + (shots[i] - waited).ToString(CultureInfo.InvariantCulture));
            lines.Add("screenshot " + Path.Combine(data, "posed" + i + ".png"));
            waited = shots[i];
        }

        lines.Add("wait " + (21 - waited).ToString(CultureInfo.InvariantCulture));
        lines.Add("quit");
        File.WriteAllLines(script, lines);
        var trace = Path.Combine(data, "trace.jsonl");
        var recording = Path.Combine(data, "sound.wav");

        AppRun run;
        using (new SoundRecorder(recording))
        {
            run = AppRun.Start(Limit, "--data", data, "--content", SharedPack.Path, "--script", script, "--trace", trace);
        }

        Assert.True(run.ExitCode == 0, run.ToString());

        // Heard: the loudest half second of the recording is well above silence.
        Assert.True(LoudestWindowRms(recording) > 0.02, "the recording is silent");

        // Seen: a figure stands differently from its idle pose in at least one picture.
        var idle = EndToEnd.PngImage.Read(Path.Combine(data, "idle.png"));
        var moved = shots.Select((_, i) => EndToEnd.PngImage.Read(Path.Combine(data, "posed" + i + ".png")))
            .Max(shot => Math.Max(shot.Difference(idle, 37, 375, 195, 330), shot.Difference(idle, 277, 330, 225, 375)));
        Assert.True(moved > 0.02, "no figure left its idle pose in the pictures (largest change " + moved + ")");

        // In time: every note of the first 20 s fired, in the frame nearest its chart time, with the
        // chart clock within 40 ms of what is heard: the mixed position less the device's queue.
        var notes = SongReader.ParseSongData(JNode.Parse(File.ReadAllText(ChartOfFirstSong())));
        var expected = notes.Where(n => n.time < 20000).Select(n => n.time).ToList();
        var fired = EndToEnd.TraceFile.Read(trace).Kind("pose").Where(p => p.GetProperty("note").ValueKind == System.Text.Json.JsonValueKind.Number).ToList();
        var firedTimes = fired.Select(p => p.GetProperty("note").GetSingle()).Where(t => t < 20000).ToList();
        Assert.Equal(expected, firedTimes);
        foreach (var pose in fired)
        {
            var note = pose.GetProperty("note").GetDouble();
            var clock = pose.GetProperty("clock").GetDouble();
            var audio = pose.GetProperty("audio").GetDouble();
            var heard = pose.GetProperty("heard").GetDouble();
            // In the frame shown nearest the note: up to half a frame early, a late frame's later.
            Assert.InRange(clock - note, -30, 40);
            Assert.InRange(Math.Abs(clock - heard), 0, 40);
            Assert.InRange(audio - heard, 0, 150);
        }

        SharedPack.Remove(data);
    }

    private static string ChartOfFirstSong()
    {
        var manifest = JNode.Parse(File.ReadAllText(Path.Combine(SharedPack.Path, "pack.json")));
        return Path.Combine(SharedPack.Path, manifest["characters"][0]["chart"].AsString);
    }

    /// <summary>The root mean square of the loudest half second of a recording.</summary>
    public static double LoudestWindowRms(string wav)
    {
        var samples = WavReader.Decode(wav, out var header);
        return LoudestWindowRms(samples, header.Channels * header.Frequency / 2);
    }

    private static double LoudestWindowRms(float[] samples, int window)
    {
        var loudest = 0.0;
        for (var start = 0; start + window <= samples.Length; start += window / 2)
        {
            var sum = 0.0;
            for (var i = start; i < start + window; i++)
            {
                sum += samples[i] * samples[i];
            }

            loudest = Math.Max(loudest, Math.Sqrt(sum / window));
        }

        return loudest;
    }
}
