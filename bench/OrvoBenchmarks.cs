using BenchmarkDotNet.Attributes;
using Orvo;
using Platform;

namespace Bench;

/// <summary>
/// The file store on the audio switches: opening and saving, plain and enciphered, beside one key
/// derivation of the cipher alone. An enciphered save should cost no more than a plain save plus
/// 1.3 derivations.
/// </summary>
[MemoryDiagnoser]
public class OrvoBenchmarks
{
    private string _folder = "";
    private Host? _host;
    private Audio.Data _plain = null!;
    private Audio.Data _enciphered = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("orvo-bench-").FullName;
        App.SetDataFolder(_folder);
        App.ShippedFolder = _folder;
        Log.ToConsole = false;
        _host = Host.Headless();

        var device = Device.instance;
        device.logType = 0;
        device.encrypt = false;
        _plain = Orvo.File.Open<Audio.Data>("plain");
        device.encrypt = true;
        _enciphered = Orvo.File.Open<Audio.Data>("enciphered");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public bool OpenPlain()
    {
        Device.instance.encrypt = false;
        return Orvo.File.Open<Audio.Data>("plain").enableMusic;
    }

    [Benchmark]
    public bool OpenEnciphered()
    {
        Device.instance.encrypt = true;
        return Orvo.File.Open<Audio.Data>("enciphered").enableMusic;
    }

    [Benchmark]
    public void SavePlain()
    {
        Device.instance.encrypt = false;
        Orvo.File.Save(_plain);
    }

    [Benchmark]
    public void SaveEnciphered()
    {
        Device.instance.encrypt = true;
        Orvo.File.Save(_enciphered);
    }

    [Benchmark]
    public byte[] KeyDerivation() => Cryptography.DeriveKey(Device.instance);

    // The store runs every file operation on a newly started thread; these two show what the
    // thread itself costs and what the derivation costs there, on a core that may not be warm.
    [Benchmark]
    public void EmptyWorker() => FileWorker.Run(static () => { });

    [Benchmark]
    public void KeyDerivationOnWorker() => FileWorker.Run(static () => Cryptography.DeriveKey(Device.instance));
}
