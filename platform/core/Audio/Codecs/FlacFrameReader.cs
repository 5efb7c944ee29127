using System.Security.Cryptography;

namespace Platform;

/// <summary>
/// Plays a FLAC file from disk a frame at a time. FLAC frames carry no length, so a seek finds
/// its frame from the nearest seek point of the file's SEEKTABLE at or before it (or the start of
/// the sound without one), bisecting by byte offset over long stretches and then stepping from
/// frame header to frame header; every header it lands on is checked (sync code, checksum,
/// sample number), so sound data that looks like a sync code is never taken for a frame. The
/// sample number in each header places the frame exactly. Each frame's own checksum is checked
/// as it is decoded, so a damaged frame ends the sound with an error rather than noise.
/// </summary>
internal sealed class FlacFrameReader : IAudioFrameReader
{
    // Where the seek points are no closer than this, a seek bisects rather than steps.
    private const int StepBytes = 1 << 18;
    private const int WindowBytes = 1 << 16;

    // Larger than any frame of two channels can be (65535 samples of 32 bits, verbatim).
    private const int MaxWindowBytes = 1 << 22;

    private readonly FileWindow _window;
    private readonly string _path;
    private readonly FlacLayout _layout;
    private readonly FlacFrameDecoder _decoder;
    private readonly float[] _decoded;
    private readonly IncrementalHash? _md5;
    private readonly long _fileLength;
    private long _frameOffset;
    private long _nextSample;
    private int _decodedFrames;
    private int _handedOut;
    private byte[] _hashBytes = [];

