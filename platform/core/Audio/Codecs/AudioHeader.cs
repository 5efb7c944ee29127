namespace Platform;

/// <summary>What an audio file's header says: channel count, sample rate and length in frames.</summary>
public readonly record struct AudioHeader(int Channels, int Frequency, int Frames)
{
    public double Seconds => (double)Frames / Frequency;
}
