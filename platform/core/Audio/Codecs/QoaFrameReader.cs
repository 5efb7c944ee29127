namespace Platform;

/// <summary>
/// Plays a QOA file from disk: every frame but the last holds the same number of samples in the
/// same number of bytes, so a seek is a multiplication and a read decodes one frame of 5120.
/// </summary>
internal sealed class QoaFrameReader : IAudioFrameReader
{
    private readonly FileStream _stream;
    private readonly string _path;
    private readonly AudioHeader _header;
    private readonly int _frameCount;
    private readonly byte[] _frameBytes;
    private readonly short[] _decoded;
    private int _nextFrame;
    private int _decodedFrames;
    private int _handedOut;

    public QoaFrameReader(string path)
    {
        _path = path;
        _stream = CodecFile.OpenRead(path);
        try
        {
            Span<byte> head = stackalloc byte[16];
            var read = _stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            _header = QoaDecoder.ReadHeader(head[..read], _stream.Length, path);
        }
        catch
        {
            _stream.Dispose();
            throw;
        }

        _frameCount = (_header.Frames + QoaFormat.FrameLength - 1) / QoaFormat.FrameLength;
        _frameBytes = new byte[QoaFormat.FrameSize(_header.Channels, QoaFormat.FrameLength)];
        _decoded = new short[QoaFormat.FrameLength * _header.Channels];
    }

    public AudioHeader Header => _header;

    public int Seek(int frame)
    {
        var index = Math.Clamp(frame, 0, _header.Frames) / QoaFormat.FrameLength;
        _nextFrame = index;
        _decodedFrames = 0;
        _handedOut = 0;
        return index * QoaFormat.FrameLength;
    }

    public int Read(Span<float> output)
    {
        var channels = _header.Channels;
        if (_handedOut == _decodedFrames)
        {
            if (_nextFrame >= _frameCount)
            {
                return 0;
            }

            DecodeNext();
        }

        var frames = Math.Min(output.Length / channels, _decodedFrames - _handedOut);
        var from = _decoded.AsSpan(_handedOut * channels, frames * channels);
        for (var i = 0; i < from.Length; i++)
        {
            output[i] = from[i] / 32768f;
        }

        _handedOut += frames;
        return frames;
    }

    public void Dispose() => _stream.Dispose();

    private void DecodeNext()
    {
        var channels = _header.Channels;
        var samples = Math.Min(QoaFormat.FrameLength, _header.Frames - _nextFrame * QoaFormat.FrameLength);
        var size = QoaFormat.FrameSize(channels, samples);
        _stream.Position = QoaDecoder.FrameOffset(channels, _nextFrame);
        var bytes = _frameBytes.AsSpan(0, size);
        if (_stream.ReadAtLeast(bytes, size, throwOnEndOfStream: false) < size)
        {
            throw CodecFile.CutShort(_path, $"frame {_nextFrame} is cut short");
        }

        var count = QoaDecoder.DecodeFrame(bytes, _nextFrame, _header, _path, _decoded);
        _decodedFrames = count / channels;
        _handedOut = 0;
        _nextFrame++;
    }
}
