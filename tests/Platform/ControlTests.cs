using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

public class ControlTests
{
    [Fact]
    public void A_slider_keeps_its_value_in_range()
    {
        using var world = new TestWorld();
        var slider = new SceneObject("s").AddComponent<Slider>();
        world.World.Add(slider.Owner);

        slider.MaxValue = 10;
        slider.Value = 12;
        Assert.Equal(10, slider.Value);
        slider.Value = -1;
        Assert.Equal(0, slider.Value);
        slider.Value = 8;
        slider.MaxValue = 5;
        Assert.Equal(5, slider.Value);
        slider.Value = float.NaN;
        Assert.Equal(0, slider.Value);
    }

    [Fact]
    public void A_tap_clicks_the_topmost_shown_control_only_when_released_over_it()
    {
        using var world = new TestWorld();
        var root = new SceneObject("root") { Rect = new RectF(0, 0, 720, 1280) };
        var under = new SceneObject("under", root) { Rect = new RectF(0, 0, 200, 200) }.AddComponent<Button>();
        var over = new SceneObject("over", root) { Rect = new RectF(50, 50, 100, 100) }.AddComponent<Button>();
        world.World.Add(root);
        var clicks = new List<string>();
        under.Clicked.AddListener(() => clicks.Add("under"));
        over.Clicked.AddListener(() => clicks.Add("over"));

        void Tap(float x, float y, float upX, float upY)
        {
            world.World.Input.QueuePointerDown(x, y);
            world.World.Input.QueuePointerUp(upX, upY);
            world.Frames(1);
        }

        Tap(60, 60, 60, 60);
        Tap(10, 10, 10, 10);
        Tap(60, 60, 300, 300);
        over.Interactable = false;
        Tap(60, 60, 60, 60);
        over.Owner.Hide();
        Tap(60, 60, 60, 60);

        Assert.Equal(new[] { "over", "under", "under" }, clicks);
    }

    [Fact]
    public void Keys_report_the_frame_they_went_down_and_up()
    {
        using var world = new TestWorld();
        var input = world.World.Input;

        input.QueueKeyDown(Key.A);
        world.Frames(1);
        Assert.True(input.WentDown(Key.A) && input.IsHeld(Key.A));
        world.Frames(1);
        Assert.False(input.WentDown(Key.A));
        Assert.True(input.IsHeld(Key.A));
        input.QueueKeyUp(Key.A);
        world.Frames(1);
        Assert.True(input.WentUp(Key.A) && !input.IsHeld(Key.A));
    }

    [Fact]
    public void Canvas_groups_fade_what_is_below_them_in_the_draw_list()
    {
        using var world = new TestWorld();
        var root = new SceneObject("root") { Rect = new RectF(10, 20, 100, 100) };
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var image = new SceneObject("child", root) { Rect = new RectF(5, 5, 10, 10) }.AddComponent<Image>();
        image.Fill = new Color(1, 0, 0, 0.8f);
        world.World.Add(root);

        world.Frames(1);

        var command = Assert.Single(world.World.DrawList.Commands.ToArray());
        Assert.Equal(new RectF(15, 25, 10, 10), command.Bounds);
        Assert.Equal(0.4f, command.Color.A, 5);
    }
}
