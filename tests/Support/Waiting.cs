using System.Diagnostics;

namespace Posebox.Tests.Support;

/// <summary>
/// How a test waits for what another thread or process does: it looks at a condition until the
/// condition holds or a bound has passed, and the caller asserts on the outcome. No test waits a
/// fixed time; the bound only decides how long a failing test takes to say so.
/// </summary>
public static class Waiting
{
    /// <summary>How often a condition that costs something to look at (a file, a child process, the bus) is looked at.</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// Whether <paramref name="condition"/> held within <paramref name="limit"/>. Without
    /// <paramref name="every"/> it is looked at again as soon as other threads have had a turn.
    /// </summary>
    public static bool Until(Func<bool> condition, TimeSpan limit, TimeSpan? every = null)
    {
        if (every == null)
        {
            return SpinWait.SpinUntil(condition, limit);
        }

        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            var left = limit - waited.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            Thread.Sleep(left < every.Value ? left : every.Value);
        }

        return true;
    }

    /// <summary>Whether <paramref name="condition"/> held within <paramref name="limit"/>, looked at every <paramref name="every"/> without holding the thread.</summary>
    public static Task<bool> UntilAsync(Func<bool> condition, TimeSpan limit, TimeSpan every) =>
        UntilAsync(() => Task.FromResult(condition()), limit, every);

    /// <summary>Whether <paramref name="condition"/>, which asks something that answers later, held within <paramref name="limit"/>.</summary>
    public static async Task<bool> UntilAsync(Func<Task<bool>> condition, TimeSpan limit, TimeSpan every)
    {
        var waited = Stopwatch.StartNew();
        while (!await condition())
        {
            var left = limit - waited.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            await Task.Delay(left < every ? left : every);
        }

        return true;
    }
}
