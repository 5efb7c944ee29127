namespace Platform;

/// <summary>
/// Audio file types by extension: a decoder, a header reader that gives the length without
/// decoding, and a block reader that plays the file from disk. WAV, QOA, FLAC, Ogg Vorbis and MP3
/// are built in, all in managed code, and each format's block reader serves both play and whole
/// decoding. Every failure is an <see cref="InvalidDataException"/> whose message starts with the
/// file's name and says what is wrong with it.
/// </summary>
public static class AudioDecoders
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.OrdinalIgnoreCase)
    {
        ["wav"] = new Entry(path => WavReader.Load(path, Path.GetFileNameWithoutExtension(path)), WavReader.ReadHeader, WavReader.OpenReader),
        ["qoa"] = new Entry(path => QoaDecoder.Load(path, Path.GetFileNameWithoutExtension(path)), QoaDecoder.ReadHeader, QoaDecoder.OpenReader),
        ["flac"] = new Entry(path => FlacDecoder.Load(path, Path.GetFileNameWithoutExtension(path)), FlacDecoder.ReadHeader, FlacDecoder.OpenReader),
        ["ogg"] = Streaming(path => new VorbisFrameReader(path), reader => ((VorbisFrameReader)reader).Header),
        ["mp3"] = Streaming(path => new Mp3FrameReader(path), reader => ((Mp3FrameReader)reader).Header),
    };

    /// <summary>
    /// Adds or replaces the decoder of an extension ("ogg" or ".ogg"). Without a header reader a
    /// clip of that type is decoded as soon as it is opened.
    /// </summary>
    public static void Register(string extension, Func<string, AudioClip> decode, Func<string, AudioHeader>? readHeader = null) =>
        Register(extension, decode, readHeader, null);

    /// <summary>
    /// As <see cref="Register(string, Func{string, AudioClip}, Func{string, AudioHeader}?)"/>; with a
    /// header reader and <paramref name="openReader"/>, a clip of that type plays from its file a
    /// block at a time instead of being decoded whole.
    /// </summary>
    public static void Register(string extension, Func<string, AudioClip> decode, Func<string, AudioHeader>? readHeader, Func<string, IAudioFrameReader>? openReader)
    {
        ArgumentNullException.ThrowIfNull(decode);
        var key = Normalise(extension);
        if (key.Length == 0)
        {
            throw new ArgumentException("an extension is needed", nameof(extension));
        }

        lock (Gate)
        {
            Entries[key] = new Entry(decode, readHeader, openReader);
        }
    }

    /// <summary>The known extensions, lower case, without dots, sorted.</summary>
    public static IReadOnlyList<string> Extensions
    {
        get
        {
            lock (Gate)
            {
                var keys = Entries.Keys.Select(k => k.ToLowerInvariant()).ToList();
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    public static bool IsKnown(string path) => TryFind(path, out _);

    /// <summary>Channels, rate and length from the file's header; decodes only formats without a header reader.</summary>
    public static AudioHeader ReadHeader(string path)
    {
        var entry = Find(path);
        if (entry.ReadHeader == null)
        {
            var clip = Guarded(path, () => entry.Decode(path));
            return new AudioHeader(clip.Channels, clip.SampleRate, clip.Frames);
        }

        return Checked(path, Guarded(path, () => entry.ReadHeader(path)));
    }

    /// <summary>Decodes a whole file now.</summary>
    public static AudioClip Decode(string path, string name)
    {
        var entry = Find(path);
        return Renamed(Guarded(path, () => entry.Decode(path)), name);
    }

    /// <summary>
    /// A clip whose length comes from the file's header and that plays from its file (or, for a
    /// format without a block reader, is decoded on first play). If the body turns out to be
    /// damaged then, the error is logged and the clip is silent from there.
    /// </summary>
    public static AudioClip Open(string path, string name)
    {
        var entry = Find(path);
        if (entry.ReadHeader == null)
        {
            return Renamed(Guarded(path, () => entry.Decode(path)), name);
        }

        var header = Checked(path, Guarded(path, () => entry.ReadHeader(path)));
        if (entry.OpenReader is { } openReader)
        {
            return AudioClip.Streamed(name, header.Channels, header.Frequency, header.Frames, () => new GuardedReader(path, Guarded(path, () => openReader(path))), () => LoadLater(entry, path, name));
        }

        return AudioClip.Deferred(name, header.Channels, header.Frequency, header.Frames, () => LoadLater(entry, path, name));
    }

    /// <summary>
    /// Opens a file to read its frames from the start, a block at a time: from the file where the
    /// format can, otherwise decoded whole first. Every failure, opening or reading, is an
    /// <see cref="InvalidDataException"/> naming the file.
    /// </summary>
    public static IAudioFrameReader OpenReader(string path, out AudioHeader header)
    {
        var entry = Find(path);
        if (entry.ReadHeader == null || entry.OpenReader == null)
        {
            var clip = Guarded(path, () => entry.Decode(path));
            header = Checked(path, new AudioHeader(clip.Channels, clip.SampleRate, clip.Frames));
            return new GuardedReader(path, new SampleReader(clip.Samples, clip.Channels));
        }

        header = Checked(path, Guarded(path, () => entry.ReadHeader(path)));
        var openReader = entry.OpenReader;
        return new GuardedReader(path, Guarded(path, () => openReader(path)));
    }

    /// <summary>
    /// Reads <paramref name="reader"/> from where it is to its end: <paramref name="frames"/> frames
    /// if the header gives them (a reader that gives fewer throws), else as many as there are.
    /// </summary>
    internal static float[] ReadAll(IAudioFrameReader reader, int channels, long frames)
    {
        var samples = new float[frames >= 0 ? checked((int)(frames * channels)) : 1 << 16];
        var done = 0;
        while (frames < 0 || done < samples.Length)
        {
            if (done == samples.Length)
            {
                Array.Resize(ref samples, checked(samples.Length * 2));
            }

            var got = reader.Read(samples.AsSpan(done));
            if (got == 0)
            {
                break;
            }

            done += got * channels;
        }

        if (done != samples.Length)
        {
            Array.Resize(ref samples, done);
        }

        return samples;
    }

    /// <summary>How many frames <paramref name="reader"/> gives from where it is to its end.</summary>
    internal static long CountFrames(IAudioFrameReader reader, int channels)
    {
        var block = new float[4096 * channels];
        long frames = 0;
        int got;
        while ((got = reader.Read(block)) > 0)
        {
            frames += got;
        }

        return frames;
    }

    /// <summary>A format whose block reader gives its header, and whose whole decode is that reader read to its end.</summary>
    private static Entry Streaming(Func<string, IAudioFrameReader> open, Func<IAudioFrameReader, AudioHeader> header) =>
        new(
            path =>
            {
                using var reader = open(path);
                var h = Checked(path, header(reader));
                return new AudioClip(Path.GetFileNameWithoutExtension(path), ReadAll(reader, h.Channels, h.Frames), h.Channels, h.Frequency);
            },
            path =>
            {
                using var reader = open(path);
                return header(reader);
            },
            open);

    private static float[] LoadLater(Entry entry, string path, string name)
    {
        try
        {
            return Guarded(path, () => entry.Decode(path)).Samples;
        }
        catch (InvalidDataException exception)
        {
            Log.Error("Can't decode audio clip \"" + name + "\": " + exception.Message);
            return [];
        }
    }

    private static AudioClip Renamed(AudioClip clip, string name) =>
        clip.Name == name ? clip : new AudioClip(name, clip.Samples, clip.Channels, clip.SampleRate);

    private static AudioHeader Checked(string path, AudioHeader header)
    {
        if (header.Channels is < 1 or > 2)
        {
            throw CodecFile.Problem(path, $"{header.Channels} channels (mono or stereo only)");
        }

        if (header.Frequency <= 0)
        {
            throw CodecFile.Problem(path, $"invalid sample rate {header.Frequency}");
        }

        if (header.Frames <= 0)
        {
            throw CodecFile.Problem(path, "no samples");
        }

        return header;
    }

    private static T Guarded<T>(string path, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception exception) when (exception is not InvalidDataException)
        {
            // Decoders registered from outside fail in their own ways; callers see one kind.
            throw new InvalidDataException(path + ": " + exception.Message, exception);
        }
    }

    private static Entry Find(string path)
    {
        CodecFile.Check(path);

        if (!TryFind(path, out var entry))
        {
            var extension = Path.GetExtension(path);
            var what = extension.Length == 0 ? "files without an extension" : "\"" + extension + "\" files";
            throw CodecFile.Problem(path, $"no audio decoder for {what} (known: {string.Join(", ", Extensions)})");
        }

        return entry;
    }

    private static bool TryFind(string path, out Entry entry)
    {
        lock (Gate)
        {
            return Entries.TryGetValue(Normalise(Path.GetExtension(path)), out entry!);
        }
    }

    private static string Normalise(string extension) => extension.TrimStart('.').ToLowerInvariant();

    /// <summary>Frames already decoded, read out in order.</summary>
    private sealed class SampleReader(float[] samples, int channels) : IAudioFrameReader
    {
        private int _frame;

        public int Seek(int frame)
        {
            _frame = Math.Clamp(frame, 0, samples.Length / channels);
            return _frame;
        }

        public int Read(Span<float> output)
        {
            var frames = Math.Min(output.Length / channels, samples.Length / channels - _frame);
            samples.AsSpan(_frame * channels, frames * channels).CopyTo(output);
            _frame += frames;
            return frames;
        }

        public void Dispose()
        {
        }
    }

    /// <summary>A reader whose faults, whatever the decoder throws, come out as one kind that names the file.</summary>
    private sealed class GuardedReader(string path, IAudioFrameReader inner) : IAudioFrameReader
    {
        public int Seek(int frame) => Guarded(path, () => inner.Seek(frame));

        public int Read(Span<float> output)
        {
            try
            {
                return inner.Read(output);
            }
            catch (Exception exception) when (exception is not InvalidDataException)
            {
                throw new InvalidDataException(path + ": " + exception.Message, exception);
            }
        }

        public void Dispose() => inner.Dispose();
    }

    private sealed record Entry(Func<string, AudioClip> Decode, Func<string, AudioHeader>? ReadHeader, Func<string, IAudioFrameReader>? OpenReader = null);
}
