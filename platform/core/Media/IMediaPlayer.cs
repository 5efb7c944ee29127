namespace Platform;

/// <summary>The player the desktop's media controls drive; it is called on the main thread only.</summary>
public interface IMediaPlayer
{
    void Apply(in MediaCommand command);
}
