using Platform;

namespace Orvo;

/// <summary>
/// A behaviour that creates itself on first access, on a scene object of its own named after the
/// class ("----------FileDelegate----------"), kept across scene loads.
/// </summary>
public abstract class Scripton<T> : Behaviour
    where T : Scripton<T>, new()
{
    public static T? _instance;

    private const string pattern = "----------";

    public static T instance
    {
        get
        {
            if (IsMissing(_instance))
            {
                var world = World.Current
                    ?? throw new InvalidOperationException(typeof(T).Name + " needs a running world to live in");
                var owner = new SceneObject(pattern + typeof(T).Name + pattern);
                _instance = owner.AddComponent<T>();
                owner.SurvivesSceneLoads = true;
                world.Add(owner);
            }

            return _instance!;
        }
    }

    /// <summary>Creates the instance if there is none and logs it once; later calls do nothing.</summary>
    public static void Init()
    {
        if (!IsMissing(_instance))
        {
            return;
        }

        var created = instance;
        Log.Info((created.Owner.Name + " Initialized.").color(Color.Blue));
    }
}
