using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>A test that runs the real app in a window: skipped, with the reason, where no X display can be had.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display (DISPLAY is not set): run the tests under xvfb-run, as .ci/run does";
        }
    }
}

/// <summary>A desktop test that also records what the app plays: skipped where no PulseAudio null sink is set up.</summary>
public sealed class DesktopSoundFactAttribute : FactAttribute
{
    public DesktopSoundFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no X display (DISPLAY is not set): run the tests under xvfb-run, as .ci/run does";
        }
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("POSEBOX_NULL_SINK")) || !SoundRecorder.Available)
        {
            Skip = "no PulseAudio null sink to record from (POSEBOX_NULL_SINK unset or parecord missing): .ci/run starts one";
        }
    }
}
