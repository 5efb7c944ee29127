using Platform;
using Posebox.Figures;
using Posebox.Tests.Support;
using Posebox.UI;
using Xunit;

namespace Posebox.Tests.Presentation;

/// <summary>The stage while the music plays: figures that strike, mark and groove, and lights that keep the beat.</summary>
public sealed class StageMotionTests
{
    [Theory]
    [InlineData(340, 680)]
    [InlineData(1080, 2340)]
    [InlineData(3840, 2160)]
    public void EveryFrameOfEveryMoveStaysOnTheStage(int width, int height)
    {
        using var game = new GameFixture(Fixtures.Content(CharacterLooks.Count), (width, height));
        var stage = game.Parts.StageParts.Root.WorldRect;
        var partner = game.Parts.PartnerFigure.GetComponent<FigureView>()!;
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        for (var character = 0; character < CharacterLooks.Count; character++)
        {
            game.Parts.Test.State.ChangeChar(character, false);
            var view = game.Parts.Figures[character].GetComponent<FigureView>()!;
            foreach (var direct in (int[])[1, 2, 3, 4, 5, 0, 3, 3, 2])
            {
                view.Animator!.SetInteger("direct", direct);
                partner.Animator!.SetInteger("direct", direct);

                // From the wind-up to past the accent's end, and the glide back.
                for (var frame = 0; frame < 24; frame++)
                {
                    game.Frames(1);
                    foreach (var shown in (FigureView[])[view, partner])
                    {
                        var reach = Reach(game, shown);
                        if (reach is not { } r)
                        {
                            wrong.Add(shown.Owner.Name + " pose " + direct + ": not drawn");
                        }
                        else if (r.X < stage.X - 1e-3f || r.Y < stage.Y - 1e-3f || r.Right > stage.Right + 1e-3f || r.Bottom > stage.Bottom + 1e-3f)
                        {
                            wrong.Add(shown.Owner.Name + " pose " + direct + " frame " + frame + " reaches " + r + " past " + stage);
                        }
                    }
                }
            }
        }

        Assert.True(wrong.Count == 0, width + "x" + height + ", " + wrong.Count + " faults:\n" + string.Join("\n", wrong.Take(20)));
    }

    [Fact]
    public void BetweenNotesAFigureGroovesWhilePlayingAndOnlyBreathesAndBlinksWhilePaused()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var view = game.Parts.Figures[0].GetComponent<FigureView>()!;

        // Past the screen's fade-in, which changes every drawing.
        game.Frames(60);
        var paused = Drawings(game, view, 60);
        game.Player.PlayMusic();
        game.Frames(20);
        var playing = Drawings(game, view, 60);
        game.Player.PauseMusic();

        // The groove dies away within two seconds of the pause, and the figure is at rest again.
        game.Frames(60);
        var pausedAgain = Drawings(game, view, 60);

