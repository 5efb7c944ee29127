/*
 * Checks what a seek does to a song that is playing, paused, not yet started or sent to its end.
 * The tests share one six-note chart: each builds a GameFixture on it, brings the player into a
 * state, seeks, and then steps frames, thirty to a second of song. They compare the audio position
 * with the chart clock, the slider, the index of the next note and the notes that fire.
 * RecordNotes hears only what happens after it is attached, so it is called once the run-up is
 * over.
 */
using Posebox.Scenes;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Player;

public class SeekTests
{
    /// <summary>
    /// The first number of each note is its time in milliseconds. The last note, at 4000, leaves a
    /// second of the default five-second song after it.
    /// </summary>
    private static readonly string Chart = Fixtures.Chart((100, 0, 0, false), (1000, 1, 0, false), (2000, 2, 0, false), (3000, 3, 0, false), (3500, 0, 0, false), (4000, 1, 0, false));

    /// <summary>
    /// Only the first song gets the chart and the offset; the others stay as the fixture made them.
    /// </summary>
    private static GameContent Content(int count = 3, float seconds = 5, float offset = 0)
    {
        var content = Fixtures.Content(count, seconds);
        content.Songs[0].data = Chart;
        content.Songs[0].offset = offset;
        return content;
    }

    /// <summary>The chart times of the notes that fire, with the audio position when each did.</summary>
    private static List<(float Note, float Audio)> RecordNotes(GameFixture game)
    {
        // The list is returned while still empty and fills as later frames raise Posed, so callers
        // read it after stepping.
        var fired = new List<(float, float)>();
        game.Player.Posed += (animator, direct, note) =>
        {
            // Poses can also come without a note, and those are not counted.
            if (note != null)
            {
                fired.Add((note.time, game.Player.musicPlayer.Time * 1000f));
            }
        };
        return fired;
    }

    // Each case: where the song plays, where it is sought to, its offset (the chart runs ahead of
    // the audio by it), and the notes that fire after the seek.
    [Theory]
    [InlineData(0.5f, 3.0f, 0f, new[] { 3000f, 3500f, 4000f })]
    [InlineData(0.5f, 2.9f, 0f, new[] { 3000f, 3500f, 4000f })]
    [InlineData(3.7f, 0.8f, 0f, new[] { 1000f, 2000f, 3000f, 3500f, 4000f })]
    [InlineData(0.5f, 3.0f, 250f, new[] { 3500f, 4000f })]
    [InlineData(3.7f, 0.8f, 250f, new[] { 2000f, 3000f, 3500f, 4000f })]
    public void A_seek_moves_song_and_chart_together_and_the_notes_after_it_fire_on_time(float from, float to, float offset, float[] expected)
    {
        using var game = new GameFixture(Content(offset: offset));
        game.Player.PlayMusic();
        game.Frames((int)(from * 30));
        var fired = RecordNotes(game);

        // A note exactly at the target still fires, as 3000 does for a seek to 3.0 s. With an
        // offset of 250 the chart lands on 3250, so 3000 is already behind and 3500 comes first.
        game.Player.Seek(to);

        Assert.Equal(to, game.Player.musicPlayer.Time, 0.01f);
        Assert.Equal(to * 1000f + offset, game.Player.ChartClock, 1f);
        Assert.Equal(to, game.Player.sldTime.Value, 0.01f);
        // Runs to about 4.2 s, just past the last note.
        game.Frames((int)((4.2f - to) * 30));
        Assert.Equal(expected, fired.Select(f => f.Note));
        // At 33.3 ms a frame, a note may fire up to half a frame early or one frame late.
        Assert.All(fired, f => Assert.InRange(f.Audio + offset - f.Note, -17f, 34f));
    }

