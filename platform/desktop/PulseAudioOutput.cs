using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// The mixer's sound on the PulseAudio server (or PipeWire's PulseAudio service) through the
/// server's simple client library, fed from a thread of its own. It knows what raylib's device
/// does not tell: the latency the server adds (its buffer and the sink's), so what is heard is
/// known to the millisecond; and when the server goes away (killed, restarted, upgraded), which it
/// says once. The song then holds its place, the thread tries to join a server again every second,
/// and when one is back the sound goes on from where it was.
/// <para>
/// As the device output does, the main thread tops a <see cref="MixQueue"/> up each frame and the
/// feeding thread takes from it, mixing itself what a late frame left short. A server that stops
/// answering (stopped, not gone) can hold the thread in a write: closing waits a second for it at
/// most and then leaves it to end with the process.
/// </para>
/// </summary>
public sealed unsafe partial class PulseAudioOutput : IAudioOutput
{
    public const string LostMessage = "The sound server went away; the song holds its place until a server is back";
    public const string BackMessage = "The sound server is back; the song plays on";

    /// <summary>Frames the pump keeps queued: more than a frame at 30 frames a second takes.</summary>
    public const int TargetFrames = 2048;

    /// <summary>How long the thread waits before asking for a server again.</summary>
    public static readonly TimeSpan RetryEvery = TimeSpan.FromSeconds(1);

    /// <summary>How long closing waits for a thread held in a write to a server that no longer answers.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(1);

    private const string Library = "libpulse-simple.so.0";
    private const int CapacityFrames = 4096;

    // 10 ms a write: small enough that the server's buffer, not the write, sets the latency.
    private const int BlockFrames = 441;

    // What the server is asked to hold ahead of the speaker: enough that a busy machine's late
    // write does not leave it empty; the latency it adds is counted, so it costs no timing.
    private const double ServerSeconds = 0.08;

    private readonly MixQueue _queue;
    private readonly int _sampleRate;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new(false);
    private IntPtr _connection;
    private long _serverMicros;
    private long _serverMicrosAt;
    private int _inFlight;
    private volatile bool _lost;

    private PulseAudioOutput(Mixer mixer, IntPtr connection)
    {
        _queue = new MixQueue(mixer, TargetFrames, CapacityFrames);
        _sampleRate = mixer.SampleRate;
        _connection = connection;
        _queue.TopUp();
        // Above the frames and the decoders: a late write is a gap in the sound.
        _thread = new Thread(Feed) { IsBackground = true, Name = "Sound server", Priority = ThreadPriority.Highest };
        _thread.Start();
    }

    private enum SampleFormat
    {
        Float32LittleEndian = 5,
    }

    /// <summary>
    /// What waits for the speaker: the queue, the block being written and what the server holds,
    /// which it reported after the last write and has played from since. While the server is away,
    /// what it last held, so the heard position stays where it was.
    /// </summary>
    public double Latency
    {
        get
        {
            var server = Interlocked.Read(ref _serverMicros) / 1e6;
            if (!_lost)
            {
                server = Math.Max(0, server - Stopwatch.GetElapsedTime(Interlocked.Read(ref _serverMicrosAt)).TotalSeconds);
            }

            return (_queue.QueuedFrames + Volatile.Read(ref _inFlight)) / (double)_sampleRate + server;
        }
    }

    /// <summary>Whether the server has gone and none is back yet.</summary>
    public bool IsLost => _lost;

    /// <summary>The output on the sound server the environment names (or the user's own), or null where there is none or no client library.</summary>
    public static PulseAudioOutput? TryOpen(Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var connection = Connect(mixer.SampleRate);
            return connection == IntPtr.Zero ? null : new PulseAudioOutput(mixer, connection);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Pump()
    {
        if (!_lost)
        {
            _queue.TopUp();
        }
    }

    public void Dispose()
    {
        if (_stop.IsSet)
        {
            return;
        }

        _stop.Set();
        if (_thread.Join(CloseWait) && _connection != IntPtr.Zero)
        {
            Free(_connection);
            _connection = IntPtr.Zero;
        }
    }

    private static IntPtr Connect(int sampleRate)
    {
        var format = new StreamFormat { Format = SampleFormat.Float32LittleEndian, Rate = (uint)sampleRate, Channels = 2 };
        var bytes = (uint)(ServerSeconds * sampleRate) * 8;
        var attributes = new BufferAttributes { MaxLength = uint.MaxValue, TargetLength = bytes, PreBuffer = uint.MaxValue, MinimumRequest = uint.MaxValue, FragmentSize = uint.MaxValue };
        return New(IntPtr.Zero, "Posebox", 1, IntPtr.Zero, "Music", &format, IntPtr.Zero, &attributes, out _);
    }

    private void Feed()
    {
        var block = new float[BlockFrames * 2];
        while (!_stop.IsSet)
        {
            if (_connection == IntPtr.Zero)
            {
                if (_stop.Wait(RetryEvery))
                {
                    return;
                }

                _connection = Connect(_sampleRate);
                if (_connection != IntPtr.Zero)
                {
                    _lost = false;
                    Log.Info(BackMessage);
                }

                continue;
            }

            _queue.Take(block);
            Volatile.Write(ref _inFlight, BlockFrames);
            int written;
            fixed (float* samples = block)
            {
                written = Write(_connection, samples, (nuint)(block.Length * sizeof(float)), out _);
            }

            Volatile.Write(ref _inFlight, 0);
            if (written < 0)
            {
                // The server is gone, and what it held with it; the frames it played are heard.
                _lost = true;
                Log.Warning(LostMessage);
                Free(_connection);
                _connection = IntPtr.Zero;
                continue;
            }

            var micros = GetLatency(_connection, out var error);
            if (error == 0)
            {
                Interlocked.Exchange(ref _serverMicrosAt, Stopwatch.GetTimestamp());
                Interlocked.Exchange(ref _serverMicros, (long)micros);
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct StreamFormat
    {
        public SampleFormat Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct BufferAttributes
    {
        public uint MaxLength;
        public uint TargetLength;
        public uint PreBuffer;
        public uint MinimumRequest;
        public uint FragmentSize;
    }

    [LibraryImport(Library, EntryPoint = "pa_simple_new", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr New(IntPtr server, string name, int direction, IntPtr device, string streamName, StreamFormat* format, IntPtr channelMap, BufferAttributes* attributes, out int error);

    [LibraryImport(Library, EntryPoint = "pa_simple_write")]
    private static partial int Write(IntPtr connection, void* data, nuint bytes, out int error);

    [LibraryImport(Library, EntryPoint = "pa_simple_get_latency")]
    private static partial ulong GetLatency(IntPtr connection, out int error);

    [LibraryImport(Library, EntryPoint = "pa_simple_free")]
    private static partial void Free(IntPtr connection);
}
