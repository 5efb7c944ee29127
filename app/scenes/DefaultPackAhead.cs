namespace Posebox.Scenes;

/// <summary>
/// The default pack made ready on a thread of its own from launch. On a first run making it is
/// most of the wait, and the loading scene spends its first second before it asks for the Game
/// scene's content; started at launch, the pack is made during that second too, and the content
/// then only waits for what is left of it.
/// </summary>
public sealed class DefaultPackAhead
{
    private readonly Task<string> _folder;
    private readonly object _gate = new();
    private float _progress;

    private DefaultPackAhead(Func<Action<float>, string> ensure)
    {
        _folder = Task.Run(() => ensure(Report));
    }

    /// <summary>Starts <paramref name="ensure"/>, which makes the pack (reporting 0 to 1 as it goes) and gives its folder.</summary>
    public static DefaultPackAhead Start(Func<Action<float>, string> ensure)
    {
        ArgumentNullException.ThrowIfNull(ensure);
        return new DefaultPackAhead(ensure);
    }

    /// <summary>How far the pack is, 0 to 1: the most reported so far, as workers report out of order.</summary>
    public float Progress
    {
        get
        {
            lock (_gate)
            {
                return _progress;
            }
        }
    }

    /// <summary>
    /// Waits for the pack's folder, handing <paramref name="progress"/> how far it is as it goes;
    /// throws what making it threw.
    /// </summary>
    public string Wait(Action<float> progress)
    {
        ArgumentNullException.ThrowIfNull(progress);
        while (!((IAsyncResult)_folder).AsyncWaitHandle.WaitOne(TimeSpan.FromMilliseconds(50)))
        {
            progress(Progress);
        }

        progress(Progress);
        return _folder.GetAwaiter().GetResult();
    }

    private void Report(float progress)
    {
        lock (_gate)
        {
            _progress = Math.Max(_progress, progress);
        }
    }
}
