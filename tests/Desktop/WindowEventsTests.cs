using Platform;
using Platform.Desktop;
using Posebox.Tests.Support;
using Raylib_cs;
using Xunit;

namespace Posebox.Tests.Desktop;

public class WindowEventsTests
{
    private static readonly Letterbox Box = Letterbox.Fit(360, 640);

    private static WindowEvents.Event Down(KeyboardKey key) => new(WindowEvents.Kind.KeyDown, (int)key, 0, 0);

    private static WindowEvents.Event Up(KeyboardKey key) => new(WindowEvents.Kind.KeyUp, (int)key, 0, 0);

    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click_where_the_pointer_was_for_each()
    {
        using var test = new TestWorld();
        var root = new SceneObject("root") { Rect = new RectF(0, 0, 720, 1280) };
        var left = new SceneObject("left", root) { Rect = new RectF(0, 0, 200, 200) }.AddComponent<Button>();
        var right = new SceneObject("right", root) { Rect = new RectF(400, 0, 200, 200) }.AddComponent<Button>();
        test.World.Add(root);
        var clicks = new List<string>();
        left.Clicked.AddListener(() => clicks.Add("left"));
        right.Clicked.AddListener(() => clicks.Add("right"));

        // Two taps in one frame, the pointer moving between them; a press elsewhere dragged onto a button is no click.
        WindowEvents.Event[] frame =
        [
            new(WindowEvents.Kind.ButtonDown, (int)MouseButton.Left, 50, 50),
            new(WindowEvents.Kind.ButtonUp, (int)MouseButton.Left, 50, 50),
            new(WindowEvents.Kind.ButtonDown, (int)MouseButton.Left, 250, 50),
            new(WindowEvents.Kind.ButtonUp, (int)MouseButton.Left, 250, 50),
            new(WindowEvents.Kind.ButtonDown, (int)MouseButton.Right, 50, 50),
            new(WindowEvents.Kind.ButtonUp, (int)MouseButton.Right, 50, 50),
            new(WindowEvents.Kind.ButtonDown, (int)MouseButton.Left, 50, 400),
            new(WindowEvents.Kind.ButtonUp, (int)MouseButton.Left, 50, 50),
        ];
        Assert.True(WindowEvents.Feed(frame, new KeyboardReader(), Box, test.World.Input));
        test.Frames(1);

        Assert.Equal(new[] { "left", "right" }, clicks);
    }

    // Each case: one frame's key events, in order, and for the arrow: went down, with Ctrl, held after.
    [Theory]
    [InlineData("C+ R+ C- R-", true, true, false)]    // xdotool key ctrl+Right
    [InlineData("C+ R+ R- C-", true, true, false)]
    [InlineData("C+ C- R+ R-", true, false, false)]   // Ctrl let go before the arrow: a plain arrow
    [InlineData("R+ C+ R- C-", true, false, false)]   // Ctrl after the arrow went down does not make it a chord
    [InlineData("C+ R+", true, true, true)]
    [InlineData("R+ R- R+", true, false, true)]
    public void A_key_carries_the_modifiers_held_when_it_went_down(string events, bool wentDown, bool withControl, bool held)
    {
        using var test = new TestWorld();
        var frame = events.Split(' ').Select(e =>
        {
            var key = e[0] == 'C' ? KeyboardKey.LeftControl : KeyboardKey.Right;
            return e[1] == '+' ? Down(key) : Up(key);
        }).ToArray();

        WindowEvents.Feed(frame, new KeyboardReader(), Box, test.World.Input);
        test.Frames(1);

        var input = test.World.Input;
        Assert.Equal((wentDown, withControl, held), (input.WentDown(Key.Right), input.WithControl(Key.Right), input.IsHeld(Key.Right)));
    }

    [Fact]
    public void The_window_toolkits_functions_are_found_in_raylibs_library()
    {
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(library), library + " is not beside the tests");
        var file = File.ReadAllBytes(library);
        string[] names = ["InitWindow", "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback", "glfwSetWindowContentScaleCallback"];

        var values = ElfSymbols.Values(file, names);

        Assert.NotNull(values);
        Assert.All(values, value => Assert.NotEqual(0UL, value));
        Assert.Equal(values.Length, values.Distinct().Count());
        Assert.Null(ElfSymbols.Values(file, ["InitWindow", "noSuchFunction"]));
    }

    [Theory]
    [InlineData("not an elf")]
    [InlineData("cut")]
    [InlineData("sections past the end")]
    public void A_file_that_is_no_whole_library_finds_nothing(string damage)
    {
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var file = File.Exists(library) ? File.ReadAllBytes(library) : new byte[4096];
        file = damage switch
        {
            "not an elf" => "#!/bin/sh\nexit 0\n"u8.ToArray(),
            "cut" => file[..(file.Length / 2)],
            _ => Patch(file, 0x28, 0x7FFF_FFFF),
        };

        Assert.Null(ElfSymbols.Values(file, ["InitWindow"]));
    }

    private static byte[] Patch(byte[] file, int at, long value)
    {
        var copy = (byte[])file.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(at), value);
        return copy;
    }
}
