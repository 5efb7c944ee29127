/*
 * Checks the app's command-line options and its scripts, from parsing the text to running a
 * script. Options.Parse and Script.Parse are given bad text and must throw with one readable
 * message. The later tests hand a parsed script to a ScriptRunner and call Update with times they
 * make up, so a wait in a script costs no real time. A script that can't go on leaves its message
 * in Failure and in the error log, so a test that provokes one calls ExpectError first.
 */
using Platform;
using Posebox.Cli;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Cli;

public class CommandLineTests
{
    [Fact]
    public void Options_read_every_flag()
    {
        var options = Options.Parse(["--data", "d", "--content", "c", "--headless", "--seconds", "2.5", "--script", "s", "--trace", "t", "--size", "720x1280", "--scale", "1.5", "--scene", "kit-demo", "--verbose"]);

        // Ten flags give eleven values, since 720x1280 is split into a width and a height;
        // --headless and --verbose stand alone, with no value after them.
        Assert.Equal(("d", "c", true, 2.5, "s", "t", 720, 1280, 1.5f, "kit-demo", true), (options.DataFolder, options.ContentFolder, options.Headless, options.Seconds, options.ScriptFile, options.TraceFile, options.Width, options.Height, options.Scale, options.Scene, options.Verbose));
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--seconds", "--seconds needs a value")]
    [InlineData("--seconds abc", "--seconds takes a positive number of seconds, not 'abc'")]
    [InlineData("--seconds -1", "--seconds takes a positive number of seconds, not '-1'")]
    [InlineData("--seconds 0", "--seconds takes a positive number of seconds, not '0'")]
    [InlineData("--size 100", "--size takes WIDTHxHEIGHT in pixels from 340x600 to 8192x8192, not '100'")]
    [InlineData("--size 10x10", "--size takes WIDTHxHEIGHT in pixels from 340x600 to 8192x8192, not '10x10'")]
    [InlineData("--size 360x590", "--size takes WIDTHxHEIGHT in pixels from 340x600 to 8192x8192, not '360x590'")]
    [InlineData("--data --headless", "--data needs a value")]
    [InlineData("--scale 0.4", "--scale takes a factor from 0.5 to 4, not '0.4'")]
    [InlineData("--scale 4.5", "--scale takes a factor from 0.5 to 4, not '4.5'")]
    [InlineData("--scale NaN", "--scale takes a factor from 0.5 to 4, not 'NaN'")]
    [InlineData("--size 540x960\r\n", "--size takes WIDTHxHEIGHT in pixels from 340x600 to 8192x8192, not '540x960\\u000d\\u000a'")]
    [InlineData("--verbose\u2028--help", "unknown option '--verbose\\u2028--help'")]
    [InlineData("--data ", "--data needs a value, and '' is empty")]
    [InlineData("--content ", "--content needs a value, and '' is empty")]
    [InlineData("--script ", "--script needs a value, and '' is empty")]
    [InlineData("--trace  --headless", "--trace needs a value, and '' is empty")]
    [InlineData("--scene ", "--scene needs a value, and '' is empty")]
    [InlineData("--seconds ", "--seconds needs a value, and '' is empty")]
    [InlineData("--size ", "--size needs a value, and '' is empty")]
    public void Bad_options_give_one_clear_line(string line, string message)
    {
        // The split is on single spaces only, which is what makes the odd cases: a trailing space
        // gives an empty last argument, two spaces in a row give an empty one in the middle, and a
        // carriage return with a line feed stays inside the size, where the message must show it
        // escaped to remain one line.
        var error = Assert.Throws<OptionsException>(() => Options.Parse(line.Split(' ')));

        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("jump 3", "demo.txt:1: unknown action 'jump'")]
    [InlineData("wait soon", "demo.txt:1: 'wait' takes a number of seconds, not 'soon'")]
    [InlineData("# fine\nkey down Insert", "demo.txt:2: unknown key 'Insert'")]
    [InlineData("key left A", "demo.txt:1: expected 'key down KEY' or 'key up KEY'")]
    [InlineData("click", "demo.txt:1: 'click' needs an argument")]
    public void Bad_script_lines_name_the_file_and_line(string text, string start)
    {
        var error = Assert.Throws<ScriptException>(() => Script.Parse(text, "demo.txt"));

        Assert.StartsWith(start, error.Message);
    }

    [Fact]
    public void A_long_line_is_named_by_its_start_and_its_length()
    {
        var error = Assert.Throws<ScriptException>(() => Script.Parse(new string('j', 100_000), "demo.txt"));

        // The message quotes the first Shown.Longest characters and then gives the whole length,
        // so a huge line still makes a short message.
        Assert.Equal("demo.txt:1: unknown action '" + new string('j', global::Platform.Shown.Longest) + "... (100,000 characters)'", error.Message);
    }

    [Fact]
    public void A_script_waits_clicks_presses_keys_and_quits()
    {
        using var world = new TestWorld();
        var root = new SceneObject("Game");
        var button = new SceneObject("btnGo", new SceneObject("Bar", root)).AddComponent<Button>();
        world.World.Add(root);
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        // With null for the screenshot callback, the screenshot step is logged as skipped and the
        // script goes on to its quit.
        var runner = new ScriptRunner(Script.Parse("wait 1 # a second\nclick Bar/btnGo\nkey down Left\nwait 0.5\nwait-for btnGo\nkey up Left\nscreenshot shot.png\nquit\n", "demo"), null);

        var heldAt = -1.0;
        // Time moves by 0.1 a turn and the loop ends at 3, so a script that never quits fails the
        // asserts rather than hanging the test.
        for (var t = 0.0; t < 3 && !world.World.QuitRequested; t += 0.1)
        {
            runner.Update(world.World, t);
            world.Frames(1);
            // Only the first moment is kept. The one-second wait ends near t = 1.0, and the range
            // asserted below leaves room for rounding in the summed steps and for one step more.
            if (world.World.Input.IsHeld(Key.Left) && heldAt < 0)
            {
                heldAt = t;
            }
        }

        Assert.Null(runner.Failure);
        Assert.Equal(1, clicks);
        Assert.InRange(heldAt, 0.99, 1.11);
        Assert.True(world.World.QuitRequested);
        Assert.False(world.World.Input.IsHeld(Key.Left));
        Assert.Contains(Log.Captured, e => e.Text.Contains("screenshot shot.png skipped"));
    }

    [Theory]
    [InlineData("click btnNone", "demo: line 1 (click btnNone): 'btnNone' matches no object")]
    [InlineData("click Row", "demo: line 1 (click Row): 'Row' matches 2 objects: Game/A/Row, Game/B/Row")]
    [InlineData("click Hidden", "demo: line 1 (click Hidden): 'Game/Hidden' is not shown, so it cannot be clicked")]
    [InlineData("wait-for Hidden", "demo: line 1 (wait-for Hidden): 'Hidden' was not shown within 30 seconds")]
    public void A_path_that_does_not_name_one_shown_object_stops_the_script(string line, string failure)
    {
        using var world = new TestWorld();
        world.ExpectError(failure);
        var root = new SceneObject("Game");
        new SceneObject("Row", new SceneObject("A", root));
        new SceneObject("Row", new SceneObject("B", root));
        new SceneObject("Hidden", root).Hide();
        world.World.Add(root);
        var runner = new ScriptRunner(Script.Parse(line, "demo"), null);

        // The made-up clock runs in whole seconds up to 39, past the 30 after which wait-for gives
        // up; the loop ends at the first failure.
        for (var t = 0.0; t < 40 && runner.Failure == null; t += 1)
        {
            runner.Update(world.World, t);
        }

        Assert.Equal(failure, runner.Failure);
        Assert.Equal(failure, Assert.Single(world.Errors));
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_stops_the_script_at_its_step()
    {
        using var world = new TestWorld();
        world.ExpectError("the screenshot could not be written to /proc/none/two.png");
        var taken = new List<string>();
        // Returning true accepts the screenshot though nothing is written; a failed write is
        // reported later, through ScreenshotFailed.
        var runner = new ScriptRunner(Script.Parse("screenshot one.png\nscreenshot /proc/none/two.png\nwait 5\nquit\n", "demo"), path =>
        {
            taken.Add(path);
            return true;
        });

        runner.Update(world.World, 0);
        runner.Update(world.World, 0.1);
        runner.Update(world.World, 0.2);
        runner.ScreenshotFailed("/proc/none/two.png", "its folder: it can't be made there");
        runner.ScreenshotFailed(Path.GetFullPath("one.png"), "a later failure");
        // At 10 the five-second wait would be over and quit would run; a stopped script must not
        // get there, so QuitRequested stays false.
        runner.Update(world.World, 10);

        Assert.Equal(["one.png", "/proc/none/two.png"], taken);
        var failure = "demo: line 2 (screenshot /proc/none/two.png): the screenshot could not be written to /proc/none/two.png (its folder: it can't be made there)";
        Assert.Equal(failure, runner.Failure);
        Assert.Equal(failure, Assert.Single(world.Errors));
        Assert.False(world.World.QuitRequested);
    }
}
