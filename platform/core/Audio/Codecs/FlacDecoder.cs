namespace Platform;

/// <summary>
/// Decodes FLAC files in managed code, into interleaved float samples in -1..1 at the file's own rate
/// and channel count. raylib's bundled build leaves FLAC out, so this covers it: every subframe kind
/// (constant, verbatim, fixed and linear prediction, wasted bits), both residual codings with escapes,
/// and the three stereo decorrelations. The decoded audio is checked against the MD5 the encoder
/// wrote, so a damaged file is reported rather than played as noise. Errors name the file.
/// </summary>
public static class FlacDecoder
{
    /// <summary>The file name ending this decoder reads, with its dot.</summary>
    public const string Extension = ".flac";

    /// <summary>Decodes the whole of <paramref name="path"/>.</summary>
    public static (float[] Samples, int Channels, int SampleRate) Decode(string path)
    {
        byte[] data;
        using (var file = CodecFile.OpenRead(path))
        {
            data = new byte[file.Length];
            file.ReadExactly(data);
        }

        FlacStreamInfo info;
        int audioStart;
        using (var stream = new MemoryStream(data, writable: false))
        {
            info = ReadStreamInfo(path, stream);
            audioStart = (int)stream.Position;
        }

        try
        {
            var samples = new FlacFrameDecoder(info).DecodeAll(data, audioStart, out var md5);
            if (info.Md5.AsSpan().IndexOfAnyExcept((byte)0) >= 0 && !md5.AsSpan().SequenceEqual(info.Md5))
            {
                throw new InvalidDataException(path + " is damaged: its decoded sound does not match the checksum inside it");
            }

            return (samples, info.Channels, info.SampleRate);
        }
        catch (FlacFormatException e)
        {
            throw new InvalidDataException(path + " is not a FLAC file that can be decoded: " + e.Message, e);
        }
    }

    /// <summary>
    /// The channel count, sample rate and length in frames of <paramref name="path"/>, from its
    /// header alone (the sound is decoded only if the header does not give the length).
    /// </summary>
    public static AudioHeader ReadHeader(string path)
    {
        FlacStreamInfo info;
        using (var stream = CodecFile.OpenRead(path))
        {
            info = ReadStreamInfo(path, stream);
        }

        var frames = info.TotalFrames;
        if (frames == 0)
        {
            // The encoder did not know the length when it wrote the header (a stream); count it.
            frames = Decode(path).Samples.Length / info.Channels;
        }

        if (frames > int.MaxValue)
        {
            throw new InvalidDataException(path + " is too long to be played");
        }

        return new AudioHeader(info.Channels, info.SampleRate, (int)frames);
    }

    /// <summary>A clip of <paramref name="path"/> called <paramref name="name"/>, decoded now.</summary>
    public static AudioClip Load(string path, string name)
    {
        var (samples, channels, rate) = Decode(path);
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>
    /// Plays <paramref name="path"/> a block at a time. FLAC frames can't be found from a place in
    /// the sound without reading up to it, so the file is decoded whole once, on the reader's
    /// thread, into a temporary 16-bit WAV file that is then read like any other.
    /// </summary>
    public static IAudioFrameReader OpenReader(string path) =>
        WavReader.OpenSpooled(path, output =>
        {
            var (samples, channels, rate) = Decode(path);
            WavWriter.WriteHeader(output, channels, rate, samples.Length / channels);
            WavWriter.WriteSamples(output, samples);
        });

    /// <summary>Reads the header blocks and leaves <paramref name="stream"/> at the first audio frame.</summary>
    private static FlacStreamInfo ReadStreamInfo(string path, Stream stream)
    {
        Span<byte> head = stackalloc byte[10];

        // Some taggers put an ID3v2 tag in front of the stream.
        if (stream.ReadAtLeast(head, 10, throwOnEndOfStream: false) == 10 && head[0] == 'I' && head[1] == 'D' && head[2] == '3')
        {
            var size = (head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F);
            stream.Position = 10 + size + ((head[5] & 0x10) != 0 ? 10 : 0);
        }
        else
        {
            stream.Position = 0;
        }

        if (stream.ReadAtLeast(head[..4], 4, throwOnEndOfStream: false) < 4 || head[0] != 'f' || head[1] != 'L' || head[2] != 'a' || head[3] != 'C')
        {
            throw new InvalidDataException(path + " is not a FLAC file");
        }

        FlacStreamInfo? info = null;
        var last = false;
        while (!last)
        {
            if (stream.ReadAtLeast(head[..4], 4, throwOnEndOfStream: false) < 4)
            {
                throw new InvalidDataException(path + " ends inside its header");
            }

            last = (head[0] & 0x80) != 0;
            var type = head[0] & 0x7F;
            var length = head[1] << 16 | head[2] << 8 | head[3];
            if (stream.Position + length > stream.Length)
            {
                throw new InvalidDataException(path + " ends inside its header");
            }

            if (type == 0)
            {
                var block = new byte[length];
                stream.ReadExactly(block);
                info = FlacStreamInfo.Parse(path, block);
            }
            else
            {
                stream.Position += length;
            }
        }

        if (info == null)
        {
            throw new InvalidDataException(path + " has no stream information block");
        }

        if (info.Channels is < 1 or > 2)
        {
            throw new InvalidDataException(path + " has " + info.Channels + " channels; only mono and stereo are played");
        }

        if (info.SampleRate <= 0 || info.BitsPerSample < 4)
        {
            throw new InvalidDataException(path + " has a broken stream information block");
        }

        return info;
    }
}
