namespace Platform;

/// <summary>
/// A named drawing material that assets can refer to: a shader, a main colour, an optional main
/// texture, and the named float and colour properties its shader reads. Renderers share one until
/// they are asked for their own instance (<see cref="Renderer.Material"/>), which is a copy.
/// </summary>
public sealed class Material(string name)
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    /// <summary>A copy of <paramref name="source"/> with the same name, shader, texture and properties.</summary>
    public Material(Material source)
        : this(source?.Name ?? throw new ArgumentNullException(nameof(source)))
    {
        Shader = source.Shader;
        Color = source.Color;
        MainTexture = source.MainTexture;
        foreach (var pair in source._floats)
        {
            _floats.Add(pair.Key, pair.Value);
        }

        foreach (var pair in source._colors)
        {
            _colors.Add(pair.Key, pair.Value);
        }
    }

    public string Name { get; } = name;

    /// <summary>How renderers with this material paint themselves.</summary>
    public Shader Shader { get; set; } = Shader.Unlit;

    public Color Color { get; set; } = Color.White;

    /// <summary>The picture the material paints, or null for a plain colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>Sets a named float property; setting one that exists again allocates nothing.</summary>
    public void SetFloat(string property, float value)
    {
        ArgumentNullException.ThrowIfNull(property);
        _floats[property] = value;
    }

    /// <summary>The named float property, or 0 when it was never set.</summary>
    public float GetFloat(string property)
    {
        ArgumentNullException.ThrowIfNull(property);
        return _floats.GetValueOrDefault(property);
    }

    public bool HasFloat(string property)
    {
        ArgumentNullException.ThrowIfNull(property);
        return _floats.ContainsKey(property);
    }

    public void SetColor(string property, Color value)
    {
        ArgumentNullException.ThrowIfNull(property);
        _colors[property] = value;
    }

    /// <summary>The named colour property, or <paramref name="fallback"/> when it was never set.</summary>
    public Color GetColor(string property, Color fallback)
    {
        ArgumentNullException.ThrowIfNull(property);
        return _colors.TryGetValue(property, out var value) ? value : fallback;
    }

    public override string ToString() => Name;
}
