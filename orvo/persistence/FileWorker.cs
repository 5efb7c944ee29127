using System.Runtime.ExceptionServices;

namespace Orvo;

/// <summary>
/// Runs one file operation on a newly started thread and waits for it, so callers see a
/// synchronous call and at most one file operation runs at a time. An error in the work is raised
/// again on the waiting thread.
/// </summary>
internal static class FileWorker
{
    public static void Run(Action work)
    {
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        })
        {
            IsBackground = true,
            Name = "Orvo file worker",
        };
        thread.Start();
        thread.Join();
        failure?.Throw();
    }
}
