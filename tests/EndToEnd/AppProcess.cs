using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// The built app running as a separate process, for tests that act on it while it runs (send it a
/// signal, move its window). Disposing it kills a process still running, so no test leaves one behind.
/// </summary>
public sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    private AppProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Append(_output, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the app's entry assembly, built beside the tests, with <paramref name="args"/>.</summary>
    public static AppProcess Launch(params string[] args) => Launch([], new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="Launch(string[])"/>, with environment variables set (or, for null, removed).</summary>
    public static AppProcess Launch(IReadOnlyDictionary<string, string?> environment, params string[] args) => Launch([], environment, args);

    /// <summary>
    /// The same, started through <paramref name="wrapper"/>: a command that runs the rest of its
    /// arguments (the app's command line) once it has set up what the app is to meet.
    /// </summary>
    public static AppProcess Launch(IReadOnlyList<string> wrapper, string[] args) => Launch(wrapper, new Dictionary<string, string?>(), args);

    /// <summary>Both: through <paramref name="wrapper"/>, with <paramref name="environment"/> set.</summary>
    public static AppProcess Launch(IReadOnlyList<string> wrapper, IReadOnlyDictionary<string, string?> environment, string[] args) =>
        Launch(wrapper, environment, ["dotnet", AppRun.AppDll], args);

    /// <summary>A published build of the app (its own executable, <paramref name="program"/>) rather than the one built beside the tests.</summary>
    public static AppProcess LaunchPublished(string program, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Launch([], environment, [program], args);

    private static AppProcess Launch(IReadOnlyList<string> wrapper, IReadOnlyDictionary<string, string?> environment, string[] app, string[] args)
    {
        var start = new ProcessStartInfo(wrapper.Count > 0 ? wrapper[0] : app[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        for (var i = 1; i < wrapper.Count; i++)
        {
            start.ArgumentList.Add(wrapper[i]);
        }

        for (var i = wrapper.Count > 0 ? 0 : 1; i < app.Length; i++)
        {
            start.ArgumentList.Add(app[i]);
        }

        foreach (var (name, value) in environment)
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        process.StandardInput.Close();
        return new AppProcess(process);
    }

    /// <summary>Sends the app a POSIX signal by name (TERM, INT), as a shell's kill does.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>Waits up to <paramref name="limit"/> for the app to end; false if it still runs.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            return false;
        }

        // Lets the last lines of output arrive.
        _process.WaitForExit();
        return true;
    }

    /// <summary>The ended app's exit code and what it printed.</summary>
    public AppRun Result() => new(_process.ExitCode, Text(_output), Text(_errors));

    /// <summary>What the app has printed so far.</summary>
    public override string ToString() => "--- stdout\n" + Text(_output) + "\n--- stderr\n" + Text(_errors);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private static void Append(StringBuilder text, string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (text)
        {
            text.AppendLine(line);
        }
    }

    private static string Text(StringBuilder text)
    {
        lock (text)
        {
            return text.ToString();
        }
    }
}
