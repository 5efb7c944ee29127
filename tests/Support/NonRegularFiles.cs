using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Posebox.Tests.Support;

/// <summary>
/// Puts something other than a file where a file should be: a folder, a named pipe (which holds
/// whoever opens it until something writes into it), a link to a device that never ends, a
/// socket, a link that loops.
/// </summary>
public static partial class NonRegularFiles
{
    /// <summary>What <see cref="Make"/> can put in a file's place.</summary>
    public static readonly string[] Kinds = ["folder", "named pipe", "device", "socket", "link loop"];

    /// <summary>Puts a <paramref name="kind"/> (one of <see cref="Kinds"/>) at <paramref name="path"/>; what to dispose when the test is done.</summary>
    public static IDisposable? Make(string kind, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                return null;
            case "named pipe":
                MakePipe(path);
                return null;
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero");
                return null;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            case "link loop":
                File.CreateSymbolicLink(path, Path.GetFileName(path));
                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a kind of special file");
        }
    }

    /// <summary>What the app says is at the path: "a named pipe, not a file".</summary>
    public static string Said(string kind) => kind switch
    {
        "folder" => "a folder, not a file",
        "named pipe" => "a named pipe, not a file",
        "device" => "a device, not a file",
        "socket" => "a socket, not a file",
        _ => "a link that leads round in a loop",
    };

    public static void MakePipe(string path)
    {
        if (MakeFifo(path, 0x1B6) != 0)
        {
            throw new IOException("mkfifo " + path + " failed: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }
    }

    [LibraryImport("libc", EntryPoint = "mkfifo", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);
}
