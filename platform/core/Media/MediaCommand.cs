namespace Platform;

/// <summary>One request of the desktop's media controls, with the values its kind uses.</summary>
public readonly record struct MediaCommand(MediaCommandKind Kind, long Micros = 0, string? TrackId = null, bool On = false, MediaLoop Loop = MediaLoop.None, double Level = 0)
{
    public static MediaCommand Of(MediaCommandKind kind) => new(kind);

    public static MediaCommand Seek(long offsetMicros) => new(MediaCommandKind.Seek, offsetMicros);

    public static MediaCommand SetPosition(string trackId, long micros) => new(MediaCommandKind.SetPosition, micros, trackId);

    public static MediaCommand SetShuffle(bool on) => new(MediaCommandKind.SetShuffle, On: on);

    public static MediaCommand SetLoop(MediaLoop loop) => new(MediaCommandKind.SetLoop, Loop: loop);

    public static MediaCommand SetVolume(double level) => new(MediaCommandKind.SetVolume, Level: level);
}
