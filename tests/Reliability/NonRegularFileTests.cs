using Platform;
using Posebox.Cli;
using Posebox.Mine;
using Posebox.Packs;
using Posebox.Tests.Content;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Reliability;

/// <summary>
/// Every reader of a file the app is given or keeps, with something other than a file in the
/// file's place: a folder, a named pipe (whose open would wait for a writer for ever), a link to
/// /dev/zero (whose read never ends), a socket, a link that loops. Each comes back at once with
/// one line naming the file and what is there; a reader still waiting after the limit fails the
/// test instead of holding the suite.
/// </summary>
public sealed class NonRegularFileTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly TestWorld _world = new();
    private readonly PackFixture _pack = new(1);

    public void Dispose()
    {
        _pack.Dispose();
        _world.Dispose();
    }

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var reader in new[] { "script", "trace", "settings", "pack manifest", "chart", "song", "voice", "background", "own song", "default pack's stamp" })
        {
            foreach (var kind in NonRegularFiles.Kinds)
            {
                cases.Add(reader, kind);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_reader_says_what_is_in_the_files_place_in_one_line_at_once(string reader, string kind)
    {
        _world.ExpectError(Path.GetFileName(PathFor(reader)));
        var path = PathFor(reader);
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        using var special = NonRegularFiles.Make(kind, path);

        var read = Task.Run(() => Read(reader, path));

        Assert.True(await Task.WhenAny(read, Task.Delay(Limit)) == read, reader + " still waits on " + kind + " after " + Limit.TotalSeconds + " s");
        var name = Path.GetFileName(path);
        var line = Assert.Single((await read).Concat(_world.Errors).Concat(_world.Warnings), said => said.Contains(name, StringComparison.Ordinal));
        Assert.Contains(Said(reader, kind), line, StringComparison.Ordinal);
    }

    private string PathFor(string reader) => reader switch
    {
        "script" => Path.Combine(_world.DataFolder, "script.txt"),
        "trace" => Path.Combine(_world.DataFolder, "trace.jsonl"),
        "settings" => Path.Combine(_world.DataFolder, Resources.FolderName, "Ads.json"),
        "pack manifest" => _pack.File(ContentPack.ManifestName),
        "chart" => _pack.File("charts/song-0.json"),
        "song" => _pack.File("songs/song-0.qoa"),
        "voice" => _pack.File("voices/0-up.wav"),
        "background" => _pack.File("backgrounds/0.png"),
        "own song" => Path.Combine(_world.DataFolder, "mine.wav"),
        _ => Path.Combine(Posebox.Content.DefaultPack.FolderIn(_world.DataFolder), Posebox.Content.DefaultPack.StampName),
    };

    /// <summary>Reads <paramref name="path"/> as <paramref name="reader"/> does; the lines it gave besides the log's.</summary>
    private List<string> Read(string reader, string path)
    {
        switch (reader)
        {
            case "script":
                return [Assert.Throws<ScriptException>(() => Script.Load(path)).Message];
            case "trace":
                Assert.Null(TraceWriter.TryOpen(path, _world.World, _world.Host.Clock));
                return [];
            case "settings":
                _ = Resources.Load<AdSettings>("Ads");
                return [];
            case "own song":
                return [Assert.Throws<SongRefusedException>(() => SongAdding.Add(_world.DataFolder, 0, path, 1)).Message];
            case "default pack's stamp":
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                return [path + ": " + Posebox.Content.DefaultPack.Check(Path.GetDirectoryName(path)!, 1)];
            default:
                var pack = ContentPack.Load(_pack.Folder);
                return pack.Problem != null ? [pack.Problem] : [];
        }
    }

    // A pack's files may not lead out of it, nor round in a loop, whatever they lead to.
    private static string Said(string reader, string kind) => (reader, kind) switch
    {
        ("chart" or "song" or "voice" or "background", "device") => "a link in the path leads out of the pack folder",
        ("chart" or "song" or "voice" or "background", "link loop") => "the links in the path go round in a loop",
        _ => RegularFile.Name(Kind(kind)),
    };

    private static RegularFile.Kind Kind(string kind) => kind switch
    {
        "folder" => RegularFile.Kind.Folder,
        "named pipe" => RegularFile.Kind.NamedPipe,
        "device" => RegularFile.Kind.Device,
        "socket" => RegularFile.Kind.Socket,
        _ => RegularFile.Kind.LinkLoop,
    };
}
