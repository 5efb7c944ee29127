using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>Awaitables tied to the frame loop of the running world.</summary>
public static class Frame
{
    /// <summary>Resumes the awaiting code at the end-of-frame point of the world's loop, on the main thread.</summary>
    public static EndOfFrameAwaitable EndOfFrame() => new(World.Current ?? throw new InvalidOperationException("no world is running"));

    /// <summary>Starts a task without waiting for it; a failure is logged, not lost.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            LogFailure(task);
            return;
        }

        task.ContinueWith(LogFailure, TaskContinuationOptions.ExecuteSynchronously);
    }

    private static void LogFailure(Task task)
    {
        if (task.Exception is { } failure)
        {
            Log.Exception(failure.GetBaseException());
        }
    }

    public readonly struct EndOfFrameAwaitable(World world)
    {
        public Awaiter GetAwaiter() => new(world);

        public readonly struct Awaiter(World world) : INotifyCompletion
        {
            public bool IsCompleted => false;

            public void OnCompleted(Action continuation) => world.AtEndOfFrame(continuation);

            public void GetResult()
            {
            }
        }
    }
}
