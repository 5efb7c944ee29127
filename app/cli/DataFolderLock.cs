namespace Posebox.Cli;

/// <summary>
/// Keeps to one copy of the app per data folder: an exclusive lock on <see cref="FileName"/> in
/// the folder, held for the whole run. The OS lets go of it when the process ends, however it
/// ends, so a killed copy never leaves the folder locked. The file itself stays: deleting it
/// would let a later copy lock a new file while an earlier one still holds the old.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "posebox.lock";

    // What a lock held by another process reads as: EWOULDBLOCK from flock on Linux (11) and
    // macOS (35), a sharing or lock violation on Windows.
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;
    private const int WindowsSharingViolation = unchecked((int)0x80070020);
    private const int WindowsLockViolation = unchecked((int)0x80070021);

    private readonly FileStream? _file;

    private DataFolderLock(string folder, FileStream? file, bool busy, string? problem)
    {
        Folder = folder;
        _file = file;
        Busy = busy;
        Problem = problem;
    }

    /// <summary>The data folder, as a full path.</summary>
    public string Folder { get; }

    /// <summary>Whether this run holds the lock.</summary>
    public bool Held => _file != null;

    /// <summary>Whether another copy of the app holds the lock.</summary>
    public bool Busy { get; }

    /// <summary>Why the lock could not be taken when nobody else holds it, or null.</summary>
    public string? Problem { get; }

    /// <summary>The line a second copy ends with.</summary>
    public string BusyMessage => "Posebox is already running with the data folder " + Folder;

    /// <summary>Takes the lock on <paramref name="folder"/>, creating the folder if need be; never throws for a file system fault.</summary>
    public static DataFolderLock Take(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var path = Path.Combine(full, FileName);
        try
        {
            Directory.CreateDirectory(full);
            Platform.RegularFile.CheckOpenable(path);
            return new DataFolderLock(full, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), false, null);
        }
        catch (IOException exception) when (IsHeldElsewhere(exception))
        {
            return new DataFolderLock(full, null, true, null);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(full, null, false, path + " cannot be locked (" + Platform.FileProblem.OfFile(exception, path) + "), so another copy of Posebox could use the data folder at the same time");
        }
    }

    public void Dispose() => _file?.Dispose();

    private static bool IsHeldElsewhere(IOException exception) =>
        exception.GetType() == typeof(IOException)
        && (OperatingSystem.IsWindows()
            ? exception.HResult is WindowsSharingViolation or WindowsLockViolation
            : exception.HResult == (OperatingSystem.IsMacOS() ? MacWouldBlock : LinuxWouldBlock));
}
