namespace Platform;

/// <summary>
/// Pulls the mixer at real-time speed without a device, so the app behaves the same, only quietly:
/// each pump takes the frames that the elapsed real time holds.
/// </summary>
public sealed class SilentOutput(Mixer mixer, IClock clock) : IAudioOutput
{
    private readonly float[] _buffer = new float[4096];
    private double _last = clock.Now;
    private double _carry;

    public void Pump()
    {
        var now = clock.Now;
        var exact = (now - _last) * mixer.SampleRate + _carry;
        _last = now;
        var frames = (long)exact;
        _carry = exact - frames;

        // After a long stall take at most half a second: a device would have played silence meanwhile,
        // not the missed sound, so the sources fall behind rather than race ahead.
        frames = Math.Min(frames, mixer.SampleRate / 2);
        while (frames > 0)
        {
            var block = (int)Math.Min(frames, _buffer.Length / 2);
            mixer.Mix(_buffer.AsSpan(0, block * 2));
            frames -= block;
        }
    }

    public void Dispose()
    {
    }
}
