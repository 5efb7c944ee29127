using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json;
using System.Runtime.CompilerServices;
using Platform;

// Tests build packs of one character through the internal overload of Ensure.
[assembly: InternalsVisibleTo("Tests")]

namespace Posebox.Content;

/// <summary>
/// The pack the app ships without shipping audio: generated on first run into the data folder
/// and reused while its stamp names the current generator version. Characters are generated in
/// parallel into a temporary folder that replaces the old pack only when complete, so a run cut
/// short never leaves a half pack that looks done. Every byte is the same on every run.
/// </summary>
public static class DefaultPack
{
    /// <summary>Raise whenever the generator's output changes, so caches are rebuilt.</summary>
    public const int GeneratorVersion = 1;

    public const int SampleRate = 32000;

    public const string StampName = "generator.stamp";

    /// <summary>The steps of one character that progress counts: song rendered, song written, the rest.</summary>
    private const int StepsPerCharacter = 3;

    public static string Stamp => "posebox default pack, generator " + GeneratorVersion + "\n";

    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, "content", "default");

    /// <summary>
    /// Returns the default pack's folder in <paramref name="dataFolder"/>, generating it first
    /// when it is missing, partial or from another generator version. <paramref name="progress"/>
    /// gets 0 to 1, from worker threads, never going down.
    /// </summary>
    public static string Ensure(string dataFolder, Action<float>? progress = null) => Ensure(dataFolder, progress, SongPlans.Count);

    /// <summary>The pack of the first <paramref name="characterCount"/> characters only.</summary>
    internal static string Ensure(string dataFolder, Action<float>? progress, int characterCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(characterCount);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(characterCount, SongPlans.Count);
        var folder = FolderIn(dataFolder);
        if (IsCurrent(folder))
        {
            progress?.Invoke(1f);
            return folder;
        }

        var partial = folder + ".partial";
        DeleteFolder(partial);
        Directory.CreateDirectory(partial);
        progress?.Invoke(0f);
        var gate = new object();
        var done = 0;
        var total = characterCount * StepsPerCharacter;
        void Step()
        {
            lock (gate)
            {
                done++;
                progress?.Invoke(done / (float)(total + 1));
            }
        }

        try
        {
            Parallel.For(0, characterCount, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, index => WriteCharacter(index, partial, Step));
        }
        catch (AggregateException exception) when (exception.InnerExceptions.Count > 0)
        {
            ExceptionDispatchInfo.Capture(exception.InnerExceptions[0]).Throw();
        }

        File.WriteAllText(Path.Combine(partial, ContentPack.ManifestName), ManifestText(characterCount));
        File.WriteAllText(Path.Combine(partial, StampName), Stamp);
        Replace(folder, partial);
        progress?.Invoke(1f);
        return folder;
    }

    /// <summary>Whether the folder holds a complete pack of this generator version.</summary>
    public static bool IsCurrent(string folder)
    {
        var stamp = Path.Combine(folder, StampName);
        try
        {
            return File.Exists(stamp) && File.ReadAllText(stamp) == Stamp && File.Exists(Path.Combine(folder, ContentPack.ManifestName));
        }
        catch (IOException)
        {
            return false;
        }
    }

    public static string SongPath(int index) => "songs/" + SongPlans.For(index).Name + ".qoa";

    public static string ChartPath(int index) => "charts/" + SongPlans.For(index).Name + ".json";

    public static string BackgroundPath(int index) => "backgrounds/" + index + ".png";

    public static string VoicePath(int index, int direction) => "voices/" + index + "-" + Direction.Names[direction] + ".wav";

    /// <summary>Composes one character's song at the pack's sample rate.</summary>
    public static Composition Compose(int index) => SongComposer.Compose(SongPlans.For(index), SampleRate);

    /// <summary>Writes every file of one character into <paramref name="packFolder"/>.</summary>
    public static void WriteCharacter(int index, string packFolder, Action? stepDone = null)
    {
        var composition = Compose(index);
        var song = SongRenderer.Render(composition);
        stepDone?.Invoke();
        QoaEncoder.Write(Prepared(packFolder, SongPath(index)), song, 1, SampleRate);
        stepDone?.Invoke();
        File.WriteAllText(Prepared(packFolder, ChartPath(index)), ChartWriter.Write(composition));
        PngWriter.Write(Prepared(packFolder, BackgroundPath(index)), BackgroundPainter.Width, BackgroundPainter.Height, BackgroundPainter.Paint(index));
        for (var direction = 0; direction < Direction.Names.Count; direction++)
        {
            WavWriter.Write(Prepared(packFolder, VoicePath(index, direction)), VoiceSynth.Render(index, direction, SampleRate), 1, SampleRate);
        }

        stepDone?.Invoke();
    }

    public static string ManifestText() => ManifestText(SongPlans.Count);

    private static string ManifestText(int characterCount)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("name", "Posebox default pack");
            json.WriteStartArray("characters");
            for (var i = 0; i < characterCount; i++)
            {
                json.WriteStartObject();
                json.WriteString("song", SongPath(i));
                json.WriteString("chart", ChartPath(i));
                json.WriteNumber("offset", 0);
                json.WriteString("background", BackgroundPath(i));
                json.WriteStartArray("voices");
                for (var direction = 0; direction < Direction.Names.Count; direction++)
                {
                    json.WriteStringValue(VoicePath(i, direction));
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    private static string Prepared(string packFolder, string relative)
    {
        var path = Path.Combine(packFolder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>Puts the complete pack in place of the old one with renames, the old one last out.</summary>
    private static void Replace(string folder, string complete)
    {
        var old = folder + ".old";
        DeleteFolder(old);
        if (Directory.Exists(folder))
        {
            Directory.Move(folder, old);
        }

        Directory.Move(complete, folder);
        DeleteFolder(old);
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
