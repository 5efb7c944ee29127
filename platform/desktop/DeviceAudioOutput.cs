using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The mixer's sound on the audio device, through a raylib audio stream of 32-bit float stereo.
/// Each frame's pump mixes enough to keep <see cref="TargetFrames"/> (46 ms) queued in a
/// <see cref="MixQueue"/>, and the device's thread plays from it in the stream's callback. Should
/// the queue not hold what the device asks for (a slow or stalled frame, a minimised window's slow
/// frames), the device's thread mixes the rest itself, straight into its buffer: the sound never
/// waits for the frame loop. Mixing at the frame's start, rather than only as the device asks,
/// keeps positions in step with frame time: a source started during a frame counts from that
/// frame's start, as the frame time the chart clock adds up does. Mixed only as the device asks,
/// it would count from the call and trail the chart by up to a frame and a device period.
/// Nothing here allocates.
/// </summary>
public sealed unsafe class DeviceAudioOutput : IAudioOutput
{
    /// <summary>Frames the pump keeps queued ahead of the device: more than a frame at 30 frames a second takes.</summary>
    public const int TargetFrames = 2048;

    public const string NoDeviceMessage = "No audio device was found, so sound is off";

    public const string ServerMessage = "Sound goes to the PulseAudio server";

    private const int CapacityFrames = 4096;

    // raylib pans every stream, and at the centre its pan law passes 0.5 * 0.5 * (3 - 0.5 * 0.5) of
    // the signal to each side; the stream's volume gives that back, so the device plays the mix as is.
    private const float CentrePanGain = 0.6875f;

    // raylib calls back into a static function; there is one audio device, so one output at a time.
    private static DeviceAudioOutput? _current;

    private readonly MixQueue _queue;
    private readonly AudioStream _stream;
    private readonly int _sampleRate;
    private int _devicePeriod;
    private Exception? _failure;
    private bool _failureReported;
    private bool _disposed;

    private DeviceAudioOutput(Mixer mixer, AudioStream stream)
    {
        _queue = new MixQueue(mixer, TargetFrames, CapacityFrames);
        _stream = stream;
        _sampleRate = mixer.SampleRate;
    }

    /// <summary>Frames mixed but not yet taken by the device: how far the sources run ahead of the speaker.</summary>
    public int QueuedFrames => _queue.QueuedFrames;

    /// <summary>
    /// The queue, plus what the device holds once it has taken it: at least the largest block it
    /// has asked for at once, which is how far ahead of the speaker it fills its own buffer.
    /// </summary>
    public double Latency => (QueuedFrames + Volatile.Read(ref _devicePeriod)) / (double)_sampleRate;

    /// <summary>
    /// The sound server's output where there is a PulseAudio server (see <see cref="PulseAudioOutput"/>),
    /// else the device output, or (with one warning in the log) the silent real-time output when the
    /// machine has no audio device; the app behaves the same either way, only quietly.
    /// </summary>
    public static IAudioOutput OpenOrSilent(Mixer mixer, IClock clock)
    {
        // The sound server directly where there is one: it tells its latency and when it goes.
        if (PulseAudioOutput.TryOpen(mixer) is { } server)
        {
            Log.Info(ServerMessage);
            return server;
        }

        if (TryOpen(mixer) is { } device)
        {
            return device;
        }

        Log.Warning(NoDeviceMessage);
        return new SilentOutput(mixer, clock);
    }

    /// <summary>Opens the audio device and starts the stream, or returns null if there is no device.</summary>
    public static DeviceAudioOutput? TryOpen(Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (_current != null)
        {
            throw new InvalidOperationException("The audio device is already open");
        }

        RaylibLog.Quieten();
        using (StandardErrorMute.Begin())
        {
            Raylib.InitAudioDevice();
        }

        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }

        var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }

        Raylib.SetAudioStreamVolume(stream, 1f / CentrePanGain);
        var output = new DeviceAudioOutput(mixer, stream);
        output.Pump();
        Volatile.Write(ref _current, output);
        Raylib.SetAudioStreamCallback(stream, &TakeFrames);
        Raylib.PlayAudioStream(stream);
        return output;
    }

    /// <summary>Tops the queue up to <see cref="TargetFrames"/>; reports, once, a mix that failed on the device's thread.</summary>
    public void Pump()
    {
        if (_disposed)
        {
            return;
        }

        if (!_failureReported && Volatile.Read(ref _failure) is { } failure)
        {
            _failureReported = true;
            Log.Error("Mixing the sound on the device's thread failed, so it played silence: " + failure);
        }

        _queue.TopUp();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // Unloading waits for raylib's mixing lock, so no callback runs into this output afterwards.
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        Volatile.Write(ref _current, null);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void TakeFrames(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        if (Volatile.Read(ref _current) is { } current)
        {
            current.Fill(output);
        }
        else
        {
            output.Clear();
        }
    }

    /// <summary>On the device's thread: plays the oldest queued frames, and mixes what the queue lacks.</summary>
    private void Fill(Span<float> output)
    {
        var frames = output.Length / 2;
        if (frames > Volatile.Read(ref _devicePeriod))
        {
            Volatile.Write(ref _devicePeriod, frames);
        }

        // An exception must not leave a callback from native code: that would end the process.
        try
        {
            _queue.Take(output);
        }
        catch (Exception e)
        {
            output.Clear();
            Interlocked.CompareExchange(ref _failure, e, null);
        }
    }
}
