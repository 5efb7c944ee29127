/*
 * Turns a run of FLAC frames into interleaved floats and, on the way, an MD5 of the integer
 * samples. DecodeAll loops while a sync code follows; DecodeFrame reads a header, then has
 * DecodeSubframe fill one row of _channels per channel and Decorrelate turn a stereo pair back
 * into left and right. Predicted subframes are rebuilt in place: warm-up samples first, residuals
 * after them, then a Restore method adds the predictions. _channels is overwritten by the next
 * frame, so DecodeAll must copy the samples out before decoding again, and one instance cannot
 * serve two decodes at once.
 */
using System.Security.Cryptography;

namespace Platform;

/// <summary>Decodes the frames of one FLAC stream into floats.</summary>
internal sealed class FlacFrameDecoder
{
    /// <summary>
    /// Indexed by the header's 3-bit size code. Code 0 means the stream's own size and is handled
    /// before the lookup; the zero at code 3 marks a reserved size and ends in an exception.
    /// </summary>
    private static readonly int[] FixedSampleSizes = { 0, 8, 12, 0, 16, 20, 24, 32 };

    private readonly FlacStreamInfo _info;
    /// <summary>
    /// One row per channel, reused between frames. Rows can be longer than the current block, so
    /// only the first blockSize entries are current.
    /// </summary>
    private long[][] _channels = Array.Empty<long[]>();
    private long[] _residualScratch = Array.Empty<long>();

    public FlacFrameDecoder(FlacStreamInfo info) => _info = info;

    public float[] DecodeAll(byte[] data, int start, out byte[] md5)
    {
        // A known total gives the exact size, and checked makes a total too large for an int throw
        // rather than wrap. An unknown total (0) starts at 65536 floats and grows by doubling.
        var output = new float[_info.TotalFrames > 0 ? checked((int)(_info.TotalFrames * _info.Channels)) : 1 << 16];
        var written = 0;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        // Rounded up to whole bytes, as the hash takes them: 12 bits make 2 bytes, 20 bits make 3.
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

            // Full scale maps to -1: at 16 bits the factor is 1/32768, so -32768 becomes -1 and
            // 32767 lands just below 1.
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
                        // Low byte first. The shift keeps the sign, so -2 at 16 bits is hashed as
                        // FE FF.
                        hashBuffer[h++] = (byte)(sample >> (8 * b));
                    }
                }
            }

            // Only h bytes count: the buffer may be larger, with leftovers from a longer block.
            hash.AppendData(hashBuffer, 0, h);
            decodedFrames += blockSize;
            // Stops at the promised total, so that data after the last frame is not taken for
            // another one.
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
        // The last block may run past the total: 10000 frames in blocks of 4096 decode to 12288
        // and are cut to 10000. With no total, this trims the spare capacity.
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

        // Codes 6 and 7 read the size from the stream, right after the frame number and before any
        // extra rate bits, so this switch has to run before the next one.
        var blockSize = blockCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (blockCode - 2),
            6 => (int)reader.ReadBits(8) + 1,
            7 => (int)reader.ReadBits(16) + 1,
            >= 8 => 256 << (blockCode - 8),
            _ => throw new FlacFormatException("a frame has a reserved block size"),
        };
        // The rate itself is not used, but its extra bits must be consumed or everything after
        // them would be read from the wrong position.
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

        // Assignments 0 to 7 are 1 to 8 independent channels; 8 to 10 are stereo pairs stored with
        // a difference.
        var channels = assignment < 8 ? assignment + 1 : 2;
        if (assignment > 10)
        {
            throw new FlacFormatException("a frame has a reserved channel assignment");
        }

        // Rows are allocated together with one length, so checking the first is enough. Sizing
        // them to at least MaxBlockSize lets later frames reuse them.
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
            // The difference of two 16-bit samples reaches 65535 either way, which takes 17 bits.
            DecodeSubframe(ref reader, _channels[c].AsSpan(0, blockSize), bits + (side ? 1 : 0));
        }

        Decorrelate(assignment, blockSize);
        // Subframes can end in the middle of a byte, while the checksum and the next sync code
        // start on a whole one.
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
            // A unary value of 2 means 3 wasted bits: a 16-bit subframe then stores 13-bit
            // samples, shifted back up at the end.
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
            // Types 32 to 63 give orders 1 to 32, which is why 32 coefficients are enough below.
            var order = type - 31;
            ReadWarmUp(ref reader, samples, order, bits);
            var precision = (int)reader.ReadBits(4) + 1;
            if (precision == 16)
            {
                throw new FlacFormatException("a subframe has an invalid coefficient precision");
            }

            var shift = (int)reader.ReadSigned(5);
            // C# masks a shift count, so -1 would shift a long by 63 instead of failing.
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

        // Comes after the prediction is undone, because warm-up samples and residuals are in the
        // narrower scale.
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
        // The two methods differ only in the width of the partition parameter, 4 or 5 bits; its
        // all-ones value is the escape.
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
        // A block of 4096 with partition order 3 has 8 partitions of 512. The warm-up samples
        // count towards the first, so it must hold at least order samples, and the block must
        // divide evenly.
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
                    // Width 0 stores no bits, but the zeros must still be written: the row holds
                    // an earlier frame's samples, and the Restore methods add to what is there.
                    samples[at++] = raw == 0 ? 0 : reader.ReadSigned(raw);
                }
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    // The unary part is the high bits and the parameter gives the number of low
                    // bits; the lowest bit of the result is the sign. With parameter 3, unary 2
                    // and low bits 5, folded is 21, which unfolds to -11.
                    var folded = ((ulong)reader.ReadUnary() << parameter) | reader.ReadBits(parameter);
                    samples[at++] = (long)(folded >> 1) ^ -(long)(folded & 1);
                }
            }
        }
    }

    private static void RestoreFixed(Span<long> s, int order)
    {
        // Runs forward because a prediction needs samples already restored. At order 2, after 10
        // and 13, a residual of 1 gives 2 * 13 - 10 + 1 = 17.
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
                // The first coefficient belongs to the most recent sample.
                sum += coefficients[j] * s[i - 1 - j];
            }

            // The shift rounds down, not towards zero (-3 >> 1 is -2); a division would give
            // different samples, and the error would carry into later predictions.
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
                    // Mid is half the sum with its lowest bit dropped. Sum and difference are both
                    // odd or both even, so side supplies that bit: left 7 and right 4 are stored
                    // as mid 5 and side 3, mid becomes 11, and the halves give 7 and 4 again.
                    var mid = (a[i] << 1) | (b[i] & 1);
                    var side = b[i];
                    a[i] = (mid + side) >> 1;
                    b[i] = (mid - side) >> 1;
                    break;
            }
        }
    }
}
