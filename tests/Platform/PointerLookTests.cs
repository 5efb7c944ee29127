/*
 * Queues pointer events on a game fixture, runs frames so they take effect, then reads the cursor,
 * the hovered control and the world's draw list. Looks are compared as text made from the draw
 * commands, so the tests demand that states differ or match without fixing any colour or size. The
 * slider test reads drawn text instead, since that is where a dragged slider shows its value.
 */
using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

/// <summary>What the pointer over the Game scene's controls does to them: their look and the pointer's shape.</summary>
public class PointerLookTests
{
    /// <summary>What the object's own components drew this frame (the image, its ring, its icon), its children left out.</summary>
    private static string Look(World world, SceneObject node)
    {
        // The list holds the last frame's drawing, so a caller must run a frame after queuing
        // input or it compares the old look with itself.
        var commands = world.DrawList.Commands;
        var look = new System.Text.StringBuilder();
        foreach (var command in commands)
        {
            if (command.Source is Component component && component.Owner == node)
            {
                // Commands are joined in drawing order, so a reordering counts as a change of look
                // too. The text of a text command is not included: a label that changes only its
                // words looks the same here.
                look.Append(command.Kind).Append(' ').Append(command.Bounds).Append(' ').Append(command.Color).Append(' ').Append(command.Radius).Append('\n');
            }
        }

        return look.ToString();
    }

    /// <summary>The object with the control, and the one whose drawing shows its state (an effect button's face is its child).</summary>
    private static (SceneObject Control, SceneObject Drawn) Find(World world, string path)
    {
        // Fails when the path tail matches no object or several, so a test can't quietly point at
        // the wrong control.
        var control = Assert.Single(world.FindByPathTail(path));
        var face = control.Children.FirstOrDefault(c => c.Name == "Face");
        return (control, face ?? control);
    }

    private static (float X, float Y) Middle(SceneObject node)
    {
        var rect = node.WorldRect;
        return (rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
    }

    [Theory]
    [InlineData(false, "Card/TapPad")]
    [InlineData(false, "MusicBar/btnPlayMusic")]
    [InlineData(false, "MusicBar/btnNext")]
    [InlineData(false, "MusicBar/tglShuffle")]
    [InlineData(false, "MusicBar/tglLoop")]
    [InlineData(false, "Directions/btnLeft")]
    [InlineData(false, "Directions/btnRight")]
    [InlineData(false, "buttonGroup/tglMusic")]
    [InlineData(false, "Tabs/btnSelectChar")]
    [InlineData(true, "Content/Row1")]
    [InlineData(true, "Row0/btnPlay")]
    [InlineData(true, "Row5/btnUnlock")]
    public void A_control_under_the_pointer_shows_a_hand_and_looks_apart_at_rest_hovered_and_pressed(bool onList, string path)
    {
        using var game = new GameFixture(Fixtures.Content(6));
        var world = game.TestWorld.World;
        // The rows with true name controls on the character list, which has to be opened before
        // they can be pointed at.
        if (onList)
        {
            game.Player.OnSelectCharStateClick();
        }

        if (path.Contains("TapPad", StringComparison.Ordinal))
        {
            game.Parts.Timing.Open();
        }

        // Past the screen's fade-in, which changes every look.
        game.Frames(40);

        var (control, drawn) = Find(world, path);
        var (x, y) = Middle(control);
        // The bottom left corner of the 720 by 1280 canvas, away from the tested controls. The
        // arrow asserted next proves that the resting look is taken with nothing clickable under
        // the pointer.
        world.Input.QueuePointerMove(1, 1279);
        game.Frames(1);
        Assert.Equal(PointerCursor.Arrow, world.Input.Cursor);
        var rest = Look(world, drawn);

        world.Input.QueuePointerMove(x, y);
        game.Frames(1);
        // The hovered object is the control itself, even when its look is read from the Face
        // child.
        Assert.Same(control, world.Input.Hovered);
        Assert.Equal(PointerCursor.Hand, world.Input.Cursor);
        var hovered = Look(world, drawn);

        // Pressed without a release, so the frame that follows draws the control while it is held.
        world.Input.QueuePointerDown(x, y);
        game.Frames(1);
        var pressed = Look(world, drawn);

        // Let go away from it: no click, and the control is at rest again.
        world.Input.QueuePointerMove(1, 1279);
        world.Input.QueuePointerUp(1, 1279);
        game.Frames(1);
        var after = Look(world, drawn);

        // An object that drew nothing at rest would still differ from its other two states, so an
        // empty look has to be ruled out by itself.
        Assert.NotEqual("", rest);
        Assert.NotEqual(rest, hovered);
        Assert.NotEqual(rest, pressed);
        // Differing from rest is not enough: hovered and pressed could both differ from it and
        // still be alike.
        Assert.NotEqual(hovered, pressed);
        Assert.Equal(rest, after);
        Assert.Equal(PointerCursor.Arrow, world.Input.Cursor);
    }

    [Theory]
    [InlineData("Tabs/btnTestChar")]        // the current tab: not interactable
    [InlineData("StageBackground")]      // nothing to click
    [InlineData("alertPanel")]                 // a shade that closes on a tap anywhere
    public void The_pointer_stays_an_arrow_over_what_a_click_does_not_act_on(string path)
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var world = game.TestWorld.World;
        var node = Assert.Single(world.FindByPathTail(path));
        // The panel's look is only worth comparing once an alert shows it, and the alert comes
        // before the 40 frames so that it has settled by the time the resting look is taken.
        if (path == "alertPanel")
        {
            game.Parts.Alerter.ShowAlert("a message");
        }

        game.Frames(40);
        var (x, y) = Middle(node);
        // Taken before the pointer has been moved at all; the look after the move must equal it
        // exactly, the reverse of what the clickable controls are held to.
        var rest = Look(world, node);
        world.Input.QueuePointerMove(x, y);
        game.Frames(1);

        Assert.Equal(PointerCursor.Arrow, world.Input.Cursor);
        Assert.Equal(rest, Look(world, node));
    }

