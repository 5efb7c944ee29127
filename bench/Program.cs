using BenchmarkDotNet.Running;
using Posebox.Bench;

if (args.Length > 0 && args[0] == "stream-rss")
{
    StreamingRssRun.Run(args);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
