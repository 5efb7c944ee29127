using Xunit;

namespace Posebox.Tests.Support;

public sealed class SkipReasonsTests
{
    private const string NoDisplay = "no X display";
    private const string NoSox = "sox is not installed";

    /// <summary>Skipped tests as "test=reason" pairs, and the line said after the run.</summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("A=" + NoDisplay, "Skipped: 1 test — no X display (1)")]
    [InlineData("A=" + NoSox + ",B=" + NoDisplay + ",C=" + NoDisplay, "Skipped: 3 tests — no X display (2); sox is not installed (1)")]
    [InlineData("B=" + NoSox + ",A=" + NoDisplay, "Skipped: 2 tests — no X display (1); sox is not installed (1)")]
    public void The_reasons_are_counted_by_test_most_common_first(string skipped, string? line)
    {
        var reasonByTest = skipped.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('='))
            .ToDictionary(pair => pair[0], pair => pair[1]);

        Assert.Equal(line, SkipReasons.Summary(reasonByTest));
    }
}
