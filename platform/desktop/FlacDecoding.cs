using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Platform.Desktop;

/// <summary>
/// FLAC files decoded in managed code, into interleaved float samples in -1..1 at the file's own rate
/// and channel count. raylib's bundled build leaves FLAC out, so this covers it: every subframe kind
/// (constant, verbatim, fixed and linear prediction, wasted bits), both residual codings with escapes,
/// and the three stereo decorrelations. The decoded audio is checked against the MD5 the encoder
/// wrote, so a damaged file is reported rather than played as noise. Errors name the file.
/// </summary>
public static class FlacDecoding
{
    /// <summary>The file name ending this decoder reads, with its dot.</summary>
    public const string Extension = ".flac";

    /// <summary>Decodes the whole of <paramref name="path"/>.</summary>
    public static (float[] Samples, int Channels, int SampleRate) Decode(string path)
    {
        CheckExists(path);
        var data = System.IO.File.ReadAllBytes(path);
        FlacStreamInfo info;
        int audioStart;
        using (var stream = new MemoryStream(data, writable: false))
        {
            info = ReadStreamInfo(path, stream);
            audioStart = (int)stream.Position;
        }

        try
        {
            var samples = new FlacFrameDecoder(info).DecodeAll(data, audioStart, out var md5);
            if (info.Md5.AsSpan().IndexOfAnyExcept((byte)0) >= 0 && !md5.AsSpan().SequenceEqual(info.Md5))
            {
                throw new InvalidDataException(path + " is damaged: its decoded sound does not match the checksum inside it");
            }

            return (samples, info.Channels, info.SampleRate);
        }
        catch (FlacFormatException e)
        {
            throw new InvalidDataException(path + " is not a FLAC file that can be decoded: " + e.Message, e);
        }
    }

    /// <summary>
    /// The channel count, sample rate and length in frames of <paramref name="path"/>, from its
    /// header alone (the sound is decoded only if the header does not give the length).
    /// </summary>
    public static (int Channels, int SampleRate, int Frames) ReadHeader(string path)
    {
        CheckExists(path);
        FlacStreamInfo info;
        using (var stream = System.IO.File.OpenRead(path))
        {
            info = ReadStreamInfo(path, stream);
        }

        var frames = info.TotalFrames;
        if (frames == 0)
        {
            // The encoder did not know the length when it wrote the header (a stream); count it.
            frames = Decode(path).Samples.Length / info.Channels;
        }

        if (frames > int.MaxValue)
        {
            throw new InvalidDataException(path + " is too long to be played");
        }

        return (info.Channels, info.SampleRate, (int)frames);
    }

    private static void CheckExists(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!System.IO.File.Exists(path))
        {
            throw new FileNotFoundException(path + " does not exist", path);
        }
    }

    /// <summary>Reads the header blocks and leaves <paramref name="stream"/> at the first audio frame.</summary>
    private static FlacStreamInfo ReadStreamInfo(string path, Stream stream)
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
            throw new InvalidDataException(path + " is not a FLAC file");
        }

        FlacStreamInfo? info = null;
        var last = false;
        while (!last)
        {
            if (stream.ReadAtLeast(head[..4], 4, throwOnEndOfStream: false) < 4)
            {
                throw new InvalidDataException(path + " ends inside its header");
            }

            last = (head[0] & 0x80) != 0;
            var type = head[0] & 0x7F;
            var length = head[1] << 16 | head[2] << 8 | head[3];
            if (stream.Position + length > stream.Length)
            {
                throw new InvalidDataException(path + " ends inside its header");
            }

            if (type == 0)
            {
                var block = new byte[length];
                stream.ReadExactly(block);
                info = FlacStreamInfo.Parse(path, block);
            }
            else
            {
                stream.Position += length;
            }
        }

        if (info == null)
        {
            throw new InvalidDataException(path + " has no stream information block");
        }

        if (info.Channels is < 1 or > 2)
        {
            throw new InvalidDataException(path + " has " + info.Channels + " channels; only mono and stereo are played");
        }

        if (info.SampleRate <= 0 || info.BitsPerSample < 4)
        {
            throw new InvalidDataException(path + " has a broken stream information block");
        }

        return info;
    }
}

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
        var packed = BinaryPrimitives.ReadUInt64BigEndian(block[10..]);
        var rate = (int)(packed >> 44);
        var channels = (int)((packed >> 41) & 0x7) + 1;
        var bits = (int)((packed >> 36) & 0x1F) + 1;
        var total = (long)(packed & 0xF_FFFF_FFFF);
        return new FlacStreamInfo(maxBlock, rate, channels, bits, total, block.Slice(18, 16).ToArray());
    }
}

