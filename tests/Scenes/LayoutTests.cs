/*
 * Checks that the Game scene can be used and read at several window sizes. Open builds a fixture,
 * sizes the window and picks the screen; Controls then walks the scene tree for the objects that
 * take presses. The two theories gather faults in a list and fail once with all of them, so one
 * run shows every misplaced control or small text on a screen. The last test resizes one open
 * scene and follows the stage figures from parent to parent. The canvas size is static and follows
 * the window's layout, so it is read only after Open.
 */
using Platform;
using Platform.Desktop;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Scenes;

public class LayoutTests
{
    /// <summary>
    /// The window only chooses the layout: both portrait sizes must give a 720 by 1280 canvas and
    /// both wide ones 1440 by 900.
    /// </summary>
    public static TheoryData<int, int, string> Windows => new()
    {
        { 540, 960, "portrait" },
        { 340, 680, "portrait" },
        { 1280, 720, "wide" },
        { 1920, 1080, "wide" },
    };

    /// <summary>The Game scene in a window of the given size, with the list or the test screen open.</summary>
    private static GameFixture Open(int width, int height, bool list)
    {
        var game = new GameFixture(Fixtures.Content(27));
        Screen.SetSize(width, height);
        if (list)
        {
            game.Player.OnSelectCharStateClick();
        }

        game.Player.PauseMusic();
        // Lets the scene settle after the resize and the change of screen, before anything is
        // measured.
        game.Frames(40);
        return game;
    }

