namespace Platform;

/// <summary>
/// Mixed sound queued ahead of an audio device. The main thread tops the queue up once a frame;
/// the device's thread takes from it and mixes itself whatever the queue lacks, so the device
/// never waits for a late frame. Frames leave in the order they were mixed, whichever thread mixed
/// them: both hold the queue's lock while they mix, always before the mixer's gate. Nothing here
/// allocates.
/// </summary>
public sealed class MixQueue
{
    private readonly Mixer _mixer;
    private readonly float[] _ring;
    private readonly int _capacity;
    private readonly Lock _lock = new();
    private long _written;
    private long _read;

    public MixQueue(Mixer mixer, int targetFrames, int capacityFrames)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (targetFrames <= 0 || targetFrames > capacityFrames)
        {
            throw new ArgumentOutOfRangeException(nameof(targetFrames), targetFrames, "the target must be positive and fit the capacity");
        }

        _mixer = mixer;
        _capacity = capacityFrames;
        _ring = new float[capacityFrames * 2];
        TargetFrames = targetFrames;
    }

    /// <summary>Frames <see cref="TopUp"/> keeps queued.</summary>
    public int TargetFrames { get; }

    /// <summary>Frames mixed but not yet taken: how far the sources run ahead of the device.</summary>
    public int QueuedFrames
    {
        get
        {
            lock (_lock)
            {
                return (int)(_written - _read);
            }
        }
    }

    /// <summary>Mixes until <see cref="TargetFrames"/> are queued.</summary>
    public void TopUp()
    {
        lock (_lock)
        {
            var missing = TargetFrames - (int)(_written - _read);
            while (missing > 0)
            {
                var at = (int)(_written % _capacity);
                var block = Math.Min(missing, _capacity - at);
                _mixer.Mix(_ring.AsSpan(at * 2, block * 2));
                _written += block;
                missing -= block;
            }
        }
    }

    /// <summary>Fills <paramref name="stereo"/> with the oldest queued frames and mixes the rest, if the queue runs short.</summary>
    public void Take(Span<float> stereo)
    {
        lock (_lock)
        {
            var wanted = stereo.Length / 2;
            var available = (int)Math.Min(_written - _read, wanted);
            var done = 0;
            while (done < available)
            {
                var at = (int)(_read % _capacity);
                var block = Math.Min(available - done, _capacity - at);
                _ring.AsSpan(at * 2, block * 2).CopyTo(stereo.Slice(done * 2));
                done += block;
                _read += block;
            }

            if (done < wanted)
            {
                _mixer.Mix(stereo.Slice(done * 2));
            }
        }
    }
}