        // Two seconds each: playing, a new drawing at least every other frame; paused, a breath
        // twice a second and a blink's two drawings now and then, never none.
        Assert.True(playing >= 28, "playing: " + playing + " new drawings in 60 frames");
        Assert.InRange(paused, 3, 8);
        Assert.InRange(pausedAgain, 3, 8);
    }

    [Fact]
    public void AStruckPoseFlashesAndIsMarkedForABeatThenTheMarkIsGone()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var view = game.Parts.Figures[0].GetComponent<FigureView>()!;
        var look = view.Look!;
        var flash = Color.Lerp(look.Palette.Accent, Color.White, 0.55f);
        game.Frames(10);
        var atRest = Commands(game, view).Count;

        view.Animator!.SetInteger("direct", 4);
        game.Frames(2);
        var struck = Commands(game, view);

        Assert.True(struck.Count > atRest + 10, "no burst or arrow: " + struck.Count + " commands against " + atRest + " at rest");
        Assert.Contains(struck, c => Near(c.Color, flash, 0.2f));

        // Gone within a beat (half a second at the 120 beats a minute of a song without a tempo).
        game.Frames(27);
        var later = Commands(game, view);
        Assert.True(later.Count < struck.Count - 10, "the burst and the arrow are still drawn");
        Assert.InRange(later.Count, atRest - 4, atRest + 4);
        Assert.DoesNotContain(later, c => Near(c.Color, flash, 0.02f));
        Assert.Equal(4, view.Direct);

        // The same pose struck again is marked again.
        view.Animator!.SetInteger("direct", 4);
        game.Frames(2);
        Assert.True(view.SinceStrike < 0.1f);
        Assert.True(Commands(game, view).Count > atRest + 10);
    }

    [Fact]
    public void AMovesArrowFirstShowsInTheFrameItsBodyHasComeHalfWay()
    {
        using var game = new GameFixture(Fixtures.Content(CharacterLooks.Count));
        var partner = game.Parts.PartnerFigure.GetComponent<FigureView>()!;
        var late = new List<string>();
        var styles = new HashSet<DanceStyle>();
        for (var character = 0; character < CharacterLooks.Count; character += 2)
        {
            game.Parts.Test.State.ChangeChar(character, false);
            var view = game.Parts.Figures[character].GetComponent<FigureView>()!;
            game.Frames(3);
            foreach (var shown in (FigureView[])[view, partner])
            {
                styles.Add(shown.Style);
                foreach (var direct in (int[])[1, 4, 2, 3, 1, 5])
                {
                    shown.Animator!.SetInteger("direct", direct);
                    var from = shown.Distance;
                    var frames = 0;
                    while (shown.ShownAccent != direct && frames < 10)
                    {
                        game.Frames(1);
                        frames++;
                    }

                    if (frames > 2 || shown.Distance > 0.5f * from + 0.05f)
                    {
                        late.Add(shown.Owner.Name + " " + shown.Style.Name + " move " + direct + ": arrow after " + frames + " frames, " + shown.Distance + " of " + from + " still to go");
                    }

                    game.Frames(8);
                }
            }

            // The partner answers in the style of the character it faces.
            Assert.Same(view.Look!.Dance, partner.Style);
        }

        Assert.True(styles.Count >= 6, styles.Count + " styles seen");
        Assert.True(late.Count == 0, string.Join("\n", late));
    }

    [Fact]
    public void WhileTheSongPlaysTheBeatFollowsItsClockAndTheLightsFlashOnIt()
    {
        var content = Fixtures.Content(3, 30);
        var beatMs = 60000 / 120f;
        content.Songs[0].data = Fixtures.Chart(Enumerable.Range(0, 40).Select(i => (250 + i * beatMs, i % 4, 0f, i % 2 == 0)).ToArray());
        using var game = new GameFixture(content);
        var beat = game.Parts.StageParts.Beat;

        // Past the test screen's fade, which the lights fade with.
        game.Frames(40);
        var still = Lights(game);
        game.Frames(7);
        Assert.Equal(still, Lights(game));
        Assert.False(beat.Playing);

        game.Player.PlayMusic();
        game.Frames(30);
        var on = new List<float>();
        var off = new List<float>();
        for (var frame = 0; frame < 90; frame++)
        {
            game.Frames(1);
            var expected = (game.Player.ChartClock - 250) / beatMs;
            Assert.True(Math.Abs(beat.Beats - expected) < 0.05, "beat " + beat.Beats + " against the clock's " + expected);
            var brightest = Lights(game).Where(c => c.Kind == DrawKind.Triangle).Max(c => c.Color.A);
            (beat.Phase < 0.25f ? on : off).Add(brightest);
        }

        Assert.True(beat.Playing);
        Assert.True(on.Min() > off.Max(), "the beams do not flash on the beat: on " + on.Min() + ", off " + off.Max());
    }

    [Fact]
    public void APoseStruckOnOneSideFlaresThePoolOfLightOnThatSide()
    {
        using var game = new GameFixture(Fixtures.Content(3, 30));
        var parts = game.Parts;
        game.Player.PlayMusic();
        game.Frames(20);
        var lights = parts.StageParts.Lights;
        var floor = parts.StageBackground.Owner.WorldRect;

        float Pool(bool right) => Lights(game).Where(c => c.Kind == DrawKind.Ellipse && c.Bounds.Width > floor.Width * 0.2f && (c.Bounds.X + c.Bounds.Width / 2 > floor.X + floor.Width / 2) == right).Max(c => c.Color.A);

        // Both pools swell alike with the beat; only the side that strikes flares.
        Assert.Equal(Pool(false), Pool(true));
        // The flare comes with the strike, once the body is half way there: within two frames.
        parts.PartnerFigure.GetComponent<FigureView>()!.Animator!.SetInteger("direct", 1);
        game.Frames(2);
        var (left, right) = (Pool(false), Pool(true));

        Assert.NotNull(lights);
        Assert.True(left > right + 0.1f, "the partner's pool does not flare: " + left + " against " + right);
    }

    private static int Drawings(GameFixture game, FigureView view, int frames)
    {
        var changes = 0;
        var last = Commands(game, view);
        for (var i = 0; i < frames; i++)
        {
            game.Frames(1);
            var now = Commands(game, view);
            if (!now.SequenceEqual(last))
            {
                changes++;
            }

            last = now;
        }

        return changes;
    }

    private static List<DrawCommand> Commands(GameFixture game, object source)
    {
        var commands = new List<DrawCommand>();
        foreach (var c in game.TestWorld.World.DrawList.Commands)
        {
            if (c.Source == source)
            {
                commands.Add(c with { Source = null });
            }
        }

        return commands;
    }

    private static List<DrawCommand> Lights(GameFixture game) => Commands(game, game.Parts.StageParts.Lights);

    private static RectF? Reach(GameFixture game, FigureView view)
    {
        RectF? reach = null;
        foreach (var c in game.TestWorld.World.DrawList.Commands)
        {
            if (c.Source == view)
            {
                var e = DrawListRaster.Extent(c);
                reach = reach is { } r ? Union(r, e) : e;
            }
        }

        return reach;
    }

    private static RectF Union(RectF a, RectF b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }

    private static bool Near(Color a, Color b, float by) => Math.Abs(a.R - b.R) < by && Math.Abs(a.G - b.G) < by && Math.Abs(a.B - b.B) < by;
}