    /// <param name="verify">
    /// Check the decoded sound against the MD5 the encoder wrote once it has been read from the
    /// start to the end without a seek: for a whole decode, where a damaged file must not pass.
    /// </param>
    public FlacFrameReader(string path, bool verify = false)
    {
        _path = path;
        var stream = CodecFile.OpenRead(path);
        try
        {
            _layout = FlacLayout.Read(path, stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        var info = _layout.Info;
        _fileLength = stream.Length;
        _decoder = new FlacFrameDecoder(info);
        _decoded = new float[Math.Max(info.MaxBlockSize, 16) * info.Channels];
        var largest = info.MaxFrameSize > 0 ? info.MaxFrameSize : info.MaxBlockSize * info.Channels * (info.BitsPerSample + 1) / 8 + 64;
        _window = new FileWindow(stream, Math.Max(WindowBytes, 2 * largest));
        _frameOffset = _layout.AudioStart;
        if (verify && info.Md5.AsSpan().IndexOfAnyExcept((byte)0) >= 0)
        {
            _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        }
    }

    public FlacStreamInfo Info => _layout.Info;

    private bool Verifying { get; set; } = true;

    public int Seek(int frame)
    {
        var total = _layout.Info.TotalFrames;
        var target = total > 0 ? Math.Clamp(frame, 0, total - 1) : Math.Max(frame, 0);

        // Only a decode from the start to the end in order covers the sound the checksum is of.
        Verifying = target == 0;
        _md5?.GetHashAndReset();
        var (lowOffset, lowSample, highOffset, highSample) = _layout.Bracket(target, _fileLength);
        if (FrameAt(lowOffset, lowSample) is not { } low)
        {
            // A seek point that leads nowhere: bisect the whole sound instead.
            (lowOffset, lowSample, highOffset, highSample) = (_layout.AudioStart, 0, _fileLength, total > 0 ? total : long.MaxValue);
            low = FrameAt(lowOffset, lowSample) ?? throw Damaged(0);
        }

        var lowAt = lowOffset;

        // Long stretches: bisect by the byte offset the sample would have at an even bit rate.
        for (var round = 0; round < 64 && highOffset - lowAt > StepBytes && target - low.FirstSample >= low.BlockSize; round++)
        {
            var share = (double)(target - low.FirstSample) / Math.Max(1, highSample - low.FirstSample);
            var guess = lowAt + Math.Clamp((long)(share * (highOffset - lowAt)), 1, highOffset - lowAt - 1);
            if (FindFrame(guess, highOffset) is not { } found)
            {
                highOffset = guess;
                continue;
            }

            var (at, header) = found;
            if (header.FirstSample <= low.FirstSample || header.FirstSample >= highSample)
            {
                highOffset = guess;
                continue;
            }

            if (header.FirstSample <= target)
            {
                (lowAt, low) = (at, header);
            }
            else
            {
                (highOffset, highSample) = (at, header.FirstSample);
            }
        }

        // Then from header to header: each next frame starts at the sample after this one's last.
        while (target >= low.FirstSample + low.BlockSize)
        {
            var expected = low.FirstSample + low.BlockSize;
            (lowAt, low) = FindFrame(lowAt + 6, _fileLength, expected) ?? throw Damaged(expected);
        }

        _frameOffset = lowAt;
        _nextSample = low.FirstSample;
        _decodedFrames = 0;
        _handedOut = 0;
        return (int)low.FirstSample;
    }

    public int Read(Span<float> output)
    {
        var channels = _layout.Info.Channels;
        if (_handedOut == _decodedFrames && !DecodeNext())
        {
            return 0;
        }

        var frames = Math.Min(output.Length / channels, _decodedFrames - _handedOut);
        _decoded.AsSpan(_handedOut * channels, frames * channels).CopyTo(output);
        _handedOut += frames;
        return frames;
    }

    public void Dispose()
    {
        _md5?.Dispose();
        _window.Dispose();
    }

    private bool DecodeNext()
    {
        var info = _layout.Info;
        var total = info.TotalFrames;
        if (total > 0 && _nextSample >= total)
        {
            return false;
        }

        if (_frameOffset >= _fileLength || (total == 0 && !StartsFrame(_frameOffset)))
        {
            if (total > 0)
            {
                throw CodecFile.CutShort(_path, $"the sound stops after {_nextSample} of {total} frames: the file is cut short");
            }

            return false;
        }

        while (true)
        {
            // Room for the largest frame the window was made for, without reading again for every frame.
            _window.Load(_frameOffset, _window.Capacity / 2);
            try
            {
                var header = _decoder.DecodeFrame(_window.Bytes, _window.IndexOf(_frameOffset), _window.Length, _decoded, out var next);
                if (header.FirstSample != _nextSample)
                {
                    throw new FlacFormatException($"the frame where sample {_nextSample} should be is numbered {header.FirstSample}");
                }

                var frames = total > 0 ? (int)Math.Min(header.BlockSize, total - _nextSample) : header.BlockSize;
                Hash(frames);
                _frameOffset = _window.Start + next;
                _nextSample += header.BlockSize;
                _decodedFrames = frames;
                _handedOut = 0;
                if (total > 0 && _nextSample >= total)
                {
                    CheckMd5();
                }

                return true;
            }
            catch (FlacFormatException e) when (e.RanOut && !_window.AtEnd && _window.Capacity < MaxWindowBytes)
            {
                // The frame is longer than the window holds from its start: read it again with room for it.
                _window.Grow();
            }
            catch (FlacFormatException e) when (e.RanOut)
            {
                throw CodecFile.CutShort(_path, $"cut short at {Time(_nextSample)}: the file ends inside a frame");
            }
            catch (FlacFormatException e)
            {
                throw CodecFile.Problem(_path, $"damaged at {Time(_nextSample)}: {e.Message}");
            }
        }
    }

    private void Hash(int frames)
    {
        if (_md5 == null || !Verifying)
        {
            return;
        }

        var info = _layout.Info;
        var bytesPerSample = (info.BitsPerSample + 7) / 8;
        var needed = frames * info.Channels * bytesPerSample;
        if (_hashBytes.Length < needed)
        {
            _hashBytes = new byte[needed];
        }

        var samples = _decoder.Channels;
        var h = 0;
        for (var i = 0; i < frames; i++)
        {
            for (var c = 0; c < info.Channels; c++)
            {
                var sample = samples[c][i];
                for (var b = 0; b < bytesPerSample; b++)
                {
                    _hashBytes[h++] = (byte)(sample >> (8 * b));
                }
            }
        }

        _md5.AppendData(_hashBytes, 0, h);
    }

    private void CheckMd5()
    {
        if (_md5 == null || !Verifying)
        {
            return;
        }

        Verifying = false;
        if (!_md5.GetHashAndReset().AsSpan().SequenceEqual(_layout.Info.Md5))
        {
            throw CodecFile.Problem(_path, "damaged: its decoded sound does not match the checksum inside it");
        }
    }

    private InvalidDataException Damaged(long sample) =>
        CodecFile.Problem(_path, $"damaged at {Time(sample)}: no frame where sample {sample} should start");

    private string Time(long sample) => CodecFile.Time(sample, _layout.Info.SampleRate);

    private bool StartsFrame(long offset) => HeaderAt(offset, out _);

    /// <summary>The header of the frame at <paramref name="offset"/> if it is the one that starts at <paramref name="sample"/>.</summary>
    private FlacFrameHeader? FrameAt(long offset, long sample) =>
        HeaderAt(offset, out var header) && header.FirstSample == sample ? header : null;

    private bool HeaderAt(long offset, out FlacFrameHeader header)
    {
        _window.Load(offset, 32);
        return _decoder.TryReadHeader(_window.Bytes, _window.IndexOf(offset), _window.Length, out header);
    }

    /// <summary>The first frame header in [from, before), one that starts at <paramref name="expected"/> if that is given.</summary>
    private (long At, FlacFrameHeader Header)? FindFrame(long from, long before, long expected = -1)
    {
        var total = _layout.Info.TotalFrames;
        var at = from;
        while (at < before)
        {
            _window.Load(at, 32);
            var span = _window.Bytes.AsSpan(_window.IndexOf(at), _window.Length - _window.IndexOf(at));
            if (span.IsEmpty)
            {
                break;
            }

            var found = span.IndexOf((byte)0xFF);
            if (found < 0)
            {
                at += span.Length;
                continue;
            }

            at += found;
            if (at >= before)
            {
                break;
            }

            if (HeaderAt(at, out var header)
                && (expected < 0 ? total == 0 || header.FirstSample < total : header.FirstSample == expected))
            {
                return (at, header);
            }

            at++;
        }

        return null;
    }
}
