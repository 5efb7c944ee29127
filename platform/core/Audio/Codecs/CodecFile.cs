namespace Platform;

/// <summary>What the readers of audio files share: opening a file and wording a problem with it.</summary>
public static class CodecFile
{
    /// <summary>
    /// A sound file larger than this is refused unread: it is more than a WAV file can hold, and
    /// over twice what 90 minutes of any format the app reads take.
    /// </summary>
    public const long LargestFile = 4L << 30;

    public static FileStream OpenRead(string path)
    {
        Check(path);
        FileStream stream;
        try
        {
            stream = RegularFile.OpenRead(path);
        }
        catch (NotAFileException e)
        {
            throw Problem(path, e.Problem[3..]);
        }

        if (stream.Length > LargestFile)
        {
            stream.Dispose();
            throw Problem(path, new FileTooLargeException(path, stream.Length, LargestFile).Problem);
        }

        return stream;
    }

    /// <summary>Throws the problem of a path that holds no file to read sound from: nothing, a folder, a named pipe, a device.</summary>
    public static void Check(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var kind = RegularFile.KindOf(path);
        if (kind == RegularFile.Kind.Missing)
        {
            throw Problem(path, "file not found");
        }

        if (kind is not (RegularFile.Kind.File or RegularFile.Kind.Unknown))
        {
            throw Problem(path, RegularFile.Describe(kind));
        }
    }

    /// <summary>A place in a sound as m:ss.sss, for saying where a file goes wrong.</summary>
    public static string Time(long frame, int sampleRate)
    {
        var seconds = (double)frame / sampleRate;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{seconds % 60:00.000}");
    }

    /// <summary>An error whose message names the file first, then what is wrong with it.</summary>
    public static InvalidDataException Problem(string source, string problem) => new(source + ": " + problem);

    /// <summary>
    /// The error of a file whose sound ends before its header says, or inside its last frame or
    /// page, as a copy cut short leaves it: worded as <see cref="Problem"/>, and told apart from
    /// other damage by <see cref="IsCutShort"/>, since everything before it could be read.
    /// </summary>
    public static InvalidDataException CutShort(string source, string problem) => new(source + ": " + problem, new EndOfStreamException(problem));

    /// <summary>Whether <paramref name="exception"/> is one of <see cref="CutShort"/>'s.</summary>
    public static bool IsCutShort(InvalidDataException exception) => exception.InnerException is EndOfStreamException;
}

