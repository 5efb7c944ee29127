namespace Platform;

/// <summary>
/// Decoded audio: interleaved float samples in -1..1, with a name and a length. A deferred clip
/// knows its length from its file's header and decodes its samples only when first played, so a
/// pack of long songs keeps only the one that plays in memory.
/// </summary>
public sealed class AudioClip
{
    /// <summary>How long a streamed clip waits at its first play for the sound's first moments.</summary>
    private static readonly TimeSpan StartWait = TimeSpan.FromSeconds(2);

    private readonly Func<float[]>? _load;
    private readonly Action<float[], Action<int>>? _fill;
    private float[]? _samples;
    private int _ready;

    public AudioClip(string name, float[] samples, int channels, int frequency)
        : this(name, channels, frequency, CheckedFrames(samples, channels), null)
    {
        _samples = samples;
    }

    private AudioClip(string name, int channels, int frequency, int frames, Func<float[]>? load, Action<float[], Action<int>>? fill = null)
    {
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        }

        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        }

        Name = name;
        Channels = channels;
        SampleRate = frequency;
        Frames = frames;
        _load = load;
        _fill = fill;
        _ready = load == null && fill == null ? frames : 0;
    }

    /// <summary>A clip whose samples are decoded by <paramref name="load"/> when first needed.</summary>
    public static AudioClip Deferred(string name, int channels, int frequency, int frames, Func<float[]> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        return new AudioClip(name, channels, frequency, frames, load);
    }

    /// <summary>
    /// A clip decoded in the background from its first play on: <paramref name="fill"/> writes the
    /// samples in order and reports how many frames are done. Playback starts on the first moments
    /// while the rest is still being decoded, so starting a long song never stalls a frame.
    /// </summary>
    public static AudioClip Streamed(string name, int channels, int frequency, int frames, Action<float[], Action<int>> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        return new AudioClip(name, channels, frequency, frames, null, fill);
    }

    /// <summary>The asset name; songs take their shown title from it.</summary>
    public string Name { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Length in sample frames.</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public bool IsDeferred => _load != null || _fill != null;

    /// <summary>Frames that can be played now: all of a loaded clip, the decoded beginning of a streamed one.</summary>
    public int ReadyFrames => _samples == null ? 0 : Volatile.Read(ref _ready);

    public bool IsLoaded => _samples != null;

    /// <summary>The samples if they are decoded (or being streamed), else null; never decodes.</summary>
    internal float[]? LoadedSamples => Volatile.Read(ref _samples);

    /// <summary>The interleaved samples; decodes a deferred clip on first use.</summary>
    public float[] Samples
    {
        get
        {
            if (_samples == null && _fill != null)
            {
                StartStreaming();
            }

            if (_samples == null)
            {
                var loaded = _load!();
                if (loaded.Length < Frames * Channels)
                {
                    Array.Resize(ref loaded, Frames * Channels);
                }

                _samples = loaded;
                _ready = Frames;
            }

            return _samples;
        }
    }

    /// <summary>Lets a deferred clip's samples go; the next play decodes them again.</summary>
    public void Unload()
    {
        if (IsDeferred)
        {
            _samples = null;
            _ready = 0;
        }
    }

    private void StartStreaming()
    {
        var samples = new float[Frames * Channels];
        _ready = 0;
        _samples = samples;
        var fill = _fill!;
        Task.Run(() => fill(samples, done =>
        {
            // A clip unloaded meanwhile has let this buffer go; its progress no longer counts.
            if (ReferenceEquals(_samples, samples))
            {
                Volatile.Write(ref _ready, Math.Min(done, Frames));
            }
        }));

        // The first quarter second is decoded within a millisecond or two; wait for that much.
        var wanted = Math.Min(Frames, SampleRate / 4);
        SpinWait.SpinUntil(() => Volatile.Read(ref _ready) >= wanted || !ReferenceEquals(_samples, samples), StartWait);
    }

    public override string ToString() => Name;

    private static int CheckedFrames(float[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return channels > 0 ? samples.Length / channels : 0;
    }
}
