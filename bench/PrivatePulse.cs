using System.Diagnostics;

namespace Posebox.Bench;

/// <summary>
/// A PulseAudio server of the bench's own, in a private runtime folder, whose only sink is a null
/// sink: it neither meets nor disturbs a server that is already running. The sink never rewinds,
/// so what its monitor passes on is every frame it played, once, in order.
/// </summary>
internal sealed class PrivatePulse : IDisposable
{
    public const string SinkName = "posebox_listen";

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly Process _daemon;
    private readonly DirectoryInfo _folder;

    private PrivatePulse(Process daemon, DirectoryInfo folder, string server)
    {
        _daemon = daemon;
        _folder = folder;
        Server = server;
    }

    /// <summary>The server's address, for PULSE_SERVER.</summary>
    public string Server { get; }

    public string Monitor => SinkName + ".monitor";

    /// <summary>What a client of this server needs in its environment.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["PULSE_SERVER"] = Server };

    public static PrivatePulse Start(int rate)
    {
        if (!ChildProcess.OnPath("pulseaudio") || !ChildProcess.OnPath("pactl"))
        {
            throw new InvalidOperationException("pulseaudio and pactl are needed (Debian: apt-get install pulseaudio pulseaudio-utils)");
        }

        // Made with mode 700, as the server wants its runtime folder.
        var folder = Directory.CreateTempSubdirectory("posebox-pulse-");
        Directory.CreateDirectory(Path.Combine(folder.FullName, "pulse"));
        var socket = Path.Combine(folder.FullName, "native");
        var server = "unix:" + socket;
        var environment = new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = folder.FullName,
            ["PULSE_RUNTIME_PATH"] = Path.Combine(folder.FullName, "pulse"),
        };

        // -n: no default.pa, which would look for hardware; as root there is no session to lean on.
        var daemon = ChildProcess.Start("pulseaudio",
        [
            "--daemonize=no", "--system=false", "--exit-idle-time=-1", "--disallow-exit", "--disable-shm=true", "--use-pid-file=no", "-n",
            "--load=module-null-sink sink_name=" + SinkName + " rate=" + rate + " channels=2 norewinds=1",
            "--load=module-native-protocol-unix auth-anonymous=1 socket=" + socket,
            "--log-target=file:" + Path.Combine(folder.FullName, "pulse.log"),
        ], environment);
        var pulse = new PrivatePulse(daemon, folder, server);
        var watch = Stopwatch.StartNew();
        while (!pulse.Answers())
        {
            if (daemon.HasExited || watch.Elapsed > StartLimit)
            {
                var log = Path.Combine(folder.FullName, "pulse.log");
                var why = File.Exists(log) ? File.ReadAllText(log) : "(no log)";
                pulse.Dispose();
                throw new InvalidOperationException("the private PulseAudio server did not start: " + why);
            }

            Thread.Sleep(100);
        }

        return pulse;
    }

    /// <summary>What pactl says of the sink: its latency now and as configured.</summary>
    public string SinkLatency()
    {
        var lines = Pactl("list", "sinks");
        return string.Join("; ", lines.Split('\n').Where(l => l.Contains("Latency:", StringComparison.Ordinal)).Select(l => l.Trim()));
    }

    public void Dispose()
    {
        ChildProcess.End(_daemon, "TERM", TimeSpan.FromSeconds(5));
        _daemon.Dispose();
        try
        {
            _folder.Delete(recursive: true);
        }
        catch (IOException)
        {
            // The server may still be removing its socket; a temporary folder left behind is harmless.
        }
    }

    private bool Answers()
    {
        try
        {
            return Pactl("info").Contains("Server Name", StringComparison.Ordinal);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private string Pactl(params string[] args)
    {
        var start = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--server=" + Server);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(5)))
        {
            process.Kill();
            throw new InvalidOperationException("pactl did not answer");
        }

        return process.ExitCode == 0 ? output.Result : throw new InvalidOperationException("pactl failed");
    }
}
