namespace Platform.Desktop;

/// <summary>What a change of the window's state means to the app.</summary>
public enum WindowNotice
{
    /// <summary>Nothing to tell.</summary>
    None,

    /// <summary>The user left the app: its window was minimised or hidden.</summary>
    Left,

    /// <summary>The user came back to the app: its window is shown again.</summary>
    Returned,
}
