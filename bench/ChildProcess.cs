using System.Diagnostics;
using System.Globalization;

namespace Posebox.Bench;

/// <summary>Starts the programs a measuring run drives, and ends each of them by its own id.</summary>
internal static class ChildProcess
{
    /// <summary>
    /// Starts <paramref name="file"/> with <paramref name="args"/> (each passed as is, never through
    /// a shell) and <paramref name="environment"/> set on top of this process's. Standard error is
    /// drained; standard output goes line by line to <paramref name="line"/>, or, when
    /// <paramref name="rawOutput"/>, is left for the caller to read.
    /// </summary>
    public static Process Start(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, Action<string>? line = null, bool rawOutput = false)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException(file + " could not be started");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        if (!rawOutput)
        {
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    line?.Invoke(e.Data);
                }
            };
            process.BeginOutputReadLine();
        }

        return process;
    }

    /// <summary>Sends <paramref name="signal"/> ("TERM", "INT") and waits up to <paramref name="limit"/>; a process still running then is killed.</summary>
    public static void End(Process process, string signal, TimeSpan limit)
    {
        if (!process.HasExited)
        {
            using var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>Whether a program of that name is on the PATH.</summary>
    /// <summary>
    /// Makes <paramref name="path"/> with a shell command that writes <paramref name="partial"/>,
    /// which takes the path's name only once the command succeeded, so a run stopped half way
    /// leaves no file that looks made.
    /// </summary>
    public static string Make(string path, string partial, string command)
    {
        using var process = Process.Start(new ProcessStartInfo("bash", ["-c", command]) { UseShellExecute = false })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("could not make " + path + " (are sox and ffmpeg installed?)");
        }

        File.Move(partial, path);
        return path;
    }

    public static bool OnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(folder, name)))
            {
                return true;
            }
        }

        return false;
    }
}
