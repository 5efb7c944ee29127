/*
 * Hands one frame's header values and payload bits to NLayer's decoder. Set must come first: it
 * keeps the caller's buffer without copying, so those bytes must stay put until the frame is
 * decoded. ReadBits then draws bytes through a bit bucket, and Reset rewinds to the start of the
 * same payload.
 */
using NLayer;

namespace Platform;

/// <summary>One MPEG audio frame in a byte buffer, in the form NLayer's frame decoder reads; reused frame after frame.</summary>
internal sealed class Mp3Frame : IMpegFrame
{
    private byte[] _data = [];
    private int _start;
    private Mp3FrameHeader _header;
    private int _readOffset;
    private ulong _bucket;
    private int _bitsHeld;

    public int SampleRate => _header.SampleRate;

    public int SampleRateIndex => _header.SampleRateIndex;

    public int FrameLength => _header.FrameLength;

    public int BitRate => _header.BitRate;

    public MpegVersion Version => (MpegVersion)_header.Version;

    public MpegLayer Layer => (MpegLayer)_header.Layer;

    public MpegChannelMode ChannelMode => (MpegChannelMode)_header.ChannelMode;

    public int ChannelModeExtension => _header.ModeExtension;

    public int SampleCount => _header.SamplesPerFrame;

    public int BitRateIndex => _header.BitRateIndex;

    public bool IsCopyrighted => _header.IsCopyrighted;

    public bool HasCrc => _header.HasCrc;

    public bool IsCorrupted => false;

    /// <summary>Points the frame at <paramref name="header"/>'s frame, whose bytes start at <paramref name="start"/> of <paramref name="data"/>.</summary>
    public void Set(byte[] data, int start, Mp3FrameHeader header)
    {
        _data = data;
        _start = start;
        _header = header;
        Reset();
    }

    public void Reset()
    {
        // The payload starts after the four header bytes and, where present, the two CRC bytes.
        _readOffset = _start + 4 + (_header.HasCrc ? 2 : 0);
        _bucket = 0;
        _bitsHeld = 0;
    }

    public int ReadBits(int bitCount)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bitCount, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bitCount, 32);
        while (_bitsHeld < bitCount)
        {
            if (_readOffset >= _start + _header.FrameLength)
            {
                throw new EndOfStreamException("a frame ends before its data");
            }

            // At most 31 bits are held before a byte is added, so the 39 that can result fit;
            // spent bits linger above them.
            _bucket = _bucket << 8 | _data[_readOffset++];
            _bitsHeld += 8;
        }

        // With 8 bits held and 3 asked for, shifting by 5 brings the oldest three down, and the
        // mask drops spent bits.
        var value = (int)((_bucket >> (_bitsHeld - bitCount)) & ((1UL << bitCount) - 1));
        _bitsHeld -= bitCount;
        return value;
    }
}
