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
    public static AppProcess Launch(params string[] args) => Launch(new Dictionary<string, string>(), args);

    /// <summary>Starts the app with <paramref name="args"/> and these variables added to its environment.</summary>
    public static AppProcess Launch(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        start.ArgumentList.Add(AppRun.AppDll);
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