/// <summary>A format error inside the audio frames; the caller adds the file's name.</summary>
internal sealed class FlacFormatException(string message) : Exception(message);

/// <summary>Decodes the frames of one FLAC stream into floats.</summary>
internal sealed class FlacFrameDecoder
{
    private static readonly int[] FixedSampleSizes = { 0, 8, 12, 0, 16, 20, 24, 32 };

    private readonly FlacStreamInfo _info;
    private long[][] _channels = Array.Empty<long[]>();
    private long[] _residualScratch = Array.Empty<long>();

    public FlacFrameDecoder(FlacStreamInfo info) => _info = info;

    public float[] DecodeAll(byte[] data, int start, out byte[] md5)
    {
        var output = new float[_info.TotalFrames > 0 ? checked((int)(_info.TotalFrames * _info.Channels)) : 1 << 16];
        var written = 0;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var bytesPerSample = (_info.BitsPerSample + 7) / 8;
        var hashBuffer = Array.Empty<byte>();
        var reader = new FlacBitReader(data, start);
        long decodedFrames = 0;
        while (reader.BytesLeft >= 2 && reader.PeekSync())
        {
            var (blockSize, channelCount, bits) = DecodeFrame(ref reader);
            if (channelCount != _info.Channels)
            {
                throw new FlacFormatException("a frame has " + channelCount + " channels where the stream has " + _info.Channels);
            }

            var scale = 1f / (1L << (bits - 1));
            if (written + blockSize * channelCount > output.Length)
            {
                Array.Resize(ref output, Math.Max(output.Length * 2, written + blockSize * channelCount));
            }

            var needed = blockSize * channelCount * bytesPerSample;
            if (hashBuffer.Length < needed)
            {
                hashBuffer = new byte[needed];
            }

            var h = 0;
            for (var i = 0; i < blockSize; i++)
            {
                for (var c = 0; c < channelCount; c++)
                {
                    var sample = _channels[c][i];
                    output[written++] = sample * scale;
                    for (var b = 0; b < bytesPerSample; b++)
                    {
                        hashBuffer[h++] = (byte)(sample >> (8 * b));
                    }
                }
            }

            hash.AppendData(hashBuffer, 0, h);
            decodedFrames += blockSize;
            if (_info.TotalFrames > 0 && decodedFrames >= _info.TotalFrames)
            {
                break;
            }
        }

        if (_info.TotalFrames > 0 && decodedFrames < _info.TotalFrames)
        {
            throw new FlacFormatException("the sound stops after " + decodedFrames + " of " + _info.TotalFrames + " frames");
        }

        md5 = hash.GetHashAndReset();
        var length = _info.TotalFrames > 0 ? (int)Math.Min(written, _info.TotalFrames * _info.Channels) : written;
        if (output.Length != length)
        {
            Array.Resize(ref output, length);
        }

        return output;
    }

    private (int BlockSize, int Channels, int Bits) DecodeFrame(ref FlacBitReader reader)
    {
        reader.ReadBits(15); // sync code and a reserved bit
        reader.ReadBits(1);  // fixed or variable block sizes: the header says which number follows
        var blockCode = (int)reader.ReadBits(4);
        var rateCode = (int)reader.ReadBits(4);
        var assignment = (int)reader.ReadBits(4);
        var sizeCode = (int)reader.ReadBits(3);
        reader.ReadBits(1);
        reader.SkipUtf8Number();

        var blockSize = blockCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (blockCode - 2),
            6 => (int)reader.ReadBits(8) + 1,
            7 => (int)reader.ReadBits(16) + 1,
            >= 8 => 256 << (blockCode - 8),
            _ => throw new FlacFormatException("a frame has a reserved block size"),
        };
        switch (rateCode)
        {
            case 12:
                reader.ReadBits(8);
                break;
            case 13:
            case 14:
                reader.ReadBits(16);
                break;
            case 15:
                throw new FlacFormatException("a frame has an invalid sample rate");
        }

        var bits = sizeCode == 0 ? _info.BitsPerSample : FixedSampleSizes[sizeCode];
        if (bits == 0)
        {
            throw new FlacFormatException("a frame has a reserved sample size");
        }

        reader.ReadBits(8); // header checksum

