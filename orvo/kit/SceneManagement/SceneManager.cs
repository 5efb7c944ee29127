using Platform;

namespace Orvo.SceneManagement;

/// <summary>Loads a scene in place of the loaded one after telling the caller it is about to.</summary>
public static class SceneManager
{
    public static void LoadScene(string sceneName, Action? onStart)
    {
        onStart?.Invoke();
        RunningWorld().LoadScene(sceneName);
    }

    /// <summary>The same, by the scene's index in the build list.</summary>
    public static void LoadScene(int sceneIndex, Action? onStart)
    {
        onStart?.Invoke();
        RunningWorld().LoadScene(sceneIndex);
    }

    private static World RunningWorld() =>
        World.Current ?? throw new InvalidOperationException("Scenes can only be loaded while a world runs");
}
