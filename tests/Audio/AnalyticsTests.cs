using System.Text.Json;
using Platform;
using Xunit;

namespace Posebox.Tests.Audio;

public sealed class AnalyticsTests : IDisposable
{
    private readonly AudioWorld _world = new();

    public void Dispose() => _world.Dispose();

    private string FilePath => Path.Combine(_world.DataFolder, Analytics.FileName);

    [Fact]
    public void Initialising_twice_starts_one_session_recorded_on_the_machine()
    {
        Analytics.LogEvent("too_early");
        Assert.False(System.IO.File.Exists(FilePath));

        Analytics.Initialize();
        var session = Analytics.SessionId;
        Analytics.Initialize();
        Analytics.LogEvent("pose");

        Assert.Equal(session, Analytics.SessionId);
        Assert.Equal([Analytics.SessionStart, "pose"], Analytics.Recorded.Select(e => e.Name));
        var lines = System.IO.File.ReadAllLines(FilePath);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal(Analytics.SessionStart, first.RootElement.GetProperty("event").GetString());
        Assert.Equal(session, first.RootElement.GetProperty("session").GetString());
        Assert.True(first.RootElement.GetProperty("time").TryGetDateTime(out _));
    }

    [Fact]
    public void Events_that_cannot_be_written_are_reported_once_and_kept_in_memory()
    {
        _world.ExpectError("analytics events can't be recorded");
        Directory.CreateDirectory(FilePath);
        Analytics.Initialize();
        Analytics.LogEvent("pose");

        Assert.Equal(2, Analytics.Recorded.Count);
        var error = Assert.Single(_world.Lines(LogLevel.Error));
        Assert.StartsWith(FilePath + ": analytics events can't be recorded", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_name_is_required()
    {
        Analytics.Initialize();
        Assert.Throws<ArgumentException>(() => Analytics.LogEvent(" "));
    }
}
