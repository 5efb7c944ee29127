using System.Diagnostics;
using Posebox.Tests.Support;

namespace Posebox.Tests.EndToEnd;

/// <summary>Records the PulseAudio null sink's monitor to a WAV file while a test runs the app.</summary>
public sealed class SoundRecorder : IDisposable
{
    private readonly Process _process;

    public SoundRecorder(string wavPath)
        : this(wavPath, Environment.GetEnvironmentVariable("POSEBOX_NULL_SINK") ?? "posebox_null", null)
    {
    }

    /// <summary>
    /// Records in blocks of <paramref name="latencyMs"/>, so the file grows close behind what the
    /// sink plays and a test can tell from its growth when each sample was played.
    /// </summary>
    public SoundRecorder(string wavPath, int latencyMs)
        : this(wavPath, Environment.GetEnvironmentVariable("POSEBOX_NULL_SINK") ?? "posebox_null", null, latencyMs)
    {
    }

    /// <summary>Records <paramref name="sink"/>'s monitor on the server at <paramref name="server"/> (the environment's when null).</summary>
    public SoundRecorder(string wavPath, string sink, string? server, int? latencyMs = null)
    {
        WavPath = wavPath;
        var start = new ProcessStartInfo("parecord")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        if (server != null)
        {
            start.Environment["PULSE_SERVER"] = server;
        }

        foreach (var arg in new[] { "--device=" + sink + ".monitor", "--file-format=wav", "--format=s16le", "--rate=44100", "--channels=2" })
        {
            start.ArgumentList.Add(arg);
        }

        if (latencyMs is { } latency)
        {
            start.ArgumentList.Add("--latency-msec=" + latency.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        start.ArgumentList.Add(wavPath);

        _process = Process.Start(start)!;
    }

    public string WavPath { get; }

    public static bool Available => File.Exists("/usr/bin/parecord");

    /// <summary>
    /// Waits, at most <paramref name="limit"/>, until the file holds <paramref name="length"/> of
    /// sound (parecord writes it as it records, after a header of 44 bytes); whether it does.
    /// </summary>
    public bool WaitFor(TimeSpan length, TimeSpan limit)
    {
        const int header = 44;
        const int bytesPerSecond = 44100 * 2 * 2;
        var wanted = header + (long)(length.TotalSeconds * bytesPerSecond);
        return Waiting.Until(() => _process.HasExited || Recorded() >= wanted, limit, Waiting.Poll) && Recorded() >= wanted;
    }

    private long Recorded()
    {
        var file = new FileInfo(WavPath);
        return file.Exists ? file.Length : 0;
    }

    /// <summary>Stops recording; the file is complete once this returns.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // SIGINT lets parecord finish the file's header.
            Process.Start("kill", ["-INT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            if (!_process.WaitForExit(5000))
            {
                _process.Kill();
            }
        }

        _process.Dispose();
    }
}
