using System.Diagnostics;

namespace Platform;

/// <summary>
/// A file's latest contents, written on a thread of the pool a moment after the last change, so
/// the frame never waits on the disk: a run of changes (a slider dragged, a key held) is one write
/// once it settles, and no change waits longer than <see cref="Longest"/> (a second), so a crash
/// loses at most that much. A write now, and <see cref="Flush"/>, write on the calling thread what is
/// waiting, after any write in progress: one write at a time, never two beside each other.
/// </summary>
/// <remarks>
/// The contents are made by the caller, on its own thread, before they are handed over, so the
/// writing thread reads nothing the caller goes on changing. The write itself says its failures.
/// </remarks>
public sealed class WriteBehind
{
    /// <summary>How long the contents must stay the same before they are written.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(400);

    /// <summary>The longest a change waits, however often the contents change meanwhile.</summary>
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(1);

    private readonly Action<string, byte[]> _write;
    private readonly Timer _timer;
    private readonly TimeSpan _settle;
    private readonly TimeSpan _longest;

    // What waits to be written, and when it first and last changed (Stopwatch ticks).
    private readonly object _waitingGate = new();
    private string? _path;
    private byte[]? _bytes;
    private long _firstChange;
    private long _lastChange;

    // Held for the whole of a write, so writes never overlap.
    private readonly object _writeGate = new();

    /// <summary>A writer of one file's contents by <paramref name="write"/>, which says its own failures; the times are the app's unless given.</summary>
    public WriteBehind(Action<string, byte[]> write, TimeSpan? settle = null, TimeSpan? longest = null)
    {
        _write = write;
        _settle = settle ?? Settle;
        _longest = longest ?? Longest;
        _timer = new Timer(_ => WriteIfDue(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Whether contents wait to be written.</summary>
    public bool Waiting
    {
        get
        {
            lock (_waitingGate)
            {
                return _bytes != null;
            }
        }
    }

    /// <summary>Hands over the file's new contents: written soon, or now, on this thread, with whatever waited.</summary>
    public void Put(string path, byte[] bytes, bool soon)
    {
        bool otherFile;
        lock (_waitingGate)
        {
            otherFile = _bytes != null && _path != path;
        }

        // Another file's contents (the data folder moved) go to their own file first.
        if (otherFile)
        {
            Flush();
        }

        lock (_waitingGate)
        {
            var now = Stopwatch.GetTimestamp();
            if (_bytes == null)
            {
                _firstChange = now;
            }

            _path = path;
            _bytes = bytes;
            _lastChange = now;
            if (soon)
            {
                _timer.Change(DueIn(now), Timeout.InfiniteTimeSpan);
            }
        }

        if (!soon)
        {
            Flush();
        }
    }

    /// <summary>Writes what waits now, on this thread (at quit, say); waits for a write in progress first.</summary>
    public void Flush()
    {
        lock (_writeGate)
        {
            if (Take(force: true) is var (path, bytes))
            {
                _write(path, bytes);
            }
        }
    }

    private void WriteIfDue()
    {
        lock (_writeGate)
        {
            if (Take(force: false) is var (path, bytes))
            {
                _write(path, bytes);
            }
        }
    }

    /// <summary>The contents to write now, if any wait and are due (or <paramref name="force"/>); otherwise the timer is set for when they are.</summary>
    private (string Path, byte[] Bytes)? Take(bool force)
    {
        lock (_waitingGate)
        {
            if (_bytes == null)
            {
                return null;
            }

            var now = Stopwatch.GetTimestamp();
            var due = DueIn(now);
            if (!force && due > TimeSpan.Zero)
            {
                _timer.Change(due, Timeout.InfiniteTimeSpan);
                return null;
            }

            var taken = (_path!, _bytes);
            _bytes = null;
            _timer.Change(Timeout.Infinite, Timeout.Infinite);
            return taken;
        }
    }

    private TimeSpan DueIn(long now)
    {
        var settled = Stopwatch.GetElapsedTime(_lastChange, now);
        var waited = Stopwatch.GetElapsedTime(_firstChange, now);
        var due = TimeSpan.FromTicks(Math.Min((_settle - settled).Ticks, (_longest - waited).Ticks));
        return due > TimeSpan.Zero ? due : TimeSpan.Zero;
    }
}
