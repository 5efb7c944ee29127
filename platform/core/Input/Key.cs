namespace Platform;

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
}
