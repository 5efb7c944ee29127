namespace Platform;

/// <summary>A picture file that the renderer loads into a texture when first drawn.</summary>
public sealed class Sprite(string name, string filePath, int width, int height)
{
    private Texture? _texture;

    public string Name { get; } = name;

    public string FilePath { get; } = filePath;

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>The texture the sprite is drawn from: its picture file.</summary>
    public Texture Texture => _texture ??= Texture.Of(this);

    public override string ToString() => Name;
}
