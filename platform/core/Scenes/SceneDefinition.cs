namespace Platform;

/// <summary>
/// A scene: code that builds its objects, and an optional preparation that
/// runs off the main thread before an asynchronous load builds it (loading content, say).
/// </summary>
public sealed class SceneDefinition(string name, Action<SceneContext> build, Func<Action<float>, object?>? prepare = null)
{
    public string Name { get; } = name;

    public Action<SceneContext> Build { get; } = build;

    /// <summary>Runs in the background; reports progress 0..1; its result reaches <see cref="SceneContext.Prepared"/>.</summary>
    public Func<Action<float>, object?>? Prepare { get; } = prepare;
}
