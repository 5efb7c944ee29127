using System.Reflection;
using System.Text;
using Posebox.Content.Pictures;
using Posebox.UI;

namespace Posebox.Cli;

/// <summary>
/// Installs a launcher for the app in the user's XDG data folder: applications/posebox.desktop and
/// the app's icon under icons/hicolor, so the desktop's menu and search find Posebox, and the small
/// script in posebox/ that the entry runs. The script, not the entry, knows where the app is, and it
/// names a build that outlives the one it was installed from: a clone's Release build (made again
/// when a clean has removed it) rather than whichever build ran the install.
/// </summary>
public static class DesktopEntry
{
    public const int IconSize = 256;

    /// <summary>Writes the three files under <paramref name="dataHome"/>; returns their paths.</summary>
    public static (string Entry, string Icon, string Launcher) Install(string dataHome, string launcherScript)
    {
        var launcher = Path.Combine(dataHome, "posebox", "launch.sh");
        Directory.CreateDirectory(Path.GetDirectoryName(launcher)!);
        Platform.AtomicFile.WriteAllText(launcher, launcherScript);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(
                launcher,
                UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }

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
            .Append("Exec=").Append(Exec([launcher])).Append('\n')
            .Append("Icon=").Append(icon).Append('\n')
            .Append("Terminal=false\n")
            .Append("Categories=AudioVideo;Audio;Player;\n")
            .Append("StartupWMClass=Posebox\n")
            .ToString();
        Platform.AtomicFile.WriteAllText(entry, text);
        return (entry, icon, launcher);
    }

    /// <summary>The user's XDG data folder: $XDG_DATA_HOME, else ~/.local/share.</summary>
    public static string DataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    /// <summary>The launcher for this copy of the app, which runs from <see cref="AppContext.BaseDirectory"/>.</summary>
    public static string CurrentLauncher() =>
        LauncherScript(AppContext.BaseDirectory, Environment.ProcessPath ?? "posebox", TargetFramework());

    /// <summary>
    /// The launcher's text for an app whose assembly lies in <paramref name="appFolder"/> and whose
    /// process is <paramref name="processPath"/>. In a clone's build output (any configuration, the
    /// tests' copy too, but not a publish folder) it runs the clone's Release build, building it
    /// when it is missing; a published app runs as it is: its own executable, or the dotnet host
    /// with its assembly.
    /// </summary>
    public static string LauncherScript(string appFolder, string processPath, string targetFramework)
    {
        var script = new StringBuilder()
            .Append("#!/bin/sh\n")
            .Append("# Starts Posebox for the desktop's launcher. Written by posebox --install-desktop-entry;\n")
            .Append("# running that again writes it anew.\n");
        var host = Path.GetFileNameWithoutExtension(processPath) == "dotnet";
        var clone = CloneOf(appFolder);
        if (host || clone != null)
        {
            // The host that ran the install, or, should it have moved since, the one on the PATH.
            script.Append("dotnet=").Append(host ? ShellQuoted(processPath) : "dotnet").Append('\n')
                .Append("[ -x \"$dotnet\" ] || dotnet=dotnet\n");
        }

        if (clone != null)
        {
            var project = Path.Combine(clone, "app", "App.csproj");
            var assembly = Path.Combine(clone, "app", "bin", "Release", targetFramework, "posebox.dll");
            script.Append("app=").Append(ShellQuoted(assembly)).Append('\n')
                .Append("if [ ! -f \"$app\" ]; then\n")
                .Append("    # What the build says is no output of the app's.\n")
                .Append("    \"$dotnet\" build ").Append(ShellQuoted(project)).Append(" -c Release -nologo -v quiet >&2 || exit\n")
                .Append("fi\n")
                .Append("exec \"$dotnet\" \"$app\" \"$@\"\n");
        }
        else if (host)
        {
            script.Append("exec \"$dotnet\" ").Append(ShellQuoted(Path.Combine(appFolder, "posebox.dll"))).Append(" \"$@\"\n");
        }
        else
        {
            script.Append("exec ").Append(ShellQuoted(processPath)).Append(" \"$@\"\n");
        }

        return script.ToString();
    }

    /// <summary>The root of the clone whose build output <paramref name="appFolder"/> is in, or null.</summary>
    private static string? CloneOf(string appFolder)
    {
        var built = false;
        for (var folder = new DirectoryInfo(Path.GetFullPath(appFolder)); folder != null; folder = folder.Parent)
        {
            if (folder.Name == "publish")
            {
                return null;
            }

            built |= folder.Name == "bin";
            if (File.Exists(Path.Combine(folder.FullName, "Posebox.sln")) && File.Exists(Path.Combine(folder.FullName, "app", "App.csproj")))
            {
                return built ? folder.FullName : null;
            }
        }

        return null;
    }

    /// <summary>The build output folder's name for the framework the app was built for, as in "net10.0".</summary>
    private static string TargetFramework()
    {
        var attribute = typeof(DesktopEntry).Assembly.GetCustomAttribute<System.Runtime.Versioning.TargetFrameworkAttribute>()!;
        var version = new System.Runtime.Versioning.FrameworkName(attribute.FrameworkName).Version;
        return "net" + version.Major + "." + version.Minor;
    }

    /// <summary>A word for the POSIX shell, taken literally whatever it holds.</summary>
    private static string ShellQuoted(string word) => "'" + word.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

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
