/*
 * Unpacks the body of a FLAC stream information block; FlacLayout.Read checks the channels, rate
 * and sizes afterwards.
 */
using System.Buffers.Binary;

namespace Platform;

/// <summary>The fields of a FLAC stream information block that decoding needs; 0 where the encoder did not know.</summary>
internal sealed record FlacStreamInfo(int MinBlockSize, int MaxBlockSize, int MaxFrameSize, int SampleRate, int Channels, int BitsPerSample, long TotalFrames, byte[] Md5)
{
    public static FlacStreamInfo Parse(string path, ReadOnlySpan<byte> block)
    {
        if (block.Length < 34)
        {
            throw new InvalidDataException(path + " has a stream information block that is too short");
        }

        var minBlock = BinaryPrimitives.ReadUInt16BigEndian(block);
        var maxBlock = BinaryPrimitives.ReadUInt16BigEndian(block[2..]);
        var maxFrame = block[7] << 16 | block[8] << 8 | block[9];
        // Eight bytes hold four fields from the top bit down: 20 bits of rate, 3 of channels less
        // one, 5 of bits per sample less one, 36 of total frames. Stereo at 16 bits is stored as 1
        // and 15.
        var packed = BinaryPrimitives.ReadUInt64BigEndian(block[10..]);
        var rate = (int)(packed >> 44);
        var channels = (int)((packed >> 41) & 0x7) + 1;
        var bits = (int)((packed >> 36) & 0x1F) + 1;
        var total = (long)(packed & 0xF_FFFF_FFFF);
        return new FlacStreamInfo(minBlock, maxBlock, maxFrame, rate, channels, bits, total, block.Slice(18, 16).ToArray());
    }
}