        var channels = assignment < 8 ? assignment + 1 : 2;
        if (assignment > 10)
        {
            throw new FlacFormatException("a frame has a reserved channel assignment");
        }

        if (_channels.Length < channels || _channels[0].Length < blockSize)
        {
            _channels = new long[channels][];
            for (var c = 0; c < channels; c++)
            {
                _channels[c] = new long[Math.Max(blockSize, _info.MaxBlockSize)];
            }
        }

        for (var c = 0; c < channels; c++)
        {
            // The side channel of a stereo pair carries one bit more than the others.
            var side = (assignment == 8 && c == 1) || (assignment == 9 && c == 0) || (assignment == 10 && c == 1);
            DecodeSubframe(ref reader, _channels[c].AsSpan(0, blockSize), bits + (side ? 1 : 0));
        }

        Decorrelate(assignment, blockSize);
        reader.AlignToByte();
        reader.ReadBits(16); // frame checksum
        return (blockSize, channels, bits);
    }

    private void DecodeSubframe(ref FlacBitReader reader, Span<long> samples, int bits)
    {
        if (reader.ReadBits(1) != 0)
        {
            throw new FlacFormatException("a subframe does not start with a zero bit");
        }

        var type = (int)reader.ReadBits(6);
        var wasted = 0;
        if (reader.ReadBits(1) == 1)
        {
            wasted = reader.ReadUnary() + 1;
            bits -= wasted;
        }

        if (bits <= 0)
        {
            throw new FlacFormatException("a subframe wastes all of its bits");
        }

        if (type == 0)
        {
            samples.Fill(reader.ReadSigned(bits));
        }
        else if (type == 1)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = reader.ReadSigned(bits);
            }
        }
        else if (type is >= 8 and <= 12)
        {
            var order = type - 8;
            ReadWarmUp(ref reader, samples, order, bits);
            ReadResidual(ref reader, samples, order);
            RestoreFixed(samples, order);
        }
        else if (type >= 32)
        {
            var order = type - 31;
            ReadWarmUp(ref reader, samples, order, bits);
            var precision = (int)reader.ReadBits(4) + 1;
            if (precision == 16)
            {
                throw new FlacFormatException("a subframe has an invalid coefficient precision");
            }

            var shift = (int)reader.ReadSigned(5);
            if (shift < 0)
            {
                throw new FlacFormatException("a subframe has a negative prediction shift");
            }

            Span<long> coefficients = stackalloc long[32];
            for (var i = 0; i < order; i++)
            {
                coefficients[i] = reader.ReadSigned(precision);
            }

            ReadResidual(ref reader, samples, order);
            RestoreLinear(samples, coefficients[..order], shift);
        }
        else
        {
            throw new FlacFormatException("a subframe has the reserved type " + type);
        }

        if (wasted > 0)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] <<= wasted;
            }
        }
    }

    private static void ReadWarmUp(ref FlacBitReader reader, Span<long> samples, int order, int bits)
    {
        if (order > samples.Length)
        {
            throw new FlacFormatException("a subframe predicts from more samples than its block holds");
        }

        for (var i = 0; i < order; i++)
        {
            samples[i] = reader.ReadSigned(bits);
        }
    }

    /// <summary>Reads the prediction residual into samples[order..].</summary>
    private void ReadResidual(ref FlacBitReader reader, Span<long> samples, int order)
    {
        var method = (int)reader.ReadBits(2);
        if (method > 1)
        {
            throw new FlacFormatException("a subframe has a reserved residual coding");
        }

        var parameterBits = method == 0 ? 4 : 5;
        var escape = method == 0 ? 15 : 31;
        var partitionOrder = (int)reader.ReadBits(4);
        var partitions = 1 << partitionOrder;
        var perPartition = samples.Length >> partitionOrder;
        if (perPartition < order || (samples.Length & (partitions - 1)) != 0)
        {
            throw new FlacFormatException("a subframe's residual partitions do not fit its block");
        }

        var at = order;
        for (var p = 0; p < partitions; p++)
        {
            var count = p == 0 ? perPartition - order : perPartition;
            var parameter = (int)reader.ReadBits(parameterBits);
            if (parameter == escape)
            {
                var raw = (int)reader.ReadBits(5);
                for (var i = 0; i < count; i++)
                {
                    samples[at++] = raw == 0 ? 0 : reader.ReadSigned(raw);
                }
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    var folded = ((ulong)reader.ReadUnary() << parameter) | reader.ReadBits(parameter);
                    samples[at++] = (long)(folded >> 1) ^ -(long)(folded & 1);
                }
            }
        }
    }

    private static void RestoreFixed(Span<long> s, int order)
    {
        for (var i = order; i < s.Length; i++)
        {
            s[i] += order switch
            {
                0 => 0,
                1 => s[i - 1],
                2 => 2 * s[i - 1] - s[i - 2],
                3 => 3 * s[i - 1] - 3 * s[i - 2] + s[i - 3],
                _ => 4 * s[i - 1] - 6 * s[i - 2] + 4 * s[i - 3] - s[i - 4],
            };
        }
    }

    private static void RestoreLinear(Span<long> s, ReadOnlySpan<long> coefficients, int shift)
    {
        var order = coefficients.Length;
        for (var i = order; i < s.Length; i++)
        {
            long sum = 0;
            for (var j = 0; j < order; j++)
            {
                sum += coefficients[j] * s[i - 1 - j];
            }

            s[i] += sum >> shift;
        }
    }

    private void Decorrelate(int assignment, int blockSize)
    {
        if (assignment < 8)
        {
            return;
        }

        var a = _channels[0];
        var b = _channels[1];
        for (var i = 0; i < blockSize; i++)
        {
            switch (assignment)
            {
                case 8: // left and side
                    b[i] = a[i] - b[i];
                    break;
                case 9: // side and right
                    a[i] += b[i];
                    break;
                default: // mid and side
                    var mid = (a[i] << 1) | (b[i] & 1);
                    var side = b[i];
                    a[i] = (mid + side) >> 1;
                    b[i] = (mid - side) >> 1;
                    break;
            }
        }
    }
}

