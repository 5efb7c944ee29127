using System.Diagnostics;

namespace Posebox.Tests.EndToEnd;

/// <summary>Drives the real X pointer with xdotool, each call bounded in time.</summary>
public static class Xdotool
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    public static bool Available =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool")));

    /// <summary>The app's window: its title is the app's name, or ends in " - " and the name while a song is loaded.</summary>
    public static string FindWindow(string title)
    {
        var found = Run("search", "--onlyvisible", "--name", "(^|- )" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (found.Length != 1)
        {
            throw new InvalidOperationException("expected one window named " + title + ", found " + found.Length);
        }

        return found[0];
    }

    /// <summary>Runs one xdotool command chain and returns what it printed; fails on an error or a hang.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill();
            process.WaitForExit();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish within " + Limit.TotalSeconds + " s");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("xdotool " + string.Join(' ', args) + " failed (exit " + process.ExitCode + "): " + errors.Result);
        }

        return output.Result;
    }
}
