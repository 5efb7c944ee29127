using System.Text;
using Posebox.Content.Pictures;
using Posebox.UI;

namespace Posebox.Cli;

/// <summary>
/// Installs a launcher for the app in the user's XDG data folder: applications/posebox.desktop and
/// the app's icon under icons/hicolor, so the desktop's menu and search find Posebox.
/// </summary>
public static class DesktopEntry
{
    public const int IconSize = 256;

    /// <summary>Writes both files under <paramref name="dataHome"/>; returns their paths.</summary>
    public static (string Entry, string Icon) Install(string dataHome, IReadOnlyList<string> command)
    {
        var icon = Path.Combine(dataHome, "icons", "hicolor", IconSize + "x" + IconSize, "apps", "posebox.png");
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        PngWriter.Write(icon, IconSize, IconSize, AppIcon.Paint(IconSize));

        var entry = Path.Combine(dataHome, "applications", "posebox.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        var text = new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=Posebox\n")
            .Append("Comment=A character music player: 27 characters dance to their songs\n")
            .Append("Exec=").Append(Exec(command)).Append('\n')
            .Append("Icon=").Append(icon).Append('\n')
            .Append("Terminal=false\n")
            .Append("Categories=AudioVideo;Audio;Player;\n")
            .Append("StartupWMClass=Posebox\n")
            .ToString();
        Platform.AtomicFile.WriteAllText(entry, text);
        return (entry, icon);
    }

    /// <summary>The user's XDG data folder: $XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    /// <summary>How this copy of the app is started: the program itself, or the dotnet host and the app's assembly.</summary>
    public static IReadOnlyList<string> CurrentCommand()
    {
        var process = Environment.ProcessPath ?? "posebox";
        return Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? [process, Path.Combine(AppContext.BaseDirectory, "posebox.dll")]
            : [process];
    }

    /// <summary>
    /// An Exec line from arguments taken literally: each is quoted and its reserved characters
    /// escaped, and a percent sign doubled, so a path with spaces or quotes runs as it is.
    /// </summary>
    public static string Exec(IReadOnlyList<string> command)
    {
        var line = new StringBuilder();
        foreach (var argument in command)
        {
            if (line.Length > 0)
            {
                line.Append(' ');
            }

            if (argument.Any(char.IsControl))
            {
                throw new ArgumentException("a launcher cannot run a path with a line break or control character: " + argument);
            }

            line.Append('"');
            foreach (var c in argument)
            {
                if (c is '"' or '`' or '$' or '\\')
                {
                    line.Append('\\');
                }

                line.Append(c == '%' ? "%%" : c.ToString());
            }

            line.Append('"');
        }

        // The line is itself a value of the key file, where a backslash is escaped once more.
        return line.ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }
}
