using System.Text.Json;
using Posebox.Tests.Support;
using Xunit;

namespace Posebox.Tests.EndToEnd;

/// <summary>The lines of a trace the app wrote.</summary>
public sealed class TraceFile
{
    private TraceFile(List<JsonElement> lines) => Lines = lines;

    public List<JsonElement> Lines { get; }

    public static TraceFile Read(string path) =>
        new(File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList());

    public IEnumerable<JsonElement> Kind(string kind) => Lines.Where(l => l.GetProperty("kind").GetString() == kind);

    public IEnumerable<JsonElement> Signals(string name) => Kind("signal").Where(l => l.GetProperty("name").GetString() == name);

    /// <summary>The whole lines, as text, of a trace the app may still be writing; the line being written waits for the next read.</summary>
    public static List<string> LinesSoFar(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd().Split('\n').Where(l => l.EndsWith('}')).ToList();
    }

    /// <summary>The poses struck on notes that the trace holds so far, in order.</summary>
    public static List<JsonElement> NotePosesSoFar(string path) =>
        LinesSoFar(path).Where(l => l.Contains("\"kind\":\"pose\"", StringComparison.Ordinal))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(p => p.GetProperty("note").ValueKind == JsonValueKind.Number)
            .ToList();

    /// <summary>How many lines of the trace so far hold <paramref name="text"/>.</summary>
    public static int Count(string path, string text) => LinesSoFar(path).Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits, at most <paramref name="limit"/>, until <paramref name="times"/> lines of the trace the app writes hold <paramref name="text"/>.</summary>
    public static void WaitFor(AppProcess app, string path, string text, int times, TimeSpan limit)
    {
        Waiting.Until(() => Count(path, text) >= times || app.HasExited, limit, Waiting.Poll);
        if (Count(path, text) < times)
        {
            Assert.False(app.HasExited, "the app ended while waiting for '" + text + "' in its trace\n" + app);
            Assert.Fail("'" + text + "' is not " + times + " time(s) in the trace within " + limit.TotalSeconds + " s\n" + app);
        }
    }
}
