namespace Posebox.Content;

/// <summary>
/// The four directions in the order charts number their lanes and packs list their voices.
/// </summary>
public static class Direction
{
    public const int Left = 0;
    public const int Down = 1;
    public const int Up = 2;
    public const int Right = 3;

    public static readonly IReadOnlyList<string> Names = ["left", "down", "up", "right"];
}
