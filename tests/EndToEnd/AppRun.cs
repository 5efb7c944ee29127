using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>Runs the built app as a separate process with a time limit, and keeps what it printed.</summary>
public sealed partial class AppRun
{
    internal AppRun(int exitCode, string output, string errors)
    {
        ExitCode = exitCode;
        Output = output;
        Errors = errors;
    }

    public int ExitCode { get; }

    public string Output { get; }

    public string Errors { get; }

    /// <summary>Standard error's lines as a reader of the terminal sees them: without their colour codes.</summary>
    public IReadOnlyList<string> ErrorLines =>
        Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => TerminalColour().Replace(line, "")).ToList();

    public override string ToString() => "exit " + ExitCode + "\n--- stdout\n" + Output + "\n--- stderr\n" + Errors;

    /// <summary>The app's entry assembly, built beside the tests.</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "posebox.dll");

    public static AppRun Start(TimeSpan limit, params string[] args) => Start(limit, [], new Dictionary<string, string?>(), args);

    /// <summary>The same, started through <paramref name="wrapper"/> (see <see cref="AppProcess.Launch(IReadOnlyList{string}, string[])"/>).</summary>
    public static AppRun Start(TimeSpan limit, IReadOnlyList<string> wrapper, params string[] args) => Start(limit, wrapper, new Dictionary<string, string?>(), args);

    /// <summary>Runs the app with these variables set in its environment (or, for null, removed).</summary>
    public static AppRun Start(TimeSpan limit, IReadOnlyDictionary<string, string?> environment, params string[] args) => Start(limit, [], environment, args);

    /// <summary>
    /// Waits, at most <paramref name="limit"/>, until the app started as <paramref name="app"/> has
    /// written <paramref name="file"/> (a screenshot its script takes); fails the test, saying
    /// <paramref name="what"/> or else which file, if the app ends or the time is up first.
    /// </summary>
    public static void WaitForFile(Task<AppRun> app, string file, TimeSpan limit, string? what = null)
    {
        Waiting.Until(() => File.Exists(file) || app.IsCompleted, limit, Waiting.Poll);
        Assert.True(File.Exists(file), (what ?? file + " was not written") + (app.IsCompleted ? ": " + app.Result : " in time"));
    }

    private static AppRun Start(TimeSpan limit, IReadOnlyList<string> wrapper, IReadOnlyDictionary<string, string?> environment, string[] args)
    {
        using var process = AppProcess.Launch(wrapper, environment, args);
        if (!process.WaitForExit(limit))
        {
            throw new TimeoutException("the app did not finish within " + limit.TotalSeconds + " s:\n" + process);
        }

        return process.Result();
    }

    [System.Text.RegularExpressions.GeneratedRegex("\u001b\\[[0-9;]*m")]
    private static partial System.Text.RegularExpressions.Regex TerminalColour();
}
