using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The mixer's sound on the audio device, through a raylib audio stream of 32-bit float stereo.
/// raylib plays the stream from two buffers of <see cref="BufferFrames"/> frames each; every pump
/// refills whichever have finished playing, so at most two buffers (about 46 ms) are queued ahead
/// of the speaker and a frame rate of 30 keeps the queue from running dry. Pumping allocates
/// nothing: the mix goes into one pinned buffer.
/// </summary>
public sealed unsafe class DeviceAudioOutput : IAudioOutput
{
    public const int BufferFrames = 1024;
    public const string NoDeviceMessage = "No audio device was found, so sound is off";

    private readonly Mixer _mixer;
    private readonly float[] _buffer = GC.AllocateArray<float>(BufferFrames * 2, pinned: true);
    private readonly AudioStream _stream;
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
        RaylibLog.Quieten();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            return null;
        }

        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            return null;
        }

        var output = new DeviceAudioOutput(mixer, stream);
        output.Fill();
        Raylib.PlayAudioStream(stream);
        return output;
    }

    public void Pump()
    {
        if (_disposed)
        {
            return;
        }

        Fill();

        // A stream that has played out both buffers keeps running on silence in raylib; should the
        // device have stopped it instead, the refilled buffers start it again.
        if (!Raylib.IsAudioStreamPlaying(_stream))
        {
            Raylib.PlayAudioStream(_stream);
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
    }

    private void Fill()
    {
        // Two buffers at most: the device thread may finish another one while these are filled,
        // and that one waits for the next pump rather than keep this loop going.
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Mix(_buffer);
            fixed (float* samples = _buffer)
            {
                Raylib.UpdateAudioStream(_stream, samples, BufferFrames);
            }
        }
    }
}
