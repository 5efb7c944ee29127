using System.Text.Json.Nodes;
using Platform;
using Posebox.Content;
using Xunit;

namespace Posebox.Tests.Content;

public sealed class ContentPackTests : IDisposable
{
    private readonly PackFixture _pack = new(3);

    public ContentPackTests()
    {
        Log.Capture = true;
        Log.ToConsole = false;
        Log.ClearCapture();
    }

    public void Dispose()
    {
        Log.ClearCapture();
        _pack.Dispose();
    }

    [Fact]
    public void AGoodPackLoadsEveryFileWithoutALogLine()
    {
        var pack = ContentPack.Load(_pack.Folder);

        Assert.Empty(Log.Captured);
        Assert.Equal("Fixture", pack.Name);
        Assert.Equal(3, pack.Characters.Count);
        for (var i = 0; i < 3; i++)
        {
            var character = pack.Characters[i];
            Assert.Equal(i, character.Index);
            Assert.Equal(($"song-{i}", 0.2f, true, false), (character.Song!.Name, character.Song.Length, character.Song.IsDeferred, character.Song.IsLoaded));
            Assert.Equal(PackFixture.ChartText(i), character.ChartText);
            Assert.Equal(10.5f * i, character.Offset);
            Assert.Equal(Path.Combine(_pack.Folder, "backgrounds", $"{i}.png"), character.BackgroundPath);
            Assert.Equal(new[] { $"{i}-left", $"{i}-down", $"{i}-up", $"{i}-right" }, character.Voices.Select(v => v!.Name));
            Assert.All(character.Voices, v => Assert.Equal(0.05f, v!.Length));
        }
    }

    [Fact]
    public void Loading_parses_the_charts_so_the_player_starts_with_them_ready()
    {
        var content = Posebox.Scenes.ContentLoading.FromPack(ContentPack.Load(_pack.Folder));

        Assert.All(content.Songs, song => Assert.True(song.Parsed));
        Assert.Equal(content.Songs.Select(song => SongReader.Parse(song).Count), content.Songs.Select(song => song.listNotes.Count));
        Assert.Contains(content.Songs, song => song.listNotes.Count > 0);
    }

