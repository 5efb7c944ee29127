namespace Platform;

/// <summary>A part attached to a scene object.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object");

    public bool IsAttached => _owner != null;

    public string Name => _owner?.Name ?? "";

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    public T? GetComponent<T>()
        where T : class => _owner?.GetComponent<T>();

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>
    /// The engine's object test: a reference that was never set, or whose component or scene object
    /// has been destroyed, counts as missing.
    /// </summary>
    public static bool IsMissing(Component? component) => component is null || component.IsDestroyed;

    public override string ToString() => Name + " (" + GetType().Name + ")";
}
