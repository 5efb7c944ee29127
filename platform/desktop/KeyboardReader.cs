using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Turns the window's key presses and releases into the platform's key events, in the order they
/// came (see <see cref="WindowEvents"/>); where the window cannot tell that order, presses come
/// from raylib's queue of keys pressed since the last frame and releases from the keys no longer
/// down at its end, so a tap shorter than one frame still arrives as a press followed by a release. The keys the app tells apart are passed on as
/// themselves, any other key as <see cref="Key.Other"/> (a tap), except the modifiers, which are
/// no key press on their own.
/// <para>
/// Plus, minus and the question mark are read from what the keys type, so they are found wherever
/// the keyboard's layout puts them, the keypad's included; each is a tap. A held key types again
/// and again, but like any other key only its first press counts: a character is passed on only in
/// a frame in which a key went down.
/// </para>
/// </summary>
public sealed class KeyboardReader
{
    // Every key of the platform's that the window has by the same name; plus, minus and the
    // question mark are read from what is typed instead (the window's minus is one key of two).
    private static readonly (KeyboardKey Window, Key Key)[] Map = MakeMap();

    private static readonly KeyboardKey[] Modifiers =
    {
        KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftAlt, KeyboardKey.RightAlt,
        KeyboardKey.LeftSuper, KeyboardKey.RightSuper,
    };

    private readonly bool[] _held = new bool[Map.Length];
    private bool _pressedThisFrame;

    /// <summary>The platform key for a window key: <see cref="Key.None"/> for a modifier, <see cref="Key.Other"/> for a key the app does not tell apart.</summary>
    public static Key ToKey(KeyboardKey key)
    {
        var index = IndexOf(key);
        if (index >= 0)
        {
            return Map[index].Key;
        }

        return key == KeyboardKey.Null || Array.IndexOf(Modifiers, key) >= 0 ? Key.None : Key.Other;
    }

    /// <summary>The key a typed character stands for, or <see cref="Key.None"/>; '=' shares the plus key on many layouts.</summary>
    public static Key ForCharacter(int codepoint) => codepoint switch
    {
        '+' or '=' => Key.Plus,
        '-' or '\u2212' => Key.Minus,
        '?' => Key.Question,
        _ => Key.None,
    };

    /// <summary>A key that went down since the last frame; a key already held is not pressed again.</summary>
    public void Pressed(KeyboardKey key, Input input)
    {
        _pressedThisFrame = true;
        var index = IndexOf(key);
        if (index < 0)
        {
            if (ToKey(key) == Key.Other)
            {
                Tap(Key.Other, input);
            }

            return;
        }

        if (_held[index])
        {
            return;
        }

        _held[index] = true;
        input.QueueKeyDown(Map[index].Key);
    }

    /// <summary>A key that came up; a key this reader does not hold (a tap, a modifier) has nothing to release.</summary>
    public void Released(KeyboardKey key, Input input)
    {
        var index = IndexOf(key);
        if (index >= 0 && _held[index])
        {
            _held[index] = false;
            input.QueueKeyUp(Map[index].Key);
        }
    }

    /// <summary>A character typed since the last frame; read after the frame's presses.</summary>
    public void Typed(int codepoint, Input input)
    {
        var key = ForCharacter(codepoint);
        if (key != Key.None && _pressedThisFrame)
        {
            Tap(key, input);
        }
    }

    /// <summary>Releases every key this reader holds down that <paramref name="isDown"/> says is up now; ends the frame's reading.</summary>
    public void ReleaseLifted(Func<KeyboardKey, bool> isDown, Input input)
    {
        _pressedThisFrame = false;
        for (var i = 0; i < Map.Length; i++)
        {
            if (_held[i] && !isDown(Map[i].Window))
            {
                _held[i] = false;
                input.QueueKeyUp(Map[i].Key);
            }
        }
    }

    private static void Tap(Key key, Input input)
    {
        input.QueueKeyDown(key);
        input.QueueKeyUp(key);
    }

    private static (KeyboardKey Window, Key Key)[] MakeMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key is not (Key.None or Key.Other or Key.Plus or Key.Minus or Key.Question) && Enum.TryParse<KeyboardKey>(key.ToString(), out var window))
            {
                map.Add((window, key));
            }
        }

        return map.ToArray();
    }

    private static int IndexOf(KeyboardKey key)
    {
        for (var i = 0; i < Map.Length; i++)
        {
            if (Map[i].Window == key)
            {
                return i;
            }
        }

        return -1;
    }
}
