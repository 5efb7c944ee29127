namespace Platform;

/// <summary>
/// Pulls the mixer as the sound goes out. The host pumps it once per frame; the device output also
/// mixes from the device's own thread whenever the frames fall behind.
/// </summary>
public interface IAudioOutput : IDisposable
{
    void Pump();
}
