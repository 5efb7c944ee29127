using Platform;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Posebox.UI;
using Xunit;

namespace Posebox.Tests.Screens;

/// <summary>The stage on the test screen: the figures belong to that screen.</summary>
public class StageTests
{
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
