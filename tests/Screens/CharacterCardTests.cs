/*
 * Drives the character list through a headless game fixture and checks what its cards show and
 * draw. A test opens the list with OpenList, changes something through the player, a row or a
 * pref, runs frames, and then reads the card objects or the world's draw list. Expect turns each
 * leading card into a short phrase with Shown and compares the phrases in card order, then hands
 * over to ExpectReadable for the colours. Frames have to run between a change and a check, because
 * the draw list holds what the last frame drew.
 */
using Platform;
using Posebox.Mine;
using Posebox.Tests.Support;
using Posebox.UI;
using Xunit;

namespace Posebox.Tests.Screens;

/// <summary>What a card of the list shows, after each change that moves it: play, pause, another character, an unlock, the list shown again, a song of the user's own.</summary>
public class CharacterCardTests
{
    /// <summary>
    /// Opens the list on twelve characters and runs two frames, so that the cards have been laid
    /// out and drawn before a test reads them. The caller disposes the fixture.
    /// </summary>
    private static GameFixture OpenList()
    {
        var game = new GameFixture(Fixtures.Content(12));
        game.Player.OnSelectCharStateClick();
        game.Frames(2);
        return game;
    }

    /// <summary>A card as a person reads it: its colour, its button, the playing bars, a dimmed bust.</summary>
    private static string Shown(CharacterCard card)
    {
        // A fill that is none of the three known colours is spelled out as its raw value, so an
        // unexpected colour shows up in the failure message instead of passing for a known one.
        var look = card.Back.Fill == CharacterCard.Dark ? "dark" : card.Back.Fill == CharacterCard.Locked ? "locked" : card.Back.Fill == CharacterCard.Light ? "light" : card.Back.Fill.ToString();
        var item = card.Item;
        // Exactly one of the three buttons may be shown. Any other mix, such as play and pause
        // together, becomes the printed tuple, which matches no expected phrase and so fails the
        // step.
        var button = (item.btnUnlock.IsShown, item.btnPlay.IsShown, item.btnPause.IsShown) switch
        {
            (true, false, false) => "unlock",
            (false, true, false) => "play",
            (false, false, true) => "pause",
            var other => other.ToString(),
        };
        return look + " " + button + (card.Mark.IsShown ? " playing" : "") + (card.Face.Dimmed ? " dimmed" : "");
    }

    /// <summary>
    /// Compares as many leading cards as there are phrases given, so four phrases check rows 0 to 3
    /// and leave the later ones alone. The contrast check that follows still covers the whole list.
    /// </summary>
    private static void Expect(GameFixture game, string step, params string[] cards)
    {
        var shown = game.Parts.List.Cards.Take(cards.Length).Select(Shown).ToArray();
        Assert.True(cards.SequenceEqual(shown), step + ": expected [" + string.Join(", ", cards) + "], the cards show [" + string.Join(", ", shown) + "]");
        ExpectReadable(game, step);
    }

