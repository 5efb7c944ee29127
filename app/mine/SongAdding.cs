using System.Diagnostics;
using System.Globalization;
using Platform;

namespace Posebox.Mine;

/// <summary>
/// Makes a song of the user's own a character's: checks the file, makes its chart from the
/// audio, and copies both into the user's own pack. A file that cannot serve is refused with one
/// line saying why, and nothing is changed.
/// </summary>
public static class SongAdding
{
    /// <summary>Songs shorter than this are refused: there is nothing to dance to.</summary>
    public const double ShortestSeconds = 1;

    /// <summary>Songs longer than this are refused: their analysis would hold too much memory.</summary>
    public const double LongestSeconds = 90 * 60;

    /// <summary>A song whose peak stays under this (-80 dBFS) is silence.</summary>
    public const float SilentPeak = 1e-4f;

    public sealed record Added(int Index, string Title, string SongPath, ChartMaker.Result Made, TimeSpan Took);

    /// <summary>
    /// The analysis's threads in the app: half the cores, so the frames and the sound keep room
    /// beside it. Decoding goes one block at a time on one of them, and the features wait for it:
    /// a 90-minute Ogg file takes as long on half the cores as on all but one.
    /// </summary>
    public static int Workers => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// Makes <paramref name="file"/> character <paramref name="index"/>'s song in the own pack of
    /// <paramref name="dataFolder"/>. Throws <see cref="SongRefusedException"/> with one line
    /// naming the file and why it cannot serve; the pack is then as it was.
    /// </summary>
    public static Added Add(string dataFolder, int index, string file, int workers, Action<float>? progress = null, CancellationToken cancel = default)
    {
        var name = Path.GetFileName(file);
        var kind = RegularFile.KindOf(file);
        switch (kind)
        {
            case RegularFile.Kind.Folder:
                throw Refused(name, "a folder, not a song file", "A folder");
            case RegularFile.Kind.Missing:
                throw Refused(file, "no such file", "File not found");
            case RegularFile.Kind.NamedPipe or RegularFile.Kind.Device or RegularFile.Kind.Socket or RegularFile.Kind.LinkLoop:
                // A pipe or a device never ends, so nothing could be made of it.
                throw Refused(name, "it is " + RegularFile.Describe(kind, "a song file"), "Not a song file");
        }

        // A file the user may not read would only fail in the decoder, and be called undecodable.
        try
        {
            using var probe = RegularFile.OpenRead(file, 1);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(name, file, exception);
        }

        var watch = Stopwatch.StartNew();
        ChartMaker.Result made;
        try
        {
            var header = AudioDecoders.ReadHeader(file);
            var seconds = (double)header.Frames / header.Frequency;
            if (seconds > LongestSeconds)
            {
                throw Refused(name, "it lasts " + Minutes(seconds) + "; songs of up to " + Minutes(LongestSeconds) + " can be danced to", "Too long");
            }

            made = ChartMaker.Make(file, workers, progress, cancel);
        }
        catch (SongRefusedException refused) when (refused.Brief == ChartMaker.NoPulseBrief)
        {
            // The chart side tells there is no beat but not which file it was given.
            throw Refused(name, ChartMaker.NoPulseReason, refused.Brief);
        }
        catch (InvalidDataException exception) when (exception.InnerException is UnauthorizedAccessException denied)
        {
            throw Unreadable(name, file, denied);
        }
        catch (InvalidDataException exception)
        {
            throw Refused(name, "it cannot be decoded (" + WithoutPath(exception.Message, file) + ")", "Can't decode it");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw Unreadable(name, file, exception);
        }
        catch (OutOfMemoryException)
        {
            throw Refused(name, "it is too long to analyse in the memory there is", "Too long");
        }

        if (made.Seconds < ShortestSeconds)
        {
            throw Refused(name, "it lasts only " + made.Seconds.ToString("0.0#", CultureInfo.InvariantCulture) + " s; a song needs at least a second", "Too short");
        }

        if (made.Peak < SilentPeak)
        {
            throw Refused(name, "it is silent, so there is nothing to dance to", "It is silent");
        }

        cancel.ThrowIfCancellationRequested();
        var title = SongTitle.Of(file);
        string copy;
        try
        {
            copy = OwnPack.Add(dataFolder, index, file, made.Chart, title);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw Refused(name, "it could not be copied into " + OwnPack.FolderIn(dataFolder) + " (" + exception.Message + ")", "Can't copy it");
        }

        return new Added(index, title, copy, made, watch.Elapsed);
    }

    /// <summary>
    /// Which character each of several files goes to: the first to <paramref name="first"/>, each
    /// next one to the character after, none skipped, up to the last of <paramref name="cast"/>;
    /// the files past it are left out.
    /// </summary>
    public static Assignment Assign(IReadOnlyList<string> files, int first, int cast)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentOutOfRangeException.ThrowIfNegative(first);
        var given = new List<(int Index, string File)>();
        var left = new List<string>();
        for (var i = 0; i < files.Count; i++)
        {
            if (first + i < cast)
            {
                given.Add((first + i, files[i]));
            }
            else
            {
                left.Add(files[i]);
            }
        }

        return new Assignment(given, left);
    }

    /// <summary>The formats a song may be in, as a sentence names them: "flac, mp3, ogg, qoa or wav".</summary>
    public static string Formats
    {
        get
        {
            var extensions = AudioDecoders.Extensions;
            return extensions.Count == 1 ? extensions[0] : string.Join(", ", extensions.Take(extensions.Count - 1)) + " or " + extensions[^1];
        }
    }

    private static SongRefusedException Unreadable(string name, string file, Exception exception) =>
        Refused(name, "it cannot be read (" + FileProblem.OfFile(exception, file) + ")", "Can't read it");

    /// <summary>
    /// For a song whose <paramref name="file"/> ends before its header says (a copy cut short),
    /// the one line that says so: the chart covers the sound there is. Null for a whole file.
    /// </summary>
    public static string? EndsEarlyLine(string file, Added added) =>
        added.Made.EndsEarlyAt is { } seconds
            ? Path.GetFileName(file) + ": the file ends early, at " + Clock(seconds) + "; the chart covers the sound up to there"
            : null;

    private static string Clock(double seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)(seconds / 60)}:{seconds % 60:00.0}");

    private static SongRefusedException Refused(string file, string why, string brief) =>
        new(file + ": " + why + "; nothing was changed", brief);

    /// <summary>The decoder's message without the file's path, which the line names already.</summary>
    private static string WithoutPath(string message, string file) =>
        message.StartsWith(file + ": ", StringComparison.Ordinal) ? message[(file.Length + 2)..] : message.Replace(file, "the file", StringComparison.Ordinal);

    private static string Minutes(double seconds) => (seconds / 60).ToString("0.#", CultureInfo.InvariantCulture) + " min";
}

/// <summary>Files given to characters in order (row numbers from 0), and those past the last character, given to none.</summary>
public sealed record Assignment(IReadOnlyList<(int Index, string File)> Given, IReadOnlyList<string> Left);

/// <summary>A song file that cannot be a character's song; the message is the one line to show, <see cref="Brief"/> the few words a row has room for.</summary>
public sealed class SongRefusedException(string message, string brief) : Exception(message)
{
    public string Brief { get; } = brief;
}
