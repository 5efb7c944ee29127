using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>A desktop test that presses real keys through the X server: skipped where there is no display or no xdotool.</summary>
public sealed class DesktopKeyboardFactAttribute : FactAttribute
{
    public DesktopKeyboardFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display (DISPLAY is not set): run the tests under xvfb-run, as .ci/run does";
        }
        else if (!Xdotool.Available)
        {
            Skip = "xdotool is not installed, so no key can be pressed (apt-get install xdotool; .ci/run installs it)";
        }
    }
}
