using Platform;
using Posebox.Figures;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Posebox.UI;
using Xunit;

namespace Posebox.Tests.Screens;

/// <summary>The stage on the test screen: the figures belong to that screen and every pose stays on the stage.</summary>
public class StageTests
{
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1536, 2048)]
    [InlineData(1080, 2340)]
    public void Every_figure_keeps_every_pose_inside_the_stage_and_fills_its_place(int width, int height)
    {
        // The stage camera picks its zoom from the screen's shape on its first frame.
        using var game = new GameFixture(Fixtures.Content(CharacterLooks.Count), (width, height));
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        var test = game.Parts.Test;
        var partner = game.Parts.PartnerFigure.GetComponent<FigureView>()!;
        var stage = game.Parts.StageParts.Root.WorldRect;
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        var covered = new Dictionary<FigureView, RectF>();
        for (var character = 0; character < CharacterLooks.Count; character++)
        {
            test.State.ChangeChar(character, false);
            var view = game.Parts.Figures[character].GetComponent<FigureView>()!;
            for (var direct = 0; direct <= 5; direct++)
            {
                view.Animator!.SetInteger("direct", direct);
                partner.Animator!.SetInteger("direct", direct);
                for (var frame = 0; frame < 60 && (view.Distance > 1e-4f || partner.Distance > 1e-4f); frame++)
                {
                    game.Frames(1);
                }

                foreach (var shown in new[] { view, partner })
                {
                    if (shown.Distance > 1e-4f || !Drawn(game, shown, out var reach))
                    {
                        wrong.Add(shown.Owner.Name + " pose " + direct + ": not drawn settled in the pose");
                        continue;
                    }

                    if (!Within(reach, stage))
                    {
                        wrong.Add(shown.Owner.Name + " pose " + direct + " reaches " + reach);
                    }

                    covered[shown] = covered.TryGetValue(shown, out var before) ? Union(before, reach) : reach;
                }
            }
        }

        // The poses together span nearly all of the figures' place as the camera draws it, in
        // one direction at least: the fit leaves a margin and no more. The characters share
        // one scale, so their heights stay true to one another: it is the cast as a whole,
        // the tallest and the widest, that fills the place, and the partner on its own.
        var zoom = game.Parts.StageParts.Figures.GetComponent<Camera>()!.Zoom;
        var castReach = default(RectF);
        var castPlace = default(RectF);
        var any = false;
        foreach (var (view, reach) in covered)
        {
            if (view == partner)
            {
                Fills("the partner", reach, view.Owner.WorldRect);
                continue;
            }

            castReach = any ? Union(castReach, reach) : reach;
            castPlace = view.Owner.WorldRect;
            any = true;
        }

        Fills("the cast", castReach, castPlace);

        void Fills(string who, RectF reach, RectF place)
        {
            if (reach.Width < 0.9f * place.Width * zoom && reach.Height < 0.9f * place.Height * zoom)
            {
                wrong.Add(who + " covers only " + reach + " of the place " + place + " at zoom " + zoom);
            }
        }

        Assert.True(wrong.Count == 0, width + "x" + height + ", " + wrong.Count + " faults:\n" + string.Join("\n", wrong.Take(20)));
    }

    [Fact]
    public void A_character_chosen_on_the_list_stays_off_the_stage_until_the_test_screen_returns()
    {
        using var game = new GameFixture(Fixtures.Content(6), 0, 1, 2, 4);
        var parts = game.Parts;
        game.Player.OnSelectCharStateClick();
        game.Frames(10);

        parts.List.Rows[4].OnPlayClick();
        game.Frames(40);

        // Nothing of the test screen is drawn, figures and background included, and the list's
        // backdrop covers the whole stage opaquely.
        var commands = game.TestWorld.World.DrawList.Commands.ToArray();
        Assert.DoesNotContain(commands, c => c.Source is FigureView);
        Assert.DoesNotContain(commands, c => c.Source is Component component && Under(component.Owner, parts.Test.Root));
        var back = Assert.Single(commands, c => c.Source is Component { Name: "ListBack" });
        Assert.Equal(GameScene.StageArea, back.Bounds);
        Assert.Equal(1f, back.Color.A);

        game.Player.OnTestCharStateClick();
        game.Frames(40);
        commands = game.TestWorld.World.DrawList.Commands.ToArray();
        Assert.Contains(commands, c => c.Source is FigureView view && view.Owner == parts.Figures[4]);
        Assert.DoesNotContain(commands, c => c.Source is FigureView view && view.Owner == parts.Figures[0]);
    }

    [Fact]
    public void The_figures_fade_in_and_out_with_the_test_screen()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var parts = game.Parts;
        var wrong = new List<string>();
        var fading = 0;

        // The background is drawn at the screen's alpha; each figure's opaque outline at the same.
        void Compare(string when)
        {
            var commands = game.TestWorld.World.DrawList.Commands;
            var screen = MaxAlpha(commands, c => c.Source == parts.StageBackground);
            var character = MaxAlpha(commands, c => c.Source is FigureView view && view.Owner == parts.Figures[0]);
            var partner = MaxAlpha(commands, c => c.Source is FigureView view && view.Owner == parts.PartnerFigure);
            if (Math.Abs(character - screen) > 1e-4f || Math.Abs(partner - screen) > 1e-4f)
            {
                wrong.Add(when + ": screen " + screen + ", character " + character + ", partner " + partner);
            }

            fading += screen is > 0.05f and < 0.95f ? 1 : 0;
        }

        for (var frame = 0; frame < 35; frame++)
        {
            Compare("fading in, frame " + frame);
            game.Frames(1);
        }

        var faded = fading;
        game.Player.OnSelectCharStateClick();
        for (var frame = 0; frame < 6; frame++)
        {
            game.Frames(1);
            Compare("fading out, frame " + frame);
        }

        Assert.Empty(wrong);
        Assert.True(faded > 10 && fading > faded, "the screen did not fade in and out (" + faded + ", " + fading + ")");
    }

    private static bool Drawn(GameFixture game, FigureView view, out RectF reach)
    {
        reach = default;
        var any = false;
        foreach (var command in game.TestWorld.World.DrawList.Commands)
        {
            if (command.Source == view)
            {
                var extent = Extent(command);
                reach = any ? Union(reach, extent) : extent;
                any = true;
            }
        }

        return any;
    }

    /// <summary>What a command paints over: circles with their radius, lines and outlines with their whole thickness.</summary>
    private static RectF Extent(in DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Circle:
                return new RectF(c.X - c.Radius, c.Y - c.Radius, 2 * c.Radius, 2 * c.Radius);
            case DrawKind.Line:
                return Union(new RectF(c.X - c.Thickness / 2, c.Y - c.Thickness / 2, c.Thickness, c.Thickness), new RectF(c.X2 - c.Thickness / 2, c.Y2 - c.Thickness / 2, c.Thickness, c.Thickness));
            case DrawKind.Triangle:
                return Union(Union(new RectF(c.X, c.Y, 0, 0), new RectF(c.X2, c.Y2, 0, 0)), new RectF(c.X3, c.Y3, 0, 0));
            case DrawKind.RectOutline:
                return new RectF(c.Bounds.X - c.Thickness / 2, c.Bounds.Y - c.Thickness / 2, c.Bounds.Width + c.Thickness, c.Bounds.Height + c.Thickness);
            default:
                return c.Bounds;
        }
    }

    private static RectF Union(RectF a, RectF b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }

    private static bool Within(RectF inner, RectF outer) =>
        inner.X >= outer.X - 1e-3f && inner.Y >= outer.Y - 1e-3f && inner.Right <= outer.Right + 1e-3f && inner.Bottom <= outer.Bottom + 1e-3f;

    private static bool Under(SceneObject node, SceneObject root)
    {
        for (var at = node; at != null; at = at.Parent)
        {
            if (at == root)
            {
                return true;
            }
        }

        return false;
    }

    private static float MaxAlpha(ReadOnlySpan<DrawCommand> commands, Func<DrawCommand, bool> match)
    {
        var alpha = 0f;
        foreach (var command in commands)
        {
            if (match(command))
            {
                alpha = Math.Max(alpha, command.Color.A);
            }
        }

        return alpha;
    }
}
