namespace Platform;

/// <summary>
/// Words a failed file or folder access for a person: what is in the way ("it is a folder, not a
/// file", "the disk is full") rather than the runtime's message, which repeats the path and, for a
/// folder opened as a file, says only that access is denied.
/// </summary>
public static class FileProblem
{
    // POSIX error numbers, which the runtime gives as the HResult of an IOException on Unix.
    private const int NoPermission = 1;
    private const int AccessDenied = 13;
    private const int Exists = 17;
    private const int NotDirectory = 20;
    private const int IsDirectory = 21;
    private const int NoSpace = 28;
    private const int ReadOnlyFileSystem = 30;
    private const int QuotaExceeded = 122;

    /// <summary>How a full disk is said.</summary>
    public const string DiskFull = "the disk is full";

    /// <summary>Whether <paramref name="exception"/> is a write that found no room: the disk full, or the user's quota.</summary>
    public static bool IsDiskFull(Exception exception) =>
        exception is IOException or UnauthorizedAccessException && Errno(exception) is NoSpace or QuotaExceeded;

    /// <summary>Why <paramref name="path"/>, meant to be a file, could not be read or written.</summary>
    public static string OfFile(Exception exception, string path)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (exception is FileTooLargeException large)
        {
            return large.Problem;
        }

        if (exception is NotAFileException notAFile)
        {
            // The file's own place, or one the write needed beside it (its temporary file).
            return notAFile.Path == path ? notAFile.Problem : RegularFile.Name(notAFile.Kind) + " is in the way";
        }

        if (Directory.Exists(path))
        {
            return "it is a folder, not a file";
        }

        return Describe(exception);
    }

    /// <summary>Why <paramref name="path"/>, meant to be a folder, could not be made or written in.</summary>
    public static string OfFolder(Exception exception, string path)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var kind = string.IsNullOrEmpty(path) ? RegularFile.Kind.Missing : RegularFile.KindOf(path);
        if (kind is not (RegularFile.Kind.Missing or RegularFile.Kind.Folder or RegularFile.Kind.Unknown))
        {
            return "it is " + RegularFile.Describe(kind, "a folder");
        }

        for (var parent = Path.GetDirectoryName(path); !string.IsNullOrEmpty(parent); parent = Path.GetDirectoryName(parent))
        {
            if (File.Exists(parent))
            {
                return "the file " + parent + " is in the way";
            }
        }

        return exception is FileNotFoundException or DirectoryNotFoundException ? "it can't be made there" : Describe(exception);
    }

    private static int Errno(Exception exception) =>
        exception is UnauthorizedAccessException { InnerException: IOException inner } ? inner.HResult : exception.HResult;

    private static string Describe(Exception exception)
    {
        var errno = Errno(exception);
        return exception switch
        {
            FileNotFoundException => "file not found",
            DirectoryNotFoundException => "its folder does not exist",
            IOException or UnauthorizedAccessException when errno is NoSpace or QuotaExceeded => DiskFull,
            IOException or UnauthorizedAccessException when errno == ReadOnlyFileSystem => "the file system is read-only",
            IOException or UnauthorizedAccessException when errno == IsDirectory => "a folder is in the way",
            IOException when errno is Exists or NotDirectory => "a file is in the way",
            UnauthorizedAccessException => "permission denied",
            IOException when errno is AccessDenied or NoPermission => "permission denied",
            _ => exception.Message,
        };
    }
}
