namespace Platform;

/// <summary>
/// Where an MP3 file's sound is and how long it is: the first audio frame after any ID3v2 tag and
/// any Xing, Info or VBRI frame, the frame count those give (else counted from the frame
/// headers), and the encoder's delay and padding from a LAME tag, which are cut so the sound
/// starts and ends where the encoder's input did.
/// </summary>
internal sealed record Mp3Layout(Mp3FrameHeader First, long AudioStart, long Frames, int Skip, int Length)
{
    /// <summary>Whether the file ends inside its last frame, as a copy cut short does.</summary>
    public bool CutShort { get; init; }

    // The decoder's own delay, which the encoder's delay in the LAME tag does not count.
    private const int DecoderDelay = 529;

    // How far into the file the first frame may be, past any tag, before it is not an MP3 file.
    private const int SearchBytes = 1 << 16;

    public int Channels => First.Channels;

    public int SampleRate => First.SampleRate;

    public static Mp3Layout Read(string path, FileWindow window)
    {
        window.Load(0, 10);
        long at = 0;
        var head = window.Bytes.AsSpan(0, Math.Min(window.Length, 10));
        if (head.Length == 10 && head[0] == 'I' && head[1] == 'D' && head[2] == '3')
        {
            at = 10 + ((head[6] & 0x7F) << 21 | (head[7] & 0x7F) << 14 | (head[8] & 0x7F) << 7 | (head[9] & 0x7F)) + ((head[5] & 0x10) != 0 ? 10 : 0);
        }

        var (first, header) = FirstFrame(path, window, at);
        window.Load(first, header.FrameLength);
        var frame = window.Bytes.AsSpan(window.IndexOf(first), Math.Min(header.FrameLength, window.Length - window.IndexOf(first)));
        long frames = -1;
        var skip = 0;
        var cut = 0;
        var audioStart = first;
        var tag = 4 + (header.HasCrc ? 2 : 0) + (header.Layer == 3 ? header.SideInfoLength : 0);
        if (frame.Length >= tag + 8 && (frame.Slice(tag, 4).SequenceEqual("Xing"u8) || frame.Slice(tag, 4).SequenceEqual("Info"u8)))
        {
            audioStart = first + header.FrameLength;
            var flags = BigEndian(frame, tag + 4);
            var field = tag + 8;
            if ((flags & 1) != 0 && frame.Length >= field + 4)
            {
                frames = (uint)BigEndian(frame, field);
                field += 4;
            }

            field += ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
            if (frame.Length >= field + 24 && IsLameTag(frame.Slice(field, 4)))
            {
                var delay = frame[field + 21] << 4 | frame[field + 22] >> 4;
                var padding = (frame[field + 22] & 0xF) << 8 | frame[field + 23];
                skip = delay + DecoderDelay;
                cut = padding - DecoderDelay;
            }
        }
        else if (frame.Length >= 36 + 18 && frame.Slice(36, 4).SequenceEqual("VBRI"u8))
        {
            audioStart = first + header.FrameLength;
            frames = (uint)BigEndian(frame, 36 + 14);
        }

        var cutShort = false;
        if (frames < 0)
        {
            frames = CountFrames(window, audioStart, header, long.MaxValue, null, out var end);

            // The count stops where the frames do; a frame that begins there and runs past the
            // file's end is one a copy cut short.
            window.Load(end, 4);
            var index = window.IndexOf(end);
            cutShort = window.Length - index >= 4 && Mp3FrameHeader.TryRead(window.Bytes.AsSpan(index, 4), out var last) && last.Matches(header) && end + last.FrameLength > window.FileLength;
        }

        var length = frames * header.SamplesPerFrame - skip - cut;
        if (length <= 0 || skip < 0)
        {
            // Trims that leave nothing are not the encoder's: play every frame.
            (skip, length) = (0, frames * header.SamplesPerFrame);
        }

        if (frames <= 0)
        {
            throw CodecFile.Problem(path, "no MPEG audio frames");
        }

        if (length > int.MaxValue)
        {
            throw CodecFile.Problem(path, "too long to be played");
        }

        return new Mp3Layout(header, audioStart, frames, skip, (int)length) { CutShort = cutShort };
    }

    /// <summary>
    /// Counts the frames from <paramref name="from"/> on while their headers follow one another,
    /// at most <paramref name="limit"/>; <paramref name="each"/> gets each frame's number and
    /// offset, and <paramref name="end"/> is where the count stopped.
    /// </summary>
    public static long CountFrames(FileWindow window, long from, Mp3FrameHeader first, long limit, Action<long, long>? each, out long end)
    {
        long count = 0;
        var at = from;
        while (count < limit)
        {
            window.Load(at, 4);
            var index = window.IndexOf(at);
            if (window.Length - index < 4 || !Mp3FrameHeader.TryRead(window.Bytes.AsSpan(index, 4), out var header) || !header.Matches(first) || at + header.FrameLength > window.FileLength)
            {
                break;
            }

            each?.Invoke(count, at);
            count++;
            at += header.FrameLength;
        }

        end = at;
        return count;
    }

    private static bool IsLameTag(ReadOnlySpan<byte> encoder) =>
        encoder.SequenceEqual("LAME"u8) || encoder.SequenceEqual("Lavc"u8) || encoder.SequenceEqual("Lavf"u8) || encoder.SequenceEqual("L3.9"u8);

    private static int BigEndian(ReadOnlySpan<byte> bytes, int at) => bytes[at] << 24 | bytes[at + 1] << 16 | bytes[at + 2] << 8 | bytes[at + 3];

    /// <summary>The first frame at or after <paramref name="from"/> whose next frame follows it, so stray sync bits in a tag are passed over.</summary>
    private static (long At, Mp3FrameHeader Header) FirstFrame(string path, FileWindow window, long from)
    {
        var end = Math.Min(window.FileLength, from + SearchBytes);
        for (var at = from; at + 4 <= end; at++)
        {
            window.Load(at, 4);
            if (!Mp3FrameHeader.TryRead(window.Bytes.AsSpan(window.IndexOf(at), window.Length - window.IndexOf(at)), out var header))
            {
                continue;
            }

            var next = at + header.FrameLength;
            if (next + 4 > window.FileLength)
            {
                if (next <= window.FileLength)
                {
                    return (at, header);
                }

                continue;
            }

            window.Load(next, 4);
            if (Mp3FrameHeader.TryRead(window.Bytes.AsSpan(window.IndexOf(next), 4), out var following) && following.Matches(header))
            {
                return (at, header);
            }
        }

        throw CodecFile.Problem(path, "not an MP3 file (no MPEG audio frames in its first 64 KB)");
    }
}
