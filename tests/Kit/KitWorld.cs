using Orvo;
using Platform;
using Posebox.Tests.Support;

namespace Posebox.Tests.Kit;

/// <summary>
/// A headless world for the kit's tests with the kit's singletons forgotten on the way in and out,
/// so every test starts a fresh run of the pool and the health bars.
/// </summary>
public sealed class KitWorld : IDisposable
{
    private readonly TestWorld _world = new();

    public KitWorld()
    {
        Forget();
    }

    public World World => _world.World;

    public IEnumerable<string> Errors => _world.Errors;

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

    public void Dispose()
    {
        _world.Dispose();
        Forget();
    }

    private static void Forget()
    {
        ScriptableSingleton<Pool>.ResetForTests();
        PoolManager.instance = null;
        HealthManager.instance = null;
    }
}

/// <summary>A behaviour that does nothing but host routines.</summary>
public sealed class Probe : Behaviour
{
}
