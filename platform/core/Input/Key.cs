namespace Platform;

/// <summary>
/// The keys the app can tell apart. Most are keys of the keyboard; <see cref="Plus"/>,
/// <see cref="Minus"/> and <see cref="Question"/> are what a key types, wherever the layout puts
/// it (the keypad's plus and minus among them); <see cref="Other"/> is any other key, for what
/// answers to any key at all.
/// </summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    S,
    W,
    Space,
    Enter,
    Escape,
    Backspace,
    Tab,
    P,
    N,
    M,
    L,
    Q,
    R,
    F1,
    LeftControl,
    RightControl,
    Plus,
    Minus,
    Question,
    MediaPlay,
    MediaPause,
    MediaNext,
    MediaPrevious,
    MediaStop,
    Other,
}
