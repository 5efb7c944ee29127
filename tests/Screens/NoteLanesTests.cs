/*
 * Checks the side panel of the test screen: the lanes in which notes fall and the card about the
 * character. Wide builds a game with a known chart in a window broad enough to show the panel. The
 * main test steps frame by frame and holds each mark's position against the chart clock and the
 * Posed event. Others test the geometry alone, compare whole drawn frames through Commands, or fit
 * the panel into given rectangles.
 */
using Platform;
using Posebox.Tests.Support;
using Posebox.UI;
using Xunit;

namespace Posebox.Tests.Screens;

/// <summary>The test screen's lanes of notes, in the wide layout where they are shown, against the chart's times.</summary>
public class NoteLanesTests
{
    /// <summary>One note in each of the eight lanes, the partner's (mustHit) and the character's, a little apart, some held.</summary>
    private static readonly (float Time, int Lane, float Hold, bool Partner)[] EveryLane =
    [
        (1000, 0, 0, true), (1370, 5, 0, true), (1740, 2, 300, true), (2110, 7, 0, true),
        (2480, 0, 0, false), (2850, 1, 450, false), (3220, 6, 0, false), (3590, 3, 0, false),
    ];

    /// <summary>
    /// One frame at 30 a second, about 33.3 ms. Half of it, 16.7 ms, is how far a note may be from
    /// the clock when it is posed.
    /// </summary>
    private const float FrameMs = 1000f / 30f;

    /// <summary>
    /// Replaces the chart of song 0, the one the player starts on, and leaves the other songs as
    /// the fixture made them.
    /// </summary>
    private static GameFixture Wide(params (float Time, int Lane, float Hold, bool Partner)[] notes)
    {
        var content = Fixtures.Content(3);
        content.Songs[0].data = Fixtures.Chart(notes);
        return new GameFixture(content, (1440, 900));
    }

    [Fact]
    public void Each_note_comes_down_its_own_lane_and_is_at_the_line_in_the_frame_its_pose_is_struck()
    {
        using var game = Wide(EveryLane);
        var lanes = game.Parts.Test.Side.Lanes;
        var posedNow = new List<Note>();
        // The event can come without a note, and such poses have no mark to check.
        game.Player.Posed += (_, _, note) =>
        {
            if (note != null)
            {
                posedNow.Add(note);
            }
        };
        game.Frames(2);
        Assert.True(lanes.Owner.IsShownInHierarchy);
        // Taken once, after the layout has run. It stays valid for the whole test because the
        // window keeps its size.
        var g = LaneView.Geometry(lanes.Owner.WorldRect);

        game.Player.PlayMusic();
        var lastY = new Dictionary<Note, float>();
        var atLine = new HashSet<Note>();
        // 150 frames are five seconds, enough for the last note at 3590 ms to reach the line.
        for (var frame = 0; frame < 150; frame++)
        {
            // Cleared before the frame runs, so the list holds the notes posed in this very frame.
            posedNow.Clear();
            game.Frames(1);
            var clock = game.Player.ChartClock;
            foreach (var mark in lanes.Marks)
            {
                var note = mark.Note;
                // Lanes 0 to 3 and 4 to 7 are the two sides, so a note with charAni set and
                // direction 2 belongs in lane 6.
                Assert.Equal((note.charAni ? 4 : 0) + note.direct, mark.Lane);
                Assert.Equal(g.LaneX(mark.Lane), mark.X);
                if (posedNow.Contains(note))
                {
                    // Its time has come: the frame shown nearest it, so the note lands on the line
                    // from no more than half a frame's travel away.
                    Assert.True(mark.Posed);
                    Assert.Equal(g.Line, mark.Y);
                    // With the clock at 1366.7, a note at 1370 is 3.3 ms ahead and may be posed.
                    // The extra 0.01 absorbs float rounding.
                    Assert.InRange(note.time - clock, -FrameMs / 2 - 0.01f, FrameMs / 2 + 0.01f);
                    atLine.Add(note);
                }
                else if (!mark.Posed)
                {
                    // As far above the line as the note is ahead of the clock, closer every frame.
                    Assert.True(mark.Y < g.Line, "a note to come is drawn at or below the line");
                    Assert.Equal(g.Line - (note.time - clock) * g.PixelsPerMs, mark.Y, 3);
                    // The first sighting has no earlier height and passes; from then on Y must
                    // grow strictly.
                    Assert.True(!lastY.TryGetValue(note, out var before) || mark.Y > before, "a note did not move down");
                    lastY[note] = mark.Y;
                }
            }

            // Catches a note that was posed without having a mark, which the loop over the marks
            // can't see.
            foreach (var note in posedNow)
            {
                Assert.Contains(note, atLine);
            }
        }

        // Every note was seen on its way down and then at the line as it was posed.
        var notes = game.Player.songDatas[0].listNotes;
        Assert.Equal(EveryLane.Length, notes.Count);
        Assert.All(notes, note => Assert.Contains(note, atLine));
        Assert.All(notes, note => Assert.True(lastY.ContainsKey(note)));
        // Eight distinct pairs from eight notes mean that no two of them shared a lane.
        Assert.Equal(8, notes.Select(n => (n.charAni, n.direct)).Distinct().Count());
    }

