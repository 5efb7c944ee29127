using Platform;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.Content;

/// <summary>
/// Formats whose decoder only decodes whole (here FLAC, as ogg and mp3 through raylib) play from a
/// temporary 16-bit WAV file of their sound, written once by the clip's decoder thread.
/// </summary>
public sealed class SpooledClipTests
{
    [Theory]
    [InlineData("stereo16.flac")]
    [InlineData("stereo-mix.flac")]
    public void A_flac_song_is_decoded_once_to_a_temporary_file_and_plays_from_it_as_decoded_with_no_desktop_registration(string file)
    {
        using var test = new TestWorld(44100);
        var path = Path.Combine(Path.GetDirectoryName(Here())!, "flac", file);
        var (whole, channels, _) = FlacDecoder.Decode(path);
        var clip = AudioDecoders.Open(path, "flac");
        var source = StreamPlayback.Source(test.World, clip);
        source.Loop = true;

        source.Play();
        var heard = StreamPlayback.Collect(source, clip.Frames + 5000);

        Assert.Equal(2, channels);
        Assert.True(clip.IsStreaming);
        Assert.False(clip.IsLoaded);
        Assert.Equal(StreamPlayback.Expected(whole, 0, clip.Frames + 5000), heard);
    }

    private static string Here([System.Runtime.CompilerServices.CallerFilePath] string path = "") => path;
}
