namespace Platform;

/// <summary>
/// A picture file as a material sees it. A sprite is drawn from the whole of one file, so every
/// sprite of a file shares that file's texture: <see cref="Of"/> hands out one instance per path.
/// </summary>
public sealed class Texture
{
    private static readonly Dictionary<string, Texture> ByPath = new(StringComparer.Ordinal);

    private Texture(Sprite picture)
    {
        Picture = picture;
    }

    public string FilePath => Picture.FilePath;

    public int Width => Picture.Width;

    public int Height => Picture.Height;

    /// <summary>A sprite of the whole picture, which is what the draw list paints.</summary>
    public Sprite Picture { get; }

    /// <summary>The texture <paramref name="sprite"/> is drawn from.</summary>
    public static Texture Of(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        lock (ByPath)
        {
            if (!ByPath.TryGetValue(sprite.FilePath, out var texture))
            {
                texture = new Texture(sprite);
                ByPath.Add(sprite.FilePath, texture);
            }

            return texture;
        }
    }

    public override string ToString() => FilePath;
}
