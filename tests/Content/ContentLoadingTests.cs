/*
 * Runs ContentLoading.Prepare on packs written to disk and reads from the song offsets which pack
 * each character came from. Every test starts with a full default pack whose manifest the
 * constructor has rewritten. The Prepare helper passes that pack as the fallback and counts how
 * often it is asked for. The log is part of the contract: most cases require exactly one line, or
 * none where nothing is amiss.
 */
using System.Text.Json.Nodes;
using Platform;
using Posebox.Packs;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>
/// What the app plays from the pack it is given: always the whole cast, the default pack
/// standing in where the user's pack falls short. The default pack here is a small fixture
/// whose offsets (1000 + index) tell its characters from the user's (10.5 × index).
/// </summary>
public sealed class ContentLoadingTests : IDisposable
{
    private readonly PackFixture _defaults = new(ContentLoading.Cast);
    private readonly TestWorld _world = new();
    /// <summary>
    /// Counts fallback loads, so a test can show that a sufficient user pack leaves the default one
    /// unread.
    /// </summary>
    private int _defaultLoads;

    public ContentLoadingTests()
    {
        for (var i = 0; i < ContentLoading.Cast; i++)
        {
            _defaults.Characters[i]!["offset"] = 1000 + i;
        }

        // The offsets were changed only in memory; the loader reads the manifest from disk.
        // Clearing the log afterwards keeps setup out of the line counts.
        _defaults.SaveManifest();
        Log.ClearCapture();
    }

