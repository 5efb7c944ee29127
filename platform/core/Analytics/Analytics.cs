using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The analytics client. There is no service behind it on the desktop: it records its events on
/// the user's own machine, one JSON object a line in <see cref="FileName"/> in the data folder,
/// and keeps the run's events in memory. Initialising starts a session; later calls do nothing.
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The event that opens each session.</summary>
    public const string SessionStart = "session_start";

    private static readonly List<AnalyticsEvent> Events = new();
    private static bool _fileFailed;

    public static bool IsInitialized { get; private set; }

    /// <summary>The session's identity, written with each of its events; empty before initialisation.</summary>
    public static string SessionId { get; private set; } = "";

    /// <summary>The events recorded in this run, oldest first.</summary>
    public static IReadOnlyList<AnalyticsEvent> Recorded => Events;

    public static string FilePath => Path.Combine(App.DataFolder, FileName);

    /// <summary>Starts the session once per run and records its start.</summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        SessionId = Guid.NewGuid().ToString("N");
        LogEvent(SessionStart);
    }

    /// <summary>Records an event of the running session; before initialisation there is none, and nothing is recorded.</summary>
    public static void LogEvent(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!IsInitialized)
        {
            return;
        }

        var recorded = new AnalyticsEvent(name, SessionId, DateTime.UtcNow);
        Events.Add(recorded);
        Append(recorded);
    }

    /// <summary>Ends the session and forgets its events, as a new run of the app starts (hosts and tests).</summary>
    public static void Reset()
    {
        IsInitialized = false;
        SessionId = "";
        Events.Clear();
        _fileFailed = false;
    }

    private static void Append(AnalyticsEvent recorded)
    {
        if (_fileFailed)
        {
            return;
        }

        var line = new StringBuilder(128)
            .Append("{\"event\":\"").Append(JsonEncodedText.Encode(recorded.Name).Value).Append('"')
            .Append(",\"session\":\"").Append(recorded.Session)
            .Append("\",\"time\":\"").Append(recorded.Time.ToString("O", CultureInfo.InvariantCulture))
            .Append("\"}\n")
            .ToString();
        var file = FilePath;
        try
        {
            using var stream = RegularFile.Append(file);
            stream.Write(Encoding.UTF8.GetBytes(line));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Once is enough: the events stay in memory, and the app goes on.
            _fileFailed = true;
            Log.Error(file + ": analytics events can't be recorded (" + FileProblem.OfFile(e, file) + "); they are kept in memory for this run");
        }
    }
}

/// <summary>One recorded analytics event.</summary>
public readonly record struct AnalyticsEvent(string Name, string Session, DateTime Time);
