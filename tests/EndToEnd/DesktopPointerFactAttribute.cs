using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>A desktop test that moves the real X pointer: skipped where there is no display or no xdotool.</summary>
public sealed class DesktopPointerFactAttribute : FactAttribute
{
    public DesktopPointerFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display (DISPLAY is not set): run the tests under xvfb-run, as .ci/run does";
        }
        else if (!Xdotool.Available)
        {
            Skip = "xdotool is not installed, so the pointer cannot be moved (apt-get install xdotool; .ci/run installs it)";
        }
    }
}
