using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// A desktop test that records what the app plays and moves its window through a window manager:
/// skipped, with the reason, where the display, the null sink or openbox, xdotool and wmctrl are missing.
/// </summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display (DISPLAY is not set): run the tests under xvfb-run, as .ci/run does";
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("POSEBOX_NULL_SINK")) || !SoundRecorder.Available)
        {
            Skip = "no PulseAudio null sink to record from (POSEBOX_NULL_SINK unset or parecord missing): .ci/run starts one";
        }
        else if (!WindowManager.Available)
        {
            Skip = "openbox, xdotool or wmctrl is missing, so no window can be minimised: .ci/run installs them";
        }
    }
}
