using System.Text.Json;
using Posebox.Tests.EndToEnd;
using Xunit;

namespace Posebox.Tests.Packaging;

/// <summary>A test of the build a person installs (packaging/publish.sh's linux-x64 folder, named by POSEBOX_PUBLISHED): skipped without one.</summary>
public sealed class PublishedFactAttribute : FactAttribute
{
    public PublishedFactAttribute()
    {
        if (PublishedAppTests.Program == null)
        {
            Skip = "no published build: POSEBOX_PUBLISHED names none (packaging/publish.sh linux-x64 makes out/publish/linux-x64; .ci/run sets it)";
        }
    }
}

/// <summary>
/// The published build is trimmed: whatever the app reads by reflection must have come through.
/// It reads every shipped settings file (a member the trimmer removed would leave a key of that
/// file naming no setting, which is said in a warning), builds its scenes and plays, as the build
/// beside the tests does.
/// </summary>
public sealed class PublishedAppTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>The published executable, or null when there is none to test.</summary>
    public static string? Program =>
        Environment.GetEnvironmentVariable("POSEBOX_PUBLISHED") is { Length: > 0 } folder && File.Exists(Path.Combine(folder, "posebox"))
            ? Path.Combine(folder, "posebox")
            : null;

    [PublishedFact]
    public void TheGameSceneReadsItsSettingsAndPlays()
    {
        var data = SharedPack.NewDataFolder();
        var script = Path.Combine(data, "play.txt");
        var trace = Path.Combine(data, "trace.jsonl");
        File.WriteAllLines(script, ["wait-for Game/Canvas/MusicBar/btnPlayMusic", "click btnPlayMusic", "wait 3", "quit"]);

        var run = Run("--headless", "--data", data, "--content", SharedPack.Path, "--script", script, "--trace", trace);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = TraceFile.Read(trace);
        var log = lines.Kind("log").Select(line => (Level: line.GetProperty("level").GetString(), Text: line.GetProperty("text").GetString()!)).ToList();
        Assert.DoesNotContain(log, line => line.Level is "warning" or "error");

        // The audio manager (Audio.json, its sound table), the file store (Device.json) and the ad network (Ads.json) were set up.
        Assert.Contains(log, line => line.Text.Contains("----------Audio---------- Initialized", StringComparison.Ordinal));
        Assert.Contains(log, line => line.Text.Contains("----------FileDelegate---------- Initialized", StringComparison.Ordinal));
        Assert.Contains(log, line => line.Text == "Ad network integration: simulated network 1.0.0, fill on, loads take 1 s");

        Assert.Single(lines.Signals("OnPlayClick"));
        var heard = lines.Kind("pose").Select(pose => pose.GetProperty("heard").GetDouble()).ToList();
        Assert.True(heard.Count >= 3, "the song posed " + heard.Count + " times in 3 s of play");
        Assert.InRange(heard[^1], 2000, 4000);
        SharedPack.Remove(data);
    }

    [PublishedFact]
    public void TheKitDemoReadsThePoolSettings()
    {
        var data = SharedPack.NewDataFolder();
        var trace = Path.Combine(data, "trace.jsonl");

        var run = Run("--headless", "--data", data, "--scene", "kit-demo", "--seconds", "2", "--trace", trace);

        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = TraceFile.Read(trace);
        Assert.Equal(["kit-demo"], lines.Kind("scene").Select(scene => scene.GetProperty("name").GetString()));
        Assert.DoesNotContain(lines.Kind("log"), line => line.GetProperty("level").GetString() is "warning" or "error");
        SharedPack.Remove(data);
    }

    private static AppRun Run(params string[] args)
    {
        // No .NET of the machine's may stand in for the one inside the build.
        using var process = AppProcess.LaunchPublished(Program!, new Dictionary<string, string?> { ["DOTNET_ROOT"] = null }, args);
        Assert.True(process.WaitForExit(Limit), "the published app did not finish within " + Limit.TotalSeconds + " s:\n" + process);
        return process.Result();
    }
}