    [Fact]
    public void The_eight_lanes_run_partner_then_character_left_down_up_right()
    {
        var g = LaneView.Geometry(new RectF(100, 50, 424, 324));
        // Centres of the lanes from left to right. The rectangle spans 100 to 524, and half a
        // marker must fit on either side.
        var xs = Enumerable.Range(0, 8).Select(g.LaneX).ToArray();
        Assert.Equal(xs.Order(), xs);
        Assert.All(xs, x => Assert.InRange(x, 100 + g.Marker / 2, 524 - g.Marker / 2));
        Assert.InRange(g.Line, 50 + 324 - g.Marker, 50 + 324 - g.Marker / 2);
        // The two extremes fix the numbering: the first direction without charAni is lane 0, the
        // last with it is lane 7.
        Assert.Equal(0, LaneView.LaneOf(new Note { charAni = false, direct = 0 }));
        Assert.Equal(7, LaneView.LaneOf(new Note { charAni = true, direct = 3 }));

        // A note the lead time ahead starts at the top: the view shows exactly that far ahead.
        Assert.InRange(g.NoteY(LaneView.LeadMs, 0, false), 50 - g.Marker / 2 - 0.01f, 50 - g.Marker / 2 + 0.01f);
    }

    [Fact]
    public void Paused_the_lanes_and_the_card_draw_the_same_frame_after_frame()
    {
        using var game = Wide(EveryLane);
        var world = game.TestWorld.World;
        var side = game.Parts.Test.Side.Root;
        game.Frames(40);
        game.Player.PlayMusic();
        game.Frames(30);
        var playing = Commands(world, side);
        game.Frames(1);
        // Shows that the comparison notices movement. Without this, the equality after the pause
        // could hold for a panel that stands still even while playing.
        Assert.NotEqual(playing, Commands(world, side));

        game.Player.PauseMusic();
        game.Frames(2);
        var paused = Commands(world, side);
        // At least one note must still be on its way, or there would be nothing left that could
        // move during the pause.
        Assert.Contains(game.Parts.Test.Side.Lanes.Marks, m => !m.Posed);
        game.Frames(60);
        Assert.Equal(paused, Commands(world, side));
    }

    [Fact]
    public void The_card_names_the_character_its_song_its_tempo_and_its_poses_and_follows_a_change()
    {
        var content = Fixtures.Content(3);
        // The chart goes to song 1, so character 0 shows no poses and the change to 8 proves that
        // the card followed.
        content.Songs[1].data = Fixtures.Chart(EveryLane);
        using var game = new GameFixture(content, (1440, 900));
        var card = game.Parts.Test.Side.Card;
        game.Frames(2);
        Assert.Equal("0 poses", card.Poses.Text);

        game.Player.OnChangeCharClick(1);
        game.Frames(2);
        Assert.Equal(Posebox.Scenes.CharacterList.CharacterName(1), card.Who.Text);
        Assert.Equal("Song 1", card.Song.Text);
        Assert.Equal("120 BPM", card.Tempo.Text);
        Assert.Equal("8 poses", card.Poses.Text);
    }