    [Fact]
    public void Pressing_and_dragging_the_slider_seeks_without_a_burst_of_poses()
    {
        using var game = new GameFixture(Content());
        game.Player.PlayMusic();
        game.Frames(3);
        var fired = RecordNotes(game);
        var track = game.Player.sldTime.Owner.WorldRect;
        var input = game.TestWorld.World.Input;
        var y = track.Y + track.Height / 2;

        input.QueuePointerDown(track.X + track.Width * 0.5f, y);
        game.Frames(1);
        // Half of a five-second track is 2.5 s; the range leaves room for the frame that plays on.
        // Notes 100, 1000 and 2000 are then behind, so the index is 3.
        Assert.InRange(game.Player.musicPlayer.Time, 2.5f, 2.6f);
        Assert.Equal(3, game.Player.NoteIndex);

        input.QueuePointerMove(track.X + track.Width * 0.68f, y);
        input.QueuePointerUp(track.X + track.Width * 0.68f, y);
        game.Frames(1);
        // 0.68 of the track is 3.4 s. Note 3000 is jumped over: the index moves to 4, yet nothing
        // has fired.
        Assert.InRange(game.Player.musicPlayer.Time, 3.4f, 3.5f);
        Assert.Equal(4, game.Player.NoteIndex);
        Assert.Empty(fired);

        game.Frames(30);
        Assert.Equal(new[] { 3500f, 4000f }, fired.Select(f => f.Note));
    }

    [Fact]
    public void A_seek_while_paused_stays_paused_and_play_goes_on_from_there()
    {
        using var game = new GameFixture(Content());
        game.Player.PlayMusic();
        game.Frames(15);
        game.Player.PauseMusic();
        var fired = RecordNotes(game);

        game.Player.Seek(2.5f);
        game.Frames(10);
        Assert.False(game.Player.musicPlayer.IsPlaying);
        Assert.Equal(2.5f, game.Player.musicPlayer.Time, 0.01f);
        Assert.Empty(fired);

        game.Player.PlayMusic();
        game.Frames(20);
        // Twenty frames from 2.5 s reach about 3.17 s, past note 3000 but short of 3500.
        Assert.InRange(game.Player.musicPlayer.Time, 3.1f, 3.3f);
        Assert.Equal(new[] { 3000f }, fired.Select(f => f.Note));
    }

    [Fact]
    public void A_seek_before_the_first_play_starts_the_song_there()
    {
        using var game = new GameFixture(Content());
        // One step forward and one back changes the character without starting the music, so the
        // seek meets a song that has never played.
        game.Player.OnChangeCharClick(1);
        game.Player.OnChangeCharClick(-1);
        Assert.False(game.Player.musicPlayer.IsPlaying);

        game.Player.Seek(1.5f);
        game.Player.PlayMusic();
        game.Frames(3);

        Assert.InRange(game.Player.musicPlayer.Time, 1.5f, 1.7f);
        // 100 and 1000 lie before 1.5 s, so the next note is the one at index 2.
        Assert.Equal(2, game.Player.NoteIndex);
    }

    /// <summary>
    /// Without loop the end leads to the next character, with loop back to the same one. Either way
    /// the new start keeps the state before the seek: playing goes on, paused stays paused.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1, true)]
    [InlineData(false, false, 1, false)]
    [InlineData(true, true, 0, true)]
    [InlineData(false, true, 0, false)]
    public void A_seek_to_the_end_is_the_songs_end(bool playing, bool loop, int expectedCharacter, bool expectPlaying)
    {
        using var game = new GameFixture(Content());
        game.Player.OnLoopChange(loop);
        game.Player.PlayMusic();
        game.Frames(30);
        if (!playing)
        {
            game.Player.PauseMusic();
        }

        game.Player.Seek(5f);
        game.Frames(2);

        Assert.Equal(expectedCharacter, game.Player.charId.Value);
        Assert.Equal(expectPlaying, game.Player.musicPlayer.IsPlaying);
        Assert.InRange(game.Player.musicPlayer.Time, 0f, 0.1f);
        Assert.InRange(game.Player.sldTime.Value, 0f, 0.51f);
    }

    [Fact]
    public void After_a_seek_while_playing_the_next_song_begins_before_the_audio_stops()
    {
        using var game = new GameFixture(Content());
        game.Player.PlayMusic();

        // Just past a step of the progress timer, as far from the next one as can be.
        game.Frames(16);
        game.Player.Seek(3.2f);

        // About 1.8 s, or 54 frames, remain after the seek, so 90 is a bound that ends the loop if
        // the song never changes. Stepping singly catches even one silent frame.
        for (var frame = 1; frame <= 90 && game.Player.charId.Value == 0; frame++)
        {
            game.Frames(1);
            Assert.True(game.Player.musicPlayer.IsPlaying, "the song stopped " + frame + " frames after the seek, and the next one had not begun");
        }

        Assert.Equal(1, game.Player.charId.Value);
    }
}