    /// <summary>WCAG's contrast of two opaque colours.</summary>
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, as the luminance weights apply to linear light. The short
        // straight piece near black joins the power curve at 0.04045.
        static double Channel(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        // The lighter colour goes on top, so the order of the arguments doesn't matter. White on
        // black gives 1.05 / 0.05 = 21, and two equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Every line drawn straight on a card keeps 4.5:1 against the card's colour, both as the frame drew them.</summary>
    private static void ExpectReadable(GameFixture game, string step)
    {
        // Maps a component to the colour it was drawn in. If a component issues several matching
        // commands, the last one wins.
        var drawn = new Dictionary<object, Color>();
        foreach (var command in game.TestWorld.World.DrawList.Commands)
        {
            if (command.Source != null && (command.Kind == DrawKind.Text || command.Kind == DrawKind.RoundedRect))
            {
                drawn[command.Source] = command.Color;
            }
        }

        foreach (var card in game.Parts.List.Cards)
        {
            // A card's back has to be in the draw list, otherwise there is no colour to measure
            // the text against and the step fails.
            Assert.True(drawn.TryGetValue(card.Back, out var back), step + ": " + card.Owner.Path + " was not drawn");
            foreach (var part in card.Owner.Children)
            {
                // Looks at the card's direct children. A label that is hidden, or that drew no
                // text this frame, has no ink to measure and is passed over.
                if (part.IsShown && part.GetComponent<Label>() is { } label && drawn.TryGetValue(label, out var ink))
                {
                    var contrast = Contrast(ink, back);
                    Assert.True(contrast >= 4.5, step + ": '" + label.Text + "' (" + part.Path + ") has " + contrast.ToString("0.00") + ":1 on its card");
                }
            }
        }
    }

    [Fact]
    public void A_card_follows_its_row_through_play_pause_another_character_an_unlock_and_showing_the_list_again()
    {
        using var game = OpenList();
        var rows = game.Parts.List.Rows;
        var input = game.TestWorld.World.Input;
        Expect(game, "fresh", "dark play", "light play", "light play", "locked unlock dimmed");

        // The click goes through the world's input, and the frame after it lets the cards redraw.
        // Row 0 loses the dark fill although it was not itself touched.
        input.Click(rows[1].btnPlay);
        game.Frames(1);
        Expect(game, "row 1 played", "light play", "dark pause playing", "light play", "locked unlock dimmed");

        // A step of one from row 1 carries the playing state along, so row 2 shows pause and the
        // bars straight away.
        game.Player.OnChangeCharClick(1);
        game.Frames(1);
        Expect(game, "next while playing", "light play", "light play", "dark pause playing", "locked unlock dimmed");

        input.Click(rows[2].btnPause);
        game.Frames(1);
        Expect(game, "paused", "light play", "light play", "dark play", "locked unlock dimmed");

        // The thirty frames give the rewarded video time to become available, which the unlock
        // below depends on.
        input.Click(rows[1].btnPlay);
        game.Frames(30);
        Assert.True(AdNetwork.IsRewardedVideoAvailable);
        rows[3].OnUnlockClick();
        // 180 frames, six seconds at 30 a second, let the video run to its end. The reward is
        // stored under the row's number, and row 1 then shows play because its music was stopped
        // for the video.
        game.Frames(30 * 6);
        Assert.Equal(1, Prefs.GetInt("3"));
        Expect(game, "row 3 unlocked", "light play", "dark play", "light play", "light play");

        // Another character and its song while the list is away: the cards show it when it is back.
        game.Player.OnTestCharStateClick();
        game.Frames(30);
        game.Player.PlayMusic();
        game.Player.OnChangeCharClick(1);
        game.Frames(1);
        game.Player.OnSelectCharStateClick();
        game.Frames(2);
        Expect(game, "shown again", "light play", "light play", "dark pause playing", "light play");
    }

    [Fact]
    public void The_playing_bars_move_and_a_locked_bust_is_drawn_dimmed_not_left_out()
    {
        using var game = OpenList();
        var world = game.TestWorld.World;
        var cards = game.Parts.List.Cards;
        game.Parts.List.Rows[0].OnPlayClick();
        game.Frames(1);

        // Collects the bounds of what the playing marks drew. The closing ToArray takes them at
        // once, so a result kept from an earlier frame doesn't change when later frames are drawn.
        RectF[] Bars() => world.DrawList.Commands.ToArray().Where(c => c.Source is PlayingMark).Select(c => c.Bounds).ToArray();
        var before = Bars();
        game.Frames(3);
        var after = Bars();
        Assert.Equal(3, before.Length);
        Assert.False(before.SequenceEqual(after), "the playing bars stand still");

        Color[] Face(int row) => world.DrawList.Commands.ToArray().Where(c => c.Source == cards[row].Face).Select(c => c.Color).ToArray();
        // Row 5 starts out locked, so this is the dimmed drawing. The count below guards against a
        // bust reduced to a mere placeholder.
        var locked = Face(5);
        Assert.True(locked.Length > 20, "a locked card draws " + locked.Length + " commands of its bust");
        // Unlocks the row straight in the prefs, without a video. Leaving the list and showing it
        // again makes the card take up the new state.
        Prefs.SetInt("5", 1);
        game.Player.OnTestCharStateClick();
        game.Frames(30);
        game.Player.OnSelectCharStateClick();
        game.Frames(2);
        var open = Face(5);
        // Dimming may change colours but not shapes. Equal counts are also what lets the loop
        // below pair the commands by index.
        Assert.Equal(locked.Length, open.Length);
        Assert.False(cards[5].Face.Dimmed);

        // Dimmed, every colour past the backing lies nearer the backing's than the bust's own.
        var nearer = 0;
        for (var i = 2; i < open.Length; i++)
        {
            // The condition covers both comparisons before the ?: picks 1 or 0. A colour that
            // already equals the backing can't come any nearer to it, so it counts as passed.
            nearer += Distance(locked[i], CardFace.Backing) < Distance(open[i], CardFace.Backing) || open[i] == CardFace.Backing ? 1 : 0;
        }

        // The loop skips the first two commands, so a bust of 24 commands must score 22.
        Assert.Equal(open.Length - 2, nearer);
    }

    /// <summary>
    /// Sums the differences of the three channels and leaves alpha out. White against mid grey (0.5
    /// each) gives 1.5.
    /// </summary>
    private static float Distance(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void A_card_shows_its_songs_length_and_the_user_s_own_song_with_its_line_readable_on_every_card()
    {
        using var game = OpenList();
        var cards = game.Parts.List.Cards;
        var own = game.Parts.OwnSongs.Rows;
        Assert.Equal("0:10", cards[4].Length.Text);

        // Sets three rows on differently coloured cards: row 0 is the current, dark one, row 1 is
        // light and row 3 is locked. The same kind of message must take a different red on dark
        // and on locked.
        own[0].ShowProblem(own: true, "Can't decode it");
        own[1].ShowOwn(true);
        own[3].ShowProblem(own: false, "File not found");
        game.Frames(1);
        Assert.True(own[0].Mark.IsShown && own[1].Mark.IsShown);
        Assert.Equal(CharacterCard.ProblemOnDark, own[0].Status.Color);
        Assert.Equal(CharacterCard.ProblemOnLocked, own[3].Status.Color);
        ExpectReadable(game, "problems");

        // The problem's card stops being the current one: its line turns the light card's red.
        game.Parts.List.Rows[1].OnPlayClick();
        game.Frames(1);
        // Nothing was called on own[0] since its problem was shown, so the new colour comes from
        // the card's own change from dark to light.
        Assert.Equal(OwnSongRow.Problem, own[0].Status.Color);
        Assert.Equal(CharacterCard.Dark, cards[1].Back.Fill);
        ExpectReadable(game, "another current");

        // A chart being made on the current card: the line is the dark card's.
        own[1].ShowWorking("Making a chart", () => 0.5f);
        game.Frames(1);
        Assert.Equal(CharacterCard.SubtleInkOnDark, own[1].Status.Color);
        ExpectReadable(game, "working");
    }
}
