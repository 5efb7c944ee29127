using NLayer;

namespace Platform;

/// <summary>
/// Plays an MP3 file from disk a frame at a time, decoded by NLayer's frame decoder. Frames are
/// found by their headers, and the offset of every 32nd is kept the first time the reader passes
/// it (a seek far ahead steps over the headers up to there once), so a seek lands on the exact
/// frame and then on the exact sample. A layer III frame leans on the frames before it (the bit
/// reservoir, the overlap of its transform, the synthesis filter), so a seek decodes a few
/// frames before its target and drops them; the sound after a seek is the sound of a decode from
/// the start.
/// </summary>
internal sealed class Mp3FrameReader : IAudioFrameReader
{
    private const int IndexStep = 32;
    private const int WindowBytes = 1 << 17;

    private readonly string _path;
    private readonly FileWindow _window;
    private readonly Mp3Layout _layout;
    private readonly MpegFrameDecoder _decoder = new();
    private readonly Mp3Frame _frame = new();
    private readonly float[] _decoded = new float[1152 * 2];
    private readonly float[] _pending;
    private readonly List<long> _index = [];
    private readonly int _preroll;
    private long _scanned;
    private long _scanOffset;
    private long _nextFrame;
    private long _nextOffset;
    private int _dropFrames;
    private int _dropSamples;
    private int _pendingStart;
    private int _pendingEnd;
    private long _position;

    public Mp3FrameReader(string path)
    {
        _path = path;
        var stream = CodecFile.OpenRead(path);
        _window = new FileWindow(stream, WindowBytes);
        try
        {
            _layout = Mp3Layout.Read(path, _window);
        }
        catch
        {
            _window.Dispose();
            throw;
        }

        if (_layout.Channels == 1)
        {
            _decoder.StereoMode = StereoMode.DownmixToMono;
        }

        // Layer III reaches back up to 511 bytes for its data, which at the lowest rates is many
        // frames; two more settle the transform's overlap and the synthesis filter.
        var smallest = Math.Max(1, _layout.First.SamplesPerFrame / 8 * 8000 / _layout.SampleRate);
        _preroll = _layout.First.Layer == 3 ? 2 + (511 + smallest - 1) / smallest : 2;
        _pending = new float[_layout.First.SamplesPerFrame * _layout.Channels];
        _scanOffset = _layout.AudioStart;
        Header = new AudioHeader(_layout.Channels, _layout.SampleRate, _layout.Length) { CutShort = _layout.CutShort };
        Seek(0);
    }

    public AudioHeader Header { get; }

    public int Seek(int frame)
    {
        var target = Math.Clamp(frame, 0, _layout.Length);
        var decoded = (long)target + _layout.Skip;
        var samplesPerFrame = _layout.First.SamplesPerFrame;
        var wanted = decoded / samplesPerFrame;
        var start = Math.Max(0, wanted - _preroll);
        _nextFrame = start;
        _nextOffset = OffsetOf(start);
        _dropFrames = (int)(wanted - start);
        _dropSamples = (int)(decoded % samplesPerFrame);
        _pendingStart = _pendingEnd = 0;
        _position = target;
        _decoder.Reset();
        return target;
    }

    public int Read(Span<float> output)
    {
        var channels = _layout.Channels;
        var wanted = (int)Math.Min(output.Length / channels, _layout.Length - _position);
        var done = 0;
        while (done < wanted)
        {
            if (_pendingStart == _pendingEnd)
            {
                DecodeNext();
                continue;
            }

            var frames = Math.Min(wanted - done, (_pendingEnd - _pendingStart) / channels);
            _pending.AsSpan(_pendingStart, frames * channels).CopyTo(output[(done * channels)..]);
            _pendingStart += frames * channels;
            done += frames;
        }

        _position += done;
        return done;
    }

    public void Dispose() => _window.Dispose();

    private void DecodeNext()
    {
        var channels = _layout.Channels;
        var samplesPerFrame = _layout.First.SamplesPerFrame;
        var header = HeaderAt(_nextOffset, out var complete);
        if (header is not { } h)
        {
            throw complete
                ? CodecFile.Problem(_path, $"damaged at {Time()}: no MPEG frame where frame {_nextFrame} should start")
                : CodecFile.CutShort(_path, $"the sound stops at {Time()} of {Seconds(_layout.Length)}: the file is cut short");
        }

        var dropping = _dropFrames > 0;
        _window.Load(_nextOffset, h.FrameLength);
        _frame.Set(_window.Bytes, _window.IndexOf(_nextOffset), h);
        int count;
        try
        {
            count = _decoder.DecodeFrame(_frame, _decoded.AsSpan());
        }
        catch (Exception e) when (dropping && e is InvalidDataException or EndOfStreamException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            // A frame decoded only to settle the decoder, whose own data reach back before the seek.
            count = 0;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw CodecFile.Problem(_path, $"damaged at {Time()}: {e.Message}");
        }

        _nextFrame++;
        _nextOffset += h.FrameLength;
        if (dropping)
        {
            _dropFrames--;
            return;
        }

        // Every frame stands for its samples, so the sound keeps its place even where the
        // decoder gives fewer (a frame whose reservoir data was lost plays silent).
        var frameChannels = h.Channels == 1 || channels == 1 ? 1 : 2;
        var got = Math.Min(count / frameChannels, samplesPerFrame);
        var pending = _pending.AsSpan();
        if (frameChannels == channels)
        {
            _decoded.AsSpan(0, got * channels).CopyTo(pending);
        }
        else
        {
            for (var i = 0; i < got; i++)
            {
                pending[2 * i] = pending[2 * i + 1] = _decoded[i];
            }
        }

        pending[(got * channels)..(samplesPerFrame * channels)].Clear();
        _pendingStart = _dropSamples * channels;
        _pendingEnd = samplesPerFrame * channels;
        _dropSamples = 0;
    }

    /// <summary>The header of the frame at <paramref name="offset"/>; null with <paramref name="complete"/> false where the file ends first.</summary>
    private Mp3FrameHeader? HeaderAt(long offset, out bool complete)
    {
        _window.Load(offset, 4);
        var index = _window.IndexOf(offset);
        complete = _window.Length - index >= 4;
        if (!complete || !Mp3FrameHeader.TryRead(_window.Bytes.AsSpan(index, 4), out var header) || !header.Matches(_layout.First))
        {
            return null;
        }

        complete = offset + header.FrameLength <= _window.FileLength;
        return complete ? header : null;
    }

    /// <summary>The byte offset of frame <paramref name="number"/>, stepping over the headers from the last one kept.</summary>
    private long OffsetOf(long number)
    {
        if (number >= _scanned)
        {
            // Index from where the last pass stopped; a run of headers that breaks off (damage, or
            // the end) leaves the frames after it unindexed, and a seek there meets the break.
            var from = _scanned;
            _scanned += Mp3Layout.CountFrames(_window, _scanOffset, _layout.First, number - from + 1, (n, at) =>
            {
                if ((from + n) % IndexStep == 0)
                {
                    _index.Add(at);
                }
            }, out _scanOffset);
        }

        var kept = Math.Min(number / IndexStep, _index.Count - 1);
        if (kept < 0)
        {
            return _layout.AudioStart;
        }

        var offset = _index[(int)kept];
        for (var n = kept * IndexStep; n < number; n++)
        {
            if (HeaderAt(offset, out _) is not { } header)
            {
                break;
            }

            offset += header.FrameLength;
        }

        return offset;
    }

    private string Time() => Seconds(_position);

    private string Seconds(long frames) => CodecFile.Time(frames, _layout.SampleRate);
}
