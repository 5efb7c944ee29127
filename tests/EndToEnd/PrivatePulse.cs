using System.Diagnostics;
using Posebox.Tests.Support;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// A PulseAudio server of a test's own, with one null sink, at a socket that outlives it: the test
/// can kill it as a crash would and start another at the same address, as a restart would, without
/// touching the server the other tests record from.
/// </summary>
public sealed class PrivatePulse : IDisposable
{
    public const string Sink = "private_null";

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(15);

    private readonly string _folder;
    private Process? _server;

    private PrivatePulse(string folder) => _folder = folder;

    public static bool Available => File.Exists("/usr/bin/pulseaudio") && File.Exists("/usr/bin/pactl");

    /// <summary>The address a client is given: PULSE_SERVER's value.</summary>
    public string Address => "unix:" + Socket;

    private string Socket => Path.Combine(_folder, "native");

    public static PrivatePulse Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "posebox-pulse-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var pulse = new PrivatePulse(folder);
        pulse.Restart();
        return pulse;
    }

    /// <summary>Starts a server at the address (after a kill, a new one) and waits until it answers.</summary>
    public void Restart()
    {
        var start = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
        {
            "--daemonize=no", "--system=false", "--exit-idle-time=-1", "--disallow-exit", "--disable-shm=true", "--use-pid-file=no", "-n",
            "--load=module-null-sink sink_name=" + Sink + " rate=44100 channels=2",
            "--load=module-native-protocol-unix auth-anonymous=1 socket=" + Socket,
            "--log-target=file:" + Path.Combine(_folder, "pulse.log"),
        })
        {
            start.ArgumentList.Add(arg);
        }

        // Its runtime folder is its own, so it meets no other server's files.
        start.Environment["XDG_RUNTIME_DIR"] = _folder;
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(_folder, "runtime");
        start.Environment["HOME"] = _folder;
        _server = Process.Start(start)!;
        _server.StandardOutput.ReadToEndAsync();
        _server.StandardError.ReadToEndAsync();
        if (!Waiting.Until(Answers, StartLimit, Waiting.Poll))
        {
            throw new InvalidOperationException("the private PulseAudio server did not answer within " + StartLimit.TotalSeconds + " s; its log: "
                + (File.Exists(Path.Combine(_folder, "pulse.log")) ? File.ReadAllText(Path.Combine(_folder, "pulse.log")) : "(none)"));
        }
    }

    /// <summary>Ends the server at once, as a crash would: its clients are not told.</summary>
    public void Kill()
    {
        if (_server is { HasExited: false })
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        Kill();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    private bool Answers()
    {
        var start = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("info");
        start.Environment["PULSE_SERVER"] = Address;
        using var pactl = Process.Start(start)!;
        pactl.StandardOutput.ReadToEndAsync();
        pactl.StandardError.ReadToEndAsync();
        if (!pactl.WaitForExit(5000))
        {
            pactl.Kill();
            return false;
        }

        return pactl.ExitCode == 0;
    }
}
