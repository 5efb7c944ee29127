using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Audio;

/// <summary>
/// The sound table names each voice by its character and direction ("1-left"), whatever the pack
/// called its file, and a voice the pack could not load was said where it failed: the table does
/// not say it again as a name that matches nothing.
/// </summary>
public class VoiceNamesTests
{
    [Fact]
    public void Voices_are_the_tables_by_their_place_and_one_that_failed_is_not_said_again()
    {
        var content = Fixtures.Content(Posebox.Scenes.ContentLoading.Cast);
        // A pack of the user's, whose files have names of their own, and one voice that did not load.
        content.Voices[2] = new[] { "bongo-a", "bongo-b", "bongo-c", "bongo-d" }.Select(name => (AudioClip?)Fixtures.Song(name, 0.3f)).ToArray();
        content.Voices[1][1] = null;

        using var game = new GameFixture(content);
        game.Frames(2);

        var table = global::Orvo.Audio.instance.audioList;
        Assert.Same(content.Voices[2][0], table.Single(entry => entry.key == "MomLeft").clip);
        Assert.Null(table.Single(entry => entry.key == "DadDown").clip);
        Assert.DoesNotContain(game.TestWorld.Warnings, line => line.Contains("match nothing", StringComparison.Ordinal));
    }
}
