namespace Platform;

/// <summary>An output that tests advance in step with the manual clock.</summary>
public sealed class ManualOutput(Mixer mixer) : IAudioOutput
{
    private readonly float[] _buffer = new float[2048];
    private double _carry;

    public Mixer Mixer { get; } = mixer;

    /// <summary>The latency to report: tests set it to stand for a device's queue.</summary>
    public double Latency { get; set; }

    /// <summary>Whether the device takes nothing, as one whose server went away: the sound holds where it is.</summary>
    public bool Holding { get; set; }

    /// <summary>Pulls the frames that <paramref name="seconds"/> of sound take (none while <see cref="Holding"/>).</summary>
    public void Advance(double seconds)
    {
        if (Holding)
        {
            return;
        }

        var exact = seconds * Mixer.SampleRate + _carry;
        var frames = (long)exact;
        _carry = exact - frames;
        while (frames > 0)
        {
            var block = (int)Math.Min(frames, _buffer.Length / 2);
            Mixer.Mix(_buffer.AsSpan(0, block * 2));
            frames -= block;
        }
    }

    public void Pump()
    {
    }

    public void Dispose()
    {
    }
}
