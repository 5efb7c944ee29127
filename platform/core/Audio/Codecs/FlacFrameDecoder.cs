/*
 * Turns the bytes of one frame into interleaved floats. `DecodeFrame` parses the header, decodes
 * one subframe per channel into `_channels`, undoes the stereo coding and writes the output only
 * once the frame's checksum matches. Subframes carry no length, so each must be read to its exact
 * last bit for the next to be found. `TryReadHeader` uses the same header parser to look for
 * frames and leaves the sample buffers alone. The buffers are reused, so what `Channels` returns
 * holds only until the next decode.
 */
namespace Platform;

/// <summary>Decodes the frames of one FLAC stream into floats.</summary>
internal sealed class FlacFrameDecoder
{
    /// <summary>
    /// Bits per sample by the header's three-bit size code. Code 0 means the stream's own size and
    /// is handled before the lookup; the zero at 3 marks a reserved code.
    /// </summary>
    private static readonly int[] FixedSampleSizes = { 0, 8, 12, 0, 16, 20, 24, 32 };

    private readonly FlacStreamInfo _info;
    /// <summary>
    /// May be longer than the current block; only the first `BlockSize` entries of each array
    /// belong to the last frame.
    /// </summary>
    private long[][] _channels = Array.Empty<long[]>();
    private long[] _residualScratch = Array.Empty<long>();

    public FlacFrameDecoder(FlacStreamInfo info) => _info = info;

    /// <summary>
    /// Reads the frame header at <paramref name="at"/> of <paramref name="data"/> (which ends at
    /// <paramref name="end"/>) if there is one that belongs to this stream: the sync code, no
    /// reserved values, the stream's channel count, and a header checksum that matches, so a
    /// run of sound data that happens to look like a sync code is not taken for a frame.
    /// </summary>
    public bool TryReadHeader(byte[] data, int at, int end, out FlacFrameHeader header)
    {
        header = default;
        // Six bytes is the shortest header: two of sync, two of codes, one of number, one of
        // checksum. The 0xFE mask lets both block size strategies through, 0xF8 for fixed and 0xF9
        // for variable.
        if (end - at < 6 || data[at] != 0xFF || (data[at + 1] & 0xFE) != 0xF8)
        {
            return false;
        }

        try
        {
            var reader = new FlacBitReader(data, at, end);
            header = ReadHeader(ref reader);
            // On a channel mismatch `header` is already filled in, so callers may use it only when
            // the result is true.
            return header.Channels == _info.Channels;
        }
        catch (FlacFormatException)
        {
            // Failing to parse is an ordinary outcome while scanning, since 0xFF also turns up
            // inside sound data.
            return false;
        }
    }

