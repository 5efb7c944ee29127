using NVorbis;
using NVorbis.Contracts;

namespace Platform;

/// <summary>
/// The packets of the first logical stream of an Ogg file, for NVorbis's Vorbis decoder. The
/// decoder's own Ogg reader indexes every page from the start before it can seek or give a
/// length, which for a long file costs far more than the first sound may wait; this one reads
/// the length from the last page and seeks by bisecting the file by byte offset, reading only
/// the pages it lands on. A seek lands on the page boundary at or before the sample wanted: the
/// last packet completed on that page is the decoder's pre-roll, and the sound of the packets
/// after it starts at that page's granule position.
/// </summary>
internal sealed class OggPacketProvider : NVorbis.Contracts.IPacketProvider, IDisposable
{
    // Below this stretch a seek steps from page to page rather than bisecting.
    private const int StepBytes = 1 << 14;

    private readonly string _path;
    private readonly FileWindow _window;
    private readonly OggPacket _packet = new();
    private readonly uint _serial;
    private readonly long _granuleCount;
    private OggPage _page;
    private int _segment;
    private int _bodyOffset;
    private int _lastEnd;
    private bool _hasPeeked;
    private bool _ended;
    private long _firstAudioPage = -1;
    private int _firstAudioSegment;
    private int _packetsRead;
    private byte[] _identification = [];
    private VorbisBlocks? _blocks;

    public OggPacketProvider(string path, FileWindow window)
    {
        _path = path;
        _window = window;
        if (!OggPage.TryRead(window, 0, out var first) || first.IsContinuation)
        {
            throw CodecFile.Problem(path, "not an Ogg file (no Ogg page at its start)");
        }

        _serial = first.Serial;
        Enter(first);
        _granuleCount = LastGranule();
    }

    public bool CanSeek => true;

    public int StreamSerial => (int)_serial;

    public long GetGranuleCount() => _granuleCount;

    /// <summary>Whether the stream's last whole page is not its end: the file is cut short after it.</summary>
    public bool CutShort { get; private set; }

    public IPacket? GetNextPacket()
    {
        if (_hasPeeked)
        {
            _hasPeeked = false;
            _packet.Reset();
            return _packet;
        }

        return Next() ? _packet : null;
    }

    public IPacket? PeekNextPacket()
    {
        if (!_hasPeeked)
        {
            if (!Next())
            {
                return null;
            }

            _hasPeeked = true;
        }

        _packet.Reset();
        return _packet;
    }

    /// <summary>
    /// Goes to the last page boundary at or before <paramref name="granulePos"/> and returns its
    /// sample position; the next packet is the one that ends there, which the decoder decodes
    /// only to overlap the next with (its pre-roll of one packet).
    /// </summary>
    public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(granulePos);
        if (granulePos > _granuleCount)
        {
            throw new ArgumentOutOfRangeException(nameof(granulePos));
        }

