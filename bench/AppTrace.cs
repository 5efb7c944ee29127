using System.Text.Json;

namespace Posebox.Bench;

/// <summary>What the bench reads from a trace the app wrote with --trace: its lines by kind, and where its t stands on the monotonic clock.</summary>
internal sealed class AppTrace
{
    private AppTrace(double? monotonicOrigin, List<Pose> poses, List<Line> lines)
    {
        MonotonicOrigin = monotonicOrigin;
        Poses = poses;
        Lines = lines;
    }

    /// <summary>Monotonic seconds at the trace's t = 0, from its clock line; null in a trace without one.</summary>
    public double? MonotonicOrigin { get; }

    /// <summary>The poses that a note made, in order (returns to idle and the special pose left out).</summary>
    public List<Pose> Poses { get; }

    /// <summary>Every line's t, frame, kind and its one telling value: a signal's or scene's name, a log line's text, a slow frame's milliseconds.</summary>
    public List<Line> Lines { get; }

    public static AppTrace Read(string path)
    {
        double? origin = null;
        var poses = new List<Pose>();
        var lines = new List<Line>();
        foreach (var text in File.ReadLines(path))
        {
            if (text.Length == 0)
            {
                continue;
            }

            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            var t = root.GetProperty("t").GetDouble();
            var frame = root.GetProperty("frame").GetInt32();
            var kind = root.GetProperty("kind").GetString()!;
            var value = kind switch
            {
                "signal" or "scene" => root.GetProperty("name").GetString()!,
                "log" => root.GetProperty("text").GetString()!,
                "frame" => root.GetProperty("ms").GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => "",
            };
            lines.Add(new Line(t, frame, kind, value));
            if (kind == "clock")
            {
                origin = root.GetProperty("monotonic").GetDouble();
            }
            else if (kind == "pose" && root.GetProperty("note").ValueKind == JsonValueKind.Number)
            {
                poses.Add(new Pose(
                    t,
                    frame,
                    root.GetProperty("figure").GetString()!,
                    root.GetProperty("note").GetDouble(),
                    root.GetProperty("clock").GetDouble(),
                    root.GetProperty("audio").GetDouble(),
                    root.GetProperty("heard").GetDouble()));
            }
        }

        return new AppTrace(origin, poses, lines);
    }

    /// <summary>A note's pose: when (t), in which frame, on which figure, the note's chart time and the player's clock, mixed and heard positions then (chart milliseconds).</summary>
    public sealed record Pose(double T, int Frame, string Figure, double Note, double Clock, double Audio, double Heard);

    public sealed record Line(double T, int Frame, string Kind, string Value);
}
