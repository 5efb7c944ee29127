namespace Platform;

/// <summary>
/// Reads a sound file a block at a time, so a song can play from its file without being decoded
/// whole. Used from one background thread at a time. Problems end in an
/// <see cref="InvalidDataException"/> whose message starts with the file's name.
/// </summary>
public interface IAudioFrameReader : IDisposable
{
    /// <summary>
    /// Moves to the nearest point at or before <paramref name="frame"/> the format can restart at
    /// and returns that point; the next <see cref="Read"/> starts there.
    /// </summary>
    int Seek(int frame);

    /// <summary>Decodes the next frames, interleaved, into <paramref name="output"/>; returns how many, 0 at the end.</summary>
    int Read(Span<float> output);
}
