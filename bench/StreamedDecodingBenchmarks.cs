using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Platform;

namespace Posebox.Bench;

/// <summary>
/// Songs of 3 and 90 minutes in FLAC, Ogg Vorbis and MP3 (44.1 kHz stereo, made once with sox
/// and ffmpeg into a cache in the temp folder): the first block after a seek to 3 s before the
/// end (what the first sound after Play waits for), ten seconds decoded from a reader already open
/// (the decoder's steady state), and ten seconds played through the ring from there as the mixer
/// plays them (a play after a seek opens the file again). Each case ends by printing its process's resident high-water
/// mark and managed heap ("// ogg 90 min: ..." in the log), so a 90-minute song's figure stands
/// beside a 3-minute one's.
/// Run: dotnet run -c Release --project bench -- --filter '*StreamedDecoding*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class StreamedDecodingBenchmarks
{
    private const int Rate = 44100;
    private const int DeviceFrames = 1024;

    private readonly float[] _block = new float[DeviceFrames * 2];
    private readonly float[] _first = new float[4096 * 2];
    private string _path = "";
    private AudioHeader _header;
    private Host _host = null!;
    private AudioSource _source = null!;
    private AudioClip _clip = null!;
    private IAudioFrameReader _reader = null!;

    [Params("flac", "ogg", "mp3")]
    public string Format { get; set; } = "flac";

    [Params(3, 90)]
    public int Minutes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _path = Song(Format, Minutes);
        _header = AudioDecoders.ReadHeader(_path);
        _host = Host.Headless(Rate);
        _source = new SceneObject("song").AddComponent<AudioSource>();
        _host.World.Add(_source.Owner);
        _clip = AudioDecoders.Open(_path, "song");
        _source.Clip = _clip;
        _reader = AudioDecoders.OpenReader(_path, out _);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _source.Stop();
        _host.Dispose();
        _reader.Dispose();
        var line = string.Create(CultureInfo.InvariantCulture, $"{Format} {Minutes} min: resident high-water mark {ProcessMemory.HighWaterMarkKb(Environment.ProcessId)} kB, managed heap {GC.GetTotalMemory(false) / 1024} kB, ring {_clip.HeldFrames} frames");
        Console.WriteLine("// " + line);
    }

    [Benchmark(Description = "open, seek to 3 s before the end, decode the first block")]
    public int FirstBlockAfterSeek()
    {
        using var reader = AudioDecoders.OpenReader(_path, out _);
        reader.Seek(_header.Frames - 3 * Rate);
        return reader.Read(_first);
    }

    // What the ring's thread does between seeks, without the opening: its allocation is the
    // decoder's own in steady state.
    [Benchmark(Description = "decode 10 s from an open reader, 20 s before the end")]
    public int TenSecondsFromAnOpenReader()
    {
        _reader.Seek(_header.Frames - 20 * Rate);
        var frames = 0;
        while (frames < 10 * Rate)
        {
            frames += _reader.Read(_first);
        }

        return frames;
    }

    [Benchmark(Description = "play 10 s through the ring from 20 s before the end")]
    public long TenSecondsThroughTheRing()
    {
        _source.Time = (float)(_header.Seconds - 20);
        _source.Play();
        var start = _source.FramePosition;
        while (_source.FramePosition - start < 10 * Rate)
        {
            var ready = _clip.ReadyFrames;
            _host.Mixer.Mix(_block);
            if (_clip.ReadyFrames == 0 && _source.FramePosition - start < 10 * Rate)
            {
                // The decoder is behind (the mixer here runs far faster than a device): let it catch up.
                SpinWait.SpinUntil(() => _clip.ReadyFrames != ready, 1000);
            }
        }

        _source.Pause();
        return (long)_source.FramePosition;
    }

    /// <summary>The cached song of that format and length, made the first time it is asked for.</summary>
    private static string Song(string format, int minutes)
    {
        var folder = Path.Combine(Path.GetTempPath(), "posebox-bench-codecs");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"{minutes}min.{format}");
        if (File.Exists(path))
        {
            return path;
        }

        var codec = format switch
        {
            "flac" => "-c:a flac",
            "ogg" => "-c:a libvorbis -q:a 5",
            _ => "-c:a libmp3lame -b:a 192k",
        };
        var partial = path + ".part." + format;
        var command = $"sox -n -t wav -r {Rate} -b 16 -c 2 - synth {minutes * 60} sine 220-880 pinknoise tremolo 3 40 gain -8 | ffmpeg -hide_banner -loglevel error -y -f wav -i - {codec} '{partial}'";
        return ChildProcess.Make(path, partial, command);
    }
}
