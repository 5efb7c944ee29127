using BenchmarkDotNet.Attributes;
using Posebox.Content;
using Posebox.Content.Music;

namespace Posebox.Bench;

/// <summary>
/// What a warm start spends on the default pack before it loads it: the check of the whole pack
/// against its stamp, every file read and its SHA-256 compared, on the pack's own thread (the
/// loading scene's first second runs beside it). The pack is read from the page cache, as on a
/// second start; a cold disk adds its reading time to this.
/// </summary>
[MemoryDiagnoser]
public class PackCheckBenchmarks
{
    private string _pack = "";

    [GlobalSetup]
    public void MakePack()
    {
        _pack = DefaultPack.Ensure(Path.Combine(Path.GetTempPath(), "posebox-bench-warm-start"));
    }

    [Benchmark(Description = "check the whole default pack against its stamp (sizes and SHA-256 of its 190 files, 93 MB)")]
    public string? CheckDefaultPack()
    {
        var problem = DefaultPack.Check(_pack, SongPlans.Count);
        return problem == null ? null : throw new InvalidOperationException(problem);
    }
}
