/*
 * Checks the keyboard shortcuts end to end, from queued key events to the signals raised and the
 * state a user would see. Press feeds a string of chords to the world's input and runs the frames,
 * Record wraps it to collect the signals in order, and Describe afterwards sums up the player and
 * the screen as one line. Tests compare the two joined by " | ". The remaining tests cover the
 * panel that lists the keys, clashes in the binding table and the README's copy of that table.
 */
using Platform;
using Posebox.Tests.Support;
using Posebox.UI;
using Xunit;

namespace Posebox.Tests.Screens;

public class KeyShortcutsTests
{
    /// <summary>
    /// Each case: how the player stands before (paused on character 0 with its song loaded, or
    /// playing it for 2 s), the keys pressed one after another ("A+B" holds A while B goes down),
    /// the signals raised and what the app shows afterwards; a chord ending in "!" goes down and up
    /// within one frame, as xdotool and touchpads send it. Four songs of 10 s, 0 to 2 unlocked.
    /// </summary>
    [Theory]
    [InlineData("paused", "Space", "OnPlayClick | playing char 0 at 0 s")]
    [InlineData("playing", "Space", "OnPauseClick | paused char 0 at 2 s")]
    [InlineData("playing", "Space Space", "OnPauseClick OnPlayClick | playing char 0 at 2 s")]
    [InlineData("paused", "MediaPlay", "OnPlayClick | playing char 0 at 0 s")]
    [InlineData("playing", "MediaPlay", "OnPauseClick | paused char 0 at 2 s")]            // one play/pause key on most keyboards
    [InlineData("playing", "MediaPause", "OnPauseClick | paused char 0 at 2 s")]
    [InlineData("paused", "MediaPause", " | paused char 0 at 0 s")]
    [InlineData("playing", "MediaStop", "OnPauseClick | paused char 0 at 2 s")]             // stop keeps the place, as pause does
    [InlineData("paused", "MediaStop", " | paused char 0 at 0 s")]
    [InlineData("paused", "Space!", "OnPlayClick | playing char 0 at 0 s")]
    [InlineData("paused", "N", "OnChangeCharSignals(1,True) | paused char 1 at 0 s")]
    [InlineData("playing", "N", "OnChangeCharSignals(1,True) OnPlayClick | playing char 1 at 0 s")]
    [InlineData("playing", "MediaNext", "OnChangeCharSignals(1,True) OnPlayClick | playing char 1 at 0 s")]
    [InlineData("paused", "P", "OnChangeCharSignals(2,True) | paused char 2 at 0 s")]       // 3 is locked
    [InlineData("paused", "MediaPrevious", "OnChangeCharSignals(2,True) | paused char 2 at 0 s")]
    [InlineData("paused", "R", " | paused char 0 at 0 s, shuffle")]
    [InlineData("paused", "R R", " | paused char 0 at 0 s")]
    [InlineData("paused", "L", " | paused char 0 at 0 s, loop")]
    [InlineData("playing", "M", " | playing char 0 at 2 s, music off")]                 // the switch is hidden while playing
    [InlineData("paused", "M M", " | paused char 0 at 0 s")]
    [InlineData("playing", "LeftControl+Right", " | playing char 0 at 7 s")]
    [InlineData("playing", "RightControl+Right LeftControl+Left LeftControl+Left", " | playing char 0 at 0 s")]
    [InlineData("paused", "LeftControl+Right", " | paused char 0 at 5 s")]
    [InlineData("paused", "LeftControl+Right!", " | paused char 0 at 5 s")]                // Ctrl let go in the arrow's frame
    [InlineData("playing", "LeftControl+Left!", " | playing char 0 at 0 s")]
    [InlineData("paused", "LeftControl+Q!", " | paused char 0 at 0 s, quit")]
    [InlineData("playing", "Right", " | playing char 0 at 2 s, posing 4")]                // the test screen's arrow
    [InlineData("playing", "LeftControl+Left", " | playing char 0 at 0 s")]                 // no pose with Ctrl
    [InlineData("playing", "LeftControl+Right!", " | playing char 0 at 7 s")]
    [InlineData("paused", "Minus", " | paused char 0 at 0 s, volume 95")]
    [InlineData("paused", "Minus Minus Plus", " | paused char 0 at 0 s, volume 95")]
    [InlineData("paused", "Plus", " | paused char 0 at 0 s")]                              // already at 100
    [InlineData("paused", "Tab", " | paused char 0 at 0 s, list")]
    [InlineData("paused", "Tab Tab", " | paused char 0 at 0 s")]
    [InlineData("paused", "F1", " | paused char 0 at 0 s, keys shown")]
    [InlineData("paused", "Question", " | paused char 0 at 0 s, keys shown")]
    [InlineData("paused", "F1 Space", " | paused char 0 at 0 s")]                          // the closing key does nothing else
    [InlineData("paused", "F1 LeftControl", " | paused char 0 at 0 s, keys shown")]        // Ctrl alone is no key
    [InlineData("paused", "F1 Other", " | paused char 0 at 0 s")]
    [InlineData("paused", "LeftControl+Q", " | paused char 0 at 0 s, quit")]
    [InlineData("paused", "Q", " | paused char 0 at 0 s")]
    [InlineData("paused", "F1 LeftControl+Q", " | paused char 0 at 0 s, quit")]
    public void A_key_works_the_control_a_tap_would(string before, string keys, string expected)
    {
        // Four songs make the wrap-around testable: going back from character 0 reaches 3, which
        // is locked, and so ends on 2.
        using var game = new GameFixture(Fixtures.Content(4));
        // Any other value leaves the fixture as it starts, paused on character 0. The start click
        // comes before Record, so its own OnPlayClick doesn't appear among the signals.
        if (before == "playing")
        {
            game.Parts.Bar.Play.Click();
            // Sixty frames are two seconds of song. Ctrl+Right then adds five and two more frames
            // pass for the key itself, about 7.07 s, which Describe rounds to the expected 7.
            game.Frames(60);
        }

        // Record has to finish before Describe runs, as the description is of the state the keys
        // leave behind.
        var signals = Record(() => Press(game, keys));

        // When no signal was raised the left side is empty, which is why such expectations begin
        // with a space and the bar.
        Assert.Equal(expected, signals + " | " + Describe(game));
    }

