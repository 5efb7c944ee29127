using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>
/// Opens the files the app keeps or is given only when they are regular files. A named pipe in a
/// file's place would hold open() until something writes into it, a device such as /dev/zero
/// never ends, and a folder, a socket or a link that loops can't be read as a file at all; each is
/// refused with a <see cref="NotAFileException"/> that says what is there. On Linux the file is
/// opened without waiting (O_NONBLOCK) and its kind is checked again on the open handle, so even a
/// pipe put in its place between the look and the open can't hold the thread.
/// </summary>
public static partial class RegularFile
{
    /// <summary>What a path holds, as far as opening it as a file goes.</summary>
    public enum Kind
    {
        Missing,
        File,
        Folder,
        NamedPipe,
        Device,
        Socket,
        LinkLoop,

        /// <summary>Something that could not be looked at (no permission on the way, say); opening it says why.</summary>
        Unknown,
    }

    // Linux's open() flags and statx() arguments; the same on every architecture .NET runs on there.
    private const int ReadOnly = 0x0;
    private const int WriteOnly = 0x1;
    private const int CreateFlag = 0x40;
    private const int Truncate = 0x200;
    private const int AppendFlag = 0x400;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int CurrentFolder = -100;
    private const int EmptyPath = 0x1000;
    private const uint StatxType = 0x1;

    // Read and write for everyone, less the umask, as the runtime creates files.
    private const int NewFileMode = 0x1B6;

    private const int FileTypeMask = 0xF000;
    private const int TypePipe = 0x1000;
    private const int TypeCharDevice = 0x2000;
    private const int TypeFolder = 0x4000;
    private const int TypeBlockDevice = 0x6000;
    private const int TypeFile = 0x8000;
    private const int TypeSocket = 0xC000;

    private const int NoEntry = 2;
    private const int NoPermission = 1;
    private const int AccessDenied = 13;
    private const int NotFolder = 20;
    private const int TooManyLinks = 40;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>What <paramref name="path"/> holds, its links followed.</summary>
    public static Kind KindOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
        {
            // No path names nothing; opening it says so as the runtime does.
            return Kind.Missing;
        }

        if (OperatingSystem.IsLinux())
        {
            var result = Statx(CurrentFolder, path, 0, StatxType, out var status);
            return result == 0 ? KindOfMode(status.Mode) : Marshal.GetLastPInvokeError() switch
            {
                NoEntry or NotFolder => Kind.Missing,
                TooManyLinks => Kind.LinkLoop,
                _ => Kind.Unknown,
            };
        }

