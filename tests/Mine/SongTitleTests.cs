using System.Buffers.Binary;
using System.Text;
using Posebox.Mine;
using Posebox.Tests.Content;
using Xunit;

namespace Posebox.Tests.Mine;

public sealed class SongTitleTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("My_Summer_Tune.wav", "My Summer Tune")]
    [InlineData("night-walk.qoa", "night-walk")]
    [InlineData("  spaced  .mp3", "spaced")]
    [InlineData("___.ogg", "Song")]
    public void Without_a_tag_the_file_name_is_the_title(string name, string title)
    {
        var path = _folder.File(name);
        File.WriteAllBytes(path, new byte[256]);

        Assert.Equal(title, SongTitle.Of(path));
    }

    [Theory]
    [InlineData(3, 0, "Latin One")]
    [InlineData(3, 1, "Wide Ünïcode")]
    [InlineData(4, 3, "Eight Bits ♪")]
    [InlineData(4, 2, "Big End")]
    [InlineData(2, 0, "Old Frame")]
    public void An_mp3_gives_its_ID3v2_title(int version, byte encoding, string title)
    {
        var text = encoding switch
        {
            0 => Encoding.Latin1.GetBytes(title),
            1 => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(title)],
            2 => Encoding.BigEndianUnicode.GetBytes(title),
            _ => Encoding.UTF8.GetBytes(title),
        };
        byte[] body = [encoding, .. text, 0];
        var frames = new List<byte>();
        frames.AddRange(Frame(version, version == 2 ? "TAL" : "TALB", [0, (byte)'x']));
        frames.AddRange(Frame(version, version == 2 ? "TT2" : "TIT2", body));
        var tag = new List<byte> { (byte)'I', (byte)'D', (byte)'3', (byte)version, 0, 0 };
        tag.AddRange(Synchsafe(frames.Count));
        tag.AddRange(frames);
        tag.AddRange(new byte[64]);
        var path = _folder.File("song_file.mp3");
        File.WriteAllBytes(path, tag.ToArray());

        Assert.Equal(title, SongTitle.Of(path));
    }

    [Fact]
    public void An_mp3_with_only_an_ID3v1_tag_gives_that()
    {
        var bytes = new byte[1000];
        var tag = bytes.AsSpan(1000 - 128);
        "TAG"u8.CopyTo(tag);
        Encoding.Latin1.GetBytes("Old School").CopyTo(tag[3..]);
        var path = _folder.File("x.mp3");
        File.WriteAllBytes(path, bytes);

        Assert.Equal("Old School", SongTitle.Of(path));
    }

    [Fact]
    public void A_wav_gives_the_name_in_its_INFO_list_after_the_sound()
    {
        var path = _folder.File("plain.wav");
        global::Platform.WavWriter.Write(path, new float[800], 1, 8000);
        var info = new List<byte>();
        info.AddRange("INFO"u8.ToArray());
        info.AddRange("INAM"u8.ToArray());
        var name = Encoding.UTF8.GetBytes("Tagged Wave\0");
        info.AddRange(Le32(name.Length));
        info.AddRange(name);
        using (var stream = File.Open(path, FileMode.Append))
        {
            stream.Write("LIST"u8);
            stream.Write(Le32(info.Count));
            stream.Write(info.ToArray());
        }

        Assert.Equal("Tagged Wave", SongTitle.Of(path));
    }

    [SoxTheory]
    [InlineData("tagged.flac")]
    [InlineData("tagged.ogg")]
    public void Flac_and_ogg_give_their_vorbis_comment_title(string name)
    {
        var path = Sox.Tune(_folder.File(name), repeats: 1, title: "Sox Made This");

        Assert.Equal("Sox Made This", SongTitle.Of(path));
    }

    [Fact]
    public void A_long_title_is_cut_and_control_characters_go()
    {
        var tag = new List<byte> { (byte)'I', (byte)'D', (byte)'3', 3, 0, 0 };
        var title = "Line\nbreak " + new string('x', 200);
        var frame = Frame(3, "TIT2", [3, .. Encoding.UTF8.GetBytes(title)]);
        tag.AddRange(Synchsafe(frame.Length));
        tag.AddRange(frame);
        var path = _folder.File("long.mp3");
        File.WriteAllBytes(path, tag.ToArray());

        var shown = SongTitle.Of(path);
        Assert.StartsWith("Line break xxx", shown);
        Assert.Equal(SongTitle.LongestTitle, shown.Length);
    }

    private static byte[] Frame(int version, string id, byte[] body)
    {
        var frame = new List<byte>(Encoding.ASCII.GetBytes(id));
        if (version == 2)
        {
            frame.AddRange([(byte)(body.Length >> 16), (byte)(body.Length >> 8), (byte)body.Length]);
        }
        else
        {
            frame.AddRange(version == 4 ? Synchsafe(body.Length) : Be32(body.Length));
            frame.AddRange([0, 0]);
        }

        frame.AddRange(body);
        return frame.ToArray();
    }

    private static byte[] Synchsafe(int value) => [(byte)((value >> 21) & 0x7F), (byte)((value >> 14) & 0x7F), (byte)((value >> 7) & 0x7F), (byte)(value & 0x7F)];

    private static byte[] Be32(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, value);
        return bytes;
    }

    private static byte[] Le32(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }
}