    public void Dispose()
    {
        _defaults.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The sizes sit around the cast of 27. 26 checks the singular wording for one missing
    /// character, 27 the silent case, and 28 the first surplus.
    /// </summary>
    [Theory]
    [InlineData(1, LogLevel.Warning, "lists 1 character; characters 2 to 27 come from the default pack")]
    [InlineData(3, LogLevel.Warning, "lists 3 characters; characters 4 to 27 come from the default pack")]
    [InlineData(26, LogLevel.Warning, "lists 26 characters; character 27 comes from the default pack")]
    [InlineData(27, null, null)]
    [InlineData(28, LogLevel.Warning, "lists 28 characters; the first 27 are used")]
    [InlineData(40, LogLevel.Warning, "lists 40 characters; the first 27 are used")]
    public void A_pack_of_another_size_than_the_cast_is_told_in_one_line_and_the_cast_is_played(int size, LogLevel? level, string? told)
    {
        using var user = new PackFixture(size);

        var content = Prepare(user.Folder);

        Assert.Equal(ContentLoading.Cast, content.Count);
        var fromUser = Math.Min(size, ContentLoading.Cast);
        Assert.Equal(
            Enumerable.Range(0, ContentLoading.Cast).Select(i => i < fromUser ? 10.5f * i : 1000 + i),
            content.Songs.Select(song => song.offset));
        Assert.All(content.Songs, song => Assert.NotEmpty(song.listNotes));
        Assert.All(content.Voices, voices => Assert.All(voices, Assert.NotNull));
        // The default pack is loaded once however many characters are missing, and not at all for
        // a full or oversized pack.
        Assert.Equal(size < ContentLoading.Cast ? 1 : 0, _defaultLoads);
        if (told == null)
        {
            Assert.Empty(Log.Captured);
        }
        else
        {
            var line = Assert.Single(Log.Captured);
            Assert.Equal((level, "Content pack " + user.Folder + " " + told), (line.Level, line.Text));
        }
    }

    /// <summary>
    /// {folder} and {manifest} stand for paths known only once the fixture exists; the test fills
    /// them in before comparing.
    /// </summary>
    [Theory]
    [InlineData("no-folder", "{folder}: no such folder")]
    [InlineData("a-file", "{folder}: not a folder")]
    [InlineData("no-manifest", "{manifest}: file not found")]
    [InlineData("manifest-a-folder", "{manifest}: a folder, not a file")]
    [InlineData("empty-manifest", "{manifest}: the file is empty")]
    [InlineData("blank-manifest", "{manifest}: the file is empty")]
    [InlineData("broken-manifest", "{manifest}: not valid JSON (")]
    [InlineData("no-characters-array", "{manifest}: no \"characters\" array")]
    [InlineData("characters-not-an-array", "{manifest}: no \"characters\" array")]
    [InlineData("no-characters", "{manifest}: the \"characters\" array is empty")]
    public void An_unusable_pack_gives_way_to_the_default_pack_with_one_line(string fault, string problem)
    {
        _world.ExpectError("; playing the default pack instead");
        using var user = new PackFixture(3);
        var folder = user.Folder;
        var manifest = user.File(ContentPack.ManifestName);
        switch (fault)
        {
            case "no-folder":
                folder = user.Outside("nowhere");
                break;
            case "a-file":
                folder = user.Outside("a-file");
                File.WriteAllText(folder, "");
                break;
            case "no-manifest":
                File.Delete(manifest);
                break;
            case "manifest-a-folder":
                File.Delete(manifest);
                Directory.CreateDirectory(manifest);
                break;
            case "empty-manifest":
                File.WriteAllText(manifest, "");
                break;
            case "blank-manifest":
                // White space alone counts as empty and not as broken JSON.
                File.WriteAllText(manifest, " \n\t\n");
                break;
            case "broken-manifest":
                File.WriteAllText(manifest, "{\"characters\": [");
                break;
            case "no-characters-array":
                File.WriteAllText(manifest, "{\"name\": \"x\"}");
                break;
            case "characters-not-an-array":
                // The key exists here, but inside an element of an array; it must be found on the
                // top-level object.
                File.WriteAllText(manifest, "[{\"characters\": 3}]");
                break;
            case "no-characters":
                user.Characters.Clear();
                user.SaveManifest();
                break;
        }

        // Load reports the fault through Problem and an empty cast instead of throwing. Prepare
        // then loads the same folder again, so the single log line below covers both calls.
        var pack = ContentPack.Load(folder);
        var content = Prepare(folder);

        var expected = problem.Replace("{folder}", folder).Replace("{manifest}", manifest);
        Assert.Empty(pack.Characters);
        Assert.StartsWith(expected, pack.Problem);
        var line = Assert.Single(Log.Captured);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal("Content pack: " + pack.Problem + "; playing the default pack instead", line.Text);
        // All 27 offsets come from the default pack: nothing of the user's pack is mixed in.
        Assert.Equal(Enumerable.Range(0, ContentLoading.Cast).Select(i => 1000f + i), content.Songs.Select(song => song.offset));
    }

    [Fact]
    public void Without_a_pack_of_its_own_the_app_plays_the_default_pack_without_a_word()
    {
        var content = Prepare(null);

        Assert.Equal(Enumerable.Range(0, ContentLoading.Cast).Select(i => 1000f + i), content.Songs.Select(song => song.offset));
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void When_the_default_pack_cannot_be_had_either_there_is_nothing_to_play()
    {
        _world.ExpectError("; playing the default pack instead");
        using var user = new PackFixture(2);
        user.Characters.Clear();
        user.SaveManifest();

        // The fallback returns null here. The result is an empty content and no exception, so
        // callers have to look at Count.
        var content = ContentLoading.Prepare(user.Folder, _ => { }, _ => null);

        Assert.Equal(0, content.Count);
        Assert.EndsWith("; playing the default pack instead", Assert.Single(Log.Captured).Text);
    }

    [Fact]
    public void An_entry_that_is_not_an_object_keeps_its_place_so_later_characters_keep_theirs()
    {
        _world.ExpectError("character 1 is not an object");
        using var user = new PackFixture(3);
        // Replaces the middle entry with a number, leaving the array at three entries.
        user.Characters[1] = JsonValue.Create(7);
        user.SaveManifest();

        var content = Prepare(user.Folder);

        // The bad entry yields offset 0, neither the user's 10.5 nor the default's 1001. The third
        // character keeps 21, where closing the gap would have moved it to second place, and the
        // fourth is the first from the default pack.
        Assert.Equal(new[] { 0f, 0f, 21f, 1003f }, content.Songs.Take(4).Select(song => song.offset));
    }

    /// <summary>
    /// A null folder means that the user named no pack. The last argument runs only when the
    /// default pack is needed, which is what makes the count meaningful.
    /// </summary>
    private GameContent Prepare(string? folder) => ContentLoading.Prepare(folder, _ => { }, _ =>
    {
        _defaultLoads++;
        return ContentPack.Load(_defaults.Folder);
    });
}
