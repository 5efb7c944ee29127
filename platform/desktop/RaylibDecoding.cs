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
    public static (float[] Samples, int Channels, int SampleRate) Decode(string path)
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
            CheckChannels(path, (int)wave.Channels);
            var count = checked((int)(wave.SampleCount * wave.Channels));
            var samples = new float[count];
            var decoded = Raylib.LoadWaveSamples(wave);
            try
            {
                new ReadOnlySpan<float>(decoded, count).CopyTo(samples);
            }
            finally
            {
                Raylib.UnloadWaveSamples(decoded);
            }

            return (samples, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>
    /// Decodes the whole of <paramref name="path"/> and writes it to <paramref name="output"/> as
    /// 16-bit WAV straight from raylib's buffer, so no managed copy of the whole sound is made.
    /// </summary>
    public static void DecodeToWav(string path, Stream output)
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
            CheckChannels(path, (int)wave.Channels);
            var frames = checked((int)wave.SampleCount);
            var count = checked(frames * (int)wave.Channels);
            var decoded = Raylib.LoadWaveSamples(wave);
            try
            {
                WavWriter.WriteHeader(output, (int)wave.Channels, (int)wave.SampleRate, frames);
                WavWriter.WriteSamples(output, new ReadOnlySpan<float>(decoded, count));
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

    private static void CheckReadable(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!System.IO.File.Exists(path))
        {
            throw new FileNotFoundException(path + " does not exist", path);
        }
    }

    private static void CheckChannels(string path, int channels)
    {
        if (channels is < 1 or > 2)
        {
            throw new InvalidDataException(path + " has " + channels + " channels; only mono and stereo are played");
        }
    }
}
