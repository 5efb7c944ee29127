using System.Buffers.Binary;

namespace Platform;

/// <summary>
/// What a FLAC file's header blocks say about its sound: the stream information, where the first
/// frame starts, and the seek points of its SEEKTABLE (sample number and byte offset of frames).
/// </summary>
internal sealed class FlacLayout
{
    private readonly long[] _pointSamples;
    private readonly long[] _pointOffsets;

    private FlacLayout(FlacStreamInfo info, long audioStart, long[] pointSamples, long[] pointOffsets)
    {
        Info = info;
        AudioStart = audioStart;
        _pointSamples = pointSamples;
        _pointOffsets = pointOffsets;
    }

    public FlacStreamInfo Info { get; }

    /// <summary>The byte offset of the first frame.</summary>
    public long AudioStart { get; }

    /// <summary>
    /// The seek points around <paramref name="sample"/>: the last at or before it, and the first
    /// after it (else the end of the file), as byte offsets and sample numbers.
    /// </summary>
    public (long LowOffset, long LowSample, long HighOffset, long HighSample) Bracket(long sample, long fileLength)
    {
        var total = Info.TotalFrames > 0 ? Info.TotalFrames : long.MaxValue;
        var lowOffset = AudioStart;
        long lowSample = 0;
        var highOffset = fileLength;
        var highSample = total;
        for (var i = 0; i < _pointSamples.Length; i++)
        {
            var offset = AudioStart + _pointOffsets[i];
            if (_pointSamples[i] <= sample && offset >= lowOffset)
            {
                (lowOffset, lowSample) = (offset, _pointSamples[i]);
            }
            else if (_pointSamples[i] > sample && _pointSamples[i] < highSample && offset < highOffset)
            {
                (highOffset, highSample) = (offset, _pointSamples[i]);
            }
        }

        return (lowOffset, lowSample, highOffset, highSample);
    }

    /// <summary>Reads the header blocks and leaves <paramref name="stream"/> at the first frame.</summary>
    public static FlacLayout Read(string path, Stream stream)
    {
        Span<byte> head = stackalloc byte[10];

        // Some taggers put an ID3v2 tag in front of the stream.
        if (stream.ReadAtLeast(head, 10, throwOnEndOfStream: false) == 10 && head[0] == 'I' && head[1] == 'D' && head[2] == '3')
        {
            var size = (head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F);
            stream.Position = 10 + size + ((head[5] & 0x10) != 0 ? 10 : 0);
        }
        else
        {
            stream.Position = 0;
        }

        if (stream.ReadAtLeast(head[..4], 4, throwOnEndOfStream: false) < 4 || head[0] != 'f' || head[1] != 'L' || head[2] != 'a' || head[3] != 'C')
        {
            throw CodecFile.Problem(path, "not a FLAC file");
        }

        FlacStreamInfo? info = null;
        var samples = new List<long>();
        var offsets = new List<long>();
        var last = false;
        while (!last)
        {
            if (stream.ReadAtLeast(head[..4], 4, throwOnEndOfStream: false) < 4)
            {
                throw CodecFile.Problem(path, "the file ends inside its header");
            }

            last = (head[0] & 0x80) != 0;
            var type = head[0] & 0x7F;
            var length = head[1] << 16 | head[2] << 8 | head[3];
            if (stream.Position + length > stream.Length)
            {
                throw CodecFile.Problem(path, "the file ends inside its header");
            }

            if (type == 0)
            {
                var block = new byte[length];
                stream.ReadExactly(block);
                info = FlacStreamInfo.Parse(path, block);
            }
            else if (type == 3)
            {
                var block = new byte[length];
                stream.ReadExactly(block);
                for (var at = 0; at + 18 <= length; at += 18)
                {
                    var sample = BinaryPrimitives.ReadUInt64BigEndian(block.AsSpan(at));
                    var offset = BinaryPrimitives.ReadUInt64BigEndian(block.AsSpan(at + 8));

                    // Placeholders are all ones; a point past any sane file is damage, and left out.
                    if (sample < long.MaxValue && offset < long.MaxValue)
                    {
                        samples.Add((long)sample);
                        offsets.Add((long)offset);
                    }
                }
            }
            else
            {
                stream.Position += length;
            }
        }

        if (info == null)
        {
            throw CodecFile.Problem(path, "no stream information block");
        }

        if (info.Channels is < 1 or > 2)
        {
            throw CodecFile.Problem(path, $"{info.Channels} channels (mono or stereo only)");
        }

        if (info.SampleRate <= 0 || info.BitsPerSample < 4 || info.MaxBlockSize < 16)
        {
            throw CodecFile.Problem(path, "a broken stream information block");
        }

        return new FlacLayout(info, stream.Position, samples.ToArray(), offsets.ToArray());
    }
}
