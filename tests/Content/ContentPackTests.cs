/*
 * Loads a three-character pack from disk, damaged in one way per case, and checks what
 * ContentPack.Load returns and what it logs. A test alters files or manifest entries through the
 * fixture, writes changed entries out with SaveManifest, loads the folder, then reads the static
 * Log.Captured. Two kinds of failure are kept apart: a bad file costs one part of one character
 * and one error line, while a bad manifest gives an empty pack with its reason in Problem and no
 * log line. Links are judged by where they lead, not by how their text reads.
 */
using System.Text.Json.Nodes;
using Platform;
using Posebox.Tests.Support;
using Xunit;
using Posebox.Packs;

namespace Posebox.Tests.Content;

public sealed class ContentPackTests : IDisposable
{
    /// <summary>
    /// With three characters, the damaged one at index 1 has an intact neighbour on either side, so
    /// a failure that spreads forwards or backwards shows up.
    /// </summary>
    private readonly PackFixture _pack = new(3);
    private readonly TestWorld _world = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each case and disposes it afterwards, so a
    /// damaged pack does not carry over into the next theory row.
    /// </summary>
    public void Dispose()
    {
        _pack.Dispose();
        _world.Dispose();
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
            // The last two flags pin that loading a pack leaves the song deferred and not loaded,
            // although its name and length are already known.
            Assert.Equal(($"song-{i}", 0.2f, true, false), (character.Song!.Name, character.Song.Length, character.Song.IsDeferred, character.Song.IsLoaded));
            Assert.Equal(PackFixture.ChartText(i), character.ChartText);
            // The offsets are 0, 10.5 and 21. The damage test relies on character 1 having 10.5
            // when its offset was read properly.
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
        // Parses each song a second time and compares note counts, so a song marked as parsed but
        // left without its notes fails here.
        Assert.Equal(content.Songs.Select(song => SongReader.Parse(song).Count), content.Songs.Select(song => song.listNotes.Count));
        // Without this, a fixture whose charts were all empty would pass the count comparison as
        // zero against zero.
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
    [InlineData("song-linked-outside", "character 1, song: ", "\"songs/song-1.qoa\": a link in the path leads out of the pack folder")]
    [InlineData("folder-linked-outside", "character 1, chart: ", "\"elsewhere/song-1.json\": a link in the path leads out of the pack folder")]
    [InlineData("link-climbing-out-through-a-link", "character 1, song: ", "\"songs/song-1.qoa\": a link in the path leads out of the pack folder")]
    [InlineData("link-loop", "character 1, background: ", "\"backgrounds/1.png\": the links in the path go round in a loop")]
    [InlineData("folder-chart", "character 1, chart: ", "charts/song-1.json: it is a folder, not a file")]
    [InlineData("folder-song", "character 1, song: ", "songs/song-1.qoa: a folder, not a file")]
    [InlineData("folder-background", "character 1, background: ", "backgrounds/1.png: a folder, not a file")]
    [InlineData("header-only-voice", "character 1, up voice: ", "voices/1-up.wav: the fmt chunk is cut short (0 of 16 bytes): the file ends inside its header")]
    [InlineData("nul-in-voice-path", "character 1, up voice: ", "up voice \"voices/1-\\u0000up.wav\" is not a file path")]
    public void EachBadFileGivesOneErrorLineAndTheRestLoads(string damage, string context, string problem)
    {
        _world.ExpectError("Content pack, " + context);
        var character = _pack.Characters[1]!;
        switch (damage)
        {
            case "missing-song":
                File.Delete(_pack.File("songs/song-1.qoa"));
                break;
            case "undecodable-song":
                File.WriteAllText(_pack.File("songs/song-1.qoa"), "this is no song at all");
                break;
            // The .mid file really exists and the entry points to it, so the extension is what
            // gets refused and not a missing file.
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
            // From songs, the first ".." returns to the pack folder and the second climbs above
            // it. A decodable song is written outside first, so the refusal cannot be put down to
            // a missing or broken file.
            case "escaping-song":
                QoaEncoder.Write(_pack.Outside("outside.qoa"), new float[100], 1, 8000);
                character["song"] = "songs/../../outside.qoa";
                break;
            // The target is character 0's own good image inside the pack, so the absolute form of
            // the path is the one thing left to refuse.
            case "absolute-background":
                character["background"] = _pack.File("backgrounds/0.png");
                break;
            case "damaged-png":
                var png = File.ReadAllBytes(_pack.File("backgrounds/1.png"));
                // A PNG has 8 signature bytes, then 4 of chunk length and 4 of chunk type, so IHDR
                // data starts at byte 16. Byte 17 is part of the width; flipping a bit there
                // leaves the chunk well formed but at odds with its stored CRC.
                png[17] ^= 0x40;
                File.WriteAllBytes(_pack.File("backgrounds/1.png"), png);
                break;
            case "cut-png":
                // The closing IEND chunk is 12 bytes long: length, type and CRC at 4 bytes each,
                // with no data. Cutting 12 bytes removes that chunk and leaves the earlier ones
                // whole.
                File.WriteAllBytes(_pack.File("backgrounds/1.png"), File.ReadAllBytes(_pack.File("backgrounds/1.png"))[..^12]);
                break;
            case "bad-voice":
                File.WriteAllText(_pack.File("voices/1-up.wav"), "not a wave, just text");
                break;
            case "text-offset":
                character["offset"] = "soon";
                break;
            case "song-linked-outside":
                QoaEncoder.Write(_pack.Outside("outside.qoa"), new float[100], 1, 8000);
                // The old file has to go first, because creating a link fails when its path is
                // already taken.
                File.Delete(_pack.File("songs/song-1.qoa"));
                File.CreateSymbolicLink(_pack.File("songs/song-1.qoa"), _pack.Outside("outside.qoa"));
                break;
            case "folder-linked-outside":
                File.Copy(_pack.File("charts/song-1.json"), _pack.Outside("charts/song-1.json"));
                // A relative link target is resolved from the folder holding the link, here the
                // pack folder, so "../charts" is the charts folder beside the pack. The chart
                // there is an exact copy, which leaves its location as the sole fault.
                Directory.CreateSymbolicLink(_pack.File("elsewhere"), "../charts");
                character["chart"] = "elsewhere/song-1.json";
                break;
            case "link-climbing-out-through-a-link":
                // Read as text, "up/../song.qoa" stays in the pack; followed as the OS follows it,
                // "up" leads to a folder outside first and ".." climbs from there.
                Directory.CreateDirectory(_pack.Outside("deep/er"));
                // A playable song.qoa is placed at both possible ends, deep/song.qoa outside and
                // songs/song.qoa inside. A loader that resolved the path as text would therefore
                // load the inner one without complaint and fail the test.
                QoaEncoder.Write(_pack.Outside("deep/song.qoa"), new float[100], 1, 8000);
                QoaEncoder.Write(_pack.File("songs/song.qoa"), new float[100], 1, 8000);
                Directory.CreateSymbolicLink(_pack.File("songs/up"), _pack.Outside("deep/er"));
                File.Delete(_pack.File("songs/song-1.qoa"));
                File.CreateSymbolicLink(_pack.File("songs/song-1.qoa"), "up/../song.qoa");
                break;
            case "link-loop":
                File.Delete(_pack.File("backgrounds/1.png"));
                // The first link is made while its target does not exist yet, which is allowed.
                // The second closes the circle: 1.png leads to 2.png.loop, which leads back to
                // 1.png.
                File.CreateSymbolicLink(_pack.File("backgrounds/1.png"), "2.png.loop");
                File.CreateSymbolicLink(_pack.File("backgrounds/2.png.loop"), "1.png");
                break;
            case "folder-chart":
            case "folder-song":
            case "folder-background":
                // The three cases differ just in the path: a folder takes the place of the file
                // under the same name, so a bare existence check on the path is not enough to tell
                // them apart.
                var file = _pack.File(damage switch { "folder-chart" => "charts/song-1.json", "folder-song" => "songs/song-1.qoa", _ => "backgrounds/1.png" });
                File.Delete(file);
                Directory.CreateDirectory(file);
                break;
            // The RIFF size of 28 counts "WAVE" (4), the fmt chunk's head (8) and its promised
            // body (16). The file stops after 20 bytes, hence "0 of 16 bytes" in the expected
            // message.
            case "header-only-voice":
                // The RIFF header and the head of a 16-byte fmt chunk, and nothing after them.
                File.WriteAllBytes(_pack.File("voices/1-up.wav"), [.. "RIFF"u8, 28, 0, 0, 0, .. "WAVE"u8, .. "fmt "u8, 16, 0, 0, 0]);
                break;
            case "nul-in-voice-path":
                // Voices are listed left, down, up, right, so index 2 is the up voice named in the
                // expected context.
                character["voices"]![2] = "voices/1-\0up.wav";
                break;
        }

        // Edits to the character entry live in memory until they are written here. Without this
        // call Load would read the old manifest, and cases such as "text-offset" would find
        // nothing wrong.
        _pack.SaveManifest();

        var pack = ContentPack.Load(_pack.Folder);

        var line = Assert.Single(Log.Captured);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Content pack, " + context, line.Text);
        // Separators are made alike on both sides, so the rows can be written with "/" whichever
        // separator the platform puts in the message.
        Assert.Contains(problem.Replace('/', Path.DirectorySeparatorChar), line.Text.Replace('/', Path.DirectorySeparatorChar));
        Assert.Equal(3, pack.Characters.Count);
        AssertComplete(pack.Characters[0]);
        AssertComplete(pack.Characters[2]);
        var damaged = pack.Characters[1];
        // Each element tells whether one part is missing or fell back. Exactly one may be true:
        // "bad-voice" gives false, false, false, true, false. A count of 2 would mean the damage
        // spread to another part of the same character.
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
    [InlineData("{\"characters\": []}", "pack.json: the \"characters\" array is empty")]
    [InlineData("", "pack.json: the file is empty")]
    public void ABadManifestGivesAnEmptyPackThatSaysWhyAndLeavesTheLineToItsCaller(string? manifest, string problem)
    {
        var path = _pack.File(ContentPack.ManifestName);
        // A null row stands for no file at all, while the empty string writes a file of zero
        // bytes; the two must give different reasons.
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
        // The problem text begins with the file name, so joining it to the folder gives the
        // expected full path followed by the reason. StartsWith leaves room for details after it,
        // such as a parser's message.
        Assert.StartsWith(Path.Combine(_pack.Folder, problem), pack.Problem);
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void LinksThatStayInsideThePackAreFollowed()
    {
        var real = Path.Combine(_pack.Folder, "store", "songs");
        // Creates just the parent "store", because Directory.Move needs a destination that does
        // not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        Directory.Move(_pack.File("songs"), real);
        Directory.CreateSymbolicLink(_pack.File("songs"), "store/songs");
        // Frees the name 2-up.wav for a link to the moved file. Read as plain text, that link's
        // "songs/../.." would climb out of the pack, so this is the counterpart of the refused
        // link that looks harmless as text.
        File.Move(_pack.File("voices/2-up.wav"), _pack.File("voices/spare.wav"));

        // As the OS walks it: "songs" is store/songs, so the first ".." is store, the second the pack.
        File.CreateSymbolicLink(_pack.File("voices/2-up.wav"), Path.Combine(_pack.Folder, "songs", "..", "..", "voices", "spare.wav"));

        var pack = ContentPack.Load(_pack.Folder);

        Assert.Empty(Log.Captured);
        Assert.All(pack.Characters, AssertComplete);
    }

    [Fact]
    public void APackFolderReachedThroughALinkIsTheFolderItsLinksAreCheckedAgainst()
    {
        // The pack's files really lie under the target folder, not under the link's name. The root
        // has to be resolved too, or files inside the pack would look as if they were outside it.
        var link = _pack.Outside("linked-pack");
        Directory.CreateSymbolicLink(link, _pack.Folder);

        var pack = ContentPack.Load(link);

        Assert.Empty(Log.Captured);
        Assert.Equal(3, pack.Characters.Count);
        Assert.All(pack.Characters, AssertComplete);
    }

    [Fact]
    public void AnEntryThatIsNotAnObjectStaysListedEmpty()
    {
        _world.ExpectError("character 1 is not an object");
        // Replaces the whole middle entry with a number. The entry must keep its place in the
        // list, so that character 2 does not slide down to index 1.
        _pack.Characters[1] = JsonValue.Create(7);
        _pack.SaveManifest();

        var pack = ContentPack.Load(_pack.Folder);

        Assert.Equal(3, pack.Characters.Count);
        Assert.Null(pack.Characters[1].Song);
        // One line covers the whole entry; its missing song, chart, background and voices are not
        // reported one by one.
        Assert.Contains("character 1 is not an object", Assert.Single(Log.Captured).Text);
    }

    /// <summary>
    /// "{}" is the chart text a character gets when its chart could not be used, so it counts as
    /// missing here. The offset is not looked at.
    /// </summary>
    private static void AssertComplete(CharacterContent character)
    {
        Assert.NotNull(character.Song);
        Assert.NotEqual("{}", character.ChartText);
        Assert.NotNull(character.BackgroundPath);
        Assert.All(character.Voices, Assert.NotNull);
    }
}