    [Theory]
    [InlineData("message")]
    [InlineData("advert")]
    public void The_keys_do_nothing_under_a_message_or_an_advert_but_still_quit(string cover)
    {
        using var game = new GameFixture(Fixtures.Content(4));
        if (cover == "message")
        {
            game.Parts.Alerter.ShowAlert("Not now");
        }
        else
        {
            // An interstitial is not ready in the first frame, so the test runs a second of frames
            // before it asks for one.
            game.Frames(30);
            Assert.True(AdNetwork.IsInterstitialReady);
            AdNetwork.ShowInterstitial();
            Assert.True(AdNetwork.IsShowing);
        }

        // The pose keys too: the test screen is open beneath.
        var signals = Record(() => Press(game, "Space N Tab F1 Minus Right A W!"));
        // Quit is pressed outside Record, after the blocked keys. It shows that the cover holds
        // back the shortcuts but not the way out.
        Press(game, "LeftControl+Q");

        // One string covers the whole set: a key that got through would leave a signal, another
        // character, or a note such as "volume 95", "list", "keys shown" or "posing 4".
        Assert.Equal(" | paused char 0 at 0 s, quit", signals + " | " + Describe(game));
    }

    [Fact]
    public void The_list_of_keys_covers_the_app_in_either_layout_and_a_tap_closes_it()
    {
        using var game = new GameFixture(Fixtures.Content(4));
        var panel = game.Parts.Keys.Panel;
        // Two seconds of frames bring the advert banner up, which the checks on covering and
        // drawing order need.
        game.Frames(60);
        // A narrow upright window and a wide one. The two frames after the resize let the layout
        // follow before anything is measured.
        foreach (var (width, height) in new[] { (340, 680), (1280, 720) })
        {
            Screen.SetSize(width, height);
            game.Frames(2);
            Press(game, "F1");
            Assert.Equal(new RectF(0, 0, Canvas.Width, Canvas.Height), panel.WorldRect);
            var card = game.Parts.Keys.Card.WorldRect;
            Assert.True(card.X >= 0 && card.Y >= 0 && card.Right <= Canvas.Width && card.Bottom <= Canvas.Height, "the card leaves the canvas: " + card);

            // Nothing beneath takes the pointer while it is open, the ads' banner included, which it
            // shades with the rest.
            var play = game.Parts.Bar.Play.Owner.WorldRect;
            // The centre of the play button would normally hit the button. Getting the panel
            // itself proves that it catches the pointer there.
            Assert.Same(panel, game.TestWorld.World.Input.HitTest(play.X + play.Width / 2, play.Y + play.Height / 2));
            var banner = Assert.Single(game.TestWorld.World.FindByPathTail("Ads/Banner"));
            Assert.True(banner.IsShownInHierarchy, "the banner should be up by now");
            var strip = banner.WorldRect;
            Assert.Same(panel, game.TestWorld.World.Input.HitTest(strip.X + strip.Width / 2, strip.Y + strip.Height / 2));
            // Commands later in the list are painted over earlier ones, so the banner's last
            // command must come before the panel's first.
            Assert.True(LastDrawn(game, banner) < FirstDrawn(game, panel), "the banner is drawn over the list of keys");
            // The panel must be closed by the end of each round, as F1 pressed on an open panel
            // would close it and the second size would fail.
            game.TestWorld.World.Input.Click(panel);
            game.Frames(1);
            Assert.False(panel.IsShown);
        }
    }

