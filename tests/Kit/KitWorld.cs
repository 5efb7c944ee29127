using Platform;
using Posebox.Tests.Support;

namespace Posebox.Tests.Kit;

/// <summary>The test world, with a way to put a component of the kit on an object of its own.</summary>
public sealed class KitWorld : IDisposable
{
    private readonly TestWorld _world = new();

    public World World => _world.World;

    public IEnumerable<string> Errors => _world.Errors;

    /// <summary>Says that errors whose text contains <paramref name="text"/> belong to the test.</summary>
    public void ExpectError(string text) => _world.ExpectError(text);

    /// <summary>Steps frames of <paramref name="seconds"/> real seconds each.</summary>
    public void Frames(int count, float seconds = 1f / 30f) => _world.Frames(count, seconds);

    /// <summary>A shown root object with one component of type T, added to the world.</summary>
    public T Add<T>(string name = "Host")
        where T : Component, new()
    {
        var root = new SceneObject(name);
        var component = root.AddComponent<T>();
        World.Add(root);
        return component;
    }

    public void Dispose() => _world.Dispose();
}

/// <summary>A behaviour that does nothing but host routines.</summary>
public sealed class Probe : Behaviour
{
}
