namespace Platform;

/// <summary>
/// Writes a file whole or not at all: into a temporary file beside it, then moved over it, so a
/// crash or a full disk mid-write leaves the previous file as it was, and a failed write leaves no
/// temporary file behind. Something other than a file in its place (a named pipe, a device) is
/// never written over: the write throws <see cref="NotAFileException"/>.
/// </summary>
public static class AtomicFile
{
    // The POSIX error number, which FileProblem reads as the runtime's own errors give it.
    private const int IsDirectory = 21;

    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        RegularFile.CheckOpenable(path);
        var temp = path + ".tmp";
        try
        {
            using (var stream = RegularFile.Create(temp))
            {
                write(stream);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e)
        {
            if (RegularFile.KindOf(temp) == RegularFile.Kind.File)
            {
                File.Delete(temp);
            }

            // The runtime says only that access is denied when the temporary file's place holds a folder.
            if (e is UnauthorizedAccessException && Directory.Exists(temp))
            {
                throw new IOException(temp + " is a folder", IsDirectory);
            }

            throw;
        }
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, stream => stream.Write(bytes));

    public static void WriteAllText(string path, string text) =>
        Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false));
            writer.Write(text);
        });
}
