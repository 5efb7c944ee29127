using NVorbis;

namespace Platform;

/// <summary>
/// Plays an Ogg Vorbis file from disk, decoded by NVorbis, a managed decoder that also reads the
/// older streams (floor 0) some decoders refuse, from the packets of <see cref="OggPacketProvider"/>.
/// Its length is the granule position of the last page; a seek is exact to the sample (the
/// decoder starts at the page boundary before it and skips up to it).
/// </summary>
internal sealed class VorbisFrameReader : IAudioFrameReader
{
    // A page is at most 65,307 bytes; the window holds any one whole.
    private const int WindowBytes = 1 << 17;

    private readonly string _path;
    private readonly OggPacketProvider _packets;
    private readonly StreamDecoder _decoder;
    private readonly int _channels;
    private readonly float[] _scratch;
    private long _position;

    public VorbisFrameReader(string path)
    {
        _path = path;
        _packets = new OggPacketProvider(path, new FileWindow(CodecFile.OpenRead(path), WindowBytes));
        try
        {
            _decoder = new StreamDecoder(_packets) { ClipSamples = true };
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            _packets.Dispose();
            throw CodecFile.Problem(path, "not an Ogg Vorbis stream that can be decoded (" + e.Message + ")");
        }
        catch
        {
            _packets.Dispose();
            throw;
        }

        _channels = _decoder.Channels;
        var frames = _packets.GetGranuleCount();
        if (frames > int.MaxValue)
        {
            _packets.Dispose();
            throw CodecFile.Problem(path, "too long to be played");
        }

        Header = new AudioHeader(_channels, _decoder.SampleRate, (int)frames) { CutShort = _packets.CutShort };
        _scratch = new float[4096 * Math.Max(1, _channels)];
    }

    public AudioHeader Header { get; }

    public int Seek(int frame)
    {
        var target = Math.Clamp(frame, 0, Header.Frames);
        if (target == Header.Frames)
        {
            _position = target;
            return target;
        }

        // The decoder goes to a page boundary of its own choosing and rolls forward from there,
        // which it does not always get right; from the boundary itself it has nothing to roll,
        // and the frames up to the target are decoded here and dropped.
        var boundary = _packets.BoundaryBefore(target);
        Guard(() => _decoder.SeekTo(boundary));
        _position = boundary;
        var skip = (int)(target - boundary);
        while (skip > 0)
        {
            var dropped = Read(_scratch.AsSpan(0, Math.Min(skip, _scratch.Length / _channels) * _channels));
            skip -= dropped;
        }

        return target;
    }

    public int Read(Span<float> output)
    {
        var wanted = (int)Math.Min(output.Length / _channels, Header.Frames - _position);
        if (wanted <= 0)
        {
            return 0;
        }

        int samples;
        try
        {
            samples = _decoder.Read(output, 0, wanted * _channels);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw CodecFile.Problem(_path, $"damaged at {CodecFile.Time(_position, Header.Frequency)}: {e.Message}");
        }

        var got = samples / _channels;
        if (got == 0)
        {
            throw CodecFile.Problem(_path, $"the sound stops at {CodecFile.Time(_position, Header.Frequency)} of {CodecFile.Time(Header.Frames, Header.Frequency)}: the file is cut short or damaged");
        }

        _position += got;
        return got;
    }

    public void Dispose() => _decoder.Dispose();

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw CodecFile.Problem(_path, $"cannot seek to {CodecFile.Time(_position, Header.Frequency)}: {e.Message}");
        }
    }
}
