/*
 * Checks how SongAdding shares out song files among the characters, and that the command's usage
 * text names the formats that can be decoded.
 */
using Platform;
using Posebox.Cli;
using Posebox.Mine;
using Xunit;

namespace Posebox.Tests.Cli;

public class OwnSongCommandTests
{
    /// <summary>Each case: how many files, the first character's row (from 0), the rows they go to, and how many are left for none.</summary>
    [Theory]
    [InlineData(1, 4, new[] { 4 }, 0)]
    [InlineData(3, 0, new[] { 0, 1, 2 }, 0)]
    [InlineData(3, 24, new[] { 24, 25, 26 }, 0)]
    [InlineData(4, 25, new[] { 25, 26 }, 2)]
    [InlineData(2, 26, new[] { 26 }, 1)]
    public void Several_files_go_to_the_characters_in_turn_up_to_the_last(int files, int first, int[] rows, int left)
    {
        var paths = Enumerable.Range(1, files).Select(i => "/music/song" + i + ".ogg").ToList();

        // With 27 rows the last is 26: four files from row 25 fill 25 and 26, and the other two
        // are left, still in their order.
        var assignment = SongAdding.Assign(paths, first, 27);

        Assert.Equal(rows, assignment.Given.Select(g => g.Index));
        Assert.Equal(paths.Take(rows.Length), assignment.Given.Select(g => g.File));
        Assert.Equal(paths.Skip(rows.Length), assignment.Left);
        Assert.Equal(left, assignment.Left.Count);
    }

    [Fact]
    public void The_usage_names_every_format_a_song_can_be_in()
    {
        foreach (var extension in AudioDecoders.Extensions)
        {
            // Splitting the list into whole names keeps an extension from passing as part of a
            // longer one; a decoder extension missing from Formats fails here.
            Assert.Contains(extension, SongAdding.Formats.Split([", ", " or "], StringSplitOptions.None));
        }

        Assert.Contains("(" + SongAdding.Formats + ")", OwnSongCommand.Usage);
        Assert.Contains("FILE...", OwnSongCommand.Usage);
    }
}
