namespace Platform;

/// <summary>
/// The decoded frames of a streamed clip around its play position: a ring of a few seconds that a
/// background thread keeps filled ahead of the mixer, so a song holds the same memory whatever its
/// length. Frames are numbered on an unwrapped timeline, frame <c>u</c> being frame
/// <c>u % length</c> of the clip: at the clip's end the decoder goes on from its start, so a loop
/// plays through without a gap. The mixer is the only reader; it keeps frames from where it is,
/// and when it wants a frame the decoder will not reach by going on (a seek, a stop, a new play
/// from the start) it asks for a restart there and plays silence until the first block is in.
/// A clip shorter than the ring is kept whole once decoded and never restarts.
/// </summary>
internal sealed class ClipStream
{
    /// <summary>How far ahead of the play position the decoder works.</summary>
    public const double AheadSeconds = 3;

    private const int BlockFrames = 4096;

    // The ring of the song last played: the next song of the same rate and channels takes it over
    // rather than leaving a megabyte of garbage at each song change.
    private static float[]? _spareRing;

    private readonly Lock _lock = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Func<IAudioFrameReader> _open;
    private readonly string _name;
    private readonly int _channels;
    private readonly int _length;
    private readonly bool _whole;
    private readonly float[] _ring;
    private long _start;
    private long _end;
    private int _seekRequest = -1;
    private volatile bool _stopped;

    public ClipStream(string name, int channels, int sampleRate, int length, Func<IAudioFrameReader> open)
    {
        _name = name;
        _channels = channels;
        _length = length;
        _open = open;
        var ahead = (int)Math.Max(BlockFrames * 2, sampleRate * AheadSeconds);
        _whole = length <= ahead;
        Capacity = _whole ? length : ahead;
        var spare = Interlocked.Exchange(ref _spareRing, null);
        _ring = spare != null && spare.Length == Capacity * channels ? spare : new float[Capacity * channels];
        var thread = new Thread(Run) { IsBackground = true, Name = "Decoding " + name };
        thread.Start();
    }

    /// <summary>Frames the ring holds when full: what the clip keeps in memory while it streams.</summary>
    public int Capacity { get; }

    /// <summary>Decoded frames not played yet, from the mixer's position on.</summary>
    public int Buffered
    {
        get
        {
            lock (_lock)
            {
                return _seekRequest >= 0 ? 0 : (int)(_end - _start);
            }
        }
    }

    /// <summary>The ring's samples, interleaved; slot <c>u % Capacity</c> holds frame <c>u</c>.</summary>
    public float[] Ring => _ring;

    /// <summary>The frames in the ring now, [start, end) on the unwrapped timeline; false while a restart is pending.</summary>
    public bool Window(out long start, out long end)
    {
        lock (_lock)
        {
            start = _start;
            end = _end;
            return _seekRequest < 0;
        }
    }

    /// <summary>The ring slot of clip frame <paramref name="frame"/>, if the window holds it.</summary>
    public bool Locate(int frame, long start, long end, out int slot, out long unwrapped)
    {
        unwrapped = _whole ? frame : start + Modulo(frame - start, _length);
        slot = (int)(unwrapped % Capacity);
        return unwrapped >= start && unwrapped < end;
    }

    /// <summary>
    /// The mixer lacks clip frame <paramref name="frame"/>: it waits if the decoder is on its way
    /// there, else the decoder restarts at it.
    /// </summary>
    public void Miss(int frame, long start)
    {
        if (_whole)
        {
            return;
        }

        var unwrapped = start + Modulo(frame - start, _length);
        if (unwrapped + 1 < start + Capacity)
        {
            return;
        }

        lock (_lock)
        {
            _seekRequest = frame;
        }

        _wake.Set();
    }

