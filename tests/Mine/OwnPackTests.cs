using System.Text.Json.Nodes;
using Platform;
using Posebox.Mine;
using Posebox.Packs;
using Posebox.Scenes;
using Posebox.Tests.Content;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Mine;

/// <summary>The user's own songs on disk, and how they lie over the pack that plays.</summary>
public sealed class OwnPackTests : IDisposable
{
    private const string Chart = "{\"song\": {\"bpm\": 100, \"notes\": [{\"sectionNotes\": [[700, 2, 0]]}]}}";

    private readonly TempFolder _data = new();
    private readonly PackFixture _pack = new(ContentLoading.Cast);
    private readonly TestWorld _world = new();

    public void Dispose()
    {
        _pack.Dispose();
        _data.Dispose();
        _world.Dispose();
    }

    private string Folder => OwnPack.FolderIn(_data.Path);

    private string Song(string name, float seconds = 1.5f)
    {
        var path = _data.File("incoming/" + name);
        WavWriter.Write(path, Posebox.Tests.Content.Signals.Sine((int)(8000 * seconds), 1, 8000, 330), 1, 8000);
        return path;
    }

    private JsonArray Characters() => (JsonArray)JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, ContentPack.ManifestName)))!["characters"]!;

    private GameContent Played() => ContentLoading.Prepare(_pack.Folder, _ => { }, _ => null, OwnPack.Load(_data.Path));

    [Fact]
    public void An_own_song_is_a_copy_with_its_chart_named_in_a_manifest_of_nulls_up_to_it()
    {
        var source = Song("tune.wav");

        var copy = OwnPack.Add(_data.Path, 3, source, Chart, "My Tune");

        Assert.Equal(Path.Combine(Folder, "songs", "4-1.wav"), copy);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(copy));
        var characters = Characters();
        Assert.Equal(4, characters.Count);
        Assert.All(characters.Take(3), Assert.Null);
        Assert.Equal("songs/4-1.wav", (string?)characters[3]!["song"]);
        Assert.Equal("My Tune", (string?)characters[3]!["title"]);
        Assert.Equal(Chart, File.ReadAllText(Path.Combine(Folder, (string)characters[3]!["chart"]!)));
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_copy_is_readable_and_writable_by_its_owner_whatever_the_sources_mode()
    {
        // Root reads a file of no mode at all; anyone else needs the read bit to copy it.
        var source = Song("locked.wav");
        File.SetUnixFileMode(source, Environment.IsPrivilegedProcess ? UnixFileMode.None : UnixFileMode.UserRead);

        var copy = OwnPack.Add(_data.Path, 0, source, Chart, "Locked");

        var mode = File.GetUnixFileMode(copy);
        Assert.True(mode.HasFlag(UnixFileMode.UserRead | UnixFileMode.UserWrite), copy + " has mode " + mode);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(copy));
    }

    [Fact]
    public void The_own_songs_lie_over_the_pack_that_plays_character_by_character()
    {
        OwnPack.Add(_data.Path, 3, Song("tune.wav"), Chart, "My Tune");
        OwnPack.Add(_data.Path, 0, Song("other.wav"), Chart, "Other One");

        var content = Played();

        Assert.Equal(ContentLoading.Cast, content.Count);
        Assert.Equal([true, false, false, true], content.Own.Take(4));
        Assert.Equal(2, content.Own.Count(own => own));
        Assert.Equal("My Tune", content.Songs[3].song!.Name);
        Assert.Equal("Other One", content.Songs[0].song!.Name);
        Assert.Equal("song-1", content.Songs[1].song!.Name);
        Assert.Equal([700f], content.Songs[3].listNotes.Select(n => n.time));

        // What Restore goes back to is the pack's own character, background and voices kept.
        Assert.Equal("song-3", content.Below[3].Song!.Name);
        Assert.Equal(10.5f * 3, content.Below[3].Offset);
        Assert.Empty(Log.Captured);
    }

    [Fact]
    public void A_second_song_for_a_character_replaces_the_first_and_its_files()
    {
        var first = OwnPack.Add(_data.Path, 5, Song("a.wav"), Chart, "A");

        var second = OwnPack.Add(_data.Path, 5, Song("b.wav"), Chart, "B");

        Assert.NotEqual(first, second);
        Assert.False(File.Exists(first));
        Assert.True(File.Exists(second));
        Assert.Single(Directory.GetFiles(Path.Combine(Folder, "songs")));
        Assert.Single(Directory.GetFiles(Path.Combine(Folder, "charts")));
        Assert.Equal("B", (string?)Characters()[5]!["title"]);
    }

    [Fact]
    public void Restore_gives_the_character_back_and_the_last_one_takes_the_manifest_with_it()
    {
        var kept = OwnPack.Add(_data.Path, 2, Song("a.wav"), Chart, "A");
        var removed = OwnPack.Add(_data.Path, 8, Song("b.wav"), Chart, "B");

        Assert.True(OwnPack.Restore(_data.Path, 8));
        Assert.False(OwnPack.Restore(_data.Path, 8));
        Assert.False(OwnPack.Restore(_data.Path, 20));

        Assert.False(File.Exists(removed));
        Assert.True(File.Exists(kept));
        Assert.Equal(3, Characters().Count);
        Assert.Equal([false, false, true], Played().Own.Take(3));

        Assert.True(OwnPack.Restore(_data.Path, 2));
        Assert.False(File.Exists(Path.Combine(Folder, ContentPack.ManifestName)));
        Assert.Null(OwnPack.Load(_data.Path));
        Assert.DoesNotContain(true, Played().Own);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("{\"characters\": 3}")]
    [InlineData("")]
    public void A_manifest_that_cannot_be_used_plays_the_pack_below_with_one_line_and_the_next_song_writes_it_anew(string text)
    {
        _world.ExpectError("; the songs of the pack below play instead");
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, ContentPack.ManifestName), text);

        var content = Played();

        Assert.DoesNotContain(true, content.Own);
        var line = Assert.Single(Log.Captured);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("Your own songs: " + Path.Combine(Folder, ContentPack.ManifestName), line.Text);
        Assert.EndsWith("; the songs of the pack below play instead", line.Text);

        OwnPack.Add(_data.Path, 1, Song("tune.wav"), Chart, "Fresh");
        Assert.Equal("Fresh", Played().Songs[1].song!.Name);
    }

    [Fact]
    public void A_pack_of_the_users_with_null_entries_gets_those_characters_from_the_default_pack()
    {
        using var defaults = new PackFixture(ContentLoading.Cast);
        for (var i = 0; i < ContentLoading.Cast; i++)
        {
            defaults.Characters[i]!["offset"] = 1000 + i;
        }

        defaults.SaveManifest();
        _pack.Characters[1] = null;
        _pack.Characters[4] = null;
        _pack.SaveManifest();

        var content = ContentLoading.Prepare(_pack.Folder, _ => { }, _ => ContentPack.Load(defaults.Folder));

        Assert.Equal([0f, 1001f, 21f, 31.5f, 1004f, 52.5f], content.Songs.Take(6).Select(s => s.offset));
        Assert.Empty(Log.Captured);
    }
}
