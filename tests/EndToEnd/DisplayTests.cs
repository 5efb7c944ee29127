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

    /// <summary>The window's text is drawn with the font the app ships, not with one the system may or may not have.</summary>
    [DesktopFact]
    public void The_window_draws_its_text_with_the_shipped_font()
    {
        var data = SharedPack.NewDataFolder();
        var run = AppRun.Start(Limit, new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" }, "--data", data, "--content", SharedPack.Path, "--seconds", "0.5");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf")), "the build beside the tests has no fonts/DejaVuSans.ttf");
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(data, "player.log")), line => line.Contains("The font", StringComparison.Ordinal));
        SharedPack.Remove(data);
    }
}