    /// <summary>Every control the user can press on the open screen, shown now, by path.</summary>
    private static List<SceneObject> Controls(GameFixture game)
    {
        // Filled in tree order, a parent before its children; the pair check in the test below
        // relies on that order.
        var found = new List<SceneObject>();
        var viewport = game.Parts.List.Scroll.Owner.WorldRect;
        void Walk(SceneObject node)
        {
            if (!node.IsShown)
            {
                return;
            }

            // Rows scrolled out of the list's view are clipped away: they take no pointer there.
            if (node.Name.StartsWith("Row", StringComparison.Ordinal))
            {
                var row = node.WorldRect;
                // A row that sticks out even in part is left out with all its children. With a
                // view from 100 to 500, a row from 480 to 540 is skipped.
                if (row.Y < viewport.Y || row.Bottom > viewport.Bottom)
                {
                    return;
                }
            }

            if (node.GetComponent<Button>() != null || node.GetComponent<Toggle>() != null || node.GetComponent<Slider>() != null)
            {
                // Rows and alertPanel are not listed themselves, since a container would count as
                // overlapping the controls inside it, but the walk still goes on into their
                // children.
                if (node.Name != "alertPanel" && !node.Name.StartsWith("Row", StringComparison.Ordinal))
                {
                    found.Add(node);
                }
            }

            foreach (var child in node.Children)
            {
                Walk(child);
            }
        }

        Walk(game.Parts.Canvas);
        return found;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Controls_sit_inside_the_canvas_apart_from_each_other_and_take_the_pointer_where_they_are_drawn(int width, int height, string layout)
    {
        foreach (var list in new[] { false, true })
        {
            using var game = Open(width, height, list);
            Assert.Equal((layout == "wide" ? 1440f : 720f, layout == "wide" ? 900f : 1280f), (Canvas.Width, Canvas.Height));
            var controls = Controls(game);
            // Guards against passing on nothing: with an empty list the loops below would find no
            // fault.
            Assert.True(controls.Count >= 12, "found only " + controls.Count + " controls");
            var canvas = new RectF(0, 0, Canvas.Width, Canvas.Height);
            var faults = new List<string>();
            for (var i = 0; i < controls.Count; i++)
            {
                var rect = controls[i].WorldRect;
                if (rect.X < canvas.X || rect.Y < canvas.Y || rect.Right > canvas.Right || rect.Bottom > canvas.Bottom)
                {
                    faults.Add(controls[i].Path + " leaves the canvas at " + rect);
                }

                // Probes the centre: a control at (100, 200), 60 wide and 40 high, is pressed at
                // (130, 220). The object hit must be the control itself, so a cover or a child
                // that takes the press is a fault.
                var hit = game.TestWorld.World.Input.HitTest(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                if (hit != controls[i])
                {
                    faults.Add(controls[i].Path + " is drawn at " + rect + " but a press there reaches " + (hit?.Path ?? "nothing"));
                }

                // Starting after i compares each pair once and no control with itself.
                for (var j = i + 1; j < controls.Count; j++)
                {
                    var other = controls[j].WorldRect;
                    // Touching edges count as apart: one control may end at 100 where the next
                    // begins.
                    var apart = rect.Right <= other.X || other.Right <= rect.X || rect.Bottom <= other.Y || other.Bottom <= rect.Y;
                    // These two may share a place. The names are tested in one order only, so play
                    // has to come before pause in the walk.
                    var stacked = controls[i].Name == "btnPlayMusic" && controls[j].Name == "btnPauseMusic";
                    if (!apart && !stacked)
                    {
                        faults.Add(controls[i].Path + " overlaps " + controls[j].Path);
                    }
                }
            }

            Assert.True(faults.Count == 0, (list ? "list: " : "test screen: ") + string.Join("\n", faults));
        }
    }

    /// <summary>
    /// The cases are the smallest window, one a single pixel wider than it is high, and one of the
    /// least width but 4000 high.
    /// </summary>
    [Theory]
    [InlineData(GameLayout.MinimumWindowWidth, GameLayout.MinimumWindowHeight)]
    [InlineData(GameLayout.MinimumWindowHeight + 1, GameLayout.MinimumWindowHeight)]
    [InlineData(GameLayout.MinimumWindowWidth, 4000)]
    public void Text_is_at_least_twelve_pixels_high_at_the_smallest_window(int width, int height)
    {
        foreach (var open in new[] { "test", "list", "keys" })
        {
            using var game = Open(width, height, open == "list");
            if (open == "keys")
            {
                // The keys are shown over the test screen, and a frame runs so that the draw
                // commands read below include them.
                game.Parts.Keys.Panel.Show();
                game.Frames(1);
            }

            var scale = Letterbox.Fit(width, height, Canvas.Width, Canvas.Height).Scale;
            var faults = new List<string>();
            foreach (var command in game.TestWorld.World.DrawList.Commands)
            {
                // Skipping empty text also keeps the division below from a length of zero.
                if (command.Kind != DrawKind.Text || command.Source is not Label label || string.IsNullOrEmpty(command.Text))
                {
                    continue;
                }

                // A line wider than its box is drawn smaller; an average glyph is about 0.56 of the size.
                var fitted = Math.Min(command.Size, command.Bounds.Width / (0.56f * command.Text.Length));
                // At size 24, ten characters in a box 112 wide fit at 112 / 5.6 = 20; with a scale
                // of 0.5 that is 10 pixels, a fault.
                if (fitted * scale < 12f)
                {
                    faults.Add("'" + command.Text + "' (" + label.Owner.Path + ") is " + (fitted * scale).ToString("0.0") + " px high");
                }
            }

            Assert.True(faults.Count == 0, open + ": " + string.Join("\n", faults));
        }
    }

    [Fact]
    public void Turning_the_window_wide_and_back_moves_the_stage_beside_the_screens_and_back_under_the_test_screen()
    {
        // The list stays open throughout, so the figure's visibility depends on which parent holds
        // it.
        using var game = Open(540, 960, list: true);
        var stage = game.Parts.StageParts;
        Assert.Same(game.Parts.Test.Root, stage.Figures.Parent);

        Screen.SetSize(1280, 720);
        game.Frames(2);
        Assert.Same(stage.Root, stage.Figures.Parent);
        Assert.True(game.Parts.Figures[0].IsShownInHierarchy, "the current figure is not on the wide stage while the list is open");

        Screen.SetSize(540, 960);
        game.Frames(2);
        Assert.Same(game.Parts.Test.Root, stage.Figures.Parent);
        // Under the test screen again, the figure is hidden along with that screen.
        Assert.False(game.Parts.Figures[0].IsShownInHierarchy);
    }
}
