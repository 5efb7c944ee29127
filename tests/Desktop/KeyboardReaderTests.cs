using Platform;
using Platform.Desktop;
using Posebox.Tests.Support;
using Raylib_cs;
using Xunit;

namespace Posebox.Tests.Desktop;

public class KeyboardReaderTests
{
    // Keys that come from what is typed or from the X server, not from a window key.
    private static readonly Key[] NotWindowKeys =
    [
        Key.Plus, Key.Minus, Key.Question, Key.MediaPlay, Key.MediaPause, Key.MediaNext, Key.MediaPrevious, Key.MediaStop,
    ];

    [Fact]
    public void EveryKeyOfTheAppHasOneWindowKey()
    {
        var windowKeys = Enum.GetValues<KeyboardKey>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is Key.None or Key.Other)
            {
                continue;
            }

            var expected = Array.IndexOf(NotWindowKeys, key) >= 0 ? 0 : 1;
            Assert.True(expected == windowKeys.Count(windowKey => KeyboardReader.ToKey(windowKey) == key), key + " should have " + expected + " window key(s)");
        }

        Assert.Equal(Key.Other, KeyboardReader.ToKey(KeyboardKey.Insert));
        Assert.Equal(Key.Other, KeyboardReader.ToKey(KeyboardKey.KpAdd));
        Assert.Equal(Key.None, KeyboardReader.ToKey(KeyboardKey.LeftShift));
        Assert.Equal(Key.None, KeyboardReader.ToKey(KeyboardKey.RightAlt));
    }

    [Theory]
    [InlineData('+', Key.Plus)]
    [InlineData('=', Key.Plus)]                 // the plus key unshifted on many layouts
    [InlineData('-', Key.Minus)]
    [InlineData('?', Key.Question)]
    [InlineData('/', Key.None)]
    [InlineData('q', Key.None)]
    public void TypedCharactersStandForTheirKeys(char typed, Key expected)
    {
        Assert.Equal(expected, KeyboardReader.ForCharacter(typed));
    }

    // Each case: the window keys pressed during a frame, the characters they typed, the keys still
    // down when it is read, and the key events the world sees in that frame (D = went down, U =
    // came up, H = held after).
    [Theory]
    [InlineData(new[] { KeyboardKey.Space }, "", new KeyboardKey[0], "Space:DU")]                                              // a tap shorter than a frame
    [InlineData(new[] { KeyboardKey.Left }, "", new[] { KeyboardKey.Left }, "Left:DH")]                                        // pressed and held
    [InlineData(new[] { KeyboardKey.W, KeyboardKey.W }, "", new[] { KeyboardKey.W }, "W:DH")]                                  // raylib's queue may repeat a key
    [InlineData(new[] { KeyboardKey.Insert, KeyboardKey.Enter }, "", new KeyboardKey[0], "Enter:DU Other:DU")]                    // a key the app ignores is any key
    [InlineData(new[] { KeyboardKey.LeftShift }, "", new[] { KeyboardKey.LeftShift }, "")]                                     // a modifier alone is no key
    [InlineData(new[] { KeyboardKey.LeftControl, KeyboardKey.Left }, "", new[] { KeyboardKey.LeftControl, KeyboardKey.Left }, "Left:DH LeftControl:DH")]
    [InlineData(new[] { KeyboardKey.LeftShift, KeyboardKey.Slash }, "?", new[] { KeyboardKey.LeftShift, KeyboardKey.Slash }, "Question:DU Other:DU")]
    [InlineData(new[] { KeyboardKey.KpAdd }, "+", new[] { KeyboardKey.KpAdd }, "Plus:DU Other:DU")]                            // the keypad types plus as well
    [InlineData(new[] { KeyboardKey.Minus }, "-", new KeyboardKey[0], "Minus:DU Other:DU")]
    [InlineData(new KeyboardKey[0], "+", new[] { KeyboardKey.KpAdd }, "")]                                                      // a held key typing again is no new press
    public void PassesPressesAndReleasesOnToTheWorld(KeyboardKey[] pressed, string typed, KeyboardKey[] down, string expected)
    {
        using var test = new TestWorld();
        var world = test.World;
        var reader = new KeyboardReader();

        foreach (var key in pressed)
        {
            reader.Pressed(key, world.Input);
        }

        foreach (var character in typed)
        {
            reader.Typed(character, world.Input);
        }

        reader.ReleaseLifted(key => Array.IndexOf(down, key) >= 0, world.Input);
        world.Step(1f / 30f);

        Assert.Equal(expected, Describe(world.Input));
    }

    [Fact]
    public void ReleasesAHeldKeyOnTheFrameItComesUp()
    {
        using var test = new TestWorld();
        var world = test.World;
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
