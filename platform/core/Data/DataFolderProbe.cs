namespace Platform;

/// <summary>
/// Whether a data folder can be used, and what of one that can't is still worth taking along to a
/// temporary folder: the small files (preferences, save files, the session, settings).
/// </summary>
internal static class DataFolderProbe
{
    private const int ProbeBytes = 4096;

    // The generated content and the log are left behind: content is made again, the log is new.
    private const long LargestCopied = 1 << 20;

    private static readonly string[] NotCopied = ["player.log"];

    // A folder counts as usable when a small file can be written into it: that catches a read-only
    // folder or file system and a full disk, and a file or a missing permission in the way.
    public static string? Problem(string folder)
    {
        var probe = Path.Combine(folder, ".posebox-probe-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(folder);
            try
            {
                File.WriteAllBytes(probe, new byte[ProbeBytes]);
            }
            finally
            {
                if (File.Exists(probe))
                {
                    File.Delete(probe);
                }
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileProblem.OfFolder(e, folder);
        }
    }

    /// <summary>Copies the small files of <paramref name="from"/> and of its resources folder; returns the names that could not be read.</summary>
    public static List<string> CopyReadableFiles(string from, string to)
    {
        var skipped = new List<string>();
        CopySmallFiles(from, to, skipped);
        CopySmallFiles(Path.Combine(from, Resources.FolderName), Path.Combine(to, Resources.FolderName), skipped);
        return skipped;
    }

    private static void CopySmallFiles(string from, string to, List<string> skipped)
    {
        FileInfo[] files;
        try
        {
            files = new DirectoryInfo(from).GetFiles();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file or nothing in the data folder's place has nothing to copy; an unreadable folder is said.
            if (Directory.Exists(from))
            {
                skipped.Add(from);
            }

            return;
        }

        foreach (var file in files)
        {
            // A named pipe or a device holds nothing to take along, and reading one would wait for ever.
            if (RegularFile.KindOf(file.FullName) != RegularFile.Kind.File)
            {
                skipped.Add(file.FullName);
                continue;
            }

            if (file.Length > LargestCopied || file.Name.EndsWith(".tmp", StringComparison.Ordinal) || Array.IndexOf(NotCopied, file.Name) >= 0)
            {
                continue;
            }

            try
            {
                Directory.CreateDirectory(to);
                using var original = RegularFile.OpenRead(file.FullName);
                using var copy = RegularFile.Create(Path.Combine(to, file.Name));
                original.CopyTo(copy);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                skipped.Add(file.FullName);
            }
        }
    }
}
