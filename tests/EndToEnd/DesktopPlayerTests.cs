using System.Text.Json;
using Xunit;

namespace Posebox.Tests.EndToEnd;

public class DesktopPlayerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    private static (double T, double Clock, double Audio, double Heard) Pose(JsonElement line) =>
        (line.GetProperty("t").GetDouble(), line.GetProperty("clock").GetDouble(), line.GetProperty("audio").GetDouble(), line.GetProperty("heard").GetDouble());

    private static string Script(string folder, string name, params string[] lines)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    [DesktopFact]
    public void A_restart_opens_on_the_character_place_shuffle_and_loop_of_the_last_run()
    {
        var data = SharedPack.NewDataFolder();
        var first = Script(data, "first.txt",
            "wait-for btnPlayMusic",
            "click btnNext",
            "click tglShuffle",
            "click tglLoop",
            "click btnPlayMusic",
            "wait 4",
            "click btnPauseMusic",
            "wait 0.5",
            "quit");
        var trace = Path.Combine(data, "second.jsonl");
        var shot = Path.Combine(data, "second.png");
        var second = Script(data, "second.txt",
            "wait-for btnPlayMusic",
            "wait 1",
            "screenshot " + shot,
            "click btnPlayMusic",
            "wait 3",
            "quit");

        var run = AppRun.Start(Limit, "--size", "600x1000", "--data", data, "--content", SharedPack.Path, "--script", first);
        Assert.True(run.ExitCode == 0, run.ToString());
        run = AppRun.Start(Limit, "--data", data, "--content", SharedPack.Path, "--script", second, "--trace", trace);
        Assert.True(run.ExitCode == 0, run.ToString());

        // The window opened at the size it was closed with.
        var picture = PngImage.Read(shot);
        Assert.Equal((600, 1000), (picture.Width, picture.Height));

        var lines = TraceFile.Read(trace);
        var restored = lines.Kind("log").Select(l => l.GetProperty("text").GetString()!).Single(t => t.StartsWith("Session:", StringComparison.Ordinal));
        // About four seconds played before the pause (a loaded machine starts a song a little late).
        var match = System.Text.RegularExpressions.Regex.Match(restored, @"^Session: character 1 at (\d+\.\d) s, shuffle on, loop on, test screen$");
        Assert.True(match.Success, restored);
        var place = double.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(place, 3, 4.5);

        // Nothing played before the click; then the song went on from where it was paused.
        var poses = lines.Kind("pose").Select(Pose).ToList();
        Assert.NotEmpty(poses);
        Assert.All(poses, p => Assert.True(p.Audio >= place * 1000 - 100, "a pose at " + p.Audio + " ms of the song, before the remembered place"));
        SharedPack.Remove(data);
    }

    [DesktopPointerFact]
    public void Dragging_the_slider_moves_the_song_and_the_chart_together_without_a_burst_of_poses()
    {
        var data = SharedPack.NewDataFolder();
        var trace = Path.Combine(data, "trace.jsonl");
        var started = Path.Combine(data, "started.png");
        var script = Script(data, "seek.txt",
            "wait-for btnPlayMusic",
            "click btnPlayMusic",
            "wait 7",
            "screenshot " + started,
            "wait 6",
            "quit");
        var app = Task.Run(() => AppRun.Start(Limit, "--size", "540x960", "--data", data, "--content", SharedPack.Path, "--script", script, "--trace", trace));
        AppRun.WaitForFile(app, started, Limit, "the app did not start playing");

        // The slider's track runs from 93 to 447 window pixels at y 826 in a 540 x 960 window:
        // press a quarter along it and drag to 60 % of the song.
        var window = Xdotool.FindWindow("Posebox");
        var drag = new List<string> { "mousemove", "--window", window, "181", "826", "sleep", "0.2", "mousedown", "1" };
        for (var x = 200; x <= 305; x += 15)
        {
            drag.AddRange(["sleep", "0.05", "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), "826"]);
        }

        drag.AddRange(["sleep", "0.2", "mouseup", "1"]);
        Xdotool.Run([.. drag]);
        var run = app.Result;
        Assert.True(run.ExitCode == 0, run.ToString());

        var poses = TraceFile.Read(trace).Kind("pose").Select(Pose).ToList();
        var jump = poses.FindIndex(p => p.Audio > 30000);
        Assert.True(jump > 0, "no pose before and after a seek past 30 s: " + string.Join(", ", poses.Select(p => p.Audio)));

        // The chart clock moved with the audio, and the poses after the seek came at the music's pace.
        Assert.All(poses, p => Assert.InRange(p.Clock - p.Heard, -40, 40));
        var after = poses.Skip(jump).ToList();
        for (var i = 1; i < after.Count; i++)
        {
            var frames = (after[i].T - after[0].T) * 30;
            Assert.True(i <= frames + 2, "a burst: " + (i + 1) + " poses within " + (after[i].T - after[0].T).ToString("0.000") + " s of the seek");
        }

        SharedPack.Remove(data);
    }

    [DesktopFact]
    public void A_wide_window_shows_the_stage_beside_the_list_and_a_tall_one_the_list_over_the_stage()
    {
        var data = SharedPack.NewDataFolder();
        var wide = Path.Combine(data, "wide.png");
        var tall = Path.Combine(data, "tall.png");
        string[] Lines(string shot) => ["wait-for btnSelectChar", "click btnSelectChar", "wait 1.5", "screenshot " + shot, "quit"];
        var run = AppRun.Start(Limit, "--size", "1280x720", "--data", data, "--content", SharedPack.Path, "--script", Script(data, "wide.txt", Lines(wide)));
        Assert.True(run.ExitCode == 0, run.ToString());
        run = AppRun.Start(Limit, "--size", "540x960", "--data", data, "--content", SharedPack.Path, "--script", Script(data, "tall.txt", Lines(tall)));
        Assert.True(run.ExitCode == 0, run.ToString());

        // Wide (a canvas of 1600 x 900 at 0.8, no bars): the left column is the lit stage, the right
        // one the second row's card (the first, the current character's, is dark).
        var picture = PngImage.Read(wide);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(IsStage(picture[350, 300]), "no stage at the left of the wide window: " + picture[350, 300]);
        Assert.True(IsCard(picture[1134, 286]), "no list row at the right of the wide window: " + picture[1134, 286]);

        // Tall: the list covers the stage; the same row's card where the stage would be.
        picture = PngImage.Read(tall);
        Assert.True(IsCard(picture[426, 344]), "no list row over the stage of the tall window: " + picture[426, 344]);
        Assert.False(IsStage(picture[270, 620]), "the stage shows through the list: " + picture[270, 620]);
        SharedPack.Remove(data);
    }

    private static bool IsCard((byte R, byte G, byte B) c) => Math.Abs(c.R - 0xdc) < 10 && Math.Abs(c.G - 0xd6) < 10 && Math.Abs(c.B - 0xf7) < 10;

    // The stage's painted backgrounds are brighter and more saturated than the app's near-black backdrop.
    private static bool IsStage((byte R, byte G, byte B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) > 60 && !IsCard(c);
}
