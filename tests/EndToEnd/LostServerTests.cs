using Platform.Desktop;
using Posebox.Cli;
using System.Text.Json;
using Posebox.Sessions;
using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// The run's surroundings going away under it: the terminal closed (SIGHUP) and the X server
/// ended under the window each save where the user was, as a quit does, and end the run with one
/// line at most; an X server without GLX is named as such.
/// </summary>
public class LostServerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan EndLimit = TimeSpan.FromSeconds(20);

    /// <summary>Plays the first song: the session is saved as play is pressed, at 0 s, and the place it reaches is saved only at quit.</summary>
    private static (string Data, string Trace, string[] Args) Playing()
    {
        var data = SharedPack.NewDataFolder();
        var script = Path.Combine(data, "play.txt");
        File.WriteAllLines(script, ["wait-for btnPlayMusic", "click btnPlayMusic", "wait 600"]);
        var trace = Path.Combine(data, "trace.jsonl");
        return (data, trace, ["--data", data, "--content", SharedPack.Path, "--script", script, "--trace", trace]);
    }

    /// <summary>The place in the song the session file of <paramref name="data"/> holds.</summary>
    private static double SavedPosition(string data)
    {
        using var session = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, Session.FileName)));
        return session.RootElement.GetProperty("position").GetDouble();
    }

    [Fact]
    public void A_hang_up_saves_the_place_in_the_song_and_quits()
    {
        var (data, trace, args) = Playing();
        using var app = AppProcess.Launch(["--headless", .. args]);
        TraceFile.WaitFor(app, trace, nameof(OnPlayClick), 1, TimeSpan.FromSeconds(60));
        Thread.Sleep(2500);

        app.Signal("HUP");

        Assert.True(app.WaitForExit(EndLimit), "the app did not end on SIGHUP\n" + app);
        var run = app.Result();
        Assert.True(run.ExitCode == AppRunner.ExitOk, run.ToString());
        Assert.InRange(SavedPosition(data), 1.5, 60);
        SharedPack.Remove(data);
    }

    [PrivateDisplayFact]
    public void The_X_server_ending_under_the_window_saves_the_place_and_ends_with_one_line()
    {
        using var display = PrivateDisplay.Start();
        var (data, trace, args) = Playing();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        using var app = AppProcess.Launch(environment, args);
        TraceFile.WaitFor(app, trace, nameof(OnPlayClick), 1, TimeSpan.FromSeconds(60));
        Thread.Sleep(2500);

        display.Kill();

        Assert.True(app.WaitForExit(EndLimit), "the app did not end when its X server did\n" + app);
        var run = app.Result();
        Assert.True(run.ExitCode == AppRunner.ExitDisplayLost, run.ToString());
        Assert.Equal(
            ["The display " + display.Name + " went away (its X server ended); Posebox saved where you were and ends"],
            run.ErrorLines.Where(line => !line.Contains("audio device", StringComparison.Ordinal)));
        Assert.InRange(SavedPosition(data), 1.5, 60);
        SharedPack.Remove(data);
    }

    [PrivateDisplayFact]
    public void An_X_server_without_GLX_is_said_in_one_line()
    {
        using var display = PrivateDisplay.Start("-extension", "GLX");
        var data = SharedPack.NewDataFolder();

        var run = AppRun.Start(Limit, new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, "--data", data, "--content", SharedPack.Path, "--seconds", "1");

        Assert.True(run.ExitCode == AppRunner.ExitUsage, run.ToString());
        Assert.Equal(DesktopWindow.NoGlxMessage(display.Name), run.Errors.Trim());
        SharedPack.Remove(data);
    }
}
