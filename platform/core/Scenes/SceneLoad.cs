namespace Platform;

/// <summary>An asynchronous scene load: its preparation runs in the background, then the world swaps scenes.</summary>
public sealed class SceneLoad
{
    private Task<object?>? _task;
    private float _progress;

    internal SceneLoad(string name) => Name = name;

    public string Name { get; }

    /// <summary>True once the new scene is built and active.</summary>
    public bool IsDone { get; private set; }

    /// <summary>How far the preparation is, 0..1.</summary>
    public float Progress => IsDone ? 1f : Volatile.Read(ref _progress);

    internal SceneDefinition? Scene { get; private set; }

    internal bool PreparationDone => _task is { IsCompleted: true };

    internal object? Prepared => _task is { IsCompletedSuccessfully: true } task ? task.Result : null;

    internal Exception? Failure => _task?.Exception?.GetBaseException();

    /// <summary>The scene's objects, built the frame before they are put in place.</summary>
    internal SceneContext? Built { get; set; }

    internal void Begin(SceneDefinition scene)
    {
        Scene = scene;
        var prepare = scene.Prepare;
        _task = prepare == null
            ? Task.FromResult<object?>(null)
            : Task.Run(() => prepare(p => Volatile.Write(ref _progress, Math.Clamp(p, 0f, 1f))));
    }

    internal void MarkDone() => IsDone = true;
}
