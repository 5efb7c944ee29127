namespace Platform;

/// <summary>What happens at the end of a song, as the desktop's media controls name it.</summary>
public enum MediaLoop
{
    None,

    /// <summary>The song starts again.</summary>
    Track,

    /// <summary>The list starts again after its last song.</summary>
    Playlist,
}
