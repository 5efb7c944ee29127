using System.Diagnostics;
using Platform;
using Posebox.Mine;
using Posebox.Packs;
using Posebox.Scenes;
using Posebox.Tests.Content;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Mine;

/// <summary>
/// Songs dropped on the rows of the Game scene on a headless host: the chart is made on a
/// worker (waited for, a bounded time, by stepping frames), then the row and the player take it.
/// </summary>
public sealed class OwnSongsTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly PackFixture _pack = new(ContentLoading.Cast);
    private readonly TempFolder _files = new();

    public void Dispose()
    {
        _files.Dispose();
        _pack.Dispose();
    }

    private GameContent Prepare(string? dataFolder = null) =>
        ContentLoading.Prepare(_pack.Folder, _ => { }, _ => null, dataFolder == null ? null : OwnPack.Load(dataFolder));

    private static void UntilDone(GameFixture game)
    {
        var watch = Stopwatch.StartNew();
        while (game.Parts.OwnSongs.AnyBusy)
        {
            Assert.True(watch.Elapsed < Limit, "the chart was not made within " + Limit.TotalSeconds + " s");
            game.Frames(1);
        }

        game.Frames(1);
    }

    private static void OpenList(GameFixture game)
    {
        game.Parts.Tabs.SelectTab.Click();
        game.Frames(30);
    }

    [SoxFact]
    public void A_song_dropped_on_a_row_is_that_characters_with_a_mark_restore_and_a_chart_that_poses_the_figure()
    {
        var song = Sox.Tune(_files.File("My_Summer_Tune.wav"), repeats: 2);
        using var game = new GameFixture(Prepare());
        OpenList(game);
        var row = game.Parts.List.Rows[2];
        var own = game.Parts.OwnSongs.Rows[2];
        Assert.False(own.Mark.IsShownInHierarchy);

        // Dropped where the row is drawn, as the window passes a drop on.
        var rect = row.Owner.WorldRect;
        game.TestWorld.World.Input.QueueFileDrop(rect.X + rect.Width / 2, rect.Y + 20, [song]);
        game.Frames(1);
        Assert.True(game.Parts.OwnSongs.IsBusy(2));
        Assert.True(own.Progress.Owner.IsShownInHierarchy);
        UntilDone(game);

        Assert.Equal("My Summer Tune", row.txtSongName.Text);
        Assert.True(own.Mark.IsShownInHierarchy);
        Assert.True(own.Restore.Owner.IsShownInHierarchy);
        Assert.False(own.Progress.Owner.IsShownInHierarchy);
        var data = game.Player.songDatas[2];
        Assert.Equal("My Summer Tune", data.song!.Name);
        Assert.InRange(data.listNotes.Count, 24, 40);
        Assert.Equal("song-1", game.Player.songDatas[1].song!.Name);

        // Played, the chart poses the character on the tune's first notes, half a second apart.
        var poses = new List<(float Clock, int Direct)>();
        game.Player.Posed += (animator, direct, note) =>
        {
            if (note != null)
            {
                poses.Add((game.Player.ChartClock, direct));
            }
        };
        row.OnPlayClick();
        game.Frames(90);
        Assert.True(poses.Count >= 4, poses.Count + " poses in 3 s");
        for (var i = 0; i < 4; i++)
        {
            // In the frame nearest the note; the first may come in the frame in which the sound began.
            Assert.InRange(poses[i].Clock, data.listNotes[i].time - 17, data.listNotes[i].time + (i == 0 ? 34 : 17));
            Assert.InRange(data.listNotes[i].time, i * 500 - 50, i * 500 + 50);
        }

        // The next start finds it again.
        var again = Prepare(game.TestWorld.DataFolder);
        Assert.True(again.Own[2]);
        Assert.Equal("My Summer Tune", again.Songs[2].song!.Name);
        Assert.Equal(data.listNotes.Select(n => n.time), again.Songs[2].listNotes.Select(n => n.time));

        // The song is the user's; the character keeps its background and its voices.
        Assert.NotNull(again.Below[2].BackgroundPath);
        Assert.Equal(again.Below[2].BackgroundPath, again.Backgrounds[2]?.FilePath);
        Assert.Contains(again.Below[2].Voices, voice => voice != null);
        Assert.Equal(again.Below[2].Voices, again.Voices[2]);
        Assert.Empty(game.TestWorld.Errors);
        Assert.Empty(game.TestWorld.Warnings);
    }

    [SoxFact]
    public void Restore_brings_the_packs_song_back_even_while_it_plays()
    {
        var song = Sox.Tune(_files.File("tune.wav"), repeats: 1);
        using var game = new GameFixture(Prepare());
        OpenList(game);
        game.TestWorld.World.Input.DropFiles(game.Parts.List.Rows[1].Owner, [song]);
        UntilDone(game);
        game.Parts.List.Rows[1].OnPlayClick();
        game.Frames(10);
        Assert.Equal("tune", game.Player.musicPlayer.Clip!.Name);

        game.Parts.OwnSongs.Rows[1].Restore.Click();

        Assert.Equal("Song 1", game.Parts.List.Rows[1].txtSongName.Text);
        Assert.False(game.Parts.OwnSongs.Rows[1].Mark.IsShownInHierarchy);
        Assert.False(game.Parts.OwnSongs.Rows[1].Restore.Owner.IsShownInHierarchy);
        Assert.Equal("song-1", game.Player.musicPlayer.Clip!.Name);
        Assert.True(game.Player.musicPlayer.IsPlaying);
        Assert.Equal([500f, 1000f], game.Player.songDatas[1].listNotes.Select(n => n.time));
        Assert.DoesNotContain(true, Prepare(game.TestWorld.DataFolder).Own);
    }

    [SoxFact]
    public void A_song_dropped_on_the_playing_character_plays_at_once_from_its_beginning()
    {
        var song = Sox.Tune(_files.File("tune.wav"), repeats: 1);
        using var game = new GameFixture(Prepare());
        OpenList(game);

        // The pack's songs last a fifth of a second: looped, the character stays the one playing
        // while the dropped song is charted.
        game.Parts.Loop.Click();
        game.Parts.List.Rows[0].OnPlayClick();
        game.Frames(3);

        game.TestWorld.World.Input.DropFiles(game.Parts.List.Rows[0].Owner, [song]);
        UntilDone(game);

        Assert.Equal("tune", game.Player.musicPlayer.Clip!.Name);
        Assert.True(game.Player.musicPlayer.IsPlaying);
        Assert.InRange(game.Player.musicPlayer.Time, 0f, 0.2f);
        Assert.Equal("Tune", game.Parts.Bar.SongName.Text);
    }

    [Fact]
    public void A_file_that_is_no_song_gives_one_line_and_a_few_words_on_the_row_and_changes_nothing()
    {
        var junk = _files.File("junk.wav");
        File.WriteAllText(junk, "not a song");
        using var game = new GameFixture(Prepare());
        game.ExpectError("Your own songs: junk.wav: it cannot be decoded");
        OpenList(game);
        var before = game.Player.songDatas[2].song;

        game.TestWorld.World.Input.DropFiles(game.Parts.List.Rows[2].Owner, [junk]);
        UntilDone(game);

        var line = Assert.Single(game.TestWorld.Errors);
        Assert.StartsWith("Your own songs: junk.wav: it cannot be decoded (", line);
        Assert.EndsWith("; nothing was changed", line);
        var own = game.Parts.OwnSongs.Rows[2];
        Assert.True(own.Status.Owner.IsShownInHierarchy);
        Assert.Equal("Can't decode it", own.Status.Text);
        Assert.False(own.Mark.IsShownInHierarchy);
        Assert.Same(before, game.Player.songDatas[2].song);
        Assert.Equal("Song 2", game.Parts.List.Rows[2].txtSongName.Text);
        Assert.False(Directory.Exists(OwnPack.FolderIn(game.TestWorld.DataFolder)) && File.Exists(Path.Combine(OwnPack.FolderIn(game.TestWorld.DataFolder), ContentPack.ManifestName)));

        // The words go after a while; the row is as it was.
        game.TestWorld.Host.StepSeconds(OwnSongs.ProblemSeconds + 1);
        Assert.False(own.Status.Owner.IsShownInHierarchy);
    }

    [SoxFact]
    public void Several_files_dropped_on_a_row_go_to_it_and_the_rows_after_one_chart_at_a_time_up_to_the_last()
    {
        var files = new[] { "First_Song.wav", "Second_Song.wav", "Third_Song.wav", "Fourth_Song.wav" }
            .Select(name => Sox.Tune(_files.File(name), repeats: 1)).ToArray();
        using var game = new GameFixture(Prepare());
        var songs = game.Parts.OwnSongs;
        OpenList(game);

        game.TestWorld.World.Input.DropFiles(game.Parts.List.Rows[24].Owner, files);
        game.Frames(1);

        Assert.Contains("Your own songs: Fourth_Song.wav is not taken: character 27 is the last", game.TestWorld.Warnings);
        Assert.Contains(game.TestWorld.Lines(LogLevel.Info), line => line.Contains("First_Song.wav for character 25, Second_Song.wav for character 26, Third_Song.wav for character 27", StringComparison.Ordinal));
        Assert.True(songs.IsBusy(24) && !songs.IsWaiting(24));
        Assert.True(songs.IsWaiting(25) && songs.IsWaiting(26));
        Assert.Equal(OwnSongs.WaitingText, songs.Rows[26].Status.Text);
        Assert.True(songs.Rows[26].Progress.Owner.IsShownInHierarchy);

        // One chart at a time, in the order dropped.
        var started = new List<int>();
        var watch = Stopwatch.StartNew();
        while (songs.AnyBusy)
        {
            Assert.True(watch.Elapsed < Limit, "the charts were not made within " + Limit.TotalSeconds + " s");
            var working = Enumerable.Range(24, 3).Where(i => songs.IsBusy(i) && !songs.IsWaiting(i)).ToList();
            Assert.True(working.Count <= 1, "charts made at once for rows " + string.Join(", ", working));
            if (working.Count == 1 && (started.Count == 0 || started[^1] != working[0]))
            {
                started.Add(working[0]);
                Assert.Equal(OwnSongs.WorkingText, songs.Rows[working[0]].Status.Text);
            }

            game.Frames(1);
        }

        game.Frames(1);
        Assert.Equal([24, 25, 26], started);
        Assert.Equal(["First Song", "Second Song", "Third Song"], game.Parts.List.Rows.Skip(24).Select(r => r.txtSongName.Text));
        Assert.All(songs.Rows.Skip(24), row => Assert.True(row.Mark.IsShownInHierarchy));
        Assert.Equal("Song 23", game.Parts.List.Rows[23].txtSongName.Text);
        Assert.Empty(game.TestWorld.Errors);
    }

    [SoxFact]
    public void A_drop_on_a_row_whose_chart_waits_replaces_it()
    {
        var first = Sox.Tune(_files.File("Long_One.wav"), repeats: 2);
        var waiting = Sox.Tune(_files.File("Dropped_Early.wav"), repeats: 1);
        var again = Sox.Tune(_files.File("Dropped_Again.wav"), repeats: 1);
        using var game = new GameFixture(Prepare());
        OpenList(game);

        game.TestWorld.World.Input.DropFiles(game.Parts.List.Rows[3].Owner, [first, waiting]);
        game.TestWorld.World.Input.DropFiles(game.Parts.List.Rows[4].Owner, [again]);
        UntilDone(game);

        Assert.Equal("Long One", game.Parts.List.Rows[3].txtSongName.Text);
        Assert.Equal("Dropped Again", game.Parts.List.Rows[4].txtSongName.Text);
        Assert.DoesNotContain(game.TestWorld.Lines(LogLevel.Info), line => line.Contains("making a chart of " + waiting, StringComparison.Ordinal));
    }

    [Fact]
    public void Files_dropped_where_no_row_is_say_where_to_drop_them()
    {
        using var game = new GameFixture(Prepare());

        // The list is not open: no row is under the point.
        game.TestWorld.World.Input.QueueFileDrop(360, 600, ["/somewhere/song.mp3"]);
        game.Frames(1);

        Assert.Contains(OwnSongs.MissedMessage, game.TestWorld.Warnings);
        Assert.False(game.Parts.OwnSongs.AnyBusy);
    }
}
