using System.Diagnostics;

namespace Posebox.Tests.EndToEnd;

/// <summary>Records the PulseAudio null sink's monitor to a WAV file while a test runs the app.</summary>
public sealed class SoundRecorder : IDisposable
{
    private readonly Process _process;

    public SoundRecorder(string wavPath)
    {
        WavPath = wavPath;
        var sink = Environment.GetEnvironmentVariable("POSEBOX_NULL_SINK") ?? "posebox_null";
        var start = new ProcessStartInfo("parecord")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in new[] { "--device=" + sink + ".monitor", "--file-format=wav", "--format=s16le", "--rate=44100", "--channels=2", wavPath })
        {
            start.ArgumentList.Add(arg);
        }

        _process = Process.Start(start)!;
    }

    public string WavPath { get; }

    public static bool Available => File.Exists("/usr/bin/parecord");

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
