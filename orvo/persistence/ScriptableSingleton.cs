using System.Diagnostics.CodeAnalysis;
using Platform;

namespace Orvo;

/// <summary>A settings asset with a set-up step that runs at most once per run.</summary>
public abstract class ScriptableSingleton : SettingsAsset
{
    public abstract void OnInitialized();
}

/// <summary>
/// A settings asset reachable through <see cref="instance"/>: the asset named after the class,
/// loaded from the resources on first access and kept for the run. Reading it runs no set-up;
/// <see cref="Init"/> does, once.
/// </summary>
public abstract class ScriptableSingleton<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicFields)] T> : ScriptableSingleton
    where T : ScriptableSingleton<T>, new()
{
    private static T? _instance;

    public static bool IsInitialized;

    private const string pattern = "----------";

    /// <summary>The resource path of the asset: the class name without its namespace.</summary>
    public static string resourceName => typeof(T).Name;

    public static T instance => _instance ??= Resources.Load<T>(resourceName);

    public string Nickname => pattern + Name + pattern;

    public static void Init()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        instance.OnInitialized();
    }

    /// <summary>Logs the set-up; overrides call this first so the line comes before their own set-up.</summary>
    public override void OnInitialized()
    {
        Log.Info("{0} Initialized".format(Nickname).color(Color.Blue));
    }

    /// <summary>For tests: unload the asset and allow another set-up.</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        IsInitialized = false;
    }
}
