namespace Platform;

/// <summary>
/// Pulls the mixer as the sound goes out. The host pumps it once per frame; the device output also
/// mixes from the device's own thread whenever the frames fall behind.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>
    /// Seconds between a frame being mixed and the listener hearing it: what waits in the output's
    /// queue and the device's buffer. Read on the main thread after a pump.
    /// </summary>
    double Latency => 0;

    void Pump();
}
