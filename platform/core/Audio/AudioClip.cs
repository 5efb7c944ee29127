namespace Platform;

/// <summary>
/// Decoded audio: interleaved float samples in -1..1, with a name and a length. A deferred clip
/// knows its length from its file's header and decodes its samples only when first played, so a
/// pack of long songs keeps only the one that plays in memory.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]>? _load;
    private float[]? _samples;

    public AudioClip(string name, float[] samples, int channels, int frequency)
        : this(name, channels, frequency, CheckedFrames(samples, channels), null)
    {
        _samples = samples;
    }

    private AudioClip(string name, int channels, int frequency, int frames, Func<float[]>? load)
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
    }

    /// <summary>A clip whose samples are decoded by <paramref name="load"/> when first needed.</summary>
    public static AudioClip Deferred(string name, int channels, int frequency, int frames, Func<float[]> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        return new AudioClip(name, channels, frequency, frames, load);
    }

    /// <summary>The asset name; songs take their shown title from it.</summary>
    public string Name { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Length in sample frames.</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public bool IsDeferred => _load != null;

    public bool IsLoaded => _samples != null;

    /// <summary>The interleaved samples; decodes a deferred clip on first use.</summary>
    public float[] Samples
    {
        get
        {
            if (_samples == null)
            {
                var loaded = _load!();
                if (loaded.Length < Frames * Channels)
                {
                    Array.Resize(ref loaded, Frames * Channels);
                }

                _samples = loaded;
            }

            return _samples;
        }
    }

    /// <summary>Lets a deferred clip's samples go; the next play decodes them again.</summary>
    public void Unload()
    {
        if (_load != null)
        {
            _samples = null;
        }
    }

    public override string ToString() => Name;

    private static int CheckedFrames(float[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return channels > 0 ? samples.Length / channels : 0;
    }
}
