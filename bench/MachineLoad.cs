namespace Posebox.Bench;

/// <summary>How busy the machine is, to print beside a measurement made on it.</summary>
internal static class MachineLoad
{
    /// <summary>The load averages over 1, 5 and 15 minutes, as uptime shows them.</summary>
    public static string Averages()
    {
        var fields = File.ReadAllText("/proc/loadavg").Split(' ');
        return fields[0] + " " + fields[1] + " " + fields[2];
    }
}
