namespace Posebox.Player;

/// <summary>
/// Which character comes next, previous or at random, skipping those still locked; with no scene
/// objects, so its rules read as tables. Start-up unlocks 0 to 2, so only a broken store finds none;
/// then the search ends after one pass and says so.
/// </summary>
public sealed class SongPicker(int count, Func<int, bool> isUnlocked, Func<int, int, int> random)
{
    public int Count => count;

    /// <summary>
    /// Steps from <paramref name="start"/> by <paramref name="step"/> (wrapping) until an unlocked
    /// character, at most one pass over the list; false when there is none.
    /// </summary>
    public bool TryStep(int start, int step, out int found)
    {
        var k = start;
        for (var tries = 0; tries < count; tries++)
        {
            k = (k + step + count) % count;
            if (isUnlocked(k))
            {
                found = k;
                return true;
            }
        }

        found = -1;
        return false;
    }

    /// <summary>The shuffle draw: 0 to count − 2 (never the last character) until an unlocked one; false when none can come.</summary>
    public bool TryDraw(out int found)
    {
        if (count == 0)
        {
            found = -1;
            return false;
        }

        var upper = count - 1;
        var any = false;
        for (var j = 0; j < Math.Max(upper, 1) && !any; j++)
        {
            any = isUnlocked(j);
        }

        if (!any)
        {
            found = -1;
            return false;
        }

        int k;
        do
        {
            k = random(0, upper);
        }
        while (!isUnlocked(k));

        found = k;
        return true;
    }

    /// <summary>
    /// Whether a move from <paramref name="current"/> can reach another character: one other is
    /// unlocked, and when shuffling it lies within the draw's range (never the last character).
    /// </summary>
    public bool CanLeave(int current, bool shuffle)
    {
        var last = shuffle ? Math.Max(count - 2, 0) : count - 1;
        for (var k = 0; k <= last; k++)
        {
            if (k != current && isUnlocked(k))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Previous or next from <paramref name="current"/>: a shuffle draw, or the nearest unlocked one that way.</summary>
    public bool TryMove(int current, int step, bool shuffle, out int found)
    {
        if (count == 0)
        {
            found = -1;
            return false;
        }

        if (shuffle)
        {
            return TryDraw(out found);
        }

        var k = (current + step + count) % count;
        if (isUnlocked(k))
        {
            found = k;
            return true;
        }

        return TryStep(k, step, out found);
    }
}
