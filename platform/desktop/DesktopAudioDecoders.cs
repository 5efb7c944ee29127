namespace Platform.Desktop;

/// <summary>
/// Adds the audio formats that need the desktop backend to the platform's decoders: ogg and mp3
/// through raylib, flac through the managed decoder. WAV and QOA stay with the platform's own
/// readers. Each format reads its length from the header, so a clip is decoded only when played.
/// </summary>
public static class DesktopAudioDecoders
{
    public static void Register()
    {
        AudioDecoders.Register("ogg", DecodeWithRaylib, ReadHeaderWithRaylib);
        AudioDecoders.Register("mp3", DecodeWithRaylib, ReadHeaderWithRaylib);
        AudioDecoders.Register("flac", DecodeFlac, ReadFlacHeader);
    }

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

    private static AudioClip DecodeFlac(string path)
    {
        var (samples, channels, rate) = FlacDecoding.Decode(path);
        return new AudioClip(Path.GetFileNameWithoutExtension(path), samples, channels, rate);
    }

    private static AudioHeader ReadFlacHeader(string path)
    {
        var (channels, rate, frames) = FlacDecoding.ReadHeader(path);
        return new AudioHeader(channels, rate, frames);
    }
}