    [Fact]
    public void Over_the_stage_the_side_gives_way_to_the_figures()
    {
        using var game = new GameFixture(Fixtures.Content(3), (720, 1280));
        // An upright window has no room beside the figures, so the panel is hidden.
        game.Frames(2);
        Assert.False(game.Parts.Test.Side.Root.IsShownInHierarchy);
    }

    /// <summary>The side laid out in rectangles the layout may give it: wide ones put the card beside the lanes, tall ones above them.</summary>
    [Theory]
    [InlineData(672, 324, true)]
    [InlineData(1200, 420, true)]
    [InlineData(420, 640, true)]
    [InlineData(340, 380, true)]
    [InlineData(150, 400, false)]
    [InlineData(600, 120, false)]
    public void Given_a_rectangle_the_card_and_the_lanes_share_it_without_overlapping(float width, float height, bool shown)
    {
        using var game = new GameFixture(Fixtures.Content(3), (1440, 900));
        var side = game.Parts.Test.Side;
        Posebox.Scenes.NoteLanes.Fit(side, new RectF(10, 20, width, height));
        game.Frames(1);

        Assert.Equal(shown, side.Root.IsShown);
        if (!shown)
        {
            // A hidden panel has no layout worth measuring. A width of 150 could not hold the 200
            // that the lanes need, for example.
            return;
        }

        // Rect is relative to the parent, so the room starts at 0,0 and not at the 10,20 given to
        // Fit.
        var room = new RectF(0, 0, width, height);
        var card = side.Card.Owner.Rect;
        var lanes = side.Lanes.Owner.Rect;
        Assert.True(Inside(card, room) && Inside(lanes, room), "card " + card + " or lanes " + lanes + " outside " + room);
        Assert.False(Overlap(card, lanes), "card " + card + " overlaps lanes " + lanes);
        Assert.True(lanes.Width >= 200 && lanes.Height >= 100, "lanes too small: " + lanes);
        var inCard = new RectF(0, 0, card.Width, card.Height);
        var parts = new[] { side.Card.Portrait.Owner, side.Card.Who.Owner, side.Card.Song.Owner, side.Card.Tempo.Owner, side.Card.Poses.Owner };
        for (var i = 0; i < parts.Length; i++)
        {
            Assert.True(Inside(parts[i].Rect, inCard), parts[i].Name + " " + parts[i].Rect + " outside the card " + inCard);
            // Starting at i + 1 compares each pair once, ten pairs for the five parts.
            for (var j = i + 1; j < parts.Length; j++)
            {
                Assert.False(Overlap(parts[i].Rect, parts[j].Rect), parts[i].Name + " overlaps " + parts[j].Name);
            }
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge don't overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Allows 0.01 on each side for float rounding. A rectangle lies inside itself.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.Right <= outer.Right + 0.01f && inner.Bottom <= outer.Bottom + 0.01f;

    /// <summary>What the side drew this frame, field by field (the drawing component aside).</summary>
    private static string Commands(World world, SceneObject side)
    {
        var text = new System.Text.StringBuilder();
        foreach (var c in world.DrawList.Commands)
        {
            if (c.Source is Component component && IsUnder(component.Owner, side))
            {
                text.Append(c.Kind).Append(' ').Append(c.Bounds).Append(' ').Append(c.Color).Append(' ')
                    .Append(c.X).Append(',').Append(c.Y).Append(' ').Append(c.X2).Append(',').Append(c.Y2).Append(' ')
                    .Append(c.X3).Append(',').Append(c.Y3).Append(' ').Append(c.Radius).Append(' ').Append(c.Thickness).Append(' ')
                    .Append(c.Size).Append(' ').Append(c.Text).Append('\n');
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// The root counts as under itself, and a null node gives false.
    /// </summary>
    private static bool IsUnder(SceneObject? node, SceneObject root)
    {
        for (; node != null; node = node.Parent)
        {
            if (node == root)
            {
                return true;
            }
        }

        return false;
    }
}
