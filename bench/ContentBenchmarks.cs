using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Posebox.Content;

namespace Posebox.Bench;

/// <summary>
/// The default pack: generating all 27 characters into a fresh data folder (what a first run
/// waits for behind its progress bar), and loading the generated pack with every file checked.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 3)]
[MemoryDiagnoser]
public class ContentBenchmarks
{
    private string _root = "";
    private string _data = "";
    private string _pack = "";
    private int _run;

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

    [IterationSetup(Target = nameof(GenerateDefaultPack))]
    public void NewDataFolder()
    {
        _data = Path.Combine(_root, "run-" + _run++);
    }

    [Benchmark]
    public string GenerateDefaultPack() => DefaultPack.Ensure(_data);

    [Benchmark]
    public int LoadDefaultPack() => ContentPack.Load(_pack).Characters.Count;

    [GlobalCleanup]
    public void DeleteRoot()
    {
        Directory.Delete(_root, recursive: true);
    }
}