        return Directory.Exists(path) ? Kind.Folder : File.Exists(path) ? Kind.File : Kind.Missing;
    }

    /// <summary>What a kind other than a file or nothing is, as the end of "it is ...": "a named pipe, not a file".</summary>
    public static string Describe(Kind kind, string notWhat = "a file") =>
        kind == Kind.LinkLoop ? Name(kind) : Name(kind) + ", not " + notWhat;

    /// <summary>A kind as a person names it: "a named pipe".</summary>
    public static string Name(Kind kind) => kind switch
    {
        Kind.Folder => "a folder",
        Kind.NamedPipe => "a named pipe",
        Kind.Device => "a device",
        Kind.Socket => "a socket",
        Kind.LinkLoop => "a link that leads round in a loop",
        Kind.File => "a file",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "only kinds that can be in the way are named"),
    };

    /// <summary>Whether <paramref name="path"/> is a regular file or nothing, so it may be opened or made; otherwise it throws <see cref="NotAFileException"/>.</summary>
    public static void CheckOpenable(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var kind = KindOf(path);
        if (kind is not (Kind.Missing or Kind.File or Kind.Unknown))
        {
            throw new NotAFileException(path, kind);
        }
    }

    /// <summary>Opens <paramref name="path"/> to read, never waiting on what it is.</summary>
    public static FileStream OpenRead(string path, int bufferSize = 4096)
    {
        CheckOpenable(path);
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize);
        }

        return Checked(path, OpenHandle(path, ReadOnly), FileAccess.Read, bufferSize);
    }

    /// <summary>Creates or empties <paramref name="path"/> to write it, never waiting on what it is.</summary>
    public static FileStream Create(string path, int bufferSize = 4096)
    {
        CheckOpenable(path);
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize);
        }

        return Checked(path, OpenHandle(path, WriteOnly | CreateFlag | Truncate), FileAccess.Write, bufferSize);
    }

    /// <summary>Opens <paramref name="path"/> to add to its end, creating it when missing, never waiting on what it is.</summary>
    public static FileStream Append(string path)
    {
        CheckOpenable(path);
        if (!OperatingSystem.IsLinux())
        {
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        }

        return Checked(path, OpenHandle(path, WriteOnly | CreateFlag | AppendFlag), FileAccess.Write, 4096);
    }

    /// <summary>
    /// The whole of <paramref name="path"/>; a file over <paramref name="limit"/> bytes is refused
    /// with an <see cref="InvalidDataException"/> before any of it is read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long limit)
    {
        using var stream = OpenRead(path, 1);
        var length = stream.Length;
        if (length > limit)
        {
            throw new FileTooLargeException(path, length, limit);
        }

        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>The whole of <paramref name="path"/>, however large.</summary>
    public static byte[] ReadAllBytes(string path) => ReadAllBytes(path, Array.MaxLength);

    /// <summary>The text of <paramref name="path"/>, however large.</summary>
    public static string ReadAllText(string path) => ReadAllText(path, Array.MaxLength);

    /// <summary>The text of <paramref name="path"/> (UTF-8, or as its byte-order mark says), bounded as <see cref="ReadAllBytes(string, long)"/> is.</summary>
    public static string ReadAllText(string path, long limit)
    {
        var bytes = ReadAllBytes(path, limit);
        using var reader = new StreamReader(new MemoryStream(bytes, writable: false), Utf8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static Kind KindOfMode(int mode) => (mode & FileTypeMask) switch
    {
        TypeFile => Kind.File,
        TypeFolder => Kind.Folder,
        TypePipe => Kind.NamedPipe,
        TypeCharDevice or TypeBlockDevice => Kind.Device,
        TypeSocket => Kind.Socket,
        _ => Kind.Unknown,
    };

    private static SafeFileHandle OpenHandle(string path, int flags)
    {
        var descriptor = OpenFile(path, flags | NonBlocking | CloseOnExec, NewFileMode);
        if (descriptor < 0)
        {
            throw ErrorOf(Marshal.GetLastPInvokeError(), path);
        }

        return new SafeFileHandle(descriptor, ownsHandle: true);
    }

    // The look before the open can be outrun; the open handle says for certain what was opened.
    private static FileStream Checked(string path, SafeFileHandle handle, FileAccess access, int bufferSize)
    {
        try
        {
            var kind = Statx((int)handle.DangerousGetHandle(), "", EmptyPath, StatxType, out var status) == 0 ? KindOfMode(status.Mode) : Kind.Unknown;
            if (kind != Kind.File)
            {
                throw new NotAFileException(path, kind == Kind.Unknown ? Kind.Device : kind);
            }

            return new FileStream(handle, access, bufferSize);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // The exceptions the runtime's own file calls give for the same errors, so FileProblem words them alike.
    private static Exception ErrorOf(int errno, string path)
    {
        var message = Marshal.GetPInvokeErrorMessage(errno) + " : '" + path + "'";
        return errno switch
        {
            NoEntry when Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(path))) => new FileNotFoundException(message, path),
            NoEntry => new DirectoryNotFoundException(message),
            TooManyLinks => new NotAFileException(path, Kind.LinkLoop),
            AccessDenied or NoPermission => new UnauthorizedAccessException(message, new IOException(message, errno)),
            _ => new IOException(message, errno),
        };
    }

    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(28)]
        public ushort Mode;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, out StatxBuffer status);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags, int mode);
}

/// <summary>A file larger than what its reader takes, refused before any of it is read.</summary>
public sealed class FileTooLargeException(string path, long length, long limit)
    : IOException(path + ": " + Describe(length, limit))
{
    /// <summary>"it is 104,857,600 bytes, more than the 1,048,576 such a file may have"</summary>
    public string Problem { get; } = Describe(length, limit);

    private static string Describe(long length, long limit) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "it is {0:N0} bytes, more than the {1:N0} such a file may have", length, limit);
}

/// <summary>Something other than a regular file where a file is to be read or written: a folder, a named pipe, a device, a socket, a link that loops.</summary>
public sealed class NotAFileException(string path, RegularFile.Kind kind)
    : IOException(path + ": it is " + RegularFile.Describe(kind))
{
    public string Path { get; } = path;

    public RegularFile.Kind Kind { get; } = kind;

    /// <summary>What is in the file's place, as "it is a named pipe, not a file".</summary>
    public string Problem => "it is " + RegularFile.Describe(Kind);
}
