namespace Platform;

/// <summary>
/// What an audio file's header says: channel count, sample rate and length in frames. For a file
/// that ends before the sound its header promises, as a copy cut short leaves it, the length is
/// what the file holds and <see cref="CutShort"/> is set.
/// </summary>
public readonly record struct AudioHeader(int Channels, int Frequency, int Frames)
{
    public bool CutShort { get; init; }

    public double Seconds => (double)Frames / Frequency;
}
