using System.Collections;
using Platform;

namespace Orvo;

/// <summary>
/// Callbacks run later, on a routine of a host behaviour: they die with the host, so hiding or
/// destroying it first drops them.
/// </summary>
public static class Delegate
{
    /// <summary>Calls <paramref name="callback"/> after <paramref name="time"/> seconds of real time, which runs on while the game is paused.</summary>
    public static void Schedule(this Behaviour host, float time, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(host);
        ISchedule(time, callback).Invoke(host);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="time"/> seconds of game time, which stands still while the time scale is 0.</summary>
    public static void ScheduleScaled(this Behaviour host, float time, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(host);
        IScheduleScaled(time, callback).Invoke(host);
    }

    /// <summary>
    /// Waits frame by frame while <paramref name="predicate"/> holds (it is first asked now), then
    /// calls <paramref name="onQueue"/>, waits <paramref name="t"/> seconds of game time and calls
    /// <paramref name="callback"/>.
    /// </summary>
    public static void QueueSchedule(this Behaviour host, float t, Action? callback, Action? onQueue, Func<bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(predicate);
        IQueueSchedule(t, callback, onQueue, predicate).Invoke(host);
    }

    private static IEnumerator ISchedule(float time, Action? callback)
    {
        yield return new WaitRealSeconds(time);
        callback?.Invoke();
    }

    private static IEnumerator IScheduleScaled(float time, Action? callback)
    {
        yield return new WaitSeconds(time);
        callback?.Invoke();
    }

    private static IEnumerator IQueueSchedule(float t, Action? callback, Action? onQueue, Func<bool> predicate)
    {
        while (predicate())
        {
            yield return null;
        }

        onQueue?.Invoke();
        yield return new WaitSeconds(t);
        callback?.Invoke();
    }
}
