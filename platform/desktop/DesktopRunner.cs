namespace Platform.Desktop;

/// <summary>The desktop main loop: the window's input, one frame of the host, the frame painted.</summary>
public static class DesktopRunner
{
    /// <summary>
    /// Runs frames until the world is asked to quit (the window's close button among others) or
    /// <paramref name="shouldStop"/> says so. The frame that asked is still painted, so a
    /// screenshot taken just before quitting is written. The quit notification is the caller's.
    /// </summary>
    public static void Run(Host host, DesktopWindow window, Func<bool>? shouldStop = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(window);
        while (true)
        {
            window.PollInput(host.World);
            host.RunFrame();
            window.Render(host.World.DrawList);
            if (host.World.QuitRequested || (shouldStop != null && shouldStop()))
            {
                return;
            }
        }
    }
}
