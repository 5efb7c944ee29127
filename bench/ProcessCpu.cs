using System.Globalization;
using System.Runtime.InteropServices;

namespace Posebox.Bench;

/// <summary>
/// The processor time a process has used so far, all its threads together (user and system time
/// from /proc/PID/stat), in seconds.
/// </summary>
internal static class ProcessCpu
{
    private const int ClockTicksName = 2; // _SC_CLK_TCK

    private static readonly double TicksPerSecond = Math.Max(1, SystemConf(ClockTicksName));

    public static double Seconds(int pid)
    {
        var stat = File.ReadAllText("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/stat");

        // The command name, in parentheses, may hold spaces; the numbered fields follow its close.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');

        // After the name: state is field 3, utime field 14 and stime field 15.
        var user = long.Parse(fields[14 - 3], CultureInfo.InvariantCulture);
        var system = long.Parse(fields[15 - 3], CultureInfo.InvariantCulture);
        return (user + system) / TicksPerSecond;
    }

    [DllImport("libc", EntryPoint = "sysconf")]
    private static extern long SystemConf(int name);
}
