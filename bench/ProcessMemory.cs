using System.Globalization;

namespace Posebox.Bench;

/// <summary>What a running process has held in memory, from /proc/PID/status.</summary>
internal static class ProcessMemory
{
    /// <summary>The process's resident high-water mark so far, which the kernel keeps for it, in kB; 0 once it is gone.</summary>
    public static long HighWaterMarkKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + pid + "/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }
}
