using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>A test that starts a session bus of its own: skipped, with the reason, where dbus-daemon is missing.</summary>
public sealed class DBusFactAttribute : FactAttribute
{
    public DBusFactAttribute()
    {
        if (!PrivateBus.Available)
        {
            Skip = "dbus-daemon is not installed, so no session bus can be started (apt-get install dbus; .ci/run installs it)";
        }
    }
}

/// <summary>A test with a bus of its own and the app's window: skipped where either cannot be had.</summary>
public sealed class DBusDesktopFactAttribute : FactAttribute
{
    public DBusDesktopFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display (DISPLAY is not set): run the tests under xvfb-run, as .ci/run does";
        }
        else if (!PrivateBus.Available)
        {
            Skip = "dbus-daemon is not installed, so no session bus can be started (apt-get install dbus; .ci/run installs it)";
        }
    }
}
