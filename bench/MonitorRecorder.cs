using System.Diagnostics;
using Posebox.Bench.Listening;

namespace Posebox.Bench;

/// <summary>
/// Records a sink's monitor with parec, raw 16-bit stereo on its standard output, and stamps each
/// read on the monotonic clock as it returns. A small fragment is asked for, which also makes the
/// sink render in blocks that small; the stamps and the frame counts give the sink's timeline.
/// </summary>
internal sealed class MonitorRecorder : IDisposable
{
    /// <summary>The fragment, and so the sink's block, asked for, in milliseconds.</summary>
    public const int FragmentMilliseconds = 2;

    private const int BytesPerFrame = 4;

    private readonly Process _process;
    private readonly Thread _reader;
    private readonly List<RecordedRead> _reads = new();
    private readonly List<int> _readFrames = new();
    private readonly MemoryStream _pcm = new();
    private readonly Lock _gate = new();

    private MonitorRecorder(Process process, int rate)
    {
        _process = process;
        Rate = rate;
        _reader = new Thread(ReadAll) { IsBackground = true, Name = "monitor recorder" };
        _reader.Start();
    }

    public int Rate { get; }

    /// <summary>Frames recorded so far.</summary>
    public long Frames
    {
        get
        {
            lock (_gate)
            {
                return _pcm.Length / BytesPerFrame;
            }
        }
    }

    public static MonitorRecorder Start(PrivatePulse pulse, int rate)
    {
        if (!ChildProcess.OnPath("parec"))
        {
            throw new InvalidOperationException("parec is needed (Debian: apt-get install pulseaudio-utils)");
        }

        var process = ChildProcess.Start("parec",
        [
            "--server=" + pulse.Server, "--device=" + pulse.Monitor, "--raw", "--format=s16le", "--rate=" + rate, "--channels=2",
            "--latency-msec=" + FragmentMilliseconds,
        ], rawOutput: true);
        return new MonitorRecorder(process, rate);
    }

    /// <summary>Waits until frames come, at most <paramref name="limit"/>.</summary>
    public bool WaitForFrames(TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (Frames < Rate / 10)
        {
            if (_process.HasExited || watch.Elapsed > limit)
            {
                return false;
            }

            Thread.Sleep(20);
        }

        return true;
    }

    /// <summary>Stops recording and returns the reads, the sound mixed to one channel, and the usual frames a read brought.</summary>
    public (List<RecordedRead> Reads, float[] Mono, int MedianReadFrames) Stop()
    {
        ChildProcess.End(_process, "INT", TimeSpan.FromSeconds(5));
        if (!_reader.Join(TimeSpan.FromSeconds(10)))
        {
            throw new InvalidOperationException("the recorder's output did not end");
        }

        lock (_gate)
        {
            var bytes = _pcm.GetBuffer();
            var frames = (int)(_pcm.Length / BytesPerFrame);
            var mono = new float[frames];
            for (var f = 0; f < frames; f++)
            {
                var left = (short)(bytes[f * 4] | bytes[f * 4 + 1] << 8);
                var right = (short)(bytes[f * 4 + 2] | bytes[f * 4 + 3] << 8);
                mono[f] = (left + right) / 65536f;
            }

            var sizes = _readFrames.ToArray();
            Array.Sort(sizes);
            return (new List<RecordedRead>(_reads), mono, sizes.Length > 0 ? sizes[sizes.Length / 2] : 0);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            ChildProcess.End(_process, "INT", TimeSpan.FromSeconds(5));
        }

        _process.Dispose();
    }

    private void ReadAll()
    {
        var stream = _process.StandardOutput.BaseStream;
        var buffer = new byte[1 << 16];
        long before = 0;
        while (true)
        {
            var count = stream.Read(buffer, 0, buffer.Length);
            var stamp = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            if (count <= 0)
            {
                return;
            }

            lock (_gate)
            {
                _pcm.Write(buffer, 0, count);
                var frames = _pcm.Length / BytesPerFrame;
                _reads.Add(new RecordedRead(stamp, frames));
                _readFrames.Add((int)(frames - before));
                before = frames;
            }
        }
    }
}
