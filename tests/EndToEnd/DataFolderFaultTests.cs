using System.Text.RegularExpressions;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// The real app on a data folder that is read-only, full, a file, or has a folder where one of its
/// files should be: each time one line says what is wrong, the app reaches the Game scene, shows the
/// characters it should, and ends normally.
/// </summary>
public partial class DataFolderFaultTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private const string SeventhUnlocked = "{\"0\":1,\"1\":1,\"2\":1,\"7\":1}";

    /// <summary>A script, kept outside the data folder, that reaches the Game scene, opens the list and waits for row <paramref name="row"/>'s play button.</summary>
    private static string Script(string work, int row)
    {
        var script = Path.Combine(work, "faults.txt");
        File.WriteAllLines(script, ["wait-for btnSelectChar", "click btnSelectChar", "wait-for Row" + row + "/btnPlay", "wait 0.5", "quit"]);
        return script;
    }

    private static AppRun Run(IReadOnlyList<string> wrapper, string data, string script, params string[] extra) =>
        AppRun.Start(Limit, wrapper, ["--headless", "--data", data, "--content", SharedPack.Path, "--script", script, .. extra]);

    /// <summary>The lines of standard error that name <paramref name="what"/>.</summary>
    private static List<string> LinesNaming(AppRun run, string what) =>
        run.Errors.Split('\n').Where(line => line.Contains(what, StringComparison.Ordinal)).ToList();

    /// <summary>Checks the one line about the data folder and returns the temporary folder it names, which must be gone.</summary>
    private static void AssertTemporaryRun(AppRun run, string data, string problem)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        var line = Assert.Single(LinesNaming(run, data));
        var match = TemporaryLine().Match(line);
        Assert.True(match.Success, line);
        Assert.Equal(data, match.Groups["folder"].Value);
        Assert.Matches(problem, match.Groups["problem"].Value);
        Assert.False(Directory.Exists(match.Groups["temporary"].Value), "the temporary folder was left behind: " + line);
    }

    [GeneratedRegex("The data folder (?<folder>.+) can't be used \\((?<problem>.+)\\); this run uses the temporary folder (?<temporary>\\S+) and nothing will be kept")]
    private static partial Regex TemporaryLine();

    [ReadOnlyDataFolderFact]
    public void A_read_only_data_folder_is_said_once_and_the_app_plays_on_with_what_it_held()
    {
        var work = SharedPack.NewDataFolder();
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), SeventhUnlocked);

        var (wrapper, undo) = BrokenDataFolder.ReadOnly(data);
        AppRun run;
        try
        {
            run = Run(wrapper, data, Script(work, 7));
        }
        finally
        {
            undo();
        }

        AssertTemporaryRun(run, data, "^(the file system is read-only|permission denied)$");
        Assert.Equal(SeventhUnlocked, File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Single(Directory.GetFileSystemEntries(data));
        SharedPack.Remove(work);
    }

    [FullDataFolderFact]
    public void A_full_data_folder_is_said_once_and_the_app_plays_on_with_what_it_held()
    {
        var work = SharedPack.NewDataFolder();
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);

        var run = Run(BrokenDataFolder.Full(data, SeventhUnlocked), data, Script(work, 7));

        AssertTemporaryRun(run, data, "^the disk is full$");

        // The full file system was the app's alone, and went with it.
        Assert.Empty(Directory.GetFileSystemEntries(data));
        SharedPack.Remove(work);
    }

    [Theory]
    [InlineData("", "it is a file, not a folder")]
    [InlineData("below", "the file .+ is in the way")]
    public void A_file_where_the_data_folder_should_be_is_said_once_and_left_alone(string below, string problem)
    {
        var work = SharedPack.NewDataFolder();
        var file = Path.Combine(work, "data");
        File.WriteAllText(file, "a file of the user's");
        var data = below.Length == 0 ? file : Path.Combine(file, below);

        var run = Run([], data, Script(work, 2));

        AssertTemporaryRun(run, data, "^" + problem + "$");
        Assert.Equal("a file of the user's", File.ReadAllText(file));
        SharedPack.Remove(work);
    }

    /// <summary>Each kept file with something other than a file in its place, and the one line said of it ({1}: what is there).</summary>
    public static TheoryData<string, string, string> NonRegularFilesInPlace()
    {
        var rows = new TheoryData<string, string, string>();
        const string prefsRead = "{0} can't be read (it is {1}); this run starts with empty preferences and leaves the file as it is";
        rows.Add("prefs.json", "folder", "{0} can't be written (it is {1}); the preferences are kept in memory for this run");
        foreach (var kind in new[] { "named pipe", "device", "socket", "link loop" })
        {
            rows.Add("prefs.json", kind, prefsRead);
        }

        foreach (var kind in new[] { "folder", "named pipe" })
        {
            rows.Add("player.log", kind, "The log file {0} can't be written (it is {1}); log lines go to standard error");
            rows.Add("session.json", kind, "{0} could not be written (it is {1}); this run's place is not kept");
            rows.Add("analytics.jsonl", kind, "{0}: analytics events can't be recorded (it is {1}); they are kept in memory for this run");
            rows.Add("posebox.lock", kind, "{0} cannot be locked (it is {1}), so another copy of Posebox could use the data folder at the same time");
        }

        rows.Add("(Orvo.Audio+Data).ea", "folder", "{0} can't be written (it is {1}); Orvo.Audio+Data is kept in memory for this run");
        rows.Add("(Orvo.Audio+Data).ea", "named pipe", "{0} can't be read (it is {1}); Orvo.Audio+Data starts from its defaults and the file is left as it is");
        rows.Add("(Orvo.Audio+Data).ea", "device", "{0} can't be read (it is {1}); Orvo.Audio+Data starts from its defaults and the file is left as it is");
        return rows;
    }

    [Theory]
    [MemberData(nameof(NonRegularFilesInPlace))]
    public void Something_other_than_a_file_in_a_kept_files_place_is_said_once_left_alone_and_the_app_goes_on(string name, string kind, string line)
    {
        var data = SharedPack.NewDataFolder();
        var path = Path.Combine(data, name);
        using var special = NonRegularFiles.Make(kind, path);
        var work = SharedPack.NewDataFolder();

        var run = Run([], data, Script(work, 2));

        Assert.True(run.ExitCode == 0, run.ToString());
        var said = Assert.Single(LinesNaming(run, path));
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, path, NonRegularFiles.Said(kind)), said, StringComparison.Ordinal);
        Assert.Empty(LinesNaming(run, "The data folder"));
        Assert.NotEqual(global::Platform.RegularFile.Kind.File, global::Platform.RegularFile.KindOf(path));
        if (kind == "folder")
        {
            Assert.Empty(Directory.GetFileSystemEntries(path));
        }

        SharedPack.Remove(data);
        SharedPack.Remove(work);
    }

    [Theory]
    [InlineData("{\"encrypt\":true,\"saltKey\":\"abc\"}", "Device.saltKey is 3 bytes, and the save-file cipher needs at least 8; the shipped value is used")]
    [InlineData("{\"encrypt\":true,\"viKey\":\"short\"}", "Device.viKey is 5 bytes, and the save-file cipher needs exactly 16; the shipped value is used")]
    [InlineData("{\"fileType\":\"/no/such/folder.ea\"}", "Device.fileType \"/no/such/folder.ea\" holds a path separator or \"..\", and save files lie directly in the data folder; the shipped value is used")]
    public void Persistence_settings_that_cannot_work_are_refused_in_one_line(string settings, string line)
    {
        var data = SharedPack.NewDataFolder();
        var file = Path.Combine(data, "resources", "Device.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, settings);
        var work = SharedPack.NewDataFolder();

        var run = Run([], data, Script(work, 2));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(file + ": " + line, Assert.Single(LinesNaming(run, file)), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "(Orvo.Audio+Data).ea")), run.ToString());
        SharedPack.Remove(data);
        SharedPack.Remove(work);
    }

    [Theory]
    [InlineData("a folder", "The trace file {0} can't be written (it is a folder, not a file); this run keeps no trace")]
    [InlineData("/proc/no/such/trace.jsonl", "The trace file {0} can't be written (its folder /proc/no/such: it can't be made there); this run keeps no trace")]
    [InlineData("/dev/full", "The trace file {0} can't be written (it is a device, not a file); this run keeps no trace")]
    public void A_trace_that_cannot_be_written_is_said_once_and_the_app_goes_on(string trace, string line)
    {
        var data = SharedPack.NewDataFolder();
        if (trace == "a folder")
        {
            trace = Path.Combine(data, "trace");
            Directory.CreateDirectory(trace);
        }

        var run = Run([], data, Script(data, 2), "--trace", trace);

        Assert.True(run.ExitCode == 0, run.ToString());
        var said = Assert.Single(LinesNaming(run, "The trace file"));
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, trace), said, StringComparison.Ordinal);
        SharedPack.Remove(data);
    }

    [FullDataFolderFact]
    public void A_data_folder_that_fills_while_the_default_pack_is_made_moves_the_run_to_a_temporary_folder()
    {
        var work = SharedPack.NewDataFolder();
        var data = Path.Combine(work, "data");
        Directory.CreateDirectory(data);

        // Room for the small files and the probe, not for the pack's 90 MB; without --content the default pack is made.
        var run = AppRun.Start(TimeSpan.FromSeconds(180), BrokenDataFolder.Small(data, "16m"), ["--headless", "--data", data, "--script", Script(work, 2)]);

        AssertTemporaryRun(run, data, "^the disk is full$");
        Assert.Empty(LinesNaming(run, "nothing to play"));
        SharedPack.Remove(work);
    }

    [Theory]
    [InlineData("--data", "posebox: --data needs a value, and '' is empty (see --help)")]
    [InlineData("--script", "posebox: --script needs a value, and '' is empty (see --help)")]
    [InlineData("--trace", "posebox: --trace needs a value, and '' is empty (see --help)")]
    [InlineData("--content", "posebox: --content needs a value, and '' is empty (see --help)")]
    public void An_empty_value_is_a_bad_value(string option, string line)
    {
        var run = AppRun.Start(Limit, "--headless", "--seconds", "1", option, "");

        Assert.True(run.ExitCode == Posebox.Cli.AppRunner.ExitUsage, run.ToString());
        Assert.Equal([line], run.ErrorLines);
    }

    [Fact]
    public void A_folder_as_the_script_is_said_as_such()
    {
        var data = SharedPack.NewDataFolder();

        var run = AppRun.Start(Limit, "--headless", "--data", data, "--script", data);

        Assert.True(run.ExitCode == Posebox.Cli.AppRunner.ExitUsage, run.ToString());
        Assert.Equal(["posebox: " + data + ": cannot read the script (it is a folder, not a file)"], run.ErrorLines);
        SharedPack.Remove(data);
    }

    [Fact]
    public void A_link_that_loops_as_the_data_folder_is_said_as_such()
    {
        var work = SharedPack.NewDataFolder();
        var data = Path.Combine(work, "data");
        File.CreateSymbolicLink(data, "data");

        var run = Run([], data, Script(work, 2));

        AssertTemporaryRun(run, data, "^it is a link that leads round in a loop$");
        SharedPack.Remove(work);
    }

    [FullDataFolderFact]
    public void A_trace_on_a_disk_that_is_full_is_said_once_and_the_trace_stops_there()
    {
        var data = SharedPack.NewDataFolder();
        var full = Path.Combine(data, "full");
        Directory.CreateDirectory(full);
        var trace = Path.Combine(full, "trace.jsonl");

        var run = Run(BrokenDataFolder.Full(full, "{}"), data, Script(data, 2), "--trace", trace);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("The trace file " + trace + " can't be written (the disk is full); the trace stops here",
            Assert.Single(LinesNaming(run, "The trace file")), StringComparison.Ordinal);
        SharedPack.Remove(data);
    }

    [DesktopFact]
    public void A_screenshot_that_cannot_be_written_stops_the_script_with_its_exit_code()
    {
        var data = SharedPack.NewDataFolder();
        var folder = Path.Combine(data, "shot.png");
        Directory.CreateDirectory(folder);
        var missing = Path.Combine(data, "no such folder", "shot.png");
        foreach (var (shot, why) in new[] { (folder, "it is a folder, not a file"), (missing, "its folder " + Path.GetDirectoryName(missing) + " does not exist") })
        {
            var script = Path.Combine(data, "shot.txt");
            File.WriteAllLines(script, ["wait-for btnPlayMusic", "screenshot " + shot, "wait 3", "quit"]);

            var run = AppRun.Start(Limit, "--data", data, "--content", SharedPack.Path, "--script", script);

            Assert.True(run.ExitCode == 3, run.ToString());
            Assert.Equal(
                script + ": line 2 (screenshot " + shot + "): the screenshot could not be written to " + shot + " (" + why + ")",
                Assert.Single(run.ErrorLines, line => line.Contains("the screenshot could not be written", StringComparison.Ordinal)));
        }

        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
        SharedPack.Remove(data);
    }
}
