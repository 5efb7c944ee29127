using BenchmarkDotNet.Attributes;
using Platform;

namespace Posebox.Bench;

/// <summary>
/// The mixer's hot path with its gate: a device period's mix of a playing song and a voice, and
/// one device callback's take from the queue followed by a frame's top-up, which mixes as much
/// again. Neither may allocate.
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    // What the PulseAudio sink asks for at a time: 826 frames, 18.7 ms.
    private const int DeviceFrames = 826;

    private readonly float[] _block = new float[DeviceFrames * 2];
    private Host _host = null!;
    private AudioSource _voices = null!;
    private AudioClip _voice = null!;
    private MixQueue _queue = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = Host.Headless();
        var random = new Random(7);
        var song = new float[Mixer.DefaultSampleRate * 10 * 2];
        for (var i = 0; i < song.Length; i++)
        {
            song[i] = (float)(random.NextDouble() - 0.5);
        }

        var music = new SceneObject("music").AddComponent<AudioSource>();
        _voices = new SceneObject("voices").AddComponent<AudioSource>();
        _host.World.Add(music.Owner);
        _host.World.Add(_voices.Owner);
        music.Loop = true;
        music.Clip = new AudioClip("song", song, 2, Mixer.DefaultSampleRate);
        music.Play();
        _voice = new AudioClip("voice", new float[Mixer.DefaultSampleRate / 2], 1, Mixer.DefaultSampleRate);
        _queue = new MixQueue(_host.Mixer, 2048, 4096);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "mix 826 frames: a looping stereo song and a voice")]
    public void Mix()
    {
        // A voice lasts half a second, 27 of these blocks; the next starts as soon as it ends.
        if (_voices.OneShotsPlaying == 0)
        {
            _voices.PlayOneShot(_voice);
        }

        _host.Mixer.Mix(_block);
    }

    [Benchmark(Description = "device take of 826 frames from the queue, then the frame's top-up (the song alone)")]
    public void TakeAndTopUp()
    {
        _queue.Take(_block);
        _queue.TopUp();
    }
}
