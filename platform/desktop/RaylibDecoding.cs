using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Audio files decoded by raylib: wav, ogg, mp3 and qoa, into interleaved float samples in -1..1 at
/// the file's own rate and channel count. Needs no audio device. Errors name the file.
/// </summary>
public static unsafe class RaylibDecoding
{
    /// <summary>The file name endings raylib decodes, with their dots.</summary>
    public static IReadOnlyList<string> Extensions { get; } = new[] { ".wav", ".ogg", ".mp3", ".qoa" };

    /// <summary>Decodes the whole of <paramref name="path"/>.</summary>
    public static (float[] Samples, int Channels, int SampleRate) Decode(string path) =>
        WithSamples(path, static (samples, channels, rate) => (samples.ToArray(), channels, rate));

    /// <summary>
    /// Decodes the whole of <paramref name="path"/> and writes it to <paramref name="output"/> as
    /// 16-bit WAV straight from raylib's buffer, so no managed copy of the whole sound is made.
    /// </summary>
    public static void DecodeToWav(string path, Stream output) =>
        WithSamples(path, (samples, channels, rate) =>
        {
            WavWriter.WriteHeader(output, channels, rate, samples.Length / channels);
            WavWriter.WriteSamples(output, samples);
            return 0;
        });

    private delegate T SamplesReader<T>(ReadOnlySpan<float> samples, int channels, int sampleRate);

    /// <summary>Decodes <paramref name="path"/> with raylib and hands its samples, still in raylib's buffer, to <paramref name="read"/>.</summary>
    private static T WithSamples<T>(string path, SamplesReader<T> read)
    {
        CheckReadable(path);
        RaylibLog.Quieten();
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave))
        {
            throw new InvalidDataException(path + " is not audio that can be decoded (wav, ogg, mp3 or qoa)");
        }

        try
        {
            var channels = (int)wave.Channels;
            CheckChannels(path, channels);
            var count = checked(checked((int)wave.SampleCount) * channels);
            var decoded = Raylib.LoadWaveSamples(wave);
            try
            {
                return read(new ReadOnlySpan<float>(decoded, count), channels, (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWaveSamples(decoded);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>
    /// The channel count, sample rate and length in frames of <paramref name="path"/>, read without
    /// decoding the sound: raylib's music stream opens the file for streaming and reads its header.
    /// </summary>
    public static (int Channels, int SampleRate, int Frames) ReadHeader(string path)
    {
        CheckReadable(path);
        RaylibLog.Quieten();
        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music))
        {
            throw new InvalidDataException(path + " is not audio that can be decoded (wav, ogg, mp3 or qoa)");
        }

        try
        {
            var channels = (int)music.Stream.Channels;
            var rate = (int)music.Stream.SampleRate;
            CheckChannels(path, channels);
            if (rate <= 0 || music.FrameCount == 0)
            {
                throw new InvalidDataException(path + " has no sound in it");
            }

            return (channels, rate, checked((int)music.FrameCount));
        }
        finally
        {
            Raylib.UnloadMusicStream(music);
        }
    }

    // raylib opens the file itself, and would wait for ever on a named pipe.
    private static void CheckReadable(string path) => CodecFile.Check(path);

    private static void CheckChannels(string path, int channels)
    {
        if (channels is < 1 or > 2)
        {
            throw new InvalidDataException(path + " has " + channels + " channels; only mono and stereo are played");
        }
    }
}
