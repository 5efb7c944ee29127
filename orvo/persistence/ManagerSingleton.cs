using Platform;

namespace Orvo;

/// <summary>
/// A behaviour reachable through <see cref="instance"/> that lives across scene loads. The first one
/// created stays; any later copy destroys its own scene object, silently.
/// </summary>
public abstract class ManagerSingleton<T> : Behaviour
    where T : ManagerSingleton<T>
{
    public static T? instance;

    /// <summary>
    /// Registers or destroys. Overrides call this first and then set up; they run on a duplicate too,
    /// just before it goes, so their set-up must be safe to repeat.
    /// </summary>
    protected override void OnCreate()
    {
        if (IsMissing(instance))
        {
            instance = GetComponent<T>();
            Owner.SurvivesSceneLoads = true;
        }
        else
        {
            Owner.World?.Destroy(Owner);
        }
    }
}
