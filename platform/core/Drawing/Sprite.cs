namespace Platform;

/// <summary>A picture file that the renderer loads into a texture when first drawn.</summary>
public sealed class Sprite(string name, string filePath, int width, int height)
{
    public string Name { get; } = name;

    public string FilePath { get; } = filePath;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public override string ToString() => Name;
}
