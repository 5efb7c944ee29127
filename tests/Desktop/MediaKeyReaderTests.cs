using Platform;
using Platform.Desktop;
using Xunit;

namespace Posebox.Tests.Desktop;

public class MediaKeyReaderTests
{
    [Theory]
    [InlineData(0x1008FF14UL, Key.MediaPlay)]     // XF86AudioPlay
    [InlineData(0x1008FF31UL, Key.MediaPause)]    // XF86AudioPause
    [InlineData(0x1008FF17UL, Key.MediaNext)]     // XF86AudioNext
    [InlineData(0x1008FF16UL, Key.MediaPrevious)] // XF86AudioPrev
    [InlineData(0x1008FF15UL, Key.MediaStop)]     // XF86AudioStop
    [InlineData(0x1008FF13UL, Key.None)]          // XF86AudioRaiseVolume: the desktop's
    [InlineData(0x20UL, Key.None)]                // space: raylib reads it
    public void Only_the_five_media_keys_are_read_from_the_display(ulong keySym, Key expected)
    {
        Assert.Equal(expected, MediaKeyReader.ToKey(keySym));
    }
}
