using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Sends the process's standard error to /dev/null for a while. The sound libraries under raylib
/// (ALSA above all) print a screen of complaints when they find no device; the backend says so
/// itself in one log line, so theirs are dropped while the device is being opened.
/// </summary>
internal sealed partial class StandardErrorMute : IDisposable
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    private readonly int _saved = -1;

    private StandardErrorMute()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Console.Error.Flush();
        var sink = Open("/dev/null", WriteOnly);
        if (sink < 0)
        {
            return;
        }

        _saved = Dup(StandardError);
        if (_saved >= 0)
        {
            Dup2(sink, StandardError);
        }

        Close(sink);
    }

    public static StandardErrorMute Begin() => new();

    public void Dispose()
    {
        if (_saved < 0)
        {
            return;
        }

        Dup2(_saved, StandardError);
        Close(_saved);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
