namespace Platform;

/// <summary>Pulls the mixer as the sound goes out. Pumped by the host once per frame.</summary>
public interface IAudioOutput : IDisposable
{
    void Pump();
}
