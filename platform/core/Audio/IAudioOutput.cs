namespace Platform;

/// <summary>
/// Pulls the mixer as the sound goes out: the device from its own thread, the silent and manual
/// outputs on the main thread. The host pumps it once per frame either way.
/// </summary>
public interface IAudioOutput : IDisposable
{
    void Pump();
}
