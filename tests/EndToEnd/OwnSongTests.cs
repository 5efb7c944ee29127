using System.Text.Json;
using System.Text.Json.Nodes;
using Posebox.Cli;
using Posebox.Mine;
using Posebox.Packs;
using Posebox.Tests.Mine;
using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>Songs of the user's own through the real app: added on the command line or dropped on a row, kept across runs, given back.</summary>
public class OwnSongTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>The middle of row <paramref name="index"/>'s mark in a 540 x 960 window (the canvas at three quarters), the list at its top.</summary>
    private static (int X, int Y) Mark(int index) => ((int)((24 + index % 2 * 344 + 77) * 0.75), (int)((284 + index / 2 * 216 + 69) * 0.75));

    /// <summary>Whether the pink of the mark fills most of a small square around its middle (the note in it is white).</summary>
    private static bool MarkShown(string shot, int index)
    {
        var image = PngImage.Read(shot);
        var (x, y) = Mark(index);
        var pink = 0;
        for (var dx = -6; dx <= 6; dx += 2)
        {
            for (var dy = -6; dy <= 6; dy += 2)
            {
                var c = image[x + dx, y + dy];
                pink += c.R > 200 && c.G < 140 && c.B > 100 ? 1 : 0;
            }
        }

        return pink > 20;
    }

    private static string Script(string data, string name, params string[] lines)
    {
        var path = Path.Combine(data, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    private static JsonArray? OwnCharacters(string data)
    {
        var manifest = Path.Combine(OwnPack.FolderIn(data), ContentPack.ManifestName);
        return File.Exists(manifest) ? (JsonArray)JsonNode.Parse(File.ReadAllText(manifest))!["characters"]! : null;
    }

    [DesktopSoxFact]
    public void A_song_added_on_the_command_line_shows_on_its_row_and_the_figure_dances_to_its_chart()
    {
        var data = SharedPack.NewDataFolder();
        var song = Sox.Tune(Path.Combine(data, "in", "Summer_Song.flac"), repeats: 3);

        var add = AppRun.Start(Limit, "add", song, "--character", "2", "--data", data);

        Assert.True(add.ExitCode == AppRunner.ExitOk, add.ToString());
        Assert.Contains("character 2 (" + Posebox.Scenes.CharacterList.CharacterName(1) + ") now dances to \"Summer Song\"", add.Output);
        var trace = Path.Combine(data, "trace.jsonl");
        var list = Path.Combine(data, "list.png");
        var run = AppRun.Start(Limit, "--data", data, "--content", SharedPack.Path, "--trace", trace, "--script", Script(data, "play.txt",
            "wait-for btnSelectChar",
            "click btnSelectChar",
            "wait 1.5",
            "screenshot " + list,
            "click Row1/btnPlay",
            "wait 5",
            "quit"));
        Assert.True(run.ExitCode == AppRunner.ExitOk, run.ToString());

        Assert.True(MarkShown(list, 1), "row 2 shows no mark of an own song");
        Assert.False(MarkShown(list, 0), "row 1 shows a mark it should not");

        // The character poses on the notes of the chart made from the song, on time.
        var chartPath = Path.Combine(OwnPack.FolderIn(data), (string)OwnCharacters(data)![1]!["chart"]!);
        using var chart = global::Platform.JTree.Parse(File.ReadAllText(chartPath));
        var noteTimes = SongReader.ParseSongData(chart.Root).Select(n => n.time).ToHashSet();
        var poses = TraceFile.Read(trace).Kind("pose").Where(p => p.GetProperty("note").ValueKind == JsonValueKind.Number).ToList();
        Assert.True(poses.Count >= 5, poses.Count + " poses in 5 s of a tune of two notes a second");
        foreach (var pose in poses)
        {
            var note = pose.GetProperty("note").GetDouble();
            Assert.Contains((float)note, noteTimes);
            Assert.InRange(pose.GetProperty("clock").GetDouble() - note, -30, 100);
        }

        var restore = AppRun.Start(Limit, "restore", "--character", "2", "--data", data);
        Assert.True(restore.ExitCode == AppRunner.ExitOk, restore.ToString());
        Assert.Null(OwnCharacters(data));
        var after = Path.Combine(data, "after.png");
        run = AppRun.Start(Limit, "--data", data, "--content", SharedPack.Path, "--script", Script(data, "look.txt",
            "wait-for btnSelectChar", "click btnSelectChar", "wait 1.5", "screenshot " + after, "quit"));
        Assert.True(run.ExitCode == AppRunner.ExitOk, run.ToString());
        Assert.False(MarkShown(after, 1), "row 2 still shows the mark after restore");
        SharedPack.Remove(data);
    }

    [SoxFact]
    public void A_song_dropped_on_a_row_stays_after_a_restart_and_Restore_brings_the_pack_song_back()
    {
        var data = SharedPack.NewDataFolder();
        var song = Sox.Tune(Path.Combine(data, "in", "dropped.wav"), repeats: 2);
        var junk = Path.Combine(data, "in", "junk.ogg");
        File.WriteAllText(junk, "no song at all");
        var trace = Path.Combine(data, "trace.jsonl");

        var run = AppRun.Start(Limit, "--headless", "--data", data, "--content", SharedPack.Path, "--trace", trace, "--script", Script(data, "drop.txt",
            "wait-for btnSelectChar",
            "click btnSelectChar",
            "wait 1",
            "drop Row2 " + song,
            "drop Row1 " + junk,
            "wait-for Row2/OwnMark",
            "wait 0.5",
            "quit"));

        Assert.True(run.ExitCode == AppRunner.ExitOk, run.ToString());
        var logs = TraceFile.Read(trace).Kind("log").Select(l => (Level: l.GetProperty("level").GetString(), Text: l.GetProperty("text").GetString()!)).ToList();
        Assert.Contains(logs, l => l.Text.StartsWith("Your own songs: character 3 now dances to \"Dropped\"", StringComparison.Ordinal));
        var error = Assert.Single(logs, l => l.Level == "error");
        Assert.StartsWith("Your own songs: junk.ogg: it cannot be decoded (", error.Text);
        var characters = OwnCharacters(data)!;
        Assert.Equal(3, characters.Count);
        Assert.Null(characters[1]);
        Assert.Equal("dropped", (string?)characters[2]!["title"]);

        // The next run starts with it: the mark is there at once, and Restore takes it away.
        run = AppRun.Start(Limit, "--headless", "--data", data, "--content", SharedPack.Path, "--script", Script(data, "restore.txt",
            "wait-for btnSelectChar",
            "click btnSelectChar",
            "wait-for Row2/OwnMark",
            "click Row2/btnRestore",
            "wait 0.5",
            "quit"));

        Assert.True(run.ExitCode == AppRunner.ExitOk, run.ToString());
        Assert.Null(OwnCharacters(data));
        Assert.Empty(Directory.GetFiles(Path.Combine(OwnPack.FolderIn(data), "songs")));
        SharedPack.Remove(data);
    }

    [SoxFact]
    public void Adding_while_the_app_runs_on_the_same_data_folder_says_so_and_changes_nothing()
    {
        var data = SharedPack.NewDataFolder();
        var song = Sox.Tune(Path.Combine(data, "in", "tune.wav"), repeats: 1);
        using (var app = AppProcess.Launch("--headless", "--data", data, "--content", SharedPack.Path))
        {
            Assert.True(SpinWait.SpinUntil(() => app.HasExited || File.Exists(Path.Combine(data, "player.log")), Limit), app.ToString());

            var add = AppRun.Start(Limit, "add", song, "--character", "4", "--data", data);

            Assert.Equal(AppRunner.ExitAlreadyRunning, add.ExitCode);
            Assert.Equal("posebox: Posebox is already running with the data folder " + data + "; drop the song on the character's row in its window, or quit it and run this again\n", add.Errors);
            Assert.False(Directory.Exists(OwnPack.FolderIn(data)));
            app.Signal("TERM");
            Assert.True(app.WaitForExit(Limit), app.ToString());
        }

        SharedPack.Remove(data);
    }

    [SoxFact]
    public void Several_songs_added_at_once_go_to_the_character_and_those_after_and_the_title_reads_as_on_the_row()
    {
        var data = SharedPack.NewDataFolder();
        var songs = new[] { "forest-sprint.wav", "night_drive.wav", "one-too-many.wav" }
            .Select(name => Sox.Tune(Path.Combine(data, "in", name), repeats: 1)).ToArray();

        var add = AppRun.Start(Limit, ["add", .. songs, "--character", "26", "--data", data]);

        // Two characters were left for three songs: the third is named as not added, and the run fails.
        Assert.True(add.ExitCode == AppRunner.ExitFailed, add.ToString());
        Assert.Equal("posebox: one-too-many.wav is not added: character 27 is the last, so there is no character for it\n", add.Errors);
        Assert.Contains("character 26 (" + Posebox.Scenes.CharacterList.CharacterName(25) + ") now dances to \"Forest Sprint\"", add.Output);
        Assert.Contains("character 27 (" + Posebox.Scenes.CharacterList.CharacterName(26) + ") now dances to \"Night drive\"", add.Output);
        Assert.EndsWith("posebox: added forest-sprint.wav to 26, night_drive.wav to 27; not added one-too-many.wav\n", add.Output);
        var characters = OwnCharacters(data)!;
        Assert.Equal(27, characters.Count);
        Assert.Equal(["forest-sprint.wav", "night_drive.wav"], characters.Skip(25).Select(c => (string?)c!["from"]));
        Assert.All(characters.Take(25), Assert.Null);
        SharedPack.Remove(data);
    }

    [Fact]
    public void Restore_on_a_data_folder_that_is_not_there_says_so_and_makes_none()
    {
        var missing = Path.Combine(SharedPack.NewDataFolder(), "typo");

        var restore = AppRun.Start(Limit, "restore", "--character", "3", "--data", missing);

        Assert.Equal(AppRunner.ExitFailed, restore.ExitCode);
        Assert.Equal("posebox: " + missing + ": there is no such data folder, so no song to give back; nothing was changed\n", restore.Errors);
        Assert.False(Directory.Exists(missing));
        SharedPack.Remove(Path.GetDirectoryName(missing)!);
    }

    [UnreadableFileFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_song_file_the_user_may_not_read_is_said_to_be_unreadable()
    {
        var data = SharedPack.NewDataFolder();
        var song = Sox.Tune(Path.Combine(data, "in", "locked.wav"), repeats: 1);
        File.SetUnixFileMode(song, UnixFileMode.None);
        string[] wrapper = [];
        if (Environment.IsPrivilegedProcess)
        {
            File.SetUnixFileMode(data, (UnixFileMode)0x1FF);
            wrapper = UnreadableFileFactAttribute.AsNobody(data);
        }

        var add = AppRun.Start(Limit, wrapper, "add", song, "--character", "3", "--data", data);

        Assert.True(add.ExitCode == AppRunner.ExitFailed, add.ToString());
        Assert.StartsWith("posebox: locked.wav: it cannot be read (", add.Errors);
        Assert.EndsWith("); nothing was changed\n", add.Errors);
        Assert.Null(OwnCharacters(data));
        SharedPack.Remove(data);
    }

    /// <summary>Each case: the arguments after "add" or "restore", the exit code and how the one line on standard error starts.</summary>
    [SoxTheory]
    [InlineData("add {silent} --character 3", AppRunner.ExitFailed, "posebox: silent.wav: it is silent, so there is nothing to dance to; nothing was changed")]
    [InlineData("add {tune} --character 0", AppRunner.ExitUsage, "posebox add: --character takes a row's number from 1 to 27, not '0'")]
    [InlineData("add {tune} --character 28", AppRunner.ExitUsage, "posebox add: --character takes a row's number from 1 to 27, not '28'")]
    [InlineData("add {tune}", AppRunner.ExitUsage, "posebox add: add needs --character N")]
    [InlineData("add --character 3", AppRunner.ExitUsage, "posebox add: add needs the song's FILE")]
    [InlineData("restore --character 3 --loud", AppRunner.ExitUsage, "posebox restore: unknown argument '--loud'")]
    [InlineData("add {pipe} --character 3", AppRunner.ExitFailed, "posebox: pipe.wav: it is a named pipe, not a song file; nothing was changed")]
    [InlineData("add {noise} --character 3", AppRunner.ExitFailed, "posebox: noise.wav: it is a device, not a song file; nothing was changed")]
    [InlineData("add {empty} --character 3", AppRunner.ExitUsage, "posebox add: add needs the song's FILE, and '' is empty")]
    [InlineData("restore --character 3 --data {empty}", AppRunner.ExitUsage, "posebox restore: --data needs a value, and '' is empty")]
    public void A_command_that_cannot_be_done_says_why_in_one_line(string arguments, int exit, string line)
    {
        var data = SharedPack.NewDataFolder();
        var silent = Path.Combine(data, "silent.wav");
        Sox.Run("-n", "-r", "22050", silent, "trim", "0", "5");
        Posebox.Tests.Support.NonRegularFiles.MakePipe(Path.Combine(data, "pipe.wav"));
        File.CreateSymbolicLink(Path.Combine(data, "noise.wav"), "/dev/urandom");
        string Fill(string a) => a.Replace("{silent}", silent).Replace("{tune}", silent).Replace("{pipe}", Path.Combine(data, "pipe.wav"))
            .Replace("{noise}", Path.Combine(data, "noise.wav")).Replace("{empty}", "");
        var args = arguments.Split(' ').Select(Fill).Concat(["--data", data]).ToArray();

        var run = AppRun.Start(Limit, args);

        Assert.Equal(exit, run.ExitCode);
        Assert.StartsWith(line, run.Errors);
        Assert.Single(run.Errors.TrimEnd('\n').Split('\n'));
        Assert.False(File.Exists(Path.Combine(OwnPack.FolderIn(data), ContentPack.ManifestName)));
        SharedPack.Remove(data);
    }
}

/// <summary>
/// A test of a file its user may not read: sox makes the song, and since root reads any file
/// whatever its mode, as root the app runs as nobody, which must then be able to run it.
/// </summary>
public sealed class UnreadableFileFactAttribute : FactAttribute
{
    public UnreadableFileFactAttribute()
    {
        if (!Sox.Available)
        {
            Skip = "sox is not installed (apt-get install sox; .ci/run installs it)";
        }
        else if (OperatingSystem.IsWindows())
        {
            Skip = "a file is made unreadable by its Unix mode";
        }
        else if (Environment.IsPrivilegedProcess && !NobodyCanRun())
        {
            Skip = "running as root, who reads any file, and nobody (through setpriv) cannot run the app built at " + AppRun.AppDll;
        }
    }

    /// <summary>The command that runs the rest as nobody, at home in <paramref name="home"/>.</summary>
    public static string[] AsNobody(string home) =>
        ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=" + home, "DOTNET_CLI_HOME=" + home];

    private static bool NobodyCanRun()
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("setpriv") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var arg in AsNobody(Path.GetTempPath()).Skip(1).Concat(["test", "-r", AppRun.AppDll]))
            {
                start.ArgumentList.Add(arg);
            }

            using var probe = System.Diagnostics.Process.Start(start)!;
            return probe.WaitForExit(10_000) && probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A desktop test whose songs are made with sox.</summary>
public sealed class DesktopSoxFactAttribute : FactAttribute
{
    public DesktopSoxFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display (DISPLAY is not set): run the tests under xvfb-run, as .ci/run does";
        }
        else if (!Sox.Available)
        {
            Skip = "sox is not installed (apt-get install sox; .ci/run installs it)";
        }
    }
}
