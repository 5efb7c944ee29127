namespace Platform;

/// <summary>
/// Writes a file whole or not at all: into a temporary file beside it, then moved over it, so a
/// crash or a full disk mid-write leaves the previous file as it was.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, Action<Stream> write)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            write(stream);
        }

        File.Move(temp, path, overwrite: true);
    }

    public static void WriteAllText(string path, string text) =>
        Write(path, stream =>
        {
            using var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false));
            writer.Write(text);
        });
}
