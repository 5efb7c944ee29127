using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The mixer's sound on the audio device, through a raylib audio stream of 32-bit float stereo.
/// The device's thread mixes each block as it asks for it, in the stream's callback, so sound keeps
/// flowing however slow, stalled or minimised the frame loop is, and nothing waits between the mix
/// and the device but the device's own short buffer: a press is heard within a few tens of
/// milliseconds. The mixer writes straight into raylib's buffer and allocates nothing.
/// </summary>
public sealed unsafe class DeviceAudioOutput : IAudioOutput
{
    public const string NoDeviceMessage = "No audio device was found, so sound is off";

    // raylib pans every stream, and at the centre its pan law passes 0.5 * 0.5 * (3 - 0.5 * 0.5) of
    // the signal to each side; the stream's volume gives that back, so the device plays the mix as is.
    private const float CentrePanGain = 0.6875f;

    // raylib calls back into a static function; there is one audio device, so one output at a time.
    private static DeviceAudioOutput? _current;

    private readonly Mixer _mixer;
    private readonly AudioStream _stream;
    private Exception? _failure;
    private bool _failureReported;
    private bool _disposed;

    private DeviceAudioOutput(Mixer mixer, AudioStream stream)
    {
        _mixer = mixer;
        _stream = stream;
    }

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
        Volatile.Write(ref _current, output);
        Raylib.SetAudioStreamCallback(stream, &TakeFrames);
        Raylib.PlayAudioStream(stream);
        return output;
    }

    /// <summary>The device mixes on its own; a frame only reports, once, a mix that failed there.</summary>
    public void Pump()
    {
        if (_failureReported || Volatile.Read(ref _failure) is not { } failure)
        {
            return;
        }

        _failureReported = true;
        Log.Error("Mixing the sound failed, so the device plays silence: " + failure);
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

    /// <summary>On the device's thread: mixes the next frames straight into the device's buffer.</summary>
    private void Fill(Span<float> output)
    {
        // An exception must not leave a callback from native code: that would end the process.
        try
        {
            _mixer.Mix(output);
        }
        catch (Exception e)
        {
            output.Clear();
            Interlocked.CompareExchange(ref _failure, e, null);
        }
    }
}
