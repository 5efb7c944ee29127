using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Posebox.Tests.Reliability;

/// <summary>
/// The save loop (tests/SaveLoop) running as a child process on a data folder: its lines are read
/// as they come, it can be killed with SIGKILL at any moment, and it is killed by a watchdog if it
/// stays silent too long, so no read waits for ever. Disposing it kills it if it still runs.
/// </summary>
internal sealed class SaveLoopChild : IDisposable
{
    /// <summary>The longest a child may take to start or to print its next line.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly Process _process;
    private readonly StringBuilder _errors = new();
    private readonly Timer _watchdog;

    private SaveLoopChild(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (_errors)
                {
                    _errors.AppendLine(e.Data);
                }
            }
        };
        _process.BeginErrorReadLine();
        _watchdog = new Timer(_ => KillNow(), null, Patience, Timeout.InfiniteTimeSpan);
    }

    public static string Dll => Path.Combine(AppContext.BaseDirectory, "SaveLoop.dll");

    /// <summary>What the child found when it opened the files.</summary>
    public readonly record struct Found(int Audio, int Store, int Prefs, int Errors);

    /// <summary>One line of the loop: a state about to be saved, or one saved.</summary>
    public readonly record struct Step(bool Saved, int State);

    /// <summary>The child's error output so far, for failure messages.</summary>
    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    public static SaveLoopChild Start(string dataFolder, bool checkOnly = false)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The runtime's diagnostics sockets in the temp folder are removed at exit, which a SIGKILL skips.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        start.ArgumentList.Add(Dll);
        start.ArgumentList.Add(dataFolder);
        if (checkOnly)
        {
            start.ArgumentList.Add("--check");
        }

        var process = Process.Start(start)!;
        process.StandardInput.Close();
        return new SaveLoopChild(process);
    }

    /// <summary>Reads the line the child prints once it has opened the files.</summary>
    public Found ReadReady()
    {
        var line = NextLine() ?? throw new InvalidOperationException("the save loop ended before it was ready (exit " + ExitCode() + ")\n" + Errors);
        var fields = line.Split(' ');
        if (fields.Length != 5 || fields[0] != "ready")
        {
            throw new InvalidOperationException("the save loop's first line is not its ready line: '" + line + "'");
        }

        return new Found(Field(fields[1], "audio"), Field(fields[2], "store"), Field(fields[3], "prefs"), Field(fields[4], "errors"));
    }

    /// <summary>The next line of the loop, or null once the child has ended.</summary>
    public Step? ReadStep()
    {
        var line = NextLine();
        if (line == null)
        {
            return null;
        }

        var space = line.IndexOf(' ');
        var word = space < 0 ? line : line[..space];
        if ((word != "saving" && word != "saved") || !int.TryParse(line[(space + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var state))
        {
            throw new InvalidOperationException("the save loop printed '" + line + "'");
        }

        return new Step(word == "saved", state);
    }

    /// <summary>Sends SIGKILL now; the lines printed before it can still be read.</summary>
    public void Kill()
    {
        KillNow();
        if (!_process.WaitForExit(Patience))
        {
            throw new TimeoutException("the save loop did not end after SIGKILL");
        }
    }

    /// <summary>Waits for a child that ends by itself (the check) and returns its exit code.</summary>
    public int WaitForExit()
    {
        if (!_process.WaitForExit(Patience))
        {
            throw new TimeoutException("the save loop did not end by itself");
        }

        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        _watchdog.Dispose();
        KillNow();
        _process.WaitForExit(Patience);
        _process.Dispose();
    }

    private string? NextLine()
    {
        var line = _process.StandardOutput.ReadLine();
        _watchdog.Change(Patience, Timeout.InfiniteTimeSpan);
        return line;
    }

    private void KillNow()
    {
        try
        {
            // SIGKILL on Unix: no handler runs, nothing is flushed, as when the machine takes the process.
            _process.Kill();
        }
        catch (InvalidOperationException)
        {
            // It has ended already.
        }
    }

    private string ExitCode() => _process.WaitForExit(Patience) ? _process.ExitCode.ToString(CultureInfo.InvariantCulture) : "none yet";

    private static int Field(string field, string name)
    {
        var prefix = name + "=";
        if (!field.StartsWith(prefix, StringComparison.Ordinal)
            || !int.TryParse(field.AsSpan(prefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            throw new InvalidOperationException("the save loop's ready line has '" + field + "' where " + name + " should be");
        }

        return value;
    }
}
