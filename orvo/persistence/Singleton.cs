using Platform;

namespace Orvo;

/// <summary>
/// A behaviour reachable through <see cref="instance"/>: the last one whose scene object was created
/// wins, and it goes away with its scene.
/// </summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>
{
    public static T? instance;

    protected override void OnCreate()
    {
        instance = GetComponent<T>();
    }
}
