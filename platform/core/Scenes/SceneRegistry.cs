namespace Platform;

/// <summary>The scenes of the app, in build order (a scene's build index is its place here).</summary>
public static class SceneRegistry
{
    private static readonly List<SceneDefinition> Scenes = new();

    public static IReadOnlyList<SceneDefinition> All => Scenes;

    /// <summary>Registers a scene, replacing one of the same name in place.</summary>
    public static void Register(SceneDefinition scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var index = Scenes.FindIndex(s => s.Name == scene.Name);
        if (index >= 0)
        {
            Scenes[index] = scene;
        }
        else
        {
            Scenes.Add(scene);
        }
    }

    public static SceneDefinition? Find(string name) => Scenes.Find(s => s.Name == name);

    public static SceneDefinition? Find(int buildIndex) => buildIndex >= 0 && buildIndex < Scenes.Count ? Scenes[buildIndex] : null;

    public static int IndexOf(string name) => Scenes.FindIndex(s => s.Name == name);
}