    /// <summary>
    /// Decodes the frame at <paramref name="at"/> into <paramref name="output"/>, interleaved, and
    /// returns its header; <paramref name="next"/> is where the next frame starts. Throws
    /// <see cref="FlacFormatException"/> when the frame is broken or runs past <paramref name="end"/>.
    /// </summary>
    public FlacFrameHeader DecodeFrame(byte[] data, int at, int end, Span<float> output, out int next)
    {
        var reader = new FlacBitReader(data, at, end);
        var header = ReadHeader(ref reader);
        if (header.Channels != _info.Channels)
        {
            throw new FlacFormatException("a frame has " + header.Channels + " channels where the stream has " + _info.Channels);
        }

        var blockSize = header.BlockSize;
        var channels = header.Channels;
        // The length is tested first, so `_channels[0]` is not touched while the array is still
        // empty. Sizing by the stream's largest block spares later frames a new allocation.
        if (_channels.Length < channels || _channels[0].Length < blockSize)
        {
            _channels = new long[channels][];
            for (var c = 0; c < channels; c++)
            {
                _channels[c] = new long[Math.Max(blockSize, _info.MaxBlockSize)];
            }
        }

        var assignment = header.Assignment;
        for (var c = 0; c < channels; c++)
        {
            // The side channel of a stereo pair carries one bit more than the others.
            var side = (assignment == 8 && c == 1) || (assignment == 9 && c == 0) || (assignment == 10 && c == 1);
            // A difference of 16-bit samples can reach 32767 - (-32768) = 65535, which takes 17
            // signed bits.
            DecodeSubframe(ref reader, _channels[c].AsSpan(0, blockSize), header.Bits + (side ? 1 : 0));
        }

        Decorrelate(assignment, blockSize);
        // Subframes can end in the middle of a byte; the padding up to the next one is covered by
        // the checksum, the two stored checksum bytes are not.
        reader.AlignToByte();
        var crcAt = reader.BytePosition;
        var stored = (int)reader.ReadBits(16);
        if (FlacCrc.Crc16(data.AsSpan(at, crcAt - at)) != stored)
        {
            throw new FlacFormatException("the frame at sample " + header.FirstSample + " does not match its checksum");
        }

        next = reader.BytePosition;
        // For 16 bits this is 1/32768, so -32768 becomes -1 and 32767 falls just short of 1.
        var scale = 1f / (1L << (header.Bits - 1));
        var written = 0;
        for (var i = 0; i < blockSize; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                output[written++] = _channels[c][i] * scale;
            }
        }

