using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Where the desktop's media controls meet the player. The bus's thread posts commands and reads
/// the last published state; the main thread runs the commands once a frame, ahead of the frame,
/// and publishes what the player shows. A command is answered only once the state it led to is
/// published, so a caller that reads the state after its call sees what the call did.
/// </summary>
public sealed class MediaControls
{
    private readonly ConcurrentQueue<Request> _queue = new();
    private readonly ConcurrentQueue<string> _reports = new();
    private readonly List<Request> _applied = new();
    private readonly object _gate = new();
    private MediaState _state = MediaState.Idle;
    private long _position;
    private IMediaPlayer? _player;

    /// <summary>The app's one meeting point.</summary>
    public static MediaControls Shared { get; } = new();

    /// <summary>What bringing the app to the front does; null where there is no window.</summary>
    public Action? RaiseHandler { get; set; }

    /// <summary>What quitting the app does; null where it cannot be asked to.</summary>
    public Action? QuitHandler { get; set; }

    public bool CanRaise => RaiseHandler != null;

    public bool CanQuit => QuitHandler != null;

    /// <summary>The last published state; read from any thread.</summary>
    public MediaState State
    {
        get
        {
            lock (_gate)
            {
                return _state;
            }
        }
    }

    /// <summary>The place in the song at the last publishing, in microseconds; read from any thread.</summary>
    public long PositionMicros => Interlocked.Read(ref _position);

    /// <summary>Raised on the main thread when a published state differs from the one before: (before, now).</summary>
    public event Action<MediaState, MediaState>? Changed;

    /// <summary>Raised on the main thread when the place in the song moved other than by playing: the new place, in microseconds.</summary>
    public event Action<long>? Seeked;

    /// <summary>The player that commands go to from now on (main thread).</summary>
    public void Attach(IMediaPlayer player) => _player = player;

    /// <summary>The player goes away: commands are answered without effect and the state is idle again (main thread).</summary>
    public void Detach(IMediaPlayer player)
    {
        if (_player != player)
        {
            return;
        }

        _player = null;
        Publish(MediaState.Idle, 0);
    }

    /// <summary>
    /// Queues <paramref name="command"/> for the main thread (any thread). True once it ran and its
    /// outcome is published; false when the main thread did not take it up within
    /// <paramref name="limit"/>, in which case it was withdrawn and never runs.
    /// </summary>
    public async Task<bool> RunAsync(MediaCommand command, TimeSpan limit)
    {
        var request = new Request(command);
        _queue.Enqueue(request);
        try
        {
            await request.Done.Task.WaitAsync(limit).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            if (request.TryWithdraw())
            {
                return false;
            }

            // The main thread took it up just now; it ends within the frame.
            await request.Done.Task.ConfigureAwait(false);
            return true;
        }
    }

    /// <summary>Leaves a line for the log, which the main thread writes at its next frame (any thread).</summary>
    public void Report(string line) => _reports.Enqueue(line);

    /// <summary>Runs the commands queued since the last frame (main thread, once a frame, before the frame).</summary>
    public void RunCommands()
    {
        // A batch whose state was never published (no player published this frame) ends now.
        CompleteApplied();
        while (_reports.TryDequeue(out var line))
        {
            Log.Info(line);
        }

        while (_queue.TryDequeue(out var request))
        {
            if (!request.TryTake())
            {
                continue;
            }

            try
            {
                Apply(request.Command);
            }
            catch (Exception e)
            {
                Log.Error("The desktop's media controls asked for " + request.Command.Kind + ", which failed: " + e);
            }

            if (_player != null && request.Command.Kind is not (MediaCommandKind.Raise or MediaCommandKind.Quit))
            {
                _applied.Add(request);
            }
            else
            {
                request.Done.TrySetResult();
            }
        }
    }

    /// <summary>
    /// The player's state this frame (main thread): a state unlike the last raises
    /// <see cref="Changed"/>, <paramref name="seeked"/> raises <see cref="Seeked"/>, then the
    /// commands run before this frame are answered.
    /// </summary>
    public void Publish(in MediaState state, long positionMicros, bool seeked = false)
    {
        Interlocked.Exchange(ref _position, positionMicros);
        MediaState before;
        bool changed;
        lock (_gate)
        {
            before = _state;
            changed = before != state;
            if (changed)
            {
                _state = state;
            }
        }

        if (changed)
        {
            Changed?.Invoke(before, state);
        }

        if (seeked)
        {
            Seeked?.Invoke(positionMicros);
        }

        CompleteApplied();
    }

    private void Apply(in MediaCommand command)
    {
        switch (command.Kind)
        {
            case MediaCommandKind.Raise:
                RaiseHandler?.Invoke();
                break;
            case MediaCommandKind.Quit:
                QuitHandler?.Invoke();
                break;
            default:
                _player?.Apply(command);
                break;
        }
    }

    private void CompleteApplied()
    {
        for (var i = 0; i < _applied.Count; i++)
        {
            _applied[i].Done.TrySetResult();
        }

        _applied.Clear();
    }

    private sealed class Request(MediaCommand command)
    {
        private const int Queued = 0;
        private const int Taken = 1;
        private const int Withdrawn = 2;

        private int _stage = Queued;

        public MediaCommand Command { get; } = command;

        // Answered on the pool, never inline on the main thread.
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public bool TryTake() => Interlocked.CompareExchange(ref _stage, Taken, Queued) == Queued;

        public bool TryWithdraw() => Interlocked.CompareExchange(ref _stage, Withdrawn, Queued) == Queued;
    }
}
