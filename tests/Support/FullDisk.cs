using System.Diagnostics;
using Xunit;

namespace Posebox.Tests.Support;

/// <summary>
/// A folder on a file system that is full: a small tmpfs mounted for the test, filled with one
/// file; a file can still be made in it, but nothing written into one fits. Mounting needs root
/// and a machine that allows it; <see cref="Skip"/> says why not where it can't be had. The mount
/// is undone when the test is done.
/// </summary>
public sealed class FullDisk : IDisposable
{
    private static readonly Lazy<string?> Probe = new(ProbeMount);
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    public FullDisk()
    {
        Path = Directory.CreateTempSubdirectory("posebox-full-disk-").FullName;
        if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Path))
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("mount -t tmpfs failed: " + Skip);
        }

        // Fills every block; what is left is room for names, not for bytes.
        using var fill = new FileStream(System.IO.Path.Combine(Path, "fill"), FileMode.Create, FileAccess.Write);
        try
        {
            while (true)
            {
                fill.Write(new byte[4096]);
                fill.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The full folder.</summary>
    public string Path { get; }

    /// <summary>Why a full disk can't be had on this machine, or null.</summary>
    public static string? Skip => Probe.Value;

    public void Dispose()
    {
        Run("umount", "-l", Path);
        Directory.Delete(Path, recursive: true);
    }

    private static string? ProbeMount()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return "mounting a small tmpfs to fill needs Linux and root";
        }

        var folder = Directory.CreateTempSubdirectory("posebox-mount-probe-").FullName;
        try
        {
            if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder))
            {
                return "this machine does not allow mount -t tmpfs, even as root";
            }

            Run("umount", "-l", folder);
            return null;
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    private static bool Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            using var process = Process.Start(start)!;
            if (!process.WaitForExit(Limit))
            {
                process.Kill();
                return false;
            }

            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test that needs a full disk (<see cref="FullDisk"/>); skipped, with the reason, where none can be had.</summary>
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute() => Skip = FullDisk.Skip;
}
