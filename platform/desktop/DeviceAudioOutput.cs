using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The mixer's sound on the audio device, through a raylib audio stream of 32-bit float stereo.
/// The mixer runs on the main thread only, so each pump mixes enough to keep
/// <see cref="TargetFrames"/> (58 ms) queued in a ring; the device thread takes from the ring as it
/// plays and plays silence if the ring runs dry. At 30 frames a second a frame takes 33 ms of it, so
/// on average about 40 ms wait between the mix and the speaker, and a frame may come 25 ms late
/// before the sound breaks up. raylib's own double buffer cannot do that: refilled once a frame,
/// two buffers short enough for that delay run out between frames. Pumping allocates
/// nothing: the mixer writes straight into the pinned ring.
/// </summary>
public sealed unsafe class DeviceAudioOutput : IAudioOutput
{
    /// <summary>Frames the pump keeps queued ahead of the device.</summary>
    public const int TargetFrames = 2560;

    public const string NoDeviceMessage = "No audio device was found, so sound is off";

    private const int RingFrames = 8192;

    // raylib pans every stream, and at the centre its pan law passes 0.5 * 0.5 * (3 - 0.5 * 0.5) of
    // the signal to each side; the stream's volume gives that back, so the device plays the mix as is.
    private const float CentrePanGain = 0.6875f;

    // raylib calls back into a static function; there is one audio device, so one output at a time.
    private static DeviceAudioOutput? _current;

    private readonly Mixer _mixer;
    private readonly float[] _ring = GC.AllocateArray<float>(RingFrames * 2, pinned: true);
    private readonly AudioStream _stream;
    private long _written;
    private long _read;
    private long _silentFrames;
    private bool _disposed;

    private DeviceAudioOutput(Mixer mixer, AudioStream stream)
    {
        _mixer = mixer;
        _stream = stream;
    }

    /// <summary>Frames mixed but not yet taken by the device: how far the sources run ahead of the speaker.</summary>
    public int QueuedFrames => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Frames of silence the device played because the ring had run dry (frames that came too late).</summary>
    public long SilentFrames => Interlocked.Read(ref _silentFrames);

    /// <summary>
    /// The device output, or (with one warning in the log) the silent real-time output when the
    /// machine has no audio device; the app behaves the same either way, only quietly.
    /// </summary>
    public static IAudioOutput OpenOrSilent(Mixer mixer, IClock clock)
    {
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
        _current = output;
        output.Pump();
        Raylib.SetAudioStreamCallback(stream, &TakeFrames);
        Raylib.PlayAudioStream(stream);
        return output;
    }

    public void Pump()
    {
        if (_disposed)
        {
            return;
        }

        var written = _written;
        var missing = TargetFrames - (int)(written - Volatile.Read(ref _read));
        while (missing > 0)
        {
            var at = (int)(written % RingFrames);
            var block = Math.Min(missing, RingFrames - at);
            _mixer.Mix(_ring.AsSpan(at * 2, block * 2));
            written += block;
            missing -= block;
            Volatile.Write(ref _written, written);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _current = null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void TakeFrames(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        if (_current is { } current)
        {
            current.Take(output);
        }
        else
        {
            output.Clear();
        }
    }

    /// <summary>On the device's thread: copies the oldest queued frames out of the ring.</summary>
    private void Take(Span<float> output)
    {
        var wanted = output.Length / 2;
        var read = _read;
        var available = (int)Math.Min(Volatile.Read(ref _written) - read, wanted);
        var done = 0;
        while (done < available)
        {
            var at = (int)(read % RingFrames);
            var block = Math.Min(available - done, RingFrames - at);
            _ring.AsSpan(at * 2, block * 2).CopyTo(output.Slice(done * 2));
            done += block;
            read += block;
        }

        Volatile.Write(ref _read, read);
        if (done < wanted)
        {
            output.Slice(done * 2).Clear();
            Interlocked.Add(ref _silentFrames, wanted - done);
        }
    }
}
