using System.Diagnostics;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// A session bus of a test's own: dbus-daemon started for the test and ended with it, so the app's
/// media controls can be reached without meeting (or disturbing) a desktop's bus.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan ToolLimit = TimeSpan.FromSeconds(20);

    private readonly Process _daemon;

    private PrivateBus(Process daemon, string address)
    {
        _daemon = daemon;
        Address = address;
    }

    /// <summary>The address to give DBUS_SESSION_BUS_ADDRESS.</summary>
    public string Address { get; }

    public static bool Available =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "dbus-daemon")));

    /// <summary>A Unix socket path of its own, where a bus can be started, ended and started again.</summary>
    public static string NewAddress() => "unix:path=" + Path.Combine(Path.GetTempPath(), "posebox-bus-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Starts the daemon and waits, at most 10 s, for the address it prints; with
    /// <paramref name="address"/>, it listens there, and that is the address given out: the one it
    /// prints names this daemon's id, which a daemon started there again would not have.
    /// </summary>
    public static PrivateBus Start(string? address = null)
    {
        var start = new ProcessStartInfo("dbus-daemon")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { "--session", "--nofork", "--print-address=1" })
        {
            start.ArgumentList.Add(arg);
        }

        if (address != null)
        {
            start.ArgumentList.Add("--address=" + address);
        }

        var daemon = Process.Start(start)!;
        var line = daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartLimit) || string.IsNullOrWhiteSpace(line.Result))
        {
            var errors = daemon.HasExited ? daemon.StandardError.ReadToEnd() : "";
            Stop(daemon);
            throw new InvalidOperationException("dbus-daemon printed no address within " + StartLimit.TotalSeconds + " s " + errors);
        }

        return new PrivateBus(daemon, address ?? line.Result.Trim());
    }

    /// <summary>
    /// Runs a D-Bus tool (busctl, dbus-send, playerctl) against this bus, at most 20 s: its exit
    /// code and what it printed on standard output and standard error.
    /// </summary>
    public (int ExitCode, string Output, string Errors) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ToolLimit))
        {
            process.Kill();
            process.WaitForExit();
            throw new TimeoutException(tool + " " + string.Join(' ', args) + " did not finish within " + ToolLimit.TotalSeconds + " s");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>As <see cref="Run"/>, for a call that must succeed: what it printed.</summary>
    public string Succeed(string tool, params string[] args)
    {
        var (exit, output, errors) = Run(tool, args);
        if (exit != 0)
        {
            throw new InvalidOperationException(tool + " " + string.Join(' ', args) + " failed (exit " + exit + "): " + errors);
        }

        return output;
    }

    public void Dispose() => Stop(_daemon);

    private static void Stop(Process daemon)
    {
        if (!daemon.HasExited)
        {
            daemon.Kill();
            daemon.WaitForExit(5000);
        }

        daemon.Dispose();
    }
}
