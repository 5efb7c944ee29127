using System.Diagnostics;
using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>
/// Puts the app's data folder on a read-only or a full file system for one run. Root may write
/// into a folder whatever its mode, so the app is started in a mount namespace of its own (through
/// unshare: as root, or else in a user namespace of its own), where the folder is bind-mounted
/// read-only, or a small tmpfs is mounted over it and filled; nothing is mounted outside it, and
/// nothing is left mounted when the app ends. Without namespaces a user other than root can still
/// have a read-only folder by its mode.
/// </summary>
public static class BrokenDataFolder
{
    private static readonly Lazy<string[]?> Namespace = new(FindNamespace);

    private static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(10);

    /// <summary>Why a read-only data folder can't be had here, or null.</summary>
    public static string? ReadOnlySkip =>
        Namespace.Value != null || !Environment.IsPrivilegedProcess ? null
            : "running as root, where a folder's mode does not stop writes, and unshare can't make a mount namespace here to mount the folder read-only";

    /// <summary>Why a full data folder can't be had here, or null.</summary>
    public static string? FullSkip =>
        Namespace.Value != null ? null : "unshare can't make a mount namespace here to mount a small tmpfs as the data folder";

    /// <summary>
    /// The command that starts the app with <paramref name="folder"/> read-only, and what to undo
    /// once it has ended (a mode put back, when it is made read-only by its mode).
    /// </summary>
    public static (IReadOnlyList<string> Wrapper, Action Undo) ReadOnly(string folder)
    {
        if (Namespace.Value is { } options)
        {
            return ([.. options, "--", "sh", "-c", "mount --bind \"$1\" \"$1\" && mount -o remount,bind,ro \"$1\" && shift && exec \"$@\"", "sh", folder], () => { });
        }

        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("a read-only data folder is made by its Unix mode here");
        }

        var mode = File.GetUnixFileMode(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return ([], () =>
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(folder, mode);
            }
        }
        );
    }

    /// <summary>The command that starts the app with <paramref name="folder"/> a full tmpfs that holds <paramref name="prefs"/> as prefs.json.</summary>
    public static IReadOnlyList<string> Full(string folder, string prefs)
    {
        var options = Namespace.Value ?? throw new InvalidOperationException(FullSkip);
        return
        [
            .. options, "--", "sh", "-c",
            "mount -t tmpfs -o size=256k tmpfs \"$1\" && printf '%s' \"$2\" > \"$1/prefs.json\" && { cat /dev/zero > \"$1/fill\" 2>/dev/null; true; } && shift 2 && exec \"$@\"",
            "sh", folder, prefs,
        ];
    }

    /// <summary>The command that starts the app with <paramref name="folder"/> a tmpfs of <paramref name="size"/> (as mount takes it: "16m"), empty.</summary>
    public static IReadOnlyList<string> Small(string folder, string size)
    {
        var options = Namespace.Value ?? throw new InvalidOperationException(FullSkip);
        return [.. options, "--", "sh", "-c", "mount -t tmpfs -o size=\"$2\" tmpfs \"$1\" && shift 2 && exec \"$@\"", "sh", folder, size];
    }

    // The unshare options under which both mounts work, tried on a folder of the probe's own.
    private static string[]? FindNamespace()
    {
        string[][] candidates = Environment.IsPrivilegedProcess
            ? [["unshare", "--mount"], ["unshare", "--user", "--map-root-user", "--mount"]]
            : [["unshare", "--user", "--map-root-user", "--mount"]];
        var folder = Directory.CreateTempSubdirectory("posebox-mount-probe-").FullName;
        try
        {
            foreach (var options in candidates)
            {
                if (Works([.. options, "--", "sh", "-c", "mount --bind \"$1\" \"$1\" && mount -o remount,bind,ro \"$1\" && mount -t tmpfs -o size=64k tmpfs \"$1\"", "sh", folder]))
                {
                    return options;
                }
            }

            return null;
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    private static bool Works(string[] command)
    {
        var start = new ProcessStartInfo(command[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var argument in command[1..])
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start)!;
            if (!process.WaitForExit(ProbeLimit))
            {
                process.Kill(entireProcessTree: true);
                return false;
            }

            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No unshare on this machine.
            return false;
        }
    }
}

/// <summary>A test that needs a read-only data folder; skipped, with the reason, where none can be had.</summary>
public sealed class ReadOnlyDataFolderFactAttribute : FactAttribute
{
    public ReadOnlyDataFolderFactAttribute() => Skip = BrokenDataFolder.ReadOnlySkip;
}

/// <summary>A test that needs a full data folder; skipped, with the reason, where none can be had.</summary>
public sealed class FullDataFolderFactAttribute : FactAttribute
{
    public FullDataFolderFactAttribute() => Skip = BrokenDataFolder.FullSkip;
}