        return header;
    }

    /// <summary>The decoded integer samples of the last frame, one array per channel.</summary>
    public long[][] Channels => _channels;

    private FlacFrameHeader ReadHeader(ref FlacBitReader reader)
    {
        var start = reader.BytePosition;
        // Passed over without a look; `TryReadHeader` compares the sync code before it calls here.
        reader.ReadBits(15); // sync code and a reserved bit
        var variable = reader.ReadBits(1) == 1;
        var blockCode = (int)reader.ReadBits(4);
        var rateCode = (int)reader.ReadBits(4);
        var assignment = (int)reader.ReadBits(4);
        var sizeCode = (int)reader.ReadBits(3);
        if (reader.ReadBits(1) != 0)
        {
            throw new FlacFormatException("a frame header has its reserved bit set");
        }

        var number = reader.ReadUtf8Number();
        // Code 12 gives 256 << 4 = 4096. Codes 6 and 7 keep the size less one in bytes after the
        // frame number, so this must run after the number is read and before the sample rate
        // bytes.
        var blockSize = blockCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (blockCode - 2),
            6 => (int)reader.ReadBits(8) + 1,
            7 => (int)reader.ReadBits(16) + 1,
            >= 8 => 256 << (blockCode - 8),
            _ => throw new FlacFormatException("a frame has a reserved block size"),
        };
        // Codes 12 to 14 put the rate in extra bytes. The value is dropped, but the bytes must be
        // passed for the checksum to be read from the right place.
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

        if (assignment > 10)
        {
            throw new FlacFormatException("a frame has a reserved channel assignment");
        }

        var crcAt = reader.BytePosition;
        var stored = (int)reader.ReadBits(8);
        if (FlacCrc.Crc8(reader.Data.AsSpan(start, crcAt - start)) != stored)
        {
            throw new FlacFormatException("a frame header does not match its checksum");
        }

        // A stream of fixed block sizes numbers its frames; every frame but the last holds the stream's block size.
        var first = variable ? number : number * Math.Max(_info.MaxBlockSize, blockSize);
        // With fixed blocks of 4096, frame 3 starts at sample 12288. The maximum matters for a
        // short last frame, whose own size would place it too early. Assignments 0 to 7 are the
        // channel count less one; 8 to 10 are stereo pairs.
        return new FlacFrameHeader(first, blockSize, assignment < 8 ? assignment + 1 : 2, assignment, bits);
    }

    /// <summary>
    /// Fills `samples` with one channel of the block. `bits` is the width of a stored sample,
    /// including the extra bit of a side channel.
    /// </summary>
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
            // The unary count is one less than the number of wasted bits: 001 means 3. Samples are
            // then stored that much narrower and shifted back at the end.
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
            // Types 8 to 12 are orders 0 to 4, the cases `RestoreFixed` knows.
            var order = type - 8;
            ReadWarmUp(ref reader, samples, order, bits);
            ReadResidual(ref reader, samples, order);
            RestoreFixed(samples, order);
        }
        else if (type >= 32)
        {
            // Types 32 to 63 are orders 1 to 32, which is why 32 coefficients are enough room
            // below.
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

            // Residuals land in the span right after the warm-up samples, and the restore step
            // adds the prediction to them in place.
            ReadResidual(ref reader, samples, order);
            RestoreLinear(samples, coefficients[..order], shift);
        }
        else
        {
            throw new FlacFormatException("a subframe has the reserved type " + type);
        }

        // Comes after prediction, which works on the narrowed samples.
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
        // Keeps a short block from being indexed past its end, and reports it as a format error
        // the caller handles.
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
        // A block of 4096 with partition order 3 splits into 8 parts of 512. The block must divide
        // evenly, and the first part must have room for the warm-up samples.
        if (perPartition < order || (samples.Length & (partitions - 1)) != 0)
        {
            throw new FlacFormatException("a subframe's residual partitions do not fit its block");
        }

        var at = order;
        for (var p = 0; p < partitions; p++)
        {
            // The warm-up samples count as part of the first partition, so it holds that many
            // fewer residuals.
            var count = p == 0 ? perPartition - order : perPartition;
            var parameter = (int)reader.ReadBits(parameterBits);
            if (parameter == escape)
            {
                var raw = (int)reader.ReadBits(5);
                for (var i = 0; i < count; i++)
                {
                    // After the escape code residuals are plain signed numbers of `raw` bits; a
                    // width of 0 means they are all zero and take no bits.
                    samples[at++] = raw == 0 ? 0 : reader.ReadSigned(raw);
                }
            }
            else
            {
                for (var i = 0; i < count; i++)
                {
                    // The unary part is the quotient, the next `parameter` bits the remainder.
                    // With parameter 2, the bits 00101 give 2 and 1, so 9.
                    var folded = ((ulong)reader.ReadUnary() << parameter) | reader.ReadBits(parameter);
                    // Undoes the folding of signs into the lowest bit: 0, 1, 2, 3 stand for 0, -1,
                    // 1, -2, and 9 for -5.
                    samples[at++] = (long)(folded >> 1) ^ -(long)(folded & 1);
                }
            }
        }
    }

    private static void RestoreFixed(Span<long> s, int order)
    {
        // Must run forwards, since each prediction uses samples already restored. At order 2,
        // after 10 and 13 the prediction is 16, and a residual of 1 makes 17.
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
                // The first coefficient weighs the newest sample, the last one the oldest.
                sum += coefficients[j] * s[i - 1 - j];
            }

            // The arithmetic shift rounds down, also below zero: -3 >> 1 is -2. Dividing instead
            // would give -1 and drift from the encoder's prediction.
            s[i] += sum >> shift;
        }
    }

    private void Decorrelate(int assignment, int blockSize)
    {
        if (assignment < 8)
        {
            return;
        }

        // Assignments 8 to 10 always come with two channels, as `ReadHeader` sets the count, so
        // both arrays exist.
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
                    // Mid is the halved sum and has lost its lowest bit. Sum and difference are
                    // both odd or both even, so side supplies it: left 5 and right 2 are stored as
                    // mid 3 and side 3, the sum is rebuilt as 7, and (7 + 3) / 2 and (7 - 3) / 2
                    // give 5 and 2.
                    var mid = (a[i] << 1) | (b[i] & 1);
                    var side = b[i];
                    a[i] = (mid + side) >> 1;
                    b[i] = (mid - side) >> 1;
                    break;
            }
        }
    }
}
