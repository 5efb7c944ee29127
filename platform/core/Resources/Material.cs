namespace Platform;

/// <summary>A named drawing material that assets can refer to; the renderer decides what it looks like.</summary>
public sealed class Material(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}