    /// <summary>
    /// The mixer has played up to <paramref name="unwrapped"/>; the decoder may reuse the slots of
    /// frames older than an eighth of the ring before it, which stay for a small step back (a
    /// slider let go just behind where it was) to play without a restart.
    /// </summary>
    public void Release(long unwrapped)
    {
        if (_whole)
        {
            return;
        }

        unwrapped -= Capacity / 8;
        var freed = false;
        lock (_lock)
        {
            if (_seekRequest < 0 && unwrapped > _start && unwrapped <= _end)
            {
                _start = unwrapped;
                freed = true;
            }
        }

        if (freed)
        {
            _wake.Set();
        }
    }

    /// <summary>Ends the decoder; it closes its file as it goes.</summary>
    public void Stop()
    {
        _stopped = true;
        _wake.Set();
    }

    private static long Modulo(long value, int length)
    {
        var rest = value % length;
        return rest < 0 ? rest + length : rest;
    }

    private void Run()
    {
        var scratch = new float[BlockFrames * _channels];
        var reader = Open();
        var position = 0;
        try
        {
            while (!_stopped)
            {
                int seekTo;
                long start, end;
                lock (_lock)
                {
                    seekTo = _seekRequest;
                    start = _start;
                    end = _end;
                }

                if (seekTo >= 0)
                {
                    var at = Seek(ref reader, seekTo);
                    lock (_lock)
                    {
                        // A newer request arrived meanwhile: the next round serves that one.
                        if (_seekRequest == seekTo)
                        {
                            _seekRequest = -1;
                            _start = at;
                            _end = at;
                        }
                    }

                    position = at;
                    continue;
                }

                var free = Capacity - (int)(end - start);
                var left = _length - position;
                if (_whole ? left <= 0 : free < Math.Min(BlockFrames, Capacity / 4))
                {
                    _wake.WaitOne();
                    continue;
                }

                var wanted = Math.Min(Math.Min(free, BlockFrames), left);
                var got = Read(ref reader, scratch.AsSpan(0, wanted * _channels));
                if (got == 0)
                {
                    // The file ends before its header said: the rest plays as silence.
                    got = wanted;
                    scratch.AsSpan(0, got * _channels).Clear();
                }

                lock (_lock)
                {
                    if (_seekRequest >= 0)
                    {
                        continue;
                    }

                    Store(scratch.AsSpan(0, got * _channels), _end);
                    _end += got;
                }

                position += got;
                if (position >= _length && !_whole)
                {
                    position = Seek(ref reader, 0);
                }
            }
        }
        finally
        {
            reader?.Dispose();

            // Stopped: no source holds the clip any more, and this thread was the ring's only writer.
            Volatile.Write(ref _spareRing, _ring);
        }
    }

    private void Store(ReadOnlySpan<float> samples, long unwrapped)
    {
        var slot = (int)(unwrapped % Capacity);
        var first = Math.Min(samples.Length, (Capacity - slot) * _channels);
        samples[..first].CopyTo(_ring.AsSpan(slot * _channels));
        samples[first..].CopyTo(_ring);
    }

    private IAudioFrameReader? Open()
    {
        try
        {
            return _open();
        }
        catch (Exception exception)
        {
            Fail(exception);
            return null;
        }
    }

    private int Seek(ref IAudioFrameReader? reader, int frame)
    {
        if (reader == null)
        {
            return frame;
        }

        try
        {
            return Math.Clamp(reader.Seek(frame), 0, frame);
        }
        catch (Exception exception)
        {
            reader.Dispose();
            reader = null;
            Fail(exception);
            return frame;
        }
    }

    private int Read(ref IAudioFrameReader? reader, Span<float> output)
    {
        if (reader == null)
        {
            output.Clear();
            return output.Length / _channels;
        }

        try
        {
            return Math.Min(reader.Read(output), output.Length / _channels);
        }
        catch (Exception exception)
        {
            reader.Dispose();
            reader = null;
            Fail(exception);
            output.Clear();
            return output.Length / _channels;
        }
    }

    /// <summary>A damaged body plays as silence from where it fails, with one error logged.</summary>
    private void Fail(Exception exception)
    {
        Log.Error("Can't decode audio clip \"" + _name + "\": " + exception.Message);
    }
}
