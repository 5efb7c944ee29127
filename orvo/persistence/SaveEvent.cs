namespace Orvo;

/// <summary>When opened records are saved: always at quit, and with <see cref="OnPause"/> also at every pause.</summary>
[Flags]
public enum SaveEvent
{
    OnQuit = 0,
    OnPause = 1,
}
