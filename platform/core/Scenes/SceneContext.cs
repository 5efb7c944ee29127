namespace Platform;

/// <summary>What a scene builder gets: the world, the preparation's result, and the roots it makes.</summary>
public sealed class SceneContext(World world, object? prepared)
{
    private readonly List<SceneObject> _roots = new();

    public World World { get; } = world;

    public object? Prepared { get; } = prepared;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Makes a root object of the scene; it is attached when the builder returns.</summary>
    public SceneObject Root(string name)
    {
        var root = new SceneObject(name);
        _roots.Add(root);
        return root;
    }
}
