namespace Platform.Desktop;

/// <summary>
/// Adds the audio formats that need the desktop backend to the platform's decoders: ogg and mp3
/// through raylib. WAV, QOA and FLAC stay with the platform's own readers. Each format reads its
/// length from the header, so a clip is decoded only when played. raylib's decoders don't restart
/// mid-file, so a song of these formats is decoded whole once, on its
/// decoder's thread, into a temporary 16-bit WAV file it then plays from a block at a time: its
/// memory stays the ring of a few seconds, at the cost of a file of about 10 MB a minute while it plays.
/// </summary>
public static class DesktopAudioDecoders
{
    public static void Register()
    {
        AudioDecoders.Register("ogg", DecodeWithRaylib, ReadHeaderWithRaylib, SpoolWithRaylib);
        AudioDecoders.Register("mp3", DecodeWithRaylib, ReadHeaderWithRaylib, SpoolWithRaylib);
    }

    private static IAudioFrameReader SpoolWithRaylib(string path) =>
        WavReader.OpenSpooled(path, output => RaylibDecoding.DecodeToWav(path, output));

    private static AudioClip DecodeWithRaylib(string path)
    {
        var (samples, channels, rate) = RaylibDecoding.Decode(path);
        return new AudioClip(Path.GetFileNameWithoutExtension(path), samples, channels, rate);
    }

    private static AudioHeader ReadHeaderWithRaylib(string path)
    {
        var (channels, rate, frames) = RaylibDecoding.ReadHeader(path);
        return new AudioHeader(channels, rate, frames);
    }
}
