using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Platform;
using Posebox.Content.Music;
using Posebox.Content.Pictures;
using Posebox.Content.Voices;

namespace Posebox.Content;

/// <summary>
/// The pack the app ships without shipping audio: generated on first run into the data folder
/// and reused while its stamp names the current generator version and every file with its size
/// and SHA-256, and the files are there with those bytes. Files are generated in parallel into a temporary
/// folder of this generation's own that replaces the old pack only when complete, so a run cut
/// short never leaves a half pack that looks done. Every byte is the same on every run, however
/// many cores share the work.
/// </summary>
/// <remarks>
/// A song is the only large thing: minutes of stereo float samples. Songs are rendered longest
/// first, two at a time (one on very few cores), each by half the cores, into buses kept from
/// song to song, so that while one song waits for the last of its segments the other keeps the
/// cores busy; each is then mastered into 16-bit samples that wait for its (sequential)
/// encoder, and only a few may wait or encode at once. So memory stays at two songs' buses and
/// a few songs' samples whatever the core count, while the encoders, the backgrounds and the
/// voices keep the other cores busy.
/// </remarks>
public static class DefaultPack
{
    /// <summary>Raise whenever the generator's output changes, so caches are rebuilt.</summary>
    public const int GeneratorVersion = 7;

    public const int SampleRate = 44100;

    /// <summary>Songs are stereo; voices are mono.</summary>
    public const int SongChannels = SongRenderer.Channels;

    /// <summary>The manifest every pack has at its root, naming each character's files.</summary>
    public const string ManifestName = "pack.json";

    public const string StampName = "generator.stamp";

    /// <summary>The steps of one character that progress counts: song rendered, song written, the rest.</summary>
    private const int StepsPerCharacter = 3;

    /// <summary>
    /// What the songs mastered but not yet written may hold as 16-bit samples: one of the
    /// longest, in stereo. Its encoding keeps up with the renderers when it runs in
    /// <see cref="EncodingParts"/> parts, each searching its two channels together.
    /// </summary>
    private const long SampleBudget = 24L << 20;

    private const int EncodingParts = 2;

    /// <summary>
    /// One worker in this many paints backgrounds and sings voices: they are a tenth of the work,
    /// and the cores they leave get the first songs to their encoders sooner.
    /// </summary>
    private const int ExtrasShare = 4;

    /// <summary>
    /// From this many workers on, two songs are rendered at once, each by half of them into
    /// buses of its own: a song's segments never keep all the cores busy to its end, and the
    /// other song's fill the gaps.
    /// </summary>
    internal const int TwoSongsFrom = 4;

    /// <summary>What a generation's own folder and the old pack it moves aside are called: the pack's folder name, the mark, the owner.</summary>
    private const string PartialMark = ".partial-";
    private const string OldMark = ".old-";

    /// <summary>A SHA-256 written out: 64 hexadecimal digits.</summary>
    private const int HashLength = 64;

    /// <summary>The stamp lists a few hundred files on a line each; anything much larger is not one.</summary>
    private const long LargestStamp = 1 << 20;

    /// <summary>
    /// Threads that read and hash the pack's files at a check: enough to read the pack in a few
    /// tens of milliseconds, few enough to leave the loading scene its cores.
    /// </summary>
    private static int CheckWorkers => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>How often the finished pack is tried into place while other generations move folders there.</summary>
    private const int InstallAttempts = 5;