    [Fact]
    public void No_chord_does_two_things_on_one_screen()
    {
        // Keyed by chord and screen together, since one chord may mean different things on the
        // list and on the test screen.
        var seen = new Dictionary<(Chord, KeyScreens), string>();
        // Distinct keeps Quit from being reported as clashing with itself should the table hold it
        // as well.
        foreach (var binding in KeyBindings.All.Prepend(KeyBindings.Quit).Distinct())
        {
            foreach (var chord in binding.Chords)
            {
                foreach (var screen in new[] { KeyScreens.List, KeyScreens.Test })
                {
                    // Screens is a set of flags, so a binding that works on both screens is
                    // entered twice, once for each.
                    if ((binding.Screens & screen) != 0)
                    {
                        // TryAdd refuses a pair that is already taken, and the message then names
                        // the earlier binding and this one.
                        Assert.True(seen.TryAdd((chord, screen), binding.Help), chord + " on " + screen + ": " + seen.GetValueOrDefault((chord, screen)) + " and " + binding.Help);
                    }
                }
            }
        }
    }

    [Fact]
    public void The_README_lists_the_keys_of_the_table()
    {
        var readme = File.ReadAllText(Path.Combine(Packaging.IconTests.RepositoryRoot(), "README.md"));
        // The opening marker takes in its line feed, so the text cut out starts with the table's
        // first line. The README therefore needs plain \n line ends.
        const string Open = "<!-- keys -->\n", Close = "<!-- /keys -->";
        var start = readme.IndexOf(Open, StringComparison.Ordinal) + Open.Length;
        // The closing marker is searched from the start of the table onwards. Without one, IndexOf
        // gives -1 and the slice throws, which fails the test.
        var listed = readme[start..readme.IndexOf(Close, start, StringComparison.Ordinal)];

        // The comparison is exact, so a change to the bindings or to their help texts has to be
        // carried over to the README.
        Assert.Equal(KeyBindings.Markdown(), listed);
        Assert.Contains("Ctrl+Q", listed, StringComparison.Ordinal);
    }

    /// <summary>
    /// Min and Max throw on an empty list, so a node that drew nothing fails the test instead of
    /// passing as first or last.
    /// </summary>
    private static int FirstDrawn(GameFixture game, SceneObject node) => DrawnAt(game, node).Min();

    private static int LastDrawn(GameFixture game, SceneObject node) => DrawnAt(game, node).Max();

    /// <summary>Where in the frame's draw list <paramref name="node"/> and what it holds were drawn.</summary>
    private static List<int> DrawnAt(GameFixture game, SceneObject node)
    {
        var at = new List<int>();
        var commands = game.TestWorld.World.DrawList.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            // Climbs from the component that drew the command towards the root, so drawing done by
            // a descendant counts for the node too. A source that is not a component has no owner
            // and is skipped.
            for (var owner = (commands[i].Source as Component)?.Owner; owner != null; owner = owner.Parent)
            {
                if (owner == node)
                {
                    at.Add(i);
                    break;
                }
            }
        }

