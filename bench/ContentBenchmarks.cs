using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Platform;
using Posebox.Content;
using Posebox.Content.Music;
using Posebox.Packs;

namespace Posebox.Bench;

/// <summary>
/// The default pack: generating all 27 characters into a fresh data folder (what a first run
/// waits for behind its progress bar), and loading the generated pack with every file checked.
/// Then the two halves of the largest job in it, the longest song: rendering and mastering it on
/// every core into buses kept from song to song, and encoding it into its file. Allocation is the figure to
/// watch: generation holds only a few songs at once, and a song in hand costs no further copies.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private string _root = "";
    private string _data = "";
    private string _pack = "";
    private int _run;
    private Composition? _longest;
    private SongBuses? _buses;
    private short[] _samples = [];

    [GlobalSetup(Target = nameof(GenerateDefaultPack))]
    public void CreateRoot()
    {
        _root = Path.Combine(Path.GetTempPath(), "posebox-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
    }

    [GlobalSetup(Target = nameof(LoadDefaultPack))]
    public void GeneratePackToLoad()
    {
        CreateRoot();
        _pack = DefaultPack.Ensure(Path.Combine(_root, "loaded"));
        var files = Directory.GetFiles(_pack, "*", SearchOption.AllDirectories);
        var bytes = files.Sum(f => new FileInfo(f).Length);
        Console.WriteLine($"// Default pack: {files.Length} files, {bytes} bytes ({bytes / (1024.0 * 1024.0):F1} MiB)");
    }

    [GlobalSetup(Targets = [nameof(RenderLongestSong), nameof(EncodeLongestSong)])]
    public void ComposeLongestSong()
    {
        CreateRoot();
        _longest = Enumerable.Range(0, SongPlans.Count).Select(DefaultPack.Compose).MaxBy(c => c.Frames)!;
        _buses = new SongBuses(_longest.Frames);
        _samples = new short[SongRenderer.Channels * _longest.Frames];
        SongRenderer.Render(_longest, _buses, _samples, Environment.ProcessorCount);
        Console.WriteLine($"// Longest song: {_longest.Plan.Name}, {_longest.Frames} frames ({_longest.LengthMs / 1000:F1} s), {_longest.Events.Count} notes");
    }

    [IterationSetup(Target = nameof(GenerateDefaultPack))]
    public void NewDataFolder()
    {
        _data = Path.Combine(_root, "run-" + _run++);
    }

    [Benchmark]
    public string GenerateDefaultPack() => DefaultPack.Ensure(_data);

    [Benchmark]
    public int LoadDefaultPack() => ContentPack.Load(_pack).Characters.Count;

    [Benchmark]
    public float RenderLongestSong()
    {
        SongRenderer.Render(_longest!, _buses!, _samples, Environment.ProcessorCount);
        return _samples[_samples.Length / 2];
    }

    [Benchmark]
    public long EncodeLongestSong()
    {
        var path = Path.Combine(_root, "longest.qoa");
        QoaEncoder.Write(path, _samples, SongRenderer.Channels, DefaultPack.SampleRate);
        return new FileInfo(path).Length;
    }

    [GlobalCleanup]
    public void DeleteRoot()
    {
        Directory.Delete(_root, recursive: true);
    }
}
