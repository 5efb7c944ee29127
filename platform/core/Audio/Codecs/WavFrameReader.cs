namespace Platform;

/// <summary>Plays the data chunk of a WAV file from disk; PCM restarts at any frame.</summary>
internal sealed class WavFrameReader : IAudioFrameReader
{
    private const int BlockFrames = 4096;

    private readonly FileStream _stream;
    private readonly string _path;
    private readonly AudioHeader _header;
    private readonly long _dataOffset;
    private readonly int _blockAlign;
    private readonly int _bits;
    private readonly bool _isFloat;
    private readonly byte[] _bytes;
    private int _frame;

    public WavFrameReader(FileStream stream, string path, AudioHeader header, long dataOffset, int blockAlign, int bits, bool isFloat)
    {
        _stream = stream;
        _path = path;
        _header = header;
        _dataOffset = dataOffset;
        _blockAlign = blockAlign;
        _bits = bits;
        _isFloat = isFloat;
        _bytes = new byte[BlockFrames * blockAlign];
    }

    public int Seek(int frame)
    {
        _frame = Math.Clamp(frame, 0, _header.Frames);
        return _frame;
    }

    public int Read(Span<float> output)
    {
        var frames = Math.Min(Math.Min(output.Length / _header.Channels, BlockFrames), _header.Frames - _frame);
        if (frames <= 0)
        {
            return 0;
        }

        var bytes = _bytes.AsSpan(0, frames * _blockAlign);
        _stream.Position = _dataOffset + (long)_frame * _blockAlign;
        if (_stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false) < bytes.Length)
        {
            throw CodecFile.CutShort(_path, $"the sound stops at {CodecFile.Time(_frame, _header.Frequency)}: the data chunk is cut short");
        }

        WavReader.ToFloats(bytes, _bits, _isFloat, output[..(frames * _header.Channels)]);
        _frame += frames;
        return frames;
    }

    public void Dispose() => _stream.Dispose();
}
