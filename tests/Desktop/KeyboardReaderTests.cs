using Platform;
using Platform.Desktop;
using Raylib_cs;
using Xunit;

namespace Posebox.Tests.Desktop;

public class KeyboardReaderTests
{
    [Fact]
    public void EveryKeyOfTheAppHasOneWindowKey()
    {
        var windowKeys = Enum.GetValues<KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None)
            {
                continue;
            }

            Assert.Single(windowKeys, windowKey => KeyboardReader.ToKey(windowKey) == key);
        }

        Assert.Equal(Key.None, KeyboardReader.ToKey(KeyboardKey.F12));
    }

    // Each case: the window keys pressed during a frame, the keys still down when it is read, and
    // the key events the world sees in that frame (D = went down, U = came up, H = held after).
    [Theory]
    [InlineData(new[] { KeyboardKey.Space }, new KeyboardKey[0], "Space:DU")]                       // a tap shorter than a frame
    [InlineData(new[] { KeyboardKey.Left }, new[] { KeyboardKey.Left }, "Left:DH")]                 // pressed and held
    [InlineData(new[] { KeyboardKey.W, KeyboardKey.W }, new[] { KeyboardKey.W }, "W:DH")]           // raylib's queue may repeat a key
    [InlineData(new[] { KeyboardKey.F1, KeyboardKey.Enter }, new KeyboardKey[0], "Enter:DU")]        // keys the app ignores pass by
    public void PassesPressesAndReleasesOnToTheWorld(KeyboardKey[] pressed, KeyboardKey[] down, string expected)
    {
        var world = new World(new ManualClock());
        var reader = new KeyboardReader();

        foreach (var key in pressed)
        {
            reader.Pressed(key, world.Input);
        }

        reader.ReleaseLifted(key => Array.IndexOf(down, key) >= 0, world.Input);
        world.Step(1f / 30f);

        Assert.Equal(expected, Describe(world.Input));
    }

    [Fact]
    public void ReleasesAHeldKeyOnTheFrameItComesUp()
    {
        var world = new World(new ManualClock());
        var reader = new KeyboardReader();
        var down = new HashSet<KeyboardKey> { KeyboardKey.M };

        reader.Pressed(KeyboardKey.M, world.Input);
        reader.ReleaseLifted(down.Contains, world.Input);
        world.Step(1f / 30f);
        reader.ReleaseLifted(down.Contains, world.Input);
        world.Step(1f / 30f);
        var whileHeld = Describe(world.Input);
        down.Clear();
        reader.ReleaseLifted(down.Contains, world.Input);
        world.Step(1f / 30f);

        Assert.Equal("M:H", whileHeld);
        Assert.Equal("M:U", Describe(world.Input));
    }

    private static string Describe(Input input)
    {
        var parts = new List<string>();
        foreach (var key in Enum.GetValues<Key>())
        {
            var flags = (input.WentDown(key) ? "D" : "") + (input.WentUp(key) ? "U" : "") + (input.IsHeld(key) ? "H" : "");
            if (flags.Length > 0)
            {
                parts.Add(key + ":" + flags);
            }
        }

        return string.Join(" ", parts);
    }
}