    [Theory]
    [InlineData("missing-song", "character 1, song: ", "songs/song-1.qoa: file not found")]
    [InlineData("undecodable-song", "character 1, song: ", "songs/song-1.qoa: not a QOA file")]
    [InlineData("unknown-song-type", "character 1, song: ", "songs/song-1.mid: no audio decoder for \".mid\" files")]
    [InlineData("chart-not-json", "character 1, chart: ", "charts/song-1.json: not valid JSON")]
    [InlineData("chart-without-song", "character 1, chart: ", "charts/song-1.json: no \"song\" object")]
    [InlineData("missing-chart", "character 1, chart: ", "charts/song-1.json: file not found")]
    [InlineData("escaping-song", "character 1, song: ", "\"songs/../../outside.qoa\": the path leads out of the pack folder")]
    [InlineData("absolute-background", "character 1, background: ", "absolute paths are not allowed")]
    [InlineData("damaged-png", "character 1, background: ", "backgrounds/1.png: the IHDR chunk's CRC does not match")]
    [InlineData("cut-png", "character 1, background: ", "backgrounds/1.png: cut short")]
    [InlineData("bad-voice", "character 1, up voice: ", "voices/1-up.wav: not a WAV file")]
    [InlineData("text-offset", "character 1, offset: ", "offset \"soon\" is not a number")]
    [InlineData("nul-in-voice-path", "character 1, up voice: ", "up voice \"voices/1-\\u0000up.wav\" is not a file path")]
    public void EachBadFileGivesOneErrorLineAndTheRestLoads(string damage, string context, string problem)
    {
        var character = _pack.Characters[1]!;
        switch (damage)
        {
            case "missing-song":
                File.Delete(_pack.File("songs/song-1.qoa"));
                break;
            case "undecodable-song":
                File.WriteAllText(_pack.File("songs/song-1.qoa"), "this is no song at all");
                break;
            case "unknown-song-type":
                File.WriteAllText(_pack.File("songs/song-1.mid"), "MThd");
                character["song"] = "songs/song-1.mid";
                break;
            case "chart-not-json":
                File.WriteAllText(_pack.File("charts/song-1.json"), "{\"song\": {\"notes\": [");
                break;
            case "chart-without-song":
                File.WriteAllText(_pack.File("charts/song-1.json"), "{\"notes\": []}");
                break;
            case "missing-chart":
                File.Delete(_pack.File("charts/song-1.json"));
                break;
            case "escaping-song":
                QoaEncoder.Write(_pack.Outside("outside.qoa"), new float[100], 1, 8000);
                character["song"] = "songs/../../outside.qoa";
                break;
            case "absolute-background":
                character["background"] = _pack.File("backgrounds/0.png");
                break;
            case "damaged-png":
                var png = File.ReadAllBytes(_pack.File("backgrounds/1.png"));
                png[17] ^= 0x40;
                File.WriteAllBytes(_pack.File("backgrounds/1.png"), png);
                break;
            case "cut-png":
                File.WriteAllBytes(_pack.File("backgrounds/1.png"), File.ReadAllBytes(_pack.File("backgrounds/1.png"))[..^12]);
                break;
            case "bad-voice":
                File.WriteAllText(_pack.File("voices/1-up.wav"), "not a wave, just text");
                break;
            case "text-offset":
                character["offset"] = "soon";
                break;
            case "nul-in-voice-path":
                character["voices"]![2] = "voices/1-\0up.wav";
                break;
        }

        _pack.SaveManifest();

        var pack = ContentPack.Load(_pack.Folder);

        var line = Assert.Single(Log.Captured);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Content pack, " + context, line.Text);
        Assert.Contains(problem.Replace('/', Path.DirectorySeparatorChar), line.Text.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(3, pack.Characters.Count);
        AssertComplete(pack.Characters[0]);
        AssertComplete(pack.Characters[2]);
        var damaged = pack.Characters[1];
        var missing = new[]
        {
            damaged.Song == null,
            damaged.ChartText == "{}",
            damaged.BackgroundPath == null,
            damaged.Voices.Any(v => v == null),
            damaged.Offset != 10.5f,
        };
        Assert.Equal(1, missing.Count(m => m));
    }

    [Theory]
    [InlineData(null, "pack.json: file not found")]
    [InlineData("{\"characters\": [", "pack.json: not valid JSON")]
    [InlineData("{\"name\": \"x\"}", "pack.json: no \"characters\" array")]
    public void ABadManifestGivesOneErrorLineAndAnEmptyPack(string? manifest, string problem)
    {
        var path = _pack.File(ContentPack.ManifestName);
        if (manifest == null)
        {
            File.Delete(path);
        }
        else
        {
            File.WriteAllText(path, manifest);
        }

        var pack = ContentPack.Load(_pack.Folder);

        Assert.Empty(pack.Characters);
        var line = Assert.Single(Log.Captured);
        Assert.Contains(Path.Combine(_pack.Folder, problem), line.Text);
    }

    [Fact]
    public void AnEntryThatIsNotAnObjectStaysListedEmpty()
    {
        _pack.Characters[1] = JsonValue.Create(7);
        _pack.SaveManifest();

        var pack = ContentPack.Load(_pack.Folder);

        Assert.Equal(3, pack.Characters.Count);
        Assert.Null(pack.Characters[1].Song);
        Assert.Contains("character 1 is not an object", Assert.Single(Log.Captured).Text);
    }

    private static void AssertComplete(CharacterContent character)
    {
        Assert.NotNull(character.Song);
        Assert.NotEqual("{}", character.ChartText);
        Assert.NotNull(character.BackgroundPath);
        Assert.All(character.Voices, Assert.NotNull);
    }
}
