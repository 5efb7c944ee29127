using System.Diagnostics;
using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// An X server of the test's own (Xvfb on the first free display number), so a test can end it
/// under the app's window, or start one without GLX, without touching the display other tests use.
/// Disposing it ends a server still running.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(15);

    private readonly Process _server;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display's name, for DISPLAY: ":3".</summary>
    public string Name { get; }

    /// <summary>Why no private display can be had here, or null.</summary>
    public static string? Skip => File.Exists("/usr/bin/Xvfb") ? null : "no Xvfb to start a display of the test's own (.ci/run installs xvfb)";

    /// <summary>Starts a server with <paramref name="options"/> added (say "-extension", "GLX" to leave GLX out); waits until it takes clients.</summary>
    public static PrivateDisplay Start(params string[] options)
    {
        // -displayfd: the server picks a free display number and writes it to standard output once it listens.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }.Concat(options))
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(StartLimit) || string.IsNullOrWhiteSpace(number.Result))
        {
            server.Kill();
            server.WaitForExit();
            throw new TimeoutException("Xvfb did not start within " + StartLimit.TotalSeconds + " s");
        }

        return new PrivateDisplay(server, ":" + number.Result.Trim());
    }

    /// <summary>Ends the server at once, as a crash or a killed session would: every client's connection breaks.</summary>
    public void Kill()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _server.Dispose();
    }
}

/// <summary>A test that starts an X server of its own; skipped, with the reason, where there is no Xvfb.</summary>
public sealed class PrivateDisplayFactAttribute : FactAttribute
{
    public PrivateDisplayFactAttribute() => Skip = PrivateDisplay.Skip;
}
