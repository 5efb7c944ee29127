using Platform.Desktop;
using Posebox.Cli;
using Xunit;

namespace Posebox.Tests.EndToEnd;

public class DisplayTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// raylib draws with the OpenGL 3.3 core profile, and crashes when its window toolkit cannot make
    /// that context. Mesa is told to offer less (or just enough) with MESA_GL_VERSION_OVERRIDE; under
    /// Xvfb every context is Mesa's software one.
    /// </summary>
    [DesktopFact]
    public void A_display_without_OpenGL_3_3_is_told_in_one_line_and_one_with_it_opens_the_window()
    {
        (string Version, bool Opens)[] cases = [("2.1", false), ("3.0", false), ("3.2", false), ("3.3", true), ("4.5", true)];
        foreach (var (version, opens) in cases)
        {
            var data = SharedPack.NewDataFolder();
            var environment = new Dictionary<string, string?>
            {
                ["MESA_GL_VERSION_OVERRIDE"] = version,
                ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            };
            var run = AppRun.Start(Limit, environment, "--data", data, "--content", SharedPack.Path, "--seconds", "0.5");
            var context = "OpenGL " + version + ": " + run;
            if (opens)
            {
                Assert.True(run.ExitCode == 0, context);
                Assert.DoesNotContain(DesktopWindow.NoOpenGl33Message, run.Errors, StringComparison.Ordinal);
            }
            else
            {
                Assert.True(run.ExitCode == AppRunner.ExitUsage, context);
                Assert.Equal(DesktopWindow.NoOpenGl33Message, run.Errors.Trim());
            }

            SharedPack.Remove(data);
        }
    }
}
