namespace Platform;

/// <summary>
/// Audio: interleaved float samples in -1..1, with a name and a length. A deferred clip knows its
/// length from its file's header and decodes only when played. A clip read from a file plays
/// from it through a ring of a few seconds that a background thread keeps decoded ahead, so a
/// song costs the same memory however long it is and starting it never waits for the decoder.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]>? _load;
    private readonly Action<float[], Action<int>>? _fill;
    private readonly Func<IAudioFrameReader>? _open;
    private float[]? _samples;
    private int _ready;
    private ClipStream? _stream;
    private Task? _loading;

    public AudioClip(string name, float[] samples, int channels, int frequency)
        : this(name, channels, frequency, CheckedFrames(samples, channels), null)
    {
        _samples = samples;
    }

    private AudioClip(string name, int channels, int frequency, int frames, Func<float[]>? load, Action<float[], Action<int>>? fill = null, Func<IAudioFrameReader>? open = null)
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
        _open = open;
        _ready = load == null && fill == null && open == null ? frames : 0;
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

    /// <summary>
    /// A clip played from its file: <paramref name="open"/> gives a reader that a background thread
    /// decodes from, a block at a time, into a ring of a few seconds ahead of the play position.
    /// <paramref name="load"/>, if given, decodes it whole for <see cref="Samples"/>; else the reader
    /// does that too.
    /// </summary>
    public static AudioClip Streamed(string name, int channels, int frequency, int frames, Func<IAudioFrameReader> open, Func<float[]>? load = null)
    {
        ArgumentNullException.ThrowIfNull(open);
        if (frames <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "a streamed clip has frames");
        }

        return new AudioClip(name, channels, frequency, frames, load, null, open);
    }

    /// <summary>The asset name; songs take their shown title from it.</summary>
    public string Name { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Length in sample frames.</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public bool IsDeferred => _load != null || _fill != null || _open != null;

    /// <summary>
    /// Frames that can be played now: all of a loaded clip, the decoded beginning of one filled in
    /// the background, the decoded frames ahead of the play position of one played from its file.
    /// </summary>
    public int ReadyFrames
    {
        get
        {
            if (_samples != null)
            {
                return Volatile.Read(ref _ready);
            }

            return Volatile.Read(ref _stream)?.Buffered ?? 0;
        }
    }

    /// <summary>
    /// Frames of decoded sound held in memory now: the whole clip once its samples are loaded,
    /// else the ring of one playing from its file (a few seconds whatever its length), else none.
    /// </summary>
    public int HeldFrames => _samples != null ? Frames : Volatile.Read(ref _stream)?.Capacity ?? 0;

    /// <summary>Whether the clip plays from its file through a ring rather than from whole samples.</summary>
    public bool IsStreaming => _open != null;

    public bool IsLoaded => _samples != null;

    /// <summary>The samples if they are decoded (or being filled), else null; never decodes.</summary>
    internal float[]? LoadedSamples => Volatile.Read(ref _samples);

    /// <summary>The ring a clip played from its file plays through, once <see cref="Prepare"/> started it.</summary>
    internal ClipStream? Stream => Volatile.Read(ref _stream);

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
                var loaded = _load != null ? _load() : DecodeWhole();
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

    /// <summary>Lets a deferred clip's samples and ring go; the next play decodes again.</summary>
    public void Unload()
    {
        if (IsDeferred)
        {
            _samples = null;
            _ready = 0;
            _loading = null;
            Interlocked.Exchange(ref _stream, null)?.Stop();
        }
    }

    /// <summary>
    /// Gets a clip ready to play without waiting: starts the ring of one played from its file, or
    /// the background decoding of a deferred one. The mixer plays silence, holding the position,
    /// until the first frames are in.
    /// </summary>
    internal void Prepare()
    {
        if (_samples != null)
        {
            return;
        }

        if (_open != null)
        {
            if (_stream == null)
            {
                Volatile.Write(ref _stream, new ClipStream(Name, Channels, SampleRate, Frames, _open));
            }

            return;
        }

        if (_fill != null)
        {
            StartStreaming();
            return;
        }

        if (_load != null && _loading == null)
        {
            var load = _load;
            Task? loading = null;
            loading = Task.Run(() =>
            {
                var loaded = load();
                if (loaded.Length < Frames * Channels)
                {
                    Array.Resize(ref loaded, Frames * Channels);
                }

                // An unload meanwhile, or a whole decode on another thread, wins over this one.
                if (ReferenceEquals(_loading, loading) && Interlocked.CompareExchange(ref _samples, loaded, null) == null)
                {
                    Volatile.Write(ref _ready, Frames);
                }
            });
            _loading = loading;
        }
    }

    private float[] DecodeWhole()
    {
        var samples = new float[Frames * Channels];
        try
        {
            using var reader = _open!();
            reader.Seek(0);
            var done = 0;
            while (done < Frames)
            {
                var got = reader.Read(samples.AsSpan(done * Channels));
                if (got == 0)
                {
                    break;
                }

                done += got;
            }
        }
        catch (InvalidDataException exception)
        {
            Log.Error("Can't decode audio clip \"" + Name + "\": " + exception.Message);
            Array.Clear(samples);
        }

        return samples;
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
    }

    public override string ToString() => Name;

    private static int CheckedFrames(float[] samples, int channels)
    {
        ArgumentNullException.ThrowIfNull(samples);
        return channels > 0 ? samples.Length / channels : 0;
    }
}
