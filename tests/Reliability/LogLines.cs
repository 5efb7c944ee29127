using Platform;
using Xunit;

namespace Posebox.Tests.Reliability;

/// <summary>The captured log lines a damaged input cost, and the check that there are few enough.</summary>
internal static class LogLines
{
    /// <summary>The texts of the captured lines of <paramref name="least"/> level and above.</summary>
    public static List<string> Captured(LogLevel least = LogLevel.Warning) =>
        Log.Captured.Where(e => e.Level >= least).Select(e => e.Text).ToList();

    public static void AtMost(List<string> lines, int most) =>
        Assert.True(lines.Count <= most, lines.Count + " lines where " + most + " at most were due:\n" + string.Join("\n", lines));
}
