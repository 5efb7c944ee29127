using System.Globalization;

namespace Posebox.Tests.Reliability;

/// <summary>
/// The seed of a randomised test: the one named by an environment variable, to replay a run, or a
/// new one each run, so every run tries other cases. Tests print it with any failure.
/// </summary>
internal static class Seeds
{
    public static int From(string variable)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(text))
        {
            return Random.Shared.Next();
        }

        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
        {
            throw new InvalidOperationException(variable + " should be a seed, a whole number from 0 to " + int.MaxValue + ", not '" + text + "'");
        }

        return seed;
    }

    /// <summary>How a failure message tells the seed and how to run with it again.</summary>
    public static string Replay(string variable, int seed) =>
        "seed " + seed.ToString(CultureInfo.InvariantCulture) + " (replay with " + variable + "=" + seed.ToString(CultureInfo.InvariantCulture) + ")";
}