        _hasPeeked = false;
        _ended = false;
        return _firstAudioPage < 0 ? 0 : Boundary(granulePos, enter: true);
    }

    /// <summary>The sample position of the last page boundary at or before <paramref name="granulePos"/>.</summary>
    public long BoundaryBefore(long granulePos) => _firstAudioPage < 0 ? 0 : Boundary(granulePos, enter: false);

    private long Boundary(long granulePos, bool enter)
    {
        // Bisect for the last page at or before the target, then step from page to page up to
        // it, keeping the last that will do; where none in that stretch does, bisect again for a
        // stretch before it.
        OggPage? best = null;
        var high = _window.FileLength;
        for (var round = 0; best == null && round < 16; round++)
        {
            var low = _firstAudioPage;
            while (high - low > StepBytes)
            {
                var middle = low + (high - low) / 2;
                if (FindPage(middle, high, out var found) && found.Granule <= granulePos)
                {
                    low = found.Offset;
                }
                else
                {
                    high = middle;
                }
            }

            OggPage? previous = null;
            var at = low;
            while (OggPage.TryRead(_window, at, out var page) || FindPage(at, _window.FileLength, out page))
            {
                if (page.Serial == _serial && page.Granule >= 0)
                {
                    if (page.Granule > granulePos)
                    {
                        break;
                    }

                    if (page.Offset > _firstAudioPage && PreRollStart(page) >= 0 && previous is { } before && AddsUp(before, page))
                    {
                        best = page;
                    }

                    previous = page;
                }

                at = page.End;
            }

            if (low == _firstAudioPage)
            {
                break;
            }

            high = low;
        }

        if (best is not { } start)
        {
            if (enter)
            {
                Enter(_firstAudioPage);
                MoveTo(_firstAudioSegment);
            }

            return 0;
        }

        if (enter)
        {
            Enter(start);
            MoveTo(PreRollStart(start));
        }

        return start.Granule;
    }

    public void Dispose() => _window.Dispose();

    /// <summary>
    /// Whether a seek may start after <paramref name="page"/>: the packets completed on it add up to
    /// its granule position from the page before, and the packet after it is of the same block size.
    /// </summary>
    private bool AddsUp(OggPage before, OggPage page)
    {
        if (_blocks == null)
        {
            return true;
        }

        var start = PreRollStart(before);
        var beforeEnd = before.LastPacketEnd(_window);
        if (start < 0 || (page.IsContinuation && beforeEnd + 1 >= before.Segments))
        {
            return false;
        }

        var previous = _blocks.BlockSize(FirstByte(before, start));
        long samples = 0;
        var packetStart = 0;
        for (var i = 0; i < page.Segments; i++)
        {
            if (page.SegmentLength(_window, i) < 255)
            {
                // A packet carried over from the page before starts there, after its last packet.
                var block = _blocks.BlockSize(packetStart == 0 && page.IsContinuation ? FirstByte(before, beforeEnd + 1) : FirstByte(page, packetStart));
                if (block == 0 || previous == 0)
                {
                    return false;
                }

                samples += VorbisBlocks.Samples(previous, block);
                previous = block;
                packetStart = i + 1;
            }
        }

        // The decoder starts on a pre-roll packet as if the one after it were the size its window
        // flags say; some early streams' flags do not match across a change of block size, which
        // puts the sound after a seek there a few hundred samples off. Such boundaries are passed over.
        var last = page.LastPacketEnd(_window);
        var following = last + 1 < page.Segments ? _blocks.BlockSize(FirstByte(page, last + 1))
            : OggPage.TryRead(_window, page.End, out var next) && next.Serial == _serial && !next.IsContinuation ? _blocks.BlockSize(FirstByte(next, 0)) : 0;
        return before.Granule + samples == page.Granule && following == previous;
    }

    /// <summary>The first byte of the packet that starts at segment <paramref name="segment"/> of <paramref name="page"/>, 1 (no audio) if it is empty.</summary>
    private byte FirstByte(OggPage page, int segment)
    {
        _window.Load(page.Offset, page.HeaderLength + page.BodyLength);
        var offset = 0;
        for (var i = 0; i < segment; i++)
        {
            offset += page.SegmentLength(_window, i);
        }

        return page.SegmentLength(_window, segment) == 0 ? (byte)1 : _window.Bytes[_window.IndexOf(page.Offset) + page.HeaderLength + offset];
    }

    /// <summary>The segment where the last packet ended on <paramref name="page"/> starts, if it starts on that page; else -1.</summary>
    private int PreRollStart(OggPage page)
    {
        var last = page.LastPacketEnd(_window);
        if (last < 0)
        {
            return -1;
        }

        for (var i = last - 1; i >= 0; i--)
        {
            if (page.SegmentLength(_window, i) < 255)
            {
                return i + 1;
            }
        }

        return page.IsContinuation ? -1 : 0;
    }

    private bool FindPage(long from, long before, out OggPage page)
    {
        while (OggPage.TryFind(_window, from, before, out page))
        {
            if (page.Serial == _serial && page.Granule >= 0)
            {
                return true;
            }

            from = page.End;
        }

        return false;
    }

    private void Enter(long offset)
    {
        if (!OggPage.TryRead(_window, offset, out var page))
        {
            throw Damaged(offset);
        }

        Enter(page);
    }

    private void Enter(OggPage page)
    {
        _page = page;
        _segment = 0;
        _bodyOffset = 0;
        _lastEnd = page.LastPacketEnd(_window);
    }

    private void MoveTo(int segment)
    {
        _segment = segment;
        _bodyOffset = 0;
        for (var i = 0; i < segment; i++)
        {
            _bodyOffset += _page.SegmentLength(_window, i);
        }
    }

    /// <summary>Assembles the next packet into <see cref="_packet"/>; false at the end of the stream.</summary>
    private bool Next()
    {
        if (_ended)
        {
            return false;
        }

        var length = 0;
        while (true)
        {
            if (_segment >= _page.Segments)
            {
                if (_page.IsEndOfStream || !NextPage(length > 0))
                {
                    _ended = true;
                    return false;
                }

                continue;
            }

            _window.Load(_page.Offset, _page.HeaderLength + _page.BodyLength);
            var bodyStart = _window.IndexOf(_page.Offset) + _page.HeaderLength;
            var size = _page.SegmentLength(_window, _segment);
            _packet.Append(_window.Bytes.AsSpan(bodyStart + _bodyOffset, size), ref length);
            _bodyOffset += size;
            var ends = size < 255;
            var index = _segment++;
            if (ends)
            {
                var last = index == _lastEnd;
                _packet.Finish(length, last ? _page.Granule : null, last && _page.IsEndOfStream);
                if (++_packetsRead == 1)
                {
                    _identification = _packet.Bytes.ToArray();
                }

                if (_packetsRead == 3)
                {
                    _blocks = VorbisBlocks.Read(_identification, _packet.Bytes);

                    // The sound starts after the three header packets, on a page of its own as encoders write it.
                    (_firstAudioPage, _firstAudioSegment) = _segment < _page.Segments ? (_page.Offset, _segment) : (_page.End, 0);
                }

                return true;
            }
        }
    }

    /// <summary>Moves to the stream's next page; a packet carried over must go on there.</summary>
    private bool NextPage(bool carrying)
    {
        var at = _page.End;
        while (at < _window.FileLength)
        {
            if (!OggPage.TryRead(_window, at, out var page))
            {
                // What is left is not a whole page: the file is cut short or damaged here.
                throw Damaged(at);
            }

            at = page.End;
            if (page.Serial != _serial)
            {
                continue;
            }

            if (carrying != page.IsContinuation)
            {
                throw Damaged(page.Offset);
            }

            Enter(page);
            return true;
        }

        return false;
    }

    private InvalidDataException Damaged(long offset) =>
        CodecFile.Problem(_path, $"damaged at byte {offset}: no whole Ogg page where the sound goes on");

    /// <summary>The granule position of the stream's last whole page: its length in samples.</summary>
    private long LastGranule()
    {
        // A page is at most 65,307 bytes, so the last one starts within that of the end.
        var from = Math.Max(0, _window.FileLength - 65_307 - 27);
        long last = -1;
        var ended = false;
        var at = from;
        while (OggPage.TryFind(_window, at, _window.FileLength, out var page))
        {
            if (page.Serial == _serial && page.Granule >= 0)
            {
                last = page.Granule;
                ended = page.IsEndOfStream;
            }

            at = page.End;
        }

        if (last < 0 && from > 0)
        {
            // No page of the stream ends near the end: the file is damaged there.
            throw CodecFile.Problem(_path, "damaged: no whole Ogg page near its end gives its length");
        }

        CutShort = last >= 0 && !ended;

        return Math.Max(last, 0);
    }

    /// <summary>One packet's bytes, read by the decoder a bit at a time; the one instance is filled again for every packet.</summary>
    private sealed class OggPacket : DataPacket
    {
        private byte[] _bytes = new byte[8192];
        private int _length;
        private int _read;

        protected override int TotalBits => _length * 8;

        public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _length);

        public void Append(ReadOnlySpan<byte> segment, ref int length)
        {
            if (length + segment.Length > _bytes.Length)
            {
                Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, length + segment.Length));
            }

            segment.CopyTo(_bytes.AsSpan(length));
            length += segment.Length;
        }

        public void Finish(int length, long? granule, bool endOfStream)
        {
            _length = length;
            GranulePosition = granule;
            IsEndOfStream = endOfStream;
            IsResync = false;
            Reset();
        }

        public override void Reset()
        {
            _read = 0;
            base.Reset();
        }

        protected override int ReadNextByte() => _read < _length ? _bytes[_read++] : -1;
    }
}
