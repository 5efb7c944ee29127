/*
 * Checks the desktop entry's launch line, where paths must survive two layers of escaping, and
 * then a whole install into a temporary folder, read back from disk.
 */
using Posebox.Cli;
using Posebox.Content.Pictures;
using Posebox.Tests.Content;
using Xunit;

namespace Posebox.Tests.Cli;

public class DesktopEntryTests
{
    /// <summary>
    /// Quoting puts a backslash before $, ` , \" and the backslash itself, and the file's string
    /// escaping then doubles each backslash. A dollar sign so gains two, and one backslash becomes
    /// four. A percent sign is doubled, as it would otherwise begin a field code.
    /// </summary>
    [Theory]
    [InlineData(new[] { "/opt/posebox/posebox" }, "\"/opt/posebox/posebox\"")]
    [InlineData(new[] { "/usr/bin/dotnet", "/home/a b/posebox.dll" }, "\"/usr/bin/dotnet\" \"/home/a b/posebox.dll\"")]
    [InlineData(new[] { "/tmp/100%/$x`y\"z" }, "\"/tmp/100%%/\\\\$x\\\\`y\\\\\"z\"")]
    [InlineData(new[] { "/tmp/back\\slash" }, "\"/tmp/back\\\\\\\\slash\"")]
    public void The_launch_line_runs_the_paths_as_they_are(string[] command, string expected)
    {
        Assert.Equal(expected, DesktopEntry.Exec(command));
    }

    [Fact]
    public void A_path_with_a_line_break_is_refused_rather_than_written_as_two_lines()
    {
        // Written as it is, the text after the break would become an Exec key of its own.
        Assert.Throws<ArgumentException>(() => DesktopEntry.Exec(["/tmp/a\nExec=evil"]));
    }

    [Fact]
    public void Installing_writes_the_entry_and_a_png_icon_it_names()
    {
        using var folder = new TempFolder();

        var (entry, icon) = DesktopEntry.Install(folder.Path, ["/opt/posebox/posebox"]);

        var lines = File.ReadAllLines(entry);
        Assert.Equal(Path.Combine(folder.Path, "applications", "posebox.desktop"), entry);
        Assert.Contains("Exec=\"/opt/posebox/posebox\"", lines);
        Assert.Contains("Icon=" + icon, lines);
        Assert.Equal(PngWriter.Signature.ToArray(), File.ReadAllBytes(icon).Take(8));
        Assert.Equal("[Desktop Entry]", lines[0]);
    }
}
