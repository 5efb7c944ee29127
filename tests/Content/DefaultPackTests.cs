using System.Collections.Concurrent;
using Platform;
using Posebox.Content;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>
/// The generator on packs of one character (the whole cast takes seconds even on many cores;
/// the benchmark measures that).
/// </summary>
public sealed class DefaultPackTests : IDisposable
{
    private readonly TempFolder _data = new();

    public DefaultPackTests()
    {
        Log.Capture = true;
        Log.ToConsole = false;
        Log.ClearCapture();
    }

    public void Dispose()
    {
        Log.ClearCapture();
        _data.Dispose();
    }

    [Fact]
    public async Task AFreshPackAndOneReplacingAnOutdatedPackComeOutTheSameByteForByte()
    {
        var fresh = Path.Combine(_data.Path, "fresh");
        var outdated = Path.Combine(_data.Path, "outdated");
        var old = DefaultPack.FolderIn(outdated);
        Directory.CreateDirectory(old);
        File.WriteAllText(Path.Combine(old, DefaultPack.StampName), "posebox default pack, generator 0\n");
        File.WriteAllText(Path.Combine(old, ContentPack.ManifestName), "{}");
        File.WriteAllText(Path.Combine(old, "from-the-old-pack.txt"), "old");
        Directory.CreateDirectory(old + ".partial");
        File.WriteAllText(Path.Combine(old + ".partial", "half.qoa"), "cut off");
        var progressFresh = new ConcurrentQueue<float>();
        var progressOutdated = new ConcurrentQueue<float>();

        var folders = await Task.WhenAll(
            Task.Run(() => DefaultPack.Ensure(fresh, progressFresh.Enqueue, 1)),
            Task.Run(() => DefaultPack.Ensure(outdated, progressOutdated.Enqueue, 1)));

        Assert.Equal(old, folders[1]);
        var files = Files(folders[0]);
        Assert.Equal(files, Files(folders[1]));
        Assert.Equal(
            new[] { "backgrounds/0.png", "charts/neon-alley.json", "generator.stamp", "pack.json", "songs/neon-alley.qoa", "voices/0-down.wav", "voices/0-left.wav", "voices/0-right.wav", "voices/0-up.wav" },
            files.Keys);
        Assert.Equal(DefaultPack.Stamp, System.Text.Encoding.UTF8.GetString(files["generator.stamp"]));
        Assert.All(new[] { fresh, outdated }, data => Assert.Equal(new[] { "default" }, Directory.GetDirectories(Path.Combine(data, "content")).Select(Path.GetFileName)));
        Assert.All(new[] { progressFresh, progressOutdated }, progress =>
        {
            var values = progress.ToArray();
            Assert.Equal(0f, values[0]);
            Assert.Equal(1f, values[^1]);
            Assert.Equal(values.Order(), values);
            Assert.True(values.Length >= 4);
        });

        var pack = ContentPack.Load(folders[0]);
        Assert.Empty(Log.Captured);
        var character = Assert.Single(pack.Characters);
        var composition = DefaultPack.Compose(0);
        Assert.Equal(("neon-alley", composition.Frames, DefaultPack.SampleRate), (character.Song!.Name, character.Song.Frames, character.Song.SampleRate));
        Assert.Equal(ChartWriter.Write(composition), character.ChartText);
        Assert.Equal(0f, character.Offset);
        Assert.Equal(new PngHeader(BackgroundPainter.Width, BackgroundPainter.Height, 8, 6), PngHeader.Read(character.BackgroundPath!));
        Assert.Equal(new[] { "0-left", "0-down", "0-up", "0-right" }, character.Voices.Select(v => v!.Name));
        Assert.All(character.Voices, v => Assert.InRange(v!.Length, 0.3f, 0.6f));
    }

    [Fact]
    public void APackIsTheSameByteForByteOnOneWorkerAsOnSeveral()
    {
        // Four characters on three workers: songs wait for encoders and buffers pass from a
        // longer song to a shorter one. On more workers than a song keeps busy, two songs are
        // rendered at once. Either way every song is cut into segments.
        var alone = DefaultPack.Ensure(Path.Combine(_data.Path, "alone"), null, 4, workers: 1);
        var files = Files(alone);
        Assert.Equal(4 * 7 + 2, files.Count);

        foreach (var workers in new[] { 3, DefaultPack.CoresPerSong + 1 })
        {
            var progress = new ConcurrentQueue<float>();

            var shared = DefaultPack.Ensure(Path.Combine(_data.Path, "shared-" + workers), progress.Enqueue, 4, workers);

            Assert.Equal(files, Files(shared));
            var values = progress.ToArray();
            Assert.Equal(values.Order(), values);
            Assert.Equal(4 * 3 + 2, values.Length);
            Assert.Equal(1f, values[^1]);
        }
    }

    [Fact]
    public void ACurrentPackIsReusedUntouched()
    {
        var folder = DefaultPack.FolderIn(_data.Path);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ContentPack.ManifestName), DefaultPack.ManifestText());
        File.WriteAllText(Path.Combine(folder, DefaultPack.StampName), DefaultPack.Stamp);
        File.WriteAllText(Path.Combine(folder, "mine.txt"), "kept");
        var before = Files(folder);
        var progress = new List<float>();

        Assert.Equal(folder, DefaultPack.Ensure(_data.Path, progress.Add));

        Assert.Equal(new[] { 1f }, progress);
        Assert.Equal(before, Files(folder));
    }

    [Theory]
    [InlineData("no-folder", false)]
    [InlineData("no-stamp", false)]
    [InlineData("other-version", false)]
    [InlineData("no-manifest", false)]
    [InlineData("current", true)]
    public void OnlyACompletePackOfThisVersionCountsAsCurrent(string state, bool current)
    {
        var folder = DefaultPack.FolderIn(_data.Path);
        if (state != "no-folder")
        {
            Directory.CreateDirectory(folder);
            if (state != "no-manifest")
            {
                File.WriteAllText(Path.Combine(folder, ContentPack.ManifestName), DefaultPack.ManifestText());
            }

            if (state != "no-stamp")
            {
                File.WriteAllText(Path.Combine(folder, DefaultPack.StampName), state == "other-version" ? DefaultPack.Stamp.Replace(DefaultPack.GeneratorVersion.ToString(), "999") : DefaultPack.Stamp);
            }
        }

        Assert.Equal(current, DefaultPack.IsCurrent(folder));
    }

    [Fact]
    public void TheManifestListsEveryCharactersFilesInOrder()
    {
        var manifest = JNode.Parse(DefaultPack.ManifestText());

        var characters = manifest["characters"];
        Assert.Equal(27, characters.Count);
        for (var i = 0; i < 27; i++)
        {
            var entry = characters[i];
            Assert.Equal("songs/" + SongPlans.For(i).Name + ".qoa", entry["song"].AsString);
            Assert.Equal("charts/" + SongPlans.For(i).Name + ".json", entry["chart"].AsString);
            Assert.Equal(0f, entry["offset"].AsFloat);
            Assert.Equal($"backgrounds/{i}.png", entry["background"].AsString);
            Assert.Equal(new[] { $"voices/{i}-left.wav", $"voices/{i}-down.wav", $"voices/{i}-up.wav", $"voices/{i}-right.wav" }, Enumerable.Range(0, 4).Select(d => entry["voices"][d].AsString));
        }
    }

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
