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

    // Each case: the slider's step (0 to 100), what is done to it in turn (set it, nudge it by
    // steps, turn the wheel over it by notches), its value after each, and how many of them told
    // the listeners of a user's move.
    [Theory]
    [InlineData(5f, "set 52, set 53, set 99, set -3, set 100", "50 55 100 0 100", 0)]
    [InlineData(5f, "nudge -1, nudge -3, nudge 30, wheel -1, wheel 0.5, wheel 0.5, wheel -2", "95 80 100 95 95 100 90", 6)]
    [InlineData(30f, "set 100, set 89, nudge 1", "90 90 90", 0)]                              // no step beyond the last whole one
    [InlineData(0f, "set 52.5, nudge 1, wheel 1", "52.5 52.5 52.5", 0)]                      // no step: any value, no wheel
    public void A_slider_with_a_step_keeps_to_whole_steps_and_moves_by_one_a_notch(float step, string actions, string values, int moves)
    {
        using var world = new TestWorld();
        var slider = new SceneObject("s") { Rect = new RectF(0, 0, 100, 40) }.AddComponent<Slider>();
        world.World.Add(slider.Owner);
        slider.MaxValue = 100;
        slider.Step = step;
        slider.Value = 100;
        var moved = new List<float>();
        slider.Moved.AddListener(moved.Add);
        var seen = new List<string>();
        foreach (var action in actions.Split(", "))
        {
            var words = action.Split(' ');
            var amount = float.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture);
            switch (words[0])
            {
                case "set":
                    slider.Value = amount;
                    break;
                case "nudge":
                    slider.Nudge((int)amount);
                    break;
                default:
                    world.World.Input.QueuePointerMove(50, 20);
                    world.World.Input.QueueWheel(amount);
                    world.Frames(1);
                    break;
            }

            seen.Add(slider.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(values, string.Join(" ", seen));
        Assert.Equal(moves, moved.Count);
    }

    [Fact]
    public void The_wheel_goes_to_the_nearest_control_under_the_pointer_that_takes_it()
    {
        using var world = new TestWorld();
        var root = new SceneObject("root") { Rect = new RectF(0, 0, 720, 1280) };
        var scroll = new SceneObject("scroll", root) { Rect = new RectF(0, 0, 400, 400) }.AddComponent<ScrollView>();
        var content = new SceneObject("content", scroll.Owner) { Rect = new RectF(0, 0, 400, 1200) };
        scroll.Content = content;
        var stepped = new SceneObject("stepped", content) { Rect = new RectF(0, 0, 200, 40) }.AddComponent<Slider>();
        var plain = new SceneObject("plain", content) { Rect = new RectF(0, 100, 200, 40) }.AddComponent<Slider>();
        world.World.Add(root);
        stepped.MaxValue = 10;
        stepped.Step = 1;
        plain.MaxValue = 10;
        var top = scroll.VerticalNormalizedPosition;

        world.World.Input.QueuePointerMove(100, 20);
        world.World.Input.QueueWheel(1);
        world.Frames(1);
        Assert.Equal((1f, top), (stepped.Value, scroll.VerticalNormalizedPosition));

        // A slider without a step lets the wheel scroll the list it sits in.
        world.World.Input.QueuePointerMove(100, 120);
        world.World.Input.QueueWheel(-1);
        world.Frames(1);
        Assert.Equal(0f, plain.Value);
        Assert.True(scroll.VerticalNormalizedPosition < top, "the list did not scroll");
    }

    [Fact]
    public void An_object_above_its_roots_layer_is_drawn_and_hit_in_that_layers_turn()
    {
        using var world = new TestWorld();
        var app = new SceneObject("app") { Rect = new RectF(0, 0, 720, 1280) };
        var panel = new SceneObject("panel", app) { Rect = new RectF(0, 0, 720, 1280), Layer = 5 };
        panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        panel.AddComponent<Button>();
        new SceneObject("after", app) { Rect = new RectF(0, 0, 100, 100) }.AddComponent<Image>();
        var ads = new SceneObject("ads") { Rect = new RectF(10, 10, 100, 100), Layer = 3 };
        ads.AddComponent<Button>();
        ads.AddComponent<Image>();
        var top = new SceneObject("top") { Rect = new RectF(20, 20, 50, 50), Layer = 9 }.AddComponent<Image>();
        world.World.Add(top.Owner);
        world.World.Add(ads);
        world.World.Add(app);
        world.Frames(1);

        // The app's own objects, then the root of layer 3, then the panel, then the root of layer 9.
        var order = new List<string>();
        foreach (var command in world.World.DrawList.Commands)
        {
            order.Add(((Component)command.Source!).Owner.Name);
        }

        Assert.Equal(["after", "ads", "panel", "top"], order);
        Assert.Same(panel, world.World.Input.HitTest(50, 50));
        panel.Hide();
        Assert.Same(ads, world.World.Input.HitTest(50, 50));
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
    public void Ctrl_is_held_but_is_no_key_press_of_its_own()
    {
        using var world = new TestWorld();
        var input = world.World.Input;

        input.QueueKeyDown(Key.RightControl);
        world.Frames(1);
        Assert.Equal((true, false), (input.ControlHeld, input.AnyKeyWentDown));
        input.QueueKeyDown(Key.Q);
        world.Frames(1);
        Assert.Equal((true, true), (input.ControlHeld, input.AnyKeyWentDown));
        world.Frames(1);
        Assert.False(input.AnyKeyWentDown);
        input.QueueKeyUp(Key.RightControl);
        input.QueueKeyUp(Key.Q);
        world.Frames(1);
        Assert.Equal((false, false), (input.ControlHeld, input.AnyKeyWentDown));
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
