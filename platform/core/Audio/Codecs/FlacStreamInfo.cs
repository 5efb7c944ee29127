/*
 * Unpacks big-endian fields at fixed offsets into a record that FlacFrameDecoder uses to size its
 * buffers and check frames.
 */
using System.Buffers.Binary;

namespace Platform;

/// <summary>The fields of a FLAC stream information block that decoding needs.</summary>
internal sealed record FlacStreamInfo(int MaxBlockSize, int SampleRate, int Channels, int BitsPerSample, long TotalFrames, byte[] Md5)
{
    public static FlacStreamInfo Parse(string path, ReadOnlySpan<byte> block)
    {
        if (block.Length < 34)
        {
            throw new InvalidDataException(path + " has a stream information block that is too short");
        }

        var maxBlock = BinaryPrimitives.ReadUInt16BigEndian(block[2..]);
        // From the top: 20 bits of rate, 3 of channels less one, 5 of sample size less one, 36 of
        // total frames, where 0 means unknown to the decoder.
        var packed = BinaryPrimitives.ReadUInt64BigEndian(block[10..]);
        var rate = (int)(packed >> 44);
        var channels = (int)((packed >> 41) & 0x7) + 1;
        var bits = (int)((packed >> 36) & 0x1F) + 1;
        var total = (long)(packed & 0xF_FFFF_FFFF);
        return new FlacStreamInfo(maxBlock, rate, channels, bits, total, block.Slice(18, 16).ToArray());
    }
}
