namespace Platform;

/// <summary>
/// A node of a scene: a name, a parent, children, a shown flag of its own, a rectangle in canvas
/// units, a transform and components. Built detached by scene code, then attached to a world.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _shown = true;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        parent?.AddChild(this);
    }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public Transform Transform { get; }

    /// <summary>Layout rectangle relative to the parent's top-left, in canvas units.</summary>
    public RectF Rect { get; set; }

    /// <summary>
    /// Higher layers draw over lower ones and take the pointer first (ads over the app). An object
    /// below a root, given a layer above its root's, is drawn and hit in that layer's turn, where its
    /// parent places it: a panel of the app that must cover the ads' banner too.
    /// </summary>
    public int Layer { get; set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoads { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The world the object runs in, or null while it is detached.</summary>
    public World? World { get; internal set; }

    /// <summary>The object's own shown flag.</summary>
    public bool IsShown => _shown;

    /// <summary>Shown itself and every ancestor shown.</summary>
    public bool IsShownInHierarchy
    {
        get
        {
            for (var node = this; node != null; node = node.Parent)
            {
                if (!node._shown)
                {
                    return false;
                }
            }

            return !IsDestroyed;
        }
    }

    /// <summary>The slash-separated names from the root down to this object.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>The rectangle in canvas coordinates.</summary>
    public RectF WorldRect
    {
        get
        {
            var rect = Rect;
            for (var node = Parent; node != null; node = node.Parent)
            {
                rect = rect.Offset(node.Rect.X, node.Rect.Y);
            }

            return rect;
        }
    }

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    public void SetShown(bool shown)
    {
        if (_shown == shown || IsDestroyed)
        {
            return;
        }

        var wasShown = IsShownInHierarchy;
        _shown = shown;
        if (World != null && wasShown != IsShownInHierarchy)
        {
            World.HierarchyShownChanged(this, shown);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.IsAttached)
        {
            throw new InvalidOperationException(component + " is already attached");
        }

        component.Attach(this);
        _components.Add(component);
        World?.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public void GetComponents<T>(List<T> into)
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                into.Add(match);
            }
        }
    }

    /// <summary>The first component of type T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false)
        where T : class
    {
        if (!includeHidden && !_shown)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeHidden);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public void AddChild(SceneObject child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(this);
    }

    /// <summary>Moves the object under another parent (null: a root of its world).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldValues = false)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var node = parent; node != null; node = node.Parent)
        {
            if (node == this)
            {
                throw new InvalidOperationException(Name + " cannot become a child of itself");
            }
        }

        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        var worldRect = WorldRect;
        var world = World;

        Parent?._children.Remove(this);
        if (Parent == null)
        {
            world?.RemoveRoot(this);
        }

        Parent = parent;
        parent?._children.Add(this);

        if (keepWorldValues)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                parentScale.X == 0 ? scale.X : scale.X / parentScale.X,
                parentScale.Y == 0 ? scale.Y : scale.Y / parentScale.Y,
                parentScale.Z == 0 ? scale.Z : scale.Z / parentScale.Z);
            var parentRect = parent?.WorldRect ?? default;
            Rect = worldRect with { X = worldRect.X - parentRect.X, Y = worldRect.Y - parentRect.Y };
        }

        var newWorld = parent?.World ?? world;
        if (parent == null && world != null)
        {
            world.AddRoot(this);
        }
        else if (newWorld != null && World == null)
        {
            newWorld.Attach(this);
        }
    }

    /// <summary>Moves the object among its siblings: they are drawn, and hit last to first, in this order.</summary>
    public void SetSiblingIndex(int index)
    {
        var siblings = Parent?._children ?? throw new InvalidOperationException(Name + " has no parent to be ordered in");
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated relative path of names.</summary>
    public SceneObject? Find(string relativePath)
    {
        var node = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in node._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }

    /// <summary>Visits this object and every descendant, depth first, parents before children.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        visit(this);
        for (var i = 0; i < _children.Count; i++)
        {
            _children[i].Walk(visit);
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var component in _components)
        {
            component.MarkDestroyed();
        }
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>The engine's object test for scene objects.</summary>
    public static bool IsMissing(SceneObject? sceneObject) => sceneObject is null || sceneObject.IsDestroyed;

    public override string ToString() => Path;
}
