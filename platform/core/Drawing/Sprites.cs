namespace Platform;

/// <summary>
/// Sprites by resource path ("Background/3"). Content registers the pictures it loaded; screens look
/// them up by path and get null for a path nothing registered.
/// </summary>
public static class Sprites
{
    private static readonly Dictionary<string, Sprite> ByPath = new(StringComparer.Ordinal);

    public static void Register(string path, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(sprite);
        lock (ByPath)
        {
            ByPath[path] = sprite;
        }
    }

    public static Sprite? Load(string path)
    {
        lock (ByPath)
        {
            return ByPath.GetValueOrDefault(path);
        }
    }

    public static void Clear()
    {
        lock (ByPath)
        {
            ByPath.Clear();
        }
    }
}