    [Fact]
    public void The_hover_follows_what_comes_under_a_still_pointer_and_ends_when_the_pointer_leaves()
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var world = game.TestWorld.World;
        var play = game.Parts.Bar.Play;
        // Measured once and queued once: the pointer stays at this point until it leaves, so the
        // later change of hover can only come from the scene.
        var (x, y) = Middle(play.Owner);
        world.Input.QueuePointerMove(x, y);
        game.Frames(1);
        Assert.True(play.IsHovered);

        // The pause button takes the play button's place under the pointer.
        game.Player.PlayMusic();
        game.Frames(1);
        Assert.False(play.IsHovered);
        Assert.True(game.Parts.Bar.Pause.IsHovered);
        Assert.Equal(PointerCursor.Hand, world.Input.Cursor);

        world.Input.QueuePointerLeave();
        game.Frames(1);
        Assert.False(game.Parts.Bar.Pause.IsHovered);
        Assert.Null(world.Input.Hovered);
        Assert.Equal(PointerCursor.Arrow, world.Input.Cursor);
    }

    /// <summary>
    /// The fraction is of the slider's width: 0.25 along the volume slider must read 25%.
    /// </summary>
    [Theory]
    [InlineData("MusicBar/sldTime", 0.5f, "0:05")]
    [InlineData("MusicBar/sldVolume", 0.25f, "25%")]
    public void A_slider_shows_its_value_while_dragged_and_not_after(string path, float at, string shown)
    {
        using var game = new GameFixture(Fixtures.Content(3));
        var world = game.TestWorld.World;
        // Started and then paused, so that playback does not move the time slider while its text
        // is checked.
        game.Player.PlayMusic();
        game.Player.PauseMusic();
        var node = Assert.Single(world.FindByPathTail(path));
        var rect = node.WorldRect;
        var y = rect.Y + rect.Height / 2;
        // Pressed just inside the left edge and then moved within the same frame, so the value
        // shown has to come from the drag and not from where the press landed.
        world.Input.QueuePointerDown(rect.X + 2, y);
        world.Input.QueuePointerMove(rect.X + rect.Width * at, y);
        game.Frames(1);
        Assert.Contains(shown, Texts(world, node));

        world.Input.QueuePointerUp(rect.X + rect.Width * at, y);
        game.Frames(1);
        Assert.Empty(Texts(world, node));
    }

    /// <summary>
    /// Only text drawn by the object's own components counts; a caption on a child object would be
    /// left out. An empty list means it drew no text in the last frame.
    /// </summary>
    private static List<string> Texts(World world, SceneObject node)
    {
        var texts = new List<string>();
        foreach (var command in world.DrawList.Commands)
        {
            if (command.Kind == DrawKind.Text && command.Source is Component c && c.Owner == node)
            {
                texts.Add(command.Text!);
            }
        }

        return texts;
    }
}