        return at;
    }

    /// <summary>Presses the keys one after another, a frame each, and lets them go (in the same frame for a chord ending in "!").</summary>
    private static void Press(GameFixture game, string keys)
    {
        var input = game.TestWorld.World.Input;
        foreach (var chord in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // For "LeftControl+Q!" this is true and the held keys are LeftControl and Q. A name
            // missing from the Key enum makes Enum.Parse throw, so a typing error in a case can't
            // go unnoticed.
            var instant = chord.EndsWith('!');
            var held = chord.TrimEnd('!').Split('+').Select(Enum.Parse<Key>).ToList();
            // Keys go down in the order written, so the modifier is already held when the arrow or
            // letter arrives.
            foreach (var key in held)
            {
                input.QueueKeyDown(key);
            }

            // A normal chord takes two frames, one held and one let go. An instant one has its
            // downs and ups handled in a single frame.
            if (!instant)
            {
                game.Frames(1);
            }

            // Lets go in reverse, so the modifier is the last key up.
            for (var i = held.Count - 1; i >= 0; i--)
            {
                input.QueueKeyUp(held[i]);
            }

            game.Frames(1);
        }
    }

    /// <summary>The signals raised while <paramref name="act"/> runs, in order.</summary>
    private static string Record(Action act)
    {
        var raised = new List<string>();
        Action play = () => raised.Add("OnPlayClick");
        Action pause = () => raised.Add("OnPauseClick");
        Action<int, bool> change = (index, changePos) => raised.Add("OnChangeCharSignals(" + index + "," + changePos + ")");
        // The listeners sit on signals reached through a static lookup, so they must be attached
        // before the action and taken off after it.
        Signals.Get<OnPlayClick>().AddListener(play);
        Signals.Get<OnPauseClick>().AddListener(pause);
        Signals.Get<OnChangeCharSignals>().AddListener(change);
        try
        {
            act();
        }
        finally
        {
            // Runs even when the action throws. Listeners left behind would go on recording after
            // this call.
            Signals.Get<OnPlayClick>().RemoveListener(play);
            Signals.Get<OnPauseClick>().RemoveListener(pause);
            Signals.Get<OnChangeCharSignals>().RemoveListener(change);
        }

        // Gives an empty string when nothing was raised.
        return string.Join(" ", raised);
    }

    /// <summary>What a user sees: the bar's state, the character, where the song is, and anything off its default.</summary>
    private static string Describe(GameFixture game)
    {
        // Builds the line that the cases expect and, on the way, asserts that the controls agree
        // with the player's state. A mismatch therefore fails here, before the texts are compared.
        var player = game.Player;
        var parts = game.Parts;
        var playing = parts.Bar.Pause.Owner.IsShown;
        // Play and pause must be opposites: whichever button is shown has to match whether sound
        // is running.
        Assert.Equal(playing, player.musicPlayer.IsPlaying);
        Assert.Equal(!playing, parts.Bar.Play.Owner.IsShown);
        // The time is rounded to whole seconds, so the few frames that the key presses take don't
        // show in the result.
        var text = (playing ? "playing" : "paused") + " char " + player.charId.Value + " at " + MathF.Round(player.musicPlayer.Time) + " s";

        // The title is the character's song, after a move as before it.
        Assert.Equal("Song " + player.charId.Value, player.txtSongName.Text);
        // Notes are added in a fixed order, and the expected text has to follow it: posing,
        // shuffle, loop, music off, volume, list, keys shown, quit.
        var notes = new List<string>();
        if (game.CharDirect != 0)
        {
            notes.Add("posing " + game.CharDirect);
        }

        Assert.Equal(player.suffle.Value, parts.Shuffle.IsOn);
        if (player.suffle.Value)
        {
            notes.Add("shuffle");
        }

        Assert.Equal(player.loop.Value, parts.Loop.IsOn);
        if (player.loop.Value)
        {
            notes.Add("loop");
        }

        // The setting and the player's mute are checked against each other, so a switch that
        // changes just one of them fails.
        Assert.Equal(!global::Orvo.Audio.Data.instance.enableMusic, player.musicPlayer.Mute);

        // The bar's speaker is crossed out while the music is off, playing or not.
        var crossed = false;
        foreach (var command in game.TestWorld.World.DrawList.Commands)
        {
            // One line drawn by the mark in this frame is enough; |= keeps the result once it is
            // true.
            crossed |= command.Source is Posebox.UI.MusicOffMark && command.Kind == DrawKind.Line;
        }

        Assert.Equal(!global::Orvo.Audio.Data.instance.enableMusic, crossed);
        if (!global::Orvo.Audio.Data.instance.enableMusic)
        {
            notes.Add("music off");
        }

        var volume = parts.Bar.Volume.Percent;
        // The bar counts in percent and the mixer in fractions, so after one step down 95 must
        // equal a master volume of 0.95.
        Assert.Equal(volume / 100f, game.TestWorld.Host.Mixer.MasterVolume);
        if (volume != 100)
        {
            notes.Add("volume " + volume);
        }

        if (parts.ScreenMachine.Current == parts.SelectCharState)
        {
            // While the list is open its own tab can't be pressed.
            Assert.False(parts.Tabs.SelectTab.Interactable);
            notes.Add("list");
        }

        if (parts.Keys.Panel.IsShown)
        {
            notes.Add("keys shown");
        }

        if (game.TestWorld.World.QuitRequested)
        {
            notes.Add("quit");
        }

        // With everything at its default the line ends after the seconds, with no trailing comma.
        return notes.Count == 0 ? text : text + ", " + string.Join(", ", notes);
    }
}
