namespace Platform.Desktop;

/// <summary>
/// Turns the window's state, read once a frame, into the app's focus and pause notifications the
/// way a desktop means them: minimising or hiding the window leaves the app, showing it again
/// returns to it. Keyboard focus is read but never decides: clicking into the window, or another
/// window taking the keyboard, neither leaves nor returns.
/// </summary>
public sealed class WindowStateWatcher
{
    private bool _away;

    /// <param name="away">Whether the window is minimised or hidden as it opens.</param>
    public WindowStateWatcher(bool away)
    {
        _away = away;
    }

    /// <summary>Whether the window was minimised or hidden at the last update.</summary>
    public bool IsAway => _away;

    /// <summary>Takes this frame's state: minimised or hidden, and whether the window has the keyboard.</summary>
    public WindowNotice Update(bool away, bool keyboardFocused)
    {
        if (away == _away)
        {
            return WindowNotice.None;
        }

        _away = away;
        return away ? WindowNotice.Left : WindowNotice.Returned;
    }

    /// <summary>
    /// Tells <paramref name="world"/>: on leaving, focus lost and then paused (the file store saves);
    /// on returning, resumed and then focus gained. Neither changes whether music plays: on a
    /// desktop it played on while away, and looking at it again is no reason to stop it.
    /// </summary>
    public static void Notify(World world, WindowNotice notice)
    {
        switch (notice)
        {
            case WindowNotice.Left:
                world.NotifyFocus(false);
                world.NotifyPause(true);
                break;
            case WindowNotice.Returned:
                world.NotifyPause(false);
                world.NotifyFocus(true);
                break;
        }
    }
}
