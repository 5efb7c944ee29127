namespace Platform;

/// <summary>What the readers of audio files share: opening a file and wording a problem with it.</summary>
internal static class CodecFile
{
    public static FileStream OpenRead(string path)
    {
        if (!File.Exists(path))
        {
            throw Problem(path, Directory.Exists(path) ? "a folder, not a file" : "file not found");
        }

        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
    }

    /// <summary>A place in a sound as m:ss.sss, for saying where a file goes wrong.</summary>
    public static string Time(long frame, int sampleRate)
    {
        var seconds = (double)frame / sampleRate;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{seconds % 60:00.000}");
    }

    /// <summary>An error whose message names the file first, then what is wrong with it.</summary>
    public static InvalidDataException Problem(string source, string problem) => new(source + ": " + problem);
}
