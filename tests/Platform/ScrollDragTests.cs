using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Platform;

/// <summary>
/// Presses that move: inside a scroll view they are taps until they pass the drag threshold, then
/// scrolls that release what was pressed; sliders and controls outside a scroll view are as before.
/// </summary>
public sealed class ScrollDragTests : IDisposable
{
    private readonly TestWorld _test = new();
    private readonly ScrollView _scroll;
    private readonly SceneObject _content;
    private readonly Button _listButton;
    private readonly Button _outsideButton;
    private readonly Slider _slider;
    private readonly List<string> _clicks = new();

    // A 400-unit viewport at y 100 over 1600 units of content, scrolled half way (content at -600),
    // so it can move either way. Canvas points of what is pressed:
    // the button in the list at (100, 170), the list's own background at (600, 300),
    // the slider in the list from x 20 to 420 at y 380, the button outside the list at (500, 1050).
    public ScrollDragTests()
    {
        var root = new SceneObject("root") { Rect = new RectF(0, 0, 720, 1280) };
        var viewport = new SceneObject("list", root) { Rect = new RectF(0, 100, 720, 400) };
        _scroll = viewport.AddComponent<ScrollView>();
        _content = new SceneObject("Content", viewport) { Rect = new RectF(0, 0, 720, 1600) };
        _scroll.Content = _content;
        _listButton = new SceneObject("inList", _content) { Rect = new RectF(20, 640, 200, 60) }.AddComponent<Button>();
        _slider = new SceneObject("slider", _content) { Rect = new RectF(20, 860, 400, 40) }.AddComponent<Slider>();
        _slider.MaxValue = 400;
        _outsideButton = new SceneObject("outside", root) { Rect = new RectF(400, 1000, 200, 100) }.AddComponent<Button>();
        _test.World.Add(root);
        _scroll.VerticalNormalizedPosition = 0.5f;
        _listButton.Clicked.AddListener(() => _clicks.Add("inList"));
        _outsideButton.Clicked.AddListener(() => _clicks.Add("outside"));
    }

    private Input Input => _test.World.Input;

    public void Dispose() => _test.Dispose();

    public static TheoryData<string, float, float, float[], string[], float> Presses => new()
    {
        // What is pressed, where, the pointer's path after the press (x, y offsets from the press,
        // one point a frame), the clicks on release, and how far the content moved down.
        { "a small move on a listed button is a tap", 100, 170, [0, 5, 3, 7], ["inList"], 0 },
        { "a move just inside the threshold is a tap", 100, 170, [6, -5], ["inList"], 0 },
        { "a 30-unit drag up from a listed button scrolls by it", 100, 170, [0, -30], [], -30 },
        { "a drag in steps scrolls by the whole path", 100, 170, [0, -4, 0, -12, 2, -21, 2, -30], [], -30 },
        { "a drag down scrolls the other way", 100, 170, [-3, 12, -5, 45], [], 45 },
        { "a drag that comes back over the button is still no tap", 100, 170, [0, -30, 0, 0], [], 0 },
        { "a small move on the list itself does not scroll", 600, 300, [0, 6], [], 0 },
        { "a drag on the list itself scrolls", 600, 300, [0, 20, 0, 30], [], 30 },
        { "a button outside the list clicks after a move", 500, 1050, [0, -30], ["outside"], 0 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_inside_a_scroll_view_is_a_tap_until_it_moves_past_the_threshold(
        string name, float x, float y, float[] path, string[] clicks, float scrolled)
    {
        var before = _content.Rect.Y;
        Input.QueuePointerDown(x, y);
        _test.Frames(1);
        for (var i = 0; i < path.Length; i += 2)
        {
            Input.QueuePointerMove(x + path[i], y + path[i + 1]);
            _test.Frames(1);
        }

        Input.QueuePointerUp(x + path[^2], y + path[^1]);
        _test.Frames(1);

        Assert.True(clicks.SequenceEqual(_clicks), name + ": clicked " + string.Join(", ", _clicks));
        Assert.True(Math.Abs(before + scrolled - _content.Rect.Y) < 0.01f, name + ": the content moved by " + (_content.Rect.Y - before));
        Assert.False(_listButton.IsPressed || _outsideButton.IsPressed, name + ": a button still looks pressed");
        Assert.False(Input.PointerHeld, name);
    }

    [Fact]
    public void The_pressed_button_lets_go_as_soon_as_the_drag_begins_and_the_list_follows_the_pointer()
    {
        Input.QueuePointerDown(100, 170);
        Input.QueuePointerMove(100, 170 - Input.DragThreshold);
        _test.Frames(1);
        Assert.True(_listButton.IsPressed);
        var start = _content.Rect.Y;

        Input.QueuePointerMove(100, 170 - Input.DragThreshold - 1);
        _test.Frames(1);
        Assert.False(_listButton.IsPressed);
        Assert.True(Input.PointerHeld);
        Assert.Equal(start - Input.DragThreshold - 1, _content.Rect.Y, 3);

        // Another press starts afresh: it is a tap again until it moves.
        Input.QueuePointerUp(100, 170 - Input.DragThreshold - 1);
        Input.QueuePointerDown(100, 170);
        _test.Frames(1);
        Assert.True(_listButton.IsPressed);
        Input.QueuePointerUp(100, 170);
        _test.Frames(1);
        Assert.Equal(["inList"], _clicks);
    }

    [Fact]
    public void A_slider_in_a_scroll_view_follows_small_moves_at_once_and_the_list_stays()
    {
        var before = _content.Rect.Y;
        Input.QueuePointerDown(120, 380);
        _test.Frames(1);
        Assert.Equal(100, _slider.Value, 3);

        foreach (var (x, y) in new[] { (123f, 380f), (125f, 382f), (122f, 379f), (160f, 395f) })
        {
            Input.QueuePointerMove(x, y);
            _test.Frames(1);
            Assert.Equal(x - 20, _slider.Value, 3);
        }

        Input.QueuePointerUp(160, 395);
        _test.Frames(1);
        Assert.Equal(before, _content.Rect.Y);
    }
}
