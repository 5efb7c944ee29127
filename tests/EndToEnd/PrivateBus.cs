using System.Diagnostics;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// A session bus of a test's own: dbus-daemon started for the test and ended with it, so the app's
/// media controls can be reached without meeting (or disturbing) a desktop's bus.
/// </summary>
public sealed class PrivateBus : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(10);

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

    /// <summary>Starts the daemon and waits, at most 10 s, for the address it prints.</summary>
    public static PrivateBus Start()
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

        var daemon = Process.Start(start)!;
        var line = daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartLimit) || string.IsNullOrWhiteSpace(line.Result))
        {
            var errors = daemon.HasExited ? daemon.StandardError.ReadToEnd() : "";
            Stop(daemon);
            throw new InvalidOperationException("dbus-daemon printed no address within " + StartLimit.TotalSeconds + " s " + errors);
        }

        return new PrivateBus(daemon, line.Result.Trim());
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
