namespace Platform;

/// <summary>
/// Mixes every audio source into interleaved stereo floats. One output pulls it: the desktop device
/// (on the main thread each frame, and on the device's own thread whenever a frame comes late), the
/// silent real-time output or the manual output of tests (on the main thread). The mixing and every
/// main-thread change to what it reads hold <see cref="Gate"/>, so a block is always mixed from one
/// consistent state of the sources.
/// </summary>
public sealed class Mixer
{
    public const int DefaultSampleRate = 44100;

    private readonly List<AudioSource> _sources = new();
    private readonly Lock _gate = new();
    private long _framesDelivered;
    private float _masterVolume = 1f;

    public Mixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }

        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>
    /// Seconds between mixing and hearing, as the output last reported it (the host sets it after
    /// each pump); what the listener hears of a source is its position less this.
    /// </summary>
    public double OutputLatency { get; set; }

    /// <summary>Frames delivered to the output since the mixer was made.</summary>
    public long FramesDelivered => Volatile.Read(ref _framesDelivered);

    /// <summary>The frame of the mix the listener hears now: those delivered less the output's latency.</summary>
    public double HeardFrame => FramesDelivered - OutputLatency * SampleRate;

    /// <summary>Overall volume, 0..1.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set
        {
            lock (_gate)
            {
                _masterVolume = value;
            }
        }
    }

    /// <summary>
    /// Called with every mixed block (interleaved stereo) before it leaves; used to record. It runs
    /// on the thread that pulls the mixer, outside the lock.
    /// </summary>
    public Action<ReadOnlySpan<float>>? Tap { get; set; }

    /// <summary>The sources mixed; read it on the main thread, which is the only one to change it.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Held while mixing, and by the main thread while it changes a source the mixer reads.</summary>
    internal Lock Gate => _gate;

    internal void Add(AudioSource source)
    {
        lock (_gate)
        {
            if (!_sources.Contains(source))
            {
                _sources.Add(source);
            }
        }
    }

    internal void Remove(AudioSource source)
    {
        lock (_gate)
        {
            _sources.Remove(source);
        }
    }

    /// <summary>Whether a source holds <paramref name="clip"/>, as its clip or in a one-shot. Call with the gate held.</summary>
    internal bool Holds(AudioClip clip)
    {
        for (var i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (!source.IsDestroyed && source.Uses(clip))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Fills <paramref name="stereo"/> (frames × 2 floats) with the next frames of the mix.</summary>
    public void Mix(Span<float> stereo)
    {
        lock (_gate)
        {
            stereo.Clear();
            for (var i = 0; i < _sources.Count; i++)
            {
                var source = _sources[i];
                if (!source.IsDestroyed)
                {
                    source.MixInto(stereo, SampleRate, _framesDelivered);
                }
            }

            var master = _masterVolume;
            for (var i = 0; i < stereo.Length; i++)
            {
                stereo[i] = Math.Clamp(stereo[i] * master, -1f, 1f);
            }

            Volatile.Write(ref _framesDelivered, _framesDelivered + stereo.Length / 2);
        }

        Tap?.Invoke(stereo);
    }
}
