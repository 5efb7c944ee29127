using System.Diagnostics;
using System.Text;
using Posebox.Tests.Support;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// A window manager on the test's display, for tests that minimise the app's window: Xvfb alone
/// has no one to minimise it. Starts openbox for the test's duration unless one already manages the
/// display, and stops it afterwards, so no other test meets a window manager.
/// </summary>
public sealed class WindowManager : IDisposable
{
    private static readonly TimeSpan ToolLimit = TimeSpan.FromSeconds(10);

    private readonly Process? _openbox;

    private WindowManager(Process? openbox) => _openbox = openbox;

    public static bool Available => new[] { "/usr/bin/openbox", "/usr/bin/xdotool", "/usr/bin/wmctrl" }.All(File.Exists);

    /// <summary>
    /// Starts openbox (when no window manager runs) and waits, at most ten seconds an attempt, until
    /// it manages the display. An openbox that exits, or does not take the display, is started again,
    /// up to three times in all, and what it said goes into the failure.
    /// </summary>
    public static WindowManager Start()
    {
        var said = new StringBuilder();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            if (IsRunning())
            {
                return new WindowManager(null);
            }

            var openbox = Launch(said);
            Waiting.Until(() => openbox.HasExited || IsRunning(), ToolLimit, Waiting.Poll);

            if (!openbox.HasExited && IsRunning())
            {
                return new WindowManager(openbox);
            }

            var manager = new WindowManager(openbox);
            var outcome = openbox.HasExited ? "exited with " + openbox.ExitCode : "did not take the display within " + ToolLimit.TotalSeconds + " s";
            manager.Dispose();
            lock (said)
            {
                said.AppendLine("(attempt " + (attempt + 1) + ": openbox " + outcome + ")");
            }
        }

        lock (said)
        {
            throw new InvalidOperationException("openbox did not start managing the display " + Environment.GetEnvironmentVariable("DISPLAY") + ":\n" + said);
        }
    }

    /// <summary>Runs an X tool (xdotool, wmctrl) for at most ten seconds; its output, or null if it failed.</summary>
    public static string? Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ToolLimit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return null;
        }

        return process.ExitCode == 0 ? output.Result : null;
    }

    public void Dispose()
    {
        if (_openbox == null)
        {
            return;
        }

        if (!_openbox.HasExited)
        {
            _openbox.Kill();
            _openbox.WaitForExit(5000);
        }

        _openbox.Dispose();
    }

    private static Process Launch(StringBuilder said)
    {
        var start = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--sm-disable");
        var openbox = Process.Start(start)!;
        void Keep(object sender, DataReceivedEventArgs e)
        {
            if (e.Data == null)
            {
                return;
            }

            lock (said)
            {
                said.AppendLine(e.Data);
            }
        }

        openbox.OutputDataReceived += Keep;
        openbox.ErrorDataReceived += Keep;
        openbox.BeginOutputReadLine();
        openbox.BeginErrorReadLine();
        return openbox;
    }

    private static bool IsRunning() => Run("wmctrl", "-m") != null;
}
