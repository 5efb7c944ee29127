/*
 * Generates small default packs in a temporary data folder and checks the files, the stamp, the
 * progress reports and the log. Ensure is the way in: it reuses a pack that Check finds nothing
 * wrong with, and otherwise generates it again and logs why when an older one was there. Tests
 * that need just the stamp's rules use FakePack, which writes ten-byte files in place of real
 * ones, and Files takes a snapshot of a folder so that two packs can be compared byte for byte.
 * Log.Captured gathers lines over a whole test, so some tests clear it before checking a later
 * step.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Platform;
using Posebox.Content;
using Posebox.Content.Music;
using Posebox.Content.Pictures;
using Posebox.Packs;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>
/// The generator on packs of one character (the whole cast takes seconds even on many cores;
/// the benchmark measures that).
/// </summary>
public sealed class DefaultPackTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly TestWorld _world = new();

    public void Dispose()
    {
        _data.Dispose();
        _world.Dispose();
    }

    [Fact]
    public async Task AFreshPackAndOneReplacingAnOutdatedPackComeOutTheSameByteForByte()
    {
        var fresh = Path.Combine(_data.Path, "fresh");
        var outdated = Path.Combine(_data.Path, "outdated");
        // The outdated side gets an old stamp, a file the new pack does not have, and a .partial
        // folder left beside it; none of them may survive.
        var old = DefaultPack.FolderIn(outdated);
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, DefaultPack.StampName), "posebox default pack, generator 0\n");
        File.WriteAllText(Path.Combine(old, ContentPack.ManifestName), "{}");
        File.WriteAllText(Path.Combine(old, "from-the-old-pack.txt"), "old");
        Directory.CreateDirectory(old + ".partial");
        File.WriteAllText(Path.Combine(old + ".partial", "half.qoa"), "cut off");
        // A concurrent queue, as progress may be reported from the generator's worker threads.
        var progressFresh = new ConcurrentQueue<float>();
        var progressOutdated = new ConcurrentQueue<float>();

        // The two generations run at the same time in separate data folders, so they also show
        // that neither disturbs the other's bytes.
        var folders = await Task.WhenAll(
            Task.Run(() => DefaultPack.Ensure(fresh, progressFresh.Enqueue, 1)),
            Task.Run(() => DefaultPack.Ensure(outdated, progressOutdated.Enqueue, 1)));

        Assert.Equal(old, folders[1]);
        // Single covers both runs: the fresh one must have logged nothing.
        Assert.Equal(
            "Default pack in " + old + ": the pack was made by generator 0, this is generator " + DefaultPack.GeneratorVersion + "; generating it again",
            Assert.Single(Log.Captured).Text);
        // Cleared so that the check after ContentPack.Load sees the loader's lines alone.
        Log.ClearCapture();
        var files = Files(folders[0]);
        Assert.Equal(files, Files(folders[1]));
        Assert.Equal(
            new[] { "backgrounds/0.png", "charts/neon-alley.json", "generator.stamp", "pack.json", "songs/neon-alley.qoa", "voices/0-down.wav", "voices/0-left.wav", "voices/0-right.wav", "voices/0-up.wav" },
            files.Keys);
        // The stamp is a line naming the generator, a line with the file count (here "files 8", as
        // the stamp does not list itself), then size, SHA-256 and path for each file.
        var stamp = System.Text.Encoding.UTF8.GetString(files["generator.stamp"]).Split('\n');
        var listed = files.Keys.Where(k => k != DefaultPack.StampName).ToArray();
        Assert.Equal(["posebox default pack, generator " + DefaultPack.GeneratorVersion, "files " + listed.Length], stamp[..2]);
        Assert.Equal(DefaultPack.FileList(1).Order(StringComparer.Ordinal), listed);
        // The lines follow FileList's order, not the sorted one, and the appended empty string
        // stands for the newline at the end.
        Assert.Equal(DefaultPack.FileList(1).Select(f => files[f].Length + " " + Convert.ToHexStringLower(SHA256.HashData(files[f])) + " " + f).Append(""), stamp[2..]);
        Assert.All(new[] { fresh, outdated }, data => Assert.Equal(new[] { "default" }, Directory.GetDirectories(Path.Combine(data, "content")).Select(Path.GetFileName)));
        Assert.All(new[] { progressFresh, progressOutdated }, progress =>
        {
            var values = progress.ToArray();
            Assert.Equal(0f, values[0]);
            Assert.Equal(1f, values[^1]);
            // Equal to its own sorted copy means that progress does not go backwards.
            Assert.Equal(values.Order(), values);
            Assert.True(values.Length >= 4);
        });

        var pack = ContentPack.Load(folders[0]);
        Assert.Empty(Log.Captured);
        var character = Assert.Single(pack.Characters);
        // Composing the character again must give the same length and chart as the pack on disk,
        // so composition has to be repeatable.
        var composition = DefaultPack.Compose(0);
        Assert.Equal(("neon-alley", composition.Frames, DefaultPack.SampleRate), (character.Song!.Name, character.Song.Frames, character.Song.SampleRate));
        Assert.Equal(ChartWriter.Write(composition), character.ChartText);
        Assert.Equal(0f, character.Offset);
        // 8 bits per channel and colour type 6, which in PNG is RGB with alpha.
        Assert.Equal(new PngHeader(BackgroundPainter.Width, BackgroundPainter.Height, 8, 6), PngHeader.Read(character.BackgroundPath!));
        // Voices come in the order left, down, up, right, unlike the alphabetical order of the
        // files.
        Assert.Equal(new[] { "0-left", "0-down", "0-up", "0-right" }, character.Voices.Select(v => v!.Name));
        Assert.All(character.Voices, v => Assert.InRange(v!.Length, 0.3f, 0.6f));
    }

    [Fact]
    public void APackIsTheSameByteForByteOnOneWorkerAsOnSeveral()
    {
        // Four characters on three workers: songs wait for encoders and buffers pass from a
        // longer song to a shorter one. On five, two songs are rendered at once, on two workers
        // each. Either way every song is cut into segments.
        var alone = DefaultPack.Ensure(Path.Combine(_data.Path, "alone"), null, 4, workers: 1);
        var files = Files(alone);
        // Seven files per character (song, chart, backdrop, four voices) plus the manifest and the
        // stamp: 30.
        Assert.Equal(4 * 7 + 2, files.Count);

        foreach (var workers in new[] { 3, DefaultPack.TwoSongsFrom + 1 })
        {
            var progress = new ConcurrentQueue<float>();

            var shared = DefaultPack.Ensure(Path.Combine(_data.Path, "shared-" + workers), progress.Enqueue, 4, workers);

            Assert.Equal(files, Files(shared));
            var values = progress.ToArray();
            Assert.Equal(values.Order(), values);
            // The number of reports depends on the characters and not on the workers: 14 for both
            // counts tried here.
            Assert.Equal(4 * 3 + 2, values.Length);
            Assert.Equal(1f, values[^1]);
        }
    }

    [Fact]
    public void ACurrentPackIsReusedUntouched()
    {
        var folder = DefaultPack.FolderIn(_data.Path);
        FakePack(folder, SongPlans.Count);
        // A file the stamp does not list neither makes the pack outdated nor gets removed.
        File.WriteAllText(Path.Combine(folder, "mine.txt"), "kept");
        var before = Files(folder);
        var progress = new List<float>();

        Assert.Equal(folder, DefaultPack.Ensure(_data.Path, progress.Add));

        // Reuse reports a single 1, with no steps before it.
        Assert.Equal(new[] { 1f }, progress);
        Assert.Equal(before, Files(folder));
        Assert.Empty(Log.Captured);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the rows carry {song}, {chart} and {version},
    /// filled in at the assertion. The 15 files are seven for each of two characters plus the
    /// manifest.
    /// </summary>
    [Theory]
    [InlineData("no-folder", "there is no pack yet")]
    [InlineData("no-stamp", "there is no generator.stamp, so the pack was never finished")]
    [InlineData("stamp-of-earlier-versions", "the stamp is from an earlier version of Posebox, which listed no files")]
    [InlineData("other-generator", "the pack was made by generator 999, this is generator {version}")]
    [InlineData("not-a-stamp", "generator.stamp is not a stamp of the default pack")]
    [InlineData("stamp-of-fewer-characters", "the stamp does not list the 15 files of a pack of 2 characters")]
    [InlineData("size-not-a-number", "the stamp does not list {chart} with its size and SHA-256")]
    [InlineData("hash-cut-short", "the stamp does not list {chart} with its size and SHA-256")]
    [InlineData("stamp-without-hashes", "the stamp is from an earlier version of Posebox, which gave no file's SHA-256")]
    [InlineData("file-missing", "voices/1-up.wav is missing")]
    [InlineData("file-cut-short", "{song} is 9 bytes, the stamp says 10")]
    [InlineData("file-grown", "pack.json is 11 bytes, the stamp says 10")]
    [InlineData("same-size-manifest", "pack.json is not what was made: its bytes changed since, at the same size")]
    [InlineData("same-size-song", "{song} is not what was made: its bytes changed since, at the same size")]
    [InlineData("same-size-song-same-time", "{song} is not what was made: its bytes changed since, at the same size")]
    [InlineData("folder-for-a-voice", "voices/1-up.wav is a folder, not a file")]
    [InlineData("pipe-for-a-chart", "{chart} is a named pipe, not a file")]
    [InlineData("pipe-for-the-stamp", "generator.stamp cannot be read (it is a named pipe, not a file)")]
    [InlineData("complete", null)]
    public void OnlyAPackWhoseStampListsEveryFileWithItsSizeAndBytesCountsAsDone(string state, string? problem)
    {
        var folder = DefaultPack.FolderIn(_data.Path);
        if (state != "no-folder")
        {
            // One character's pack checked as if for two gives a stamp that is valid in itself but
            // lists too few files.
            FakePack(folder, state == "stamp-of-fewer-characters" ? 1 : 2);
        }

        var stamp = Path.Combine(folder, DefaultPack.StampName);
        switch (state)
        {
            case "no-stamp":
                File.Delete(stamp);
                break;
            case "stamp-of-earlier-versions":
                File.WriteAllText(stamp, "posebox default pack, generator " + DefaultPack.GeneratorVersion + "\n");
                break;
            case "other-generator":
                // The file lines stay correct, so the generator number alone must be enough to
                // refuse the pack.
                File.WriteAllText(stamp, File.ReadAllText(stamp).Replace("generator " + DefaultPack.GeneratorVersion, "generator 999"));
                break;
            case "not-a-stamp":
                File.WriteAllText(stamp, "hello\n");
                break;
            case "size-not-a-number":
                File.WriteAllText(stamp, File.ReadAllText(stamp).Replace("10 " + TenBytesHash + " " + DefaultPack.ChartPath(1), "many " + TenBytesHash + " " + DefaultPack.ChartPath(1)));
                break;
            case "hash-cut-short":
                // Drops the first hex digit, leaving 63 of the 64 that a SHA-256 has.
                File.WriteAllText(stamp, File.ReadAllText(stamp).Replace(TenBytesHash + " " + DefaultPack.ChartPath(1), TenBytesHash[1..] + " " + DefaultPack.ChartPath(1)));
                break;
            case "stamp-without-hashes":
                // Turns "10 hash path" into "10 path" on every line.
                File.WriteAllText(stamp, File.ReadAllText(stamp).Replace(" " + TenBytesHash + " ", " "));
                break;
            case "same-size-manifest":
                // Ten bytes again, so the size still matches and the hash has to tell.
                File.WriteAllText(Path.Combine(folder, ContentPack.ManifestName), "9876543210");
                break;
            case "same-size-song":
                File.WriteAllText(Path.Combine(folder, DefaultPack.SongPath(1)), "012345678X");
                break;
            case "same-size-song-same-time":
                // Changed in place with its time put back, as a copy that keeps times would leave it.
                var song = Path.Combine(folder, DefaultPack.SongPath(1));
                // The time must be read before the write, which changes it, and put back after.
                var written = File.GetLastWriteTimeUtc(song);
                File.WriteAllText(song, "X123456789");
                File.SetLastWriteTimeUtc(song, written);
                break;
            case "folder-for-a-voice":
                // The file has to go first: a folder can't be created under a name that a file
                // holds.
                File.Delete(Path.Combine(folder, "voices/1-up.wav"));
                Directory.CreateDirectory(Path.Combine(folder, "voices/1-up.wav"));
                break;
            case "pipe-for-a-chart":
                File.Delete(Path.Combine(folder, DefaultPack.ChartPath(1)));
                // Opening a pipe to read waits for a writer, so a check that did not look at the
                // kind of file first would hang here instead of answering.
                NonRegularFiles.MakePipe(Path.Combine(folder, DefaultPack.ChartPath(1)));
                break;
            case "pipe-for-the-stamp":
                File.Delete(stamp);
                NonRegularFiles.MakePipe(stamp);
                break;
            case "file-missing":
                File.Delete(Path.Combine(folder, "voices/1-up.wav"));
                break;
            case "file-cut-short":
                File.WriteAllText(Path.Combine(folder, DefaultPack.SongPath(1)), new string('x', 9));
                break;
            case "file-grown":
                File.AppendAllText(Path.Combine(folder, ContentPack.ManifestName), "x");
                break;
        }

        // Check returns null for a pack that is done, which the "complete" row expects. That state
        // and "no-folder" have no case in the switch, as the setup above is all they need.
        Assert.Equal(problem?.Replace("{song}", DefaultPack.SongPath(1)).Replace("{chart}", DefaultPack.ChartPath(1)).Replace("{version}", DefaultPack.GeneratorVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)), DefaultPack.Check(folder, 2));
    }

    [Theory]
    [InlineData("file-missing", "voices/0-up.wav is missing")]
    [InlineData("file-cut-short", "songs/neon-alley.qoa is 100 bytes, the stamp says ")]
    [InlineData("stamp-of-earlier-versions", "the stamp is from an earlier version of Posebox, which listed no files")]
    [InlineData("pack.json", "pack.json is not what was made: its bytes changed since, at the same size")]
    [InlineData("songs/neon-alley.qoa", "songs/neon-alley.qoa is not what was made: its bytes changed since, at the same size")]
    [InlineData("charts/neon-alley.json", "charts/neon-alley.json is not what was made: its bytes changed since, at the same size")]
    [InlineData("voices/0-right.wav", "voices/0-right.wav is not what was made: its bytes changed since, at the same size")]
    [InlineData("backgrounds/0.png", "backgrounds/0.png is not what was made: its bytes changed since, at the same size")]
    public void APartialPackIsGeneratedAgainWithOneLineSayingWhy(string damage, string why)
    {
        var folder = DefaultPack.Ensure(_data.Path, null, 1);
        // Kept as the reference: the pack generated again must match it byte for byte.
        var complete = Files(folder);
        // The damage is either the path of a file in the pack, handled here, or a word handled by
        // the switch below.
        if (complete.ContainsKey(damage))
        {
            // Garbage of the file's own size, from the middle on: the header still reads, the stamp's size still matches.
            var bytes = complete[damage].ToArray();
            // ToArray made a copy, so the reference in complete is not spoiled, and the fixed seed
            // gives the same garbage in each run.
            new Random(26).NextBytes(bytes.AsSpan(bytes.Length / 2));
            File.WriteAllBytes(Path.Combine(folder, damage), bytes);
        }

        switch (damage)
        {
            case "file-missing":
                File.Delete(Path.Combine(folder, "voices/0-up.wav"));
                break;
            case "file-cut-short":
                // OpenWrite keeps the existing content, so SetLength cuts the real song to its
                // first 100 bytes. The using block closes the file before Ensure looks at it.
                using (var song = File.OpenWrite(Path.Combine(folder, "songs/neon-alley.qoa")))
                {
                    song.SetLength(100);
                }

                break;
            case "stamp-of-earlier-versions":
                File.WriteAllText(Path.Combine(folder, DefaultPack.StampName), "posebox default pack, generator " + DefaultPack.GeneratorVersion + "\n");
                break;
        }

        Assert.Equal(folder, DefaultPack.Ensure(_data.Path, null, 1));

        // A single line for both calls to Ensure: the first, into an empty folder, logged nothing.
        var line = Assert.Single(Log.Captured);
        Assert.Equal(LogLevel.Warning, line.Level);
        // A prefix is compared because the song's true size, which ends its message, is not known
        // to the row.
        Assert.StartsWith("Default pack in " + folder + ": " + why, line.Text);
        Assert.EndsWith("; generating it again", line.Text);
        Assert.Equal(complete, Files(folder));
        Assert.Null(DefaultPack.Check(folder, 1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task GenerationsRacingIntoOneDataFolderLeaveOneCompletePack(bool overAnOldPack)
    {
        var folder = DefaultPack.FolderIn(_data.Path);
        if (overAnOldPack)
        {
            FakePack(folder, 1);
            // A stamp without a file list makes the pack outdated, so the racing runs start with
            // something to replace.
            File.WriteAllText(Path.Combine(folder, DefaultPack.StampName), "posebox default pack, generator " + DefaultPack.GeneratorVersion + "\n");
        }

        // Two generations run to the end; a third is cut short midway, as a killed copy of the app would be.
        var cut = 0;
        // Throws on the first report at or past 0.5. Interlocked.Exchange lets one caller through
        // even when workers report together. Should another run finish first, a reused pack still
        // reports 1, which is past 0.5 too, so the third run is cut short whatever the timing.
        void CutShort(float progress)
        {
            if (progress >= 0.5f && Interlocked.Exchange(ref cut, 1) == 0)
            {
                throw new IOException("cut short");
            }
        }

        var runs = new[]
        {
            Task.Run(() => DefaultPack.Ensure(_data.Path, null, 1, workers: 2)),
            Task.Run(() => DefaultPack.Ensure(_data.Path, null, 1, workers: 3)),
            Task.Run(() => DefaultPack.Ensure(_data.Path, CutShort, 1, workers: 2)),
        };
        // The failing run is awaited by itself, so its exception does not hide the results of the
        // other two.
        var cutShort = await Assert.ThrowsAsync<IOException>(() => runs[2]);
        var folders = await Task.WhenAll(runs[0], runs[1]);

        Assert.Equal("cut short", cutShort.Message);
        Assert.Equal([folder, folder], folders);
        Assert.Null(DefaultPack.Check(folder, 1));
        // Neither the finished runs nor the one cut short may leave a working folder beside the
        // pack.
        Assert.Equal(new[] { "default" }, Directory.GetDirectories(Path.GetDirectoryName(folder)!).Select(Path.GetFileName));
        // How many lines the race logged depends on timing, so they are dropped before the checks
        // that expect silence.
        Log.ClearCapture();
        // A pack generated without rivals is the reference: the racing runs must not have mixed or
        // lost files.
        Assert.Equal(Files(DefaultPack.Ensure(Path.Combine(_data.Path, "alone"), null, 1)), Files(folder));
        ContentPack.Load(folder);
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void WhatAGenerationCutShortLeftIsRemovedAndARunningOnesFolderIsLeftAlone()
    {
        var folder = DefaultPack.FolderIn(_data.Path);
        int ended;
        // Starts a process that ends at once, to get the id of one that no longer runs.
        using (var process = System.Diagnostics.Process.Start("true"))
        {
            process.WaitForExit();
            ended = process.Id;
        }

        // A working folder's name carries the id of the process that made it. The first two belong
        // to the ended process and must go; the third has this test's own id, so it counts as
        // running, and the last does not follow the pattern. Both of those must stay.
        var dead = folder + ".partial-" + ended + "-0123456789ab";
        var deadOld = folder + ".old-" + ended + "-0123456789ab";
        var running = folder + ".partial-" + Environment.ProcessId + "-0123456789ab";
        var unknown = folder + ".mine";
        foreach (var leftover in new[] { dead, deadOld, running, unknown })
        {
            // A file in a subfolder means that removal has to be recursive.
            Directory.CreateDirectory(Path.Combine(leftover, "songs"));
            File.WriteAllText(Path.Combine(leftover, "songs", "half.qoa"), "cut off");
        }

        DefaultPack.Ensure(_data.Path, null, 1);

        // Both sides are sorted, as the file system promises no order.
        Assert.Equal(new[] { running, unknown, folder }.Select(Path.GetFileName).Order(StringComparer.Ordinal),
            Directory.GetDirectories(Path.GetDirectoryName(folder)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void TheManifestListsEveryCharactersFilesInOrder()
    {
        var manifest = JNode.Parse(DefaultPack.ManifestText());

        var characters = manifest["characters"];
        // The cast's size is written out here, so a change to the number of characters has to be
        // made in this test too.
        Assert.Equal(27, characters.Count);
        for (var i = 0; i < 27; i++)
        {
            var entry = characters[i];
            Assert.Equal("songs/" + SongPlans.For(i).Name + ".qoa", entry["song"].AsString);
            Assert.Equal("charts/" + SongPlans.For(i).Name + ".json", entry["chart"].AsString);
            Assert.Equal(0f, entry["offset"].AsFloat);
            Assert.Equal($"backgrounds/{i}.png", entry["background"].AsString);
            // The position in the array carries the direction: 0 left, 1 down, 2 up, 3 right.
            Assert.Equal(new[] { $"voices/{i}-left.wav", $"voices/{i}-down.wav", $"voices/{i}-up.wav", $"voices/{i}-right.wav" }, Enumerable.Range(0, 4).Select(d => entry["voices"][d].AsString));
        }
    }

    /// <summary>
    /// The hash of the content FakePack writes. WriteAllText adds no byte-order mark, so a file is
    /// exactly these ten bytes.
    /// </summary>
    private static readonly string TenBytesHash = Convert.ToHexStringLower(SHA256.HashData("0123456789"u8));

    /// <summary>
    /// A stand-in pack with the default pack's file names, ten bytes each ("0123456789"), and a
    /// stamp made as the generator makes it.
    /// </summary>
    private static void FakePack(string folder, int characterCount)
    {
        foreach (var file in DefaultPack.FileList(characterCount))
        {
            var path = Path.Combine(folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "0123456789");
        }

        // Written last, because the stamp records the sizes and hashes of files that must already
        // be there. FileList does not include the stamp itself.
        File.WriteAllText(Path.Combine(folder, DefaultPack.StampName), DefaultPack.StampText(folder, characterCount));
    }

    /// <summary>
    /// Reads a folder's files, subfolders included, into memory, so the snapshot stays as it was
    /// when the disk changes. Paths are relative, use forward slashes and sort by ordinal value, so
    /// packs in different places can be compared and the order depends on neither culture nor file
    /// system.
    /// </summary>
    private static SortedDictionary<string, byte[]> Files(string folder)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(folder, path).Replace('\\', '/')] = File.ReadAllBytes(path);
        }

        return files;
    }
}
