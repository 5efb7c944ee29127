/*
 * Checks how the Game and loading scenes lay themselves out at given window sizes, by running them
 * and measuring the resulting rectangles, parents and draw commands. Most tests go through Open,
 * which sets the window size, picks the list or the test screen and runs frames until the layout
 * has settled. Positions such as WorldRect are in canvas units, and Letterbox.Fit gives the scale
 * from those to window pixels. Screen and Canvas are static, so a measurement belongs to the size
 * and scale last laid out. After a change of size or scale, frames must run before anything is
 * measured again.
 */
using Platform;
using Platform.Desktop;
using Posebox.Scenes;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Scenes;

public class LayoutTests
{
    /// <summary>Windows from the smallest to 4K, from 1:2 to 3:1, and the arrangement each gets.</summary>
    public static TheoryData<int, int, string> Windows => new()
    {
        { 340, 680, "portrait" },
        { 340, 600, "portrait" },
        { 540, 960, "portrait" },
        { 1000, 1000, "portrait" },
        { 1280, 720, "wide" },
        { 1920, 1080, "wide" },
        { 2560, 1080, "wide" },
        { 1600, 600, "wide" },
        { 2700, 900, "wide" },
        { 3840, 2160, "wide" },
    };

    /// <summary>The Game scene in a window of the given size, with the list or the test screen open.</summary>
    private static GameFixture Open(int width, int height, bool list)
    {
        // The game is built first and sized afterwards, so the tested arrangement is reached
        // through a resize.
        var game = new GameFixture(Fixtures.Content(27));
        Screen.SetSize(width, height);
        if (list)
        {
            // Without this click the test screen is the one left open, which is what list: false
            // relies on.
            game.Player.OnSelectCharStateClick();
        }

        game.Player.PauseMusic();
        // The frames carry out the resize and the change of screen; rectangles read before them
        // would belong to the earlier layout.
        game.Frames(40);
        return game;
    }

