using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The textures of sprites, loaded from the sprite's file when first drawn and kept by path. A file
/// that cannot be loaded is reported once and its sprite is then skipped.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);

    /// <summary>The texture of <paramref name="sprite"/>, or null when its file cannot be loaded.</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (!_textures.TryGetValue(sprite.FilePath, out var texture))
        {
            texture = Load(sprite);
            _textures.Add(sprite.FilePath, texture);
        }

        return texture.Id == 0 ? null : texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture.Id != 0)
            {
                Raylib.UnloadTexture(texture);
            }
        }

        _textures.Clear();
    }

    private static Texture2D Load(Sprite sprite)
    {
        if (RegularFile.KindOf(sprite.FilePath) != RegularFile.Kind.File)
        {
            Log.Warning("The picture of sprite '" + sprite.Name + "' is missing: " + sprite.FilePath);
            return default;
        }

        var texture = Raylib.LoadTexture(sprite.FilePath);
        if (texture.Id == 0)
        {
            Log.Warning("The picture of sprite '" + sprite.Name + "' could not be loaded: " + sprite.FilePath);
            return default;
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
