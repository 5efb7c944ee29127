using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Turns the window's key presses and releases into the platform's key events. Presses come from
/// raylib's queue of keys pressed since the last frame, so a tap shorter than one frame still
/// arrives as a press followed by a release. Only the keys the app listens to are passed on.
/// </summary>
public sealed class KeyboardReader
{
    private static readonly (KeyboardKey Window, Key Key)[] Map =
    {
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.P, Key.P),
        (KeyboardKey.N, Key.N),
        (KeyboardKey.M, Key.M),
        (KeyboardKey.L, Key.L),
    };

    private readonly bool[] _held = new bool[Map.Length];

    /// <summary>The platform key for a window key, or <see cref="Key.None"/> for keys the app ignores.</summary>
    public static Key ToKey(KeyboardKey key)
    {
        var index = IndexOf(key);
        return index < 0 ? Key.None : Map[index].Key;
    }

    /// <summary>A key that went down since the last frame; a key already held is not pressed again.</summary>
    public void Pressed(KeyboardKey key, Input input)
    {
        var index = IndexOf(key);
        if (index < 0 || _held[index])
        {
            return;
        }

        _held[index] = true;
        input.QueueKeyDown(Map[index].Key);
    }

    /// <summary>Releases every key this reader holds down that <paramref name="isDown"/> says is up now.</summary>
    public void ReleaseLifted(Func<KeyboardKey, bool> isDown, Input input)
    {
        for (var i = 0; i < Map.Length; i++)
        {
            if (_held[i] && !isDown(Map[i].Window))
            {
                _held[i] = false;
                input.QueueKeyUp(Map[i].Key);
            }
        }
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