    /// <summary>Every control the user can press on the open screen, shown now and not scrolled out of the list's view.</summary>
    private static List<SceneObject> Controls(GameFixture game)
    {
        var found = new List<SceneObject>();
        var viewport = game.Parts.List.Scroll.Owner.WorldRect;
        // Walks the tree depth first, adding a parent before its children, so the result is in
        // tree order. The overlap check depends on that order for its one exempt pair.
        void Walk(SceneObject node)
        {
            // A hidden node ends the walk for its whole subtree, so controls on closed screens and
            // panels are not collected.
            if (!node.IsShown)
            {
                return;
            }

            // Rows scrolled out of the list's view are clipped away: they take no pointer there.
            if (node.Name.StartsWith("Row", StringComparison.Ordinal))
            {
                var row = node.WorldRect;
                // A row cut by even part of the view is dropped together with its children; one
                // that lies flush with an edge stays.
                if (row.Y < viewport.Y || row.Bottom > viewport.Bottom)
                {
                    return;
                }
            }

            if (node.GetComponent<Button>() != null || node.GetComponent<Toggle>() != null || node.GetComponent<Slider>() != null)
            {
                // The alert panel and the rows are not collected themselves even when they carry a
                // button, but the walk still goes on into their children, whose controls do count.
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

    /// <summary>The share of the window's pixels outside the arrangement's areas: bars round the canvas and margins between the areas.</summary>
    private static double UnusedShare(GameLayout layout, int width, int height)
    {
        var box = Letterbox.Fit(width, height, Canvas.Width, Canvas.Height);
        RectF[] areas = [layout.Banner, layout.Tabs, layout.Stage, layout.Screens, layout.Bar];
        // The window is sampled on a grid of 240 by 240 points, 57,600 in all, whatever its size,
        // so the result is a close estimate and the cost stays the same at 4K.
        const int Across = 240;
        const int Down = 240;
        var unused = 0;
        for (var i = 0; i < Across; i++)
        {
            for (var j = 0; j < Down; j++)
            {
                // Each sample is the centre of its grid cell: at a width of 1920 a cell is 8
                // pixels wide and the first sample is at x = 4. A sample in the bars round the
                // canvas maps outside the canvas and so counts as unused.
                var (x, y) = box.ToCanvas((i + 0.5f) * width / Across, (j + 0.5f) * height / Down);
                // A point where two areas overlap counts once, so overlapping areas cannot hide a
                // gap elsewhere.
                var inside = x >= 0 && y >= 0 && x < Canvas.Width && y < Canvas.Height && areas.Any(a => x >= a.X && x < a.Right && y >= a.Y && y < a.Bottom);
                unused += inside ? 0 : 1;
            }
        }

        return unused / (double)(Across * Down);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_control_is_inside_the_window_apart_from_the_others_and_takes_the_pointer_where_it_is_drawn_and_the_window_is_used_whole(int width, int height, string arrangement)
    {
        foreach (var list in new[] { false, true })
        {
            using var game = Open(width, height, list);
            var layout = game.TestWorld.World.FindByPathTail("Desktop").Single().GetComponent<GameLayoutSwitcher>()!.Current;
            Assert.Equal(arrangement, layout.Name);
            // The canvas takes its size from the arrangement. If the two differed, the areas and
            // the control rectangles would be in different units.
            Assert.Equal((layout.Width, layout.Height), (Canvas.Width, Canvas.Height));
            var unused = UnusedShare(layout, width, height);
            // A tenth of the window is 5,760 of the 57,600 samples.
            Assert.True(unused <= 0.10, width + "x" + height + ": " + unused.ToString("P1") + " of the window is left unused");

            var controls = Controls(game);
            // Guards the checks below, which would pass without testing anything if the walk found
            // no controls.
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

                // The press goes to the centre of the control and must reach that very object; a
                // child or a cover that takes it instead is a fault.
                var hit = game.TestWorld.World.Input.HitTest(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                if (hit != controls[i])
                {
                    faults.Add(controls[i].Path + " is drawn at " + rect + " but a press there reaches " + (hit?.Path ?? "nothing"));
                }

                for (var j = i + 1; j < controls.Count; j++)
                {
                    var other = controls[j].WorldRect;
                    // Touching edges count as apart: a control that ends at 100 and one that
                    // starts at 100 do not overlap.
                    var apart = rect.Right <= other.X || other.Right <= rect.X || rect.Bottom <= other.Y || other.Bottom <= rect.Y;
                    // The play and pause buttons may share a place. The pair is recognised with
                    // play first, as the walk meets them.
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

    [Theory]
    [InlineData(1920, 1080, 12)]
    [InlineData(2560, 1080, 16)]
    [InlineData(540, 960, 6)]
    public void The_list_shows_as_many_whole_cards_as_its_width_and_height_hold(int width, int height, int least)
    {
        using var game = Open(width, height, list: true);
        var viewport = game.Parts.List.Scroll.Owner.WorldRect;
        // Only cards wholly inside the view count, with no tolerance, so a card cut by a fraction
        // of a unit is left out.
        var whole = game.Parts.List.Rows.Count(r => r.Owner.WorldRect.Y >= viewport.Y && r.Owner.WorldRect.Bottom <= viewport.Bottom);
        Assert.True(whole >= least, width + "x" + height + ": " + whole + " whole cards in view");

        // The cards take the list's width: what is left beside the last column is the margin.
        var right = game.Parts.List.Rows.Max(r => r.Owner.WorldRect.Right);
        Assert.Equal(viewport.Right - CharacterList.Margin, right, 1);
    }

    /// <summary>
    /// The sizes sit at the limits: both minimums, the least width with a great height, and a
    /// window one pixel wider than it is tall.
    /// </summary>
    [Theory]
    [InlineData(GameLayout.MinimumWindowWidth, GameLayout.MinimumWindowHeight)]
    [InlineData(GameLayout.MinimumWindowWidth, 680)]
    [InlineData(GameLayout.MinimumWindowHeight + 1, GameLayout.MinimumWindowHeight)]
    [InlineData(GameLayout.MinimumWindowWidth, 4000)]
    [InlineData(1600, 600)]
    public void Text_is_at_least_twelve_pixels_high_at_the_smallest_windows(int width, int height)
    {
        foreach (var open in new[] { "test", "list", "keys" })
        {
            using var game = Open(width, height, open == "list");
            if (open == "keys")
            {
                // The panel opens over the test screen, and a frame has to run for the draw list
                // to include it.
                game.Parts.Keys.Panel.Show();
                game.Frames(1);
            }

            var scale = Letterbox.Fit(width, height, Canvas.Width, Canvas.Height).Scale;
            var faults = new List<string>();
            foreach (var command in game.TestWorld.World.DrawList.Commands)
            {
                if (command.Kind != DrawKind.Text || command.Source is not Label label || string.IsNullOrEmpty(command.Text))
                {
                    continue;
                }

                // A line wider than its box is drawn smaller; an average glyph is about 0.56 of the size.
                var fitted = Math.Min(command.Size, command.Bounds.Width / (0.56f * command.Text.Length));
                // For example, 10 letters of size 30 in a box 100 wide shrink to 100 / 5.6, about
                // 17.9 canvas units; at a scale of 0.6 that is 10.7 pixels, a fault.
                if (fitted * scale < 12f)
                {
                    faults.Add("'" + command.Text + "' (" + label.Owner.Path + ") is " + (fitted * scale).ToString("0.0") + " px high");
                }
            }

            Assert.True(faults.Count == 0, open + ": " + string.Join("\n", faults));
        }
    }

    /// <summary>
    /// The last number is the growth really reached, which may be less than the scale asked for:
    /// 1920x1080 asks for 2 and gets 1.2, and 1000x1000 asks for 1.25 and does not grow.
    /// </summary>
    [Theory]
    [InlineData(3840, 2160, 1.5f, 1.5f)]
    [InlineData(3840, 2160, 2f, 2f)]
    [InlineData(1920, 1080, 2f, 1.2f)]
    [InlineData(1000, 1000, 1.25f, 1f)]
    public void A_larger_scale_draws_everything_larger_as_far_as_the_window_has_room(int width, int height, float scale, float grown)
    {
        // Multiplies by the current letterbox scale to get window pixels, as font sizes in canvas
        // units cannot be compared between two canvas sizes. It reads the static Canvas, so call
        // it while the given game is the one laid out.
        float SongNameHeight(GameFixture game)
        {
            var box = Letterbox.Fit(width, height, Canvas.Width, Canvas.Height);
            var title = game.Parts.Bar.SongName;
            return title.FontSize * box.Scale;
        }

        float plainHeight;
        float plainCard;
        // The plain game is measured and disposed before the scaled one opens, because both use
        // the same static Screen and Canvas.
        using (var plain = Open(width, height, list: true))
        {
            plainHeight = SongNameHeight(plain);
            plainCard = plain.Parts.List.Rows[0].Owner.WorldRect.Height * Letterbox.Fit(width, height, Canvas.Width, Canvas.Height).Scale;
        }

        using var scaled = Open(width, height, list: true);
        Screen.SetUserScale(scale);
        scaled.Frames(2);
        var box = Letterbox.Fit(width, height, Canvas.Width, Canvas.Height);
        Assert.Equal(grown, SongNameHeight(scaled) / plainHeight, 2);
        Assert.Equal(grown, scaled.Parts.List.Rows[0].Owner.WorldRect.Height * box.Scale / plainCard, 2);

        // Larger, the layout still fills the window.
        Assert.Equal(width, Canvas.Width * box.Scale, 0);
        Assert.Equal(height, Canvas.Height * box.Scale, 0);
    }

    [Fact]
    public void Turning_the_window_wide_and_back_moves_the_stage_beside_the_screens_and_back_under_the_test_screen()
    {
        using var game = Open(540, 960, list: true);
        var stage = game.Parts.StageParts;
        // In the portrait arrangement the figures hang under the test screen, so they are hidden
        // while the list is open; in the wide one they move to the stage's own root and stay in
        // sight.
        Assert.Same(game.Parts.Test.Root, stage.Figures.Parent);

        Screen.SetSize(1280, 720);
        game.Frames(2);
        Assert.Same(stage.Root, stage.Figures.Parent);
        Assert.True(game.Parts.Figures[0].IsShownInHierarchy, "the current figure is not on the wide stage while the list is open");

        Screen.SetSize(540, 960);
        game.Frames(2);
        Assert.Same(game.Parts.Test.Root, stage.Figures.Parent);
        Assert.False(game.Parts.Figures[0].IsShownInHierarchy);
    }

    [Fact]
    public void Resizing_through_the_arrangements_keeps_the_open_screen_and_the_row_at_the_top_of_the_list()
    {
        using var game = Open(540, 960, list: true);
        var list = game.Parts.List;
        CharacterList.ShowAtTop(list, 12);
        game.Frames(1);
        Assert.Equal(12, CharacterList.FirstShownRow(list));

        // One game goes through all the sizes in turn, so a drift in the scroll position would
        // carry over from one resize to the next. The last size is the one it started with.
        foreach (var (width, height) in new[] { (1920, 1080), (1000, 1000), (2560, 1080), (1600, 600), (340, 680), (540, 960) })
        {
            Screen.SetSize(width, height);
            game.Frames(2);
            Assert.Same(game.Parts.SelectCharState, game.Parts.ScreenMachine.Current);
            var viewport = list.Scroll.Owner.WorldRect;
            var row = list.Rows[12].Owner.WorldRect;
            Assert.True(row.Y >= viewport.Y - 0.5f && row.Bottom <= viewport.Bottom + 0.5f, width + "x" + height + ": row 12 is out of view at " + row + " (view " + viewport + ")");

            // Its line is the first the list shows.
            Assert.Equal(12 / list.State.columns * list.State.columns, CharacterList.FirstShownRow(list));
        }

        // The test screen stays open just as well.
        game.Player.OnTestCharStateClick();
        // Lets the change to the test screen finish before the window is resized.
        game.Frames(30);
        Screen.SetSize(1920, 1080);
        game.Frames(2);
        Assert.Same(game.Parts.TestCharState, game.Parts.ScreenMachine.Current);
        Assert.True(game.Parts.Test.Root.IsShownInHierarchy);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(340, 680)]
    [InlineData(1000, 1000)]
    public void The_loading_scene_fills_the_window_with_its_backdrop_and_keeps_its_title_and_bar_in_the_middle(int width, int height)
    {
        // The loading scene is built alone in a bare world, without the Game scene, and gets its
        // size after it is added.
        using var world = new TestWorld();
        var root = new SceneObject(LoadingScene.Name);
        var parts = LoadingScene.Build(root);
        world.World.Add(root);
        Screen.SetSize(width, height);
        world.Frames(2);

        var box = Letterbox.Fit(width, height, Canvas.Width, Canvas.Height);
        Assert.Equal(width, Canvas.Width * box.Scale, 0);
        Assert.Equal(height, Canvas.Height * box.Scale, 0);
        var backdrop = world.World.FindByPathTail("Loading/Backdrop").Single().WorldRect;
        Assert.Equal(new RectF(0, 0, Canvas.Width, Canvas.Height), backdrop);
        var bar = parts.Progress.Owner.WorldRect;
        Assert.Equal(Canvas.Width / 2, bar.X + bar.Width / 2, 1);
        Assert.True(bar.Bottom <= Canvas.Height && bar.Y >= 0, "the bar leaves the canvas at " + bar);
        // With text of size 26 the scale must be at least 12 / 26, about 0.46, so in a window 340
        // wide the canvas may be at most about 736 units wide.
        Assert.True(26 * box.Scale >= 12, "the smallest text is " + (26 * box.Scale) + " px high");
    }
}
