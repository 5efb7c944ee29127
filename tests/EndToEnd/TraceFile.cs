using System.Text.Json;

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
}
