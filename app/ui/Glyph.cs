namespace Posebox.UI;

/// <summary>The shapes of the transport and tab icons.</summary>
public enum Glyph
{
    Play,
    Pause,
    Previous,
    Next,
    Shuffle,
    Loop,
    Left,
    Down,
    Up,
    Right,
    Note,
    Person,
    List,
    Lock,
    Speaker,
    Music,
}
