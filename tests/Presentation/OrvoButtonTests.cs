using Platform;
using Posebox.Tests.Support;
using Xunit;
using OrvoButton = Orvo.UI.Button;

namespace Posebox.Tests.Presentation;

public sealed class OrvoButtonTests : IDisposable
{
    private readonly TestWorld _test = new();
    private readonly List<string> _heard = new();
    private readonly OrvoButton _button;

    public OrvoButtonTests()
    {
        var node = new SceneObject("left") { Rect = new RectF(100, 100, 100, 100) };
        _button = node.AddComponent<OrvoButton>();
        _button.onPointerDown!.AddListener(() => _heard.Add("down " + _button.IsPressed));
        _button.onPointerUp!.AddListener(() => _heard.Add("up " + _button.IsPressed));
        _button.onPointerHover!.AddListener(() => _heard.Add("hover"));
        _button.Clicked.AddListener(() => _heard.Add("click"));
        _test.World.Add(node);
        _test.Frames(1);
    }

    public void Dispose() => _test.Dispose();

    private int Hovers => _heard.Count(h => h == "hover");

    [Fact]
    public void A_new_button_has_its_three_events_and_is_not_held()
    {
        var fresh = new OrvoButton();
        Assert.False(fresh.isPointerDown);
        Assert.NotNull(fresh.onPointerDown);
        Assert.NotNull(fresh.onPointerUp);
        Assert.NotNull(fresh.onPointerHover);
        Assert.NotSame(fresh.onPointerDown, fresh.onPointerUp);
    }

    [Fact]
    public void Holding_for_thirty_frames_reports_thirty_hovers_then_one_release()
    {
        _test.World.Input.QueuePointerDown(150, 150);
        _test.Frames(30);
        Assert.True(_button.isPointerDown);
        Assert.Equal(30, Hovers);

        _test.World.Input.QueuePointerUp(150, 150);
        _test.Frames(5);

        Assert.False(_button.isPointerDown);
        Assert.Equal(30, Hovers);

        // The button's own handling comes after each report: not yet pressed, still pressed.
        Assert.Equal(["down False"], _heard.Where(h => h.StartsWith("down", StringComparison.Ordinal)));
        Assert.Equal(["up True"], _heard.Where(h => h.StartsWith("up", StringComparison.Ordinal)));
        Assert.Equal("click", _heard[^1]);
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void The_hover_goes_on_wherever_the_pointer_moves_and_a_release_elsewhere_is_no_click()
    {
        _test.World.Input.QueuePointerDown(150, 150);
        _test.Frames(2);
        _test.World.Input.QueuePointerMove(600, 1000);
        _test.Frames(3);
        Assert.Equal(5, Hovers);

        _test.World.Input.QueuePointerUp(600, 1000);
        _test.Frames(2);
        Assert.Equal(5, Hovers);
        Assert.Contains("up True", _heard);
        Assert.DoesNotContain("click", _heard);
    }

    [Fact]
    public void Events_taken_away_in_the_scene_are_skipped()
    {
        _button.onPointerDown = null;
        _button.onPointerHover = null;
        _button.onPointerUp = null;
        _test.World.Input.QueuePointerDown(150, 150);
        _test.Frames(3);
        Assert.True(_button.isPointerDown);
        _test.World.Input.QueuePointerUp(150, 150);
        _test.Frames(1);

        Assert.False(_button.isPointerDown);
        Assert.Equal(["click"], _heard);
        Assert.Empty(_test.Errors);
    }

    [Fact]
    public void A_button_hidden_while_held_is_no_longer_held_when_shown_again()
    {
        _test.World.Input.QueuePointerDown(150, 150);
        _test.Frames(2);
        _button.Owner.Hide();
        _test.World.Input.QueuePointerUp(150, 150);
        _test.Frames(2);
        _button.Owner.Show();
        _test.Frames(10);

        Assert.False(_button.isPointerDown);
        Assert.Equal(2, Hovers);
    }
}