    /// <summary>The stamp's first line. The lines after it count the pack's files and give each one's size, SHA-256 and path.</summary>
    public static string StampHeader => "posebox default pack, generator " + GeneratorVersion;

    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, "content", "default");

    /// <summary>
    /// Returns the default pack's folder in <paramref name="dataFolder"/>, generating it first
    /// when it is missing, partial or from another generator version. <paramref name="progress"/>
    /// gets 0 to 1, from worker threads, never going down.
    /// </summary>
    public static string Ensure(string dataFolder, Action<float>? progress = null) => Ensure(dataFolder, progress, SongPlans.Count);

    /// <summary>The pack of the first <paramref name="characterCount"/> characters only.</summary>
    internal static string Ensure(string dataFolder, Action<float>? progress, int characterCount) =>
        Ensure(dataFolder, progress, characterCount, Environment.ProcessorCount);

    /// <summary>
    /// As above with at most <paramref name="workers"/> threads on each kind of work. Every
    /// generation writes into a folder of its own, so generations running side by side (two
    /// copies of the app on a first run, say) never write into each other's files; the first to
    /// finish puts its pack in place and the others keep to it.
    /// </summary>
    internal static string Ensure(string dataFolder, Action<float>? progress, int characterCount, int workers)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(characterCount);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(workers);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(characterCount, SongPlans.Count);
        var folder = FolderIn(dataFolder);
        var problem = Check(folder, characterCount);
        if (problem == null)
        {
            progress?.Invoke(1f);
            return folder;
        }

        if (Directory.Exists(folder))
        {
            Log.Warning("Default pack in " + folder + ": " + problem + "; generating it again");
        }

        RemoveLeftovers(folder);
        var partial = folder + PartialMark + OwnMark();
        Directory.CreateDirectory(partial);
        try
        {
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
                Generate(partial, characterCount, workers, Step);
            }
            catch (AggregateException exception) when (exception.Flatten().InnerExceptions.Count > 0)
            {
                ExceptionDispatchInfo.Capture(exception.Flatten().InnerExceptions[0]).Throw();
            }

            File.WriteAllText(Path.Combine(partial, ManifestName), ManifestText(characterCount));

            // The stamp last, once every file it lists is written and closed.
            File.WriteAllText(Path.Combine(partial, StampName), StampText(partial, characterCount));
            Install(folder, partial, characterCount);
        }
        finally
        {
            RemoveFolder(partial);
        }

        progress?.Invoke(1f);
        return folder;
    }

    /// <summary>
    /// Null when <paramref name="folder"/> holds a complete pack of <paramref name="characterCount"/>
    /// characters of this generator version: its stamp lists every file the pack should have,
    /// and each is there with the size and the SHA-256 the stamp gives. Otherwise what is wrong,
    /// as a phrase.
    /// </summary>
    /// <remarks>
    /// Every byte is read at every start: a file changed in place at its own size (a bad disk
    /// block, a tool that rewrote it) is caught whatever its modification time says. The app
    /// checks on a thread of its own while the loading scene shows, and the files are read in
    /// parallel, so the check costs the start nothing it would feel.
    /// </remarks>
    public static string? Check(string folder, int characterCount)
    {
        if (!Directory.Exists(folder))
        {
            return "there is no pack yet";
        }

        string[] lines;
        var stampPath = Path.Combine(folder, StampName);
        try
        {
            lines = RegularFile.ReadAllText(stampPath, LargestStamp).Split('\n');
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return exception is FileNotFoundException ? "there is no " + StampName + ", so the pack was never finished"
                : StampName + " cannot be read (" + FileProblem.OfFile(exception, stampPath) + ")";
        }

        const string versionLead = "posebox default pack, generator ";
        if (lines[0] != StampHeader)
        {
            return lines[0].StartsWith(versionLead, StringComparison.Ordinal)
                ? "the pack was made by generator " + lines[0][versionLead.Length..] + ", this is generator " + GeneratorVersion
                : StampName + " is not a stamp of the default pack";
        }

        var files = FileList(characterCount);
        if (lines.Length < 2 || lines[1].Length == 0)
        {
            return "the stamp is from an earlier version of Posebox, which listed no files";
        }

        if (lines[1] != "files " + files.Count || lines.Length != files.Count + 3 || lines[^1].Length != 0)
        {
            return "the stamp does not list the " + files.Count + " files of a pack of " + characterCount + " characters";
        }

        var hashes = new string[files.Count];
        for (var i = 0; i < files.Count; i++)
        {
            var line = lines[i + 2].Split(' ');
            if (line.Length == 2 && line[1] == files[i])
            {
                return "the stamp is from an earlier version of Posebox, which gave no file's SHA-256";
            }

            if (line.Length != 3 || line[2] != files[i] || !long.TryParse(line[0], NumberStyles.None, CultureInfo.InvariantCulture, out var size)
                || line[1].Length != HashLength)
            {
                return "the stamp does not list " + files[i] + " with its size and SHA-256";
            }

            var path = Path.Combine(folder, files[i]);
            var kind = RegularFile.KindOf(path);
            if (kind == RegularFile.Kind.Missing)
            {
                return files[i] + " is missing";
            }

            if (kind != RegularFile.Kind.File)
            {
                return files[i] + " is " + RegularFile.Name(kind) + ", not a file";
            }

            var length = new FileInfo(path).Length;
            if (length != size)
            {
                return files[i] + " is " + length + " bytes, the stamp says " + size;
            }

            hashes[i] = line[1];
        }

        return ChangedFile(folder, files, hashes);
    }

    /// <summary>The first file, in the stamp's order, whose bytes are not those the stamp's SHA-256 gives; null when all are.</summary>
    private static string? ChangedFile(string folder, IReadOnlyList<string> files, string[] hashes)
    {
        var problems = new string?[files.Count];
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = CheckWorkers }, i =>
        {
            try
            {
                if (Sha256Of(Path.Combine(folder, files[i])) != hashes[i])
                {
                    problems[i] = files[i] + " is not what was made: its bytes changed since, at the same size";
                }
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                problems[i] = files[i] + " cannot be read (" + FileProblem.OfFile(exception, Path.Combine(folder, files[i])) + ")";
            }
        });

        return Array.Find(problems, problem => problem != null);
    }

    private static string Sha256Of(string path)
    {
        // Unbuffered: the hash reads in blocks of its own, so the file's bytes are copied once.
        using var stream = RegularFile.OpenRead(path, 1);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>Every file of a pack of <paramref name="characterCount"/> characters, by path in the pack, the manifest first.</summary>
    public static IReadOnlyList<string> FileList(int characterCount)
    {
        var files = new List<string>(1 + characterCount * (3 + Direction.Names.Count)) { ManifestName };
        for (var i = 0; i < characterCount; i++)
        {
            files.Add(SongPath(i));
            files.Add(ChartPath(i));
            files.Add(BackgroundPath(i));
            for (var direction = 0; direction < Direction.Names.Count; direction++)
            {
                files.Add(VoicePath(i, direction));
            }
        }

        return files;
    }

    /// <summary>The stamp of the pack in <paramref name="folder"/>: its header, then each file's size, SHA-256 and path.</summary>
    internal static string StampText(string folder, int characterCount)
    {
        var files = FileList(characterCount);
        var hashes = new string[files.Count];
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = CheckWorkers }, i => hashes[i] = Sha256Of(Path.Combine(folder, files[i])));
        var text = new StringBuilder(StampHeader).Append('\n').Append("files ").Append(files.Count).Append('\n');
        for (var i = 0; i < files.Count; i++)
        {
            var size = new FileInfo(Path.Combine(folder, files[i])).Length;
            text.Append(size.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(hashes[i]).Append(' ').Append(files[i]).Append('\n');
        }

        return text.ToString();
    }

    public static string SongPath(int index) => "songs/" + SongPlans.For(index).Name + ".qoa";

    public static string ChartPath(int index) => "charts/" + SongPlans.For(index).Name + ".json";

    public static string BackgroundPath(int index) => "backgrounds/" + index + ".png";

    public static string VoicePath(int index, int direction) => "voices/" + index + "-" + Direction.Names[direction] + ".wav";

    /// <summary>Composes one character's song at the pack's sample rate.</summary>
    public static Composition Compose(int index) => SongComposer.Compose(SongPlans.For(index), SampleRate);

    private static void Generate(string packFolder, int characterCount, int workers, Action step)
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = workers };
        var compositions = new Composition[characterCount];
        Parallel.For(0, characterCount, options, index => compositions[index] = Compose(index));
        var extrasOptions = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers / ExtrasShare) };
        var tasks = new ConcurrentQueue<Task>();
        tasks.Enqueue(Task.Run(() => Parallel.For(0, characterCount, extrasOptions, () => new Easel(), (index, _, easel) =>
        {
            WriteExtras(index, packFolder, compositions[index], easel);
            step();
            return easel;
        }, _ => { })));

        var longest = compositions.Max(c => c.Frames);
        using var slots = new SemaphoreSlim((int)Math.Clamp(SampleBudget / (2L * SongChannels * longest), 1, workers));
        var spare = new ConcurrentBag<short[]>();
        var songs = new ConcurrentQueue<int>(Enumerable.Range(0, characterCount).OrderByDescending(i => compositions[i].Frames).ThenBy(i => i));
        var lanes = workers >= TwoSongsFrom ? 2 : 1;
        var laneOptions = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers / lanes) };
        try
        {
            Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, _ =>
            {
                var buses = new SongBuses(longest);
                while (!tasks.Any(t => t.IsFaulted) && songs.TryDequeue(out var index))
                {
                    WriteSong(index, packFolder, compositions[index], laneOptions, buses, slots, spare, step, tasks);
                }
            });
        }
        finally
        {
            // Nothing may still be writing into the folder once this returns or throws.
            Task.WhenAll(tasks).ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Wait();
        }

        Task.WaitAll(tasks);
    }

    /// <summary>
    /// Renders a song into its lane's buses and, once one of the <paramref name="slots"/> is
    /// free, masters it into a buffer of 16-bit samples (every buffer fits the longest song) and
    /// adds the task that encodes it to <paramref name="tasks"/>.
    /// </summary>
    private static void WriteSong(int index, string packFolder, Composition composition, ParallelOptions options, SongBuses buses,
        SemaphoreSlim slots, ConcurrentBag<short[]> spare, Action step, ConcurrentQueue<Task> tasks)
    {
        var workers = options.MaxDegreeOfParallelism;
        SongRenderer.RenderUnmastered(composition, buses, workers);
        step();
        slots.Wait();
        var samples = spare.TryTake(out var free) ? free : new short[SongChannels * buses.Capacity];
        SongRenderer.Master(composition, buses, samples, workers);
        var length = SongChannels * composition.Frames;
        var path = Prepared(packFolder, SongPath(index));
        tasks.Enqueue(Task.Run(() =>
        {
            try
            {
                QoaEncoder.WriteInParts(path, samples.AsMemory(0, length), SongChannels, SampleRate, EncodingParts);
                step();
            }
            finally
            {
                spare.Add(samples);
                slots.Release();
            }
        }));
    }

    /// <summary>A character's files besides its song: the chart, the background and the voices.</summary>
    private static void WriteExtras(int index, string packFolder, Composition composition, Easel easel)
    {
        File.WriteAllText(Prepared(packFolder, ChartPath(index)), ChartWriter.Write(composition));
        BackgroundPainter.Paint(index, easel.Rgba, easel.Canvas);
        PngWriter.Write(Prepared(packFolder, BackgroundPath(index)), BackgroundPainter.Width, BackgroundPainter.Height, easel.Rgba);
        for (var direction = 0; direction < Direction.Names.Count; direction++)
        {
            WavWriter.Write(Prepared(packFolder, VoicePath(index, direction)), VoiceSynth.Render(index, direction, SampleRate), 1, SampleRate);
        }
    }

    public static string ManifestText() => ManifestText(SongPlans.Count);

    /// <summary>What a worker painting backgrounds keeps from one to the next: the canvas and the bytes it is written to.</summary>
    private sealed class Easel
    {
        public Backdrop Canvas { get; } = new(BackgroundPainter.Width, BackgroundPainter.Height);

        public byte[] Rgba { get; } = new byte[BackgroundPainter.Width * BackgroundPainter.Height * 4];
    }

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

    /// <summary>
    /// Puts the complete pack in place of what the folder holds, with renames, the old one last
    /// out. A pack another generation put there meanwhile is kept, and ours left to be deleted.
    /// </summary>
    private static void Install(string folder, string complete, int characterCount)
    {
        for (var attempt = 1; ; attempt++)
        {
            if (Check(folder, characterCount) == null)
            {
                return;
            }

            var aside = folder + OldMark + OwnMark();
            try
            {
                if (Directory.Exists(folder))
                {
                    Directory.Move(folder, aside);
                }

                Directory.Move(complete, folder);
                return;
            }
            catch (IOException) when (attempt < InstallAttempts)
            {
                // Another generation moved a folder in or out between the check and the renames.
            }
            finally
            {
                RemoveFolder(aside);
            }
        }
    }

    /// <summary>
    /// Removes what generations cut short left beside the pack: their folders carry the process
    /// id, and only those of processes that have ended go, so no running generation loses its
    /// work. The folders of earlier versions, which had no id, go too.
    /// </summary>
    private static void RemoveLeftovers(string folder)
    {
        var parent = Path.GetDirectoryName(folder)!;
        if (!Directory.Exists(parent))
        {
            return;
        }

        var name = Path.GetFileName(folder);
        foreach (var leftover in Directory.GetDirectories(parent, name + ".*"))
        {
            var mark = Path.GetFileName(leftover)[name.Length..];
            var owner = mark.StartsWith(PartialMark, StringComparison.Ordinal) ? mark[PartialMark.Length..]
                : mark.StartsWith(OldMark, StringComparison.Ordinal) ? mark[OldMark.Length..]
                : null;
            if (mark is not (".partial" or ".old") && (owner == null || OwnerRuns(owner)))
            {
                continue;
            }

            RemoveFolder(leftover);
        }
    }

    /// <summary>Whether the process named at the start of a leftover's mark ("1234-...") still runs; a mark of no process counts as running.</summary>
    private static bool OwnerRuns(string owner)
    {
        var dash = owner.IndexOf('-');
        if (dash <= 0 || !int.TryParse(owner.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return true;
        }

        if (id == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = Process.GetProcessById(id);
            return !process.HasExited;
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>This process's id and a mark of this call, for the folders only it writes into.</summary>
    private static string OwnMark() => Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Deletes a folder of the generator's own; one that will not go is left with a line, as it is in nobody's way.</summary>
    private static void RemoveFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Default pack: the folder " + folder + " cannot be removed (" + exception.Message + ")");
        }
    }
}
