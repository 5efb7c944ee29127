namespace Platform;

/// <summary>
/// Decodes FLAC files in managed code, into interleaved float samples in -1..1 at the file's own
/// rate and channel count: every subframe kind (constant, verbatim, fixed and linear prediction,
/// wasted bits), both residual codings with escapes, and the three stereo decorrelations. Play and
/// whole decoding read the same frames (<see cref="FlacFrameReader"/>); a whole decode is also
/// checked against the MD5 the encoder wrote, so a damaged file is reported rather than played as
/// noise. Errors name the file.
/// </summary>
public static class FlacDecoder
{
    /// <summary>The file name ending this decoder reads, with its dot.</summary>
    public const string Extension = ".flac";

    /// <summary>Decodes the whole of <paramref name="path"/>.</summary>
    public static (float[] Samples, int Channels, int SampleRate) Decode(string path)
    {
        using var reader = new FlacFrameReader(path, verify: true);
        var info = reader.Info;
        var samples = AudioDecoders.ReadAll(reader, info.Channels, info.TotalFrames > 0 ? FramesOf(path, info.TotalFrames) : -1);
        return (samples, info.Channels, info.SampleRate);
    }

    /// <summary>
    /// The channel count, sample rate and length in frames of <paramref name="path"/>, from its
    /// header alone (the frames are read only if the header does not give the length).
    /// </summary>
    public static AudioHeader ReadHeader(string path)
    {
        using var reader = new FlacFrameReader(path);
        var info = reader.Info;
        var frames = info.TotalFrames;
        if (frames == 0)
        {
            // The encoder did not know the length when it wrote the header (a stream): count it.
            frames = AudioDecoders.CountFrames(reader, info.Channels);
        }

        return new AudioHeader(info.Channels, info.SampleRate, FramesOf(path, frames));
    }

    /// <summary>A clip of <paramref name="path"/> called <paramref name="name"/>, decoded now.</summary>
    public static AudioClip Load(string path, string name)
    {
        var (samples, channels, rate) = Decode(path);
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Plays <paramref name="path"/> a frame at a time, seeking by its seek points or frame headers.</summary>
    public static IAudioFrameReader OpenReader(string path) => new FlacFrameReader(path);

    private static int FramesOf(string path, long frames) =>
        frames <= int.MaxValue ? (int)frames : throw CodecFile.Problem(path, "too long to be played");
}
