namespace Platform;

/// <summary>
/// Mixes every audio source into interleaved stereo floats. One output pulls it: the desktop device,
/// the silent real-time output, or the manual output of tests. Pulled on the main thread only.
/// </summary>
public sealed class Mixer
{
    public const int DefaultSampleRate = 44100;

    private readonly List<AudioSource> _sources = new();

    public Mixer(int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate));
        }

        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Frames delivered to the output since the mixer was made.</summary>
    public long FramesDelivered { get; private set; }

    /// <summary>Overall volume, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Called with every mixed block (interleaved stereo) before it leaves; used to record.</summary>
    public Action<ReadOnlySpan<float>>? Tap { get; set; }

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);

    /// <summary>Fills <paramref name="stereo"/> (frames × 2 floats) with the next frames of the mix.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        for (var i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (!source.IsDestroyed)
            {
                source.MixInto(stereo, SampleRate);
            }
        }

        var master = MasterVolume;
        for (var i = 0; i < stereo.Length; i++)
        {
            stereo[i] = Math.Clamp(stereo[i] * master, -1f, 1f);
        }

        FramesDelivered += stereo.Length / 2;
        Tap?.Invoke(stereo);
    }
}
