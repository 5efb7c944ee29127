using BenchmarkDotNet.Running;
using Posebox.Bench;

if (args.Length > 0 && args[0] == "stream-rss")
{
    StreamingRssRun.Run(args);
    return 0;
}

if (args.Length > 0 && args[0] == FirstSound.Mode)
{
    return FirstSound.Run(args[1..]);
}

if (args.Length > 0 && args[0] == PackSound.Mode)
{
    return PackSound.Run(args[1..]);
}

if (args.Length > 0 && args[0] == ListenSync.Mode)
{
    return ListenSync.Run(args[1..]);
}

if (args.Length > 0 && args[0] == StartFrames.Mode)
{
    return StartFrames.Run(args[1..]);
}

if (args.Length > 0 && args[0] == ChartsFromAudio.Mode)
{
    return ChartsFromAudio.Run(args[1..]);
}

if (args.Length > 0 && args[0] == ChartMemory.Mode)
{
    return ChartMemory.Run(args[1..]);
}

if (args.Length > 0 && args[0] == Montage.Mode)
{
    return Montage.Run(args[1..]);
}

if (args.Length > 0 && args[0] == WindowCpu.Mode)
{
    return WindowCpu.Run(args[1..]);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