/// <summary>Reads a byte array most significant bit first.</summary>
internal ref struct FlacBitReader
{
    private readonly byte[] _data;
    private long _bit;

    public FlacBitReader(byte[] data, int start)
    {
        _data = data;
        _bit = (long)start * 8;
    }

    public readonly long BytesLeft => _data.Length - (_bit + 7) / 8;

    /// <summary>Whether a frame starts here: the 14-bit sync code 11111111111110.</summary>
    public readonly bool PeekSync()
    {
        var at = (int)(_bit / 8);
        return _bit % 8 == 0 && at + 1 < _data.Length && _data[at] == 0xFF && (_data[at + 1] & 0xFC) == 0xF8;
    }

    public ulong ReadBits(int count)
    {
        if (count == 0)
        {
            return 0;
        }

        if (_bit + count > (long)_data.Length * 8)
        {
            throw new FlacFormatException("the file ends inside a frame");
        }

        ulong value = 0;
        var left = count;
        while (left > 0)
        {
            var at = (int)(_bit >> 3);
            var offset = (int)(_bit & 7);
            var take = Math.Min(8 - offset, left);
            var bits = (_data[at] >> (8 - offset - take)) & ((1 << take) - 1);
            value = (value << take) | (uint)bits;
            left -= take;
            _bit += take;
        }

        return value;
    }

    public long ReadSigned(int count)
    {
        var value = ReadBits(count);
        var shift = 64 - count;
        return (long)(value << shift) >> shift;
    }

    /// <summary>Counts zero bits up to the next one bit, and passes that one.</summary>
    public int ReadUnary()
    {
        var zeros = 0;
        while (true)
        {
            var at = (int)(_bit >> 3);
            if (at >= _data.Length)
            {
                throw new FlacFormatException("the file ends inside a frame");
            }

            var offset = (int)(_bit & 7);
            var rest = (byte)(_data[at] << offset);
            if (rest == 0)
            {
                zeros += 8 - offset;
                _bit += 8 - offset;
                continue;
            }

            var leading = System.Numerics.BitOperations.LeadingZeroCount((uint)rest) - 24;
            zeros += leading;
            _bit += leading + 1;
            return zeros;
        }
    }

    /// <summary>Passes the frame or sample number, written in the UTF-8 style of up to seven bytes.</summary>
    public void SkipUtf8Number()
    {
        var first = (int)ReadBits(8);
        var extra = 0;
        while (extra < 7 && (first & (0x80 >> extra)) != 0)
        {
            extra++;
        }

        if (extra == 1 || extra == 7 && first != 0xFE)
        {
            throw new FlacFormatException("a frame has a broken frame number");
        }

        for (var i = 1; i < extra; i++)
        {
            ReadBits(8);
        }
    }

    public void AlignToByte() => _bit = (_bit + 7) & ~7L;
}
