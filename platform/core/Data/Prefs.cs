using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The engine's key-value preferences: integers and strings kept as one JSON object in
/// &lt;data&gt;/prefs.json, written atomically (a temporary file in the same folder, then a rename),
/// so a crash never leaves half a file. A change is written at once (an unlock: nothing may lose
/// it), or, asked for <c>soon</c>, off the frame once the changes settle (a volume dragged), at
/// most a second later, and at <see cref="Flush"/> (quit).
/// </summary>
/// <remarks>
/// A file that is not a JSON object is moved aside to prefs.json.damaged before anything replaces
/// it. A value that is neither a whole number nor a text (1.5, true, an array) is said once with
/// its key, reads as missing, and is written back as it was. A write that fails is said once; the
/// values stay in memory for the run.
/// </remarks>
public static class Prefs
{
    public const string FileName = "prefs.json";
    public const string DamagedSuffix = ".damaged";

    // Values are boxed ints, strings, or the JSON of a value of another kind, kept to be written
    // back; keys keep their order of first writing.
    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    private static string? _loadedFrom;

    // The file holds something that could not be kept aside, so this run does not write over it.
    private static bool _keepFile;

    // The last write failed and was said; the next failure is not said again. Written by the
    // thread that writes, under the writer's own lock.
    private static volatile bool _writeFailed;

    private static readonly WriteBehind Writer = new(WriteFile);

    public static string FilePath => Path.Combine(App.DataFolder, FileName);

    /// <summary>Goes up with every change of the values in memory, so a reader can tell cheaply when to look again.</summary>
    public static int Version { get; private set; }

    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return Values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return Values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return Values.ContainsKey(key);
    }

    /// <summary>Sets a whole number; <paramref name="soon"/> writes it off the frame once changes settle, rather than now.</summary>
    public static void SetInt(string key, int value, bool soon = false)
    {
        EnsureLoaded();
        if (Values.TryGetValue(key, out var old) && old is int current && current == value)
        {
            return;
        }

        Values[key] = value;
        Version++;
        Save(soon);
    }

    public static void SetString(string key, string value)
    {
        EnsureLoaded();
        if (Values.TryGetValue(key, out var old) && old is string current && current == value)
        {
            return;
        }

        Values[key] = value;
        Version++;
        Save();
    }

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (Values.Remove(key))
        {
            Version++;
            Save();
        }
    }

    /// <summary>Writes what waits to be written, and forgets what is in memory, so the next call reads the file of the current data folder.</summary>
    public static void Reload()
    {
        Flush();
        Values.Clear();
        _loadedFrom = null;
        _keepFile = false;
        _writeFailed = false;
        Version++;
    }

    /// <summary>Writes the values now; a failure is said in one line and the values stay in memory.</summary>
    public static void Save() => Save(soon: false);

    /// <summary>Writes what waits to be written now, on this thread: at quit.</summary>
    public static void Flush() => Writer.Flush();

    private static void Save(bool soon)
    {
        EnsureLoaded();
        if (_keepFile)
        {
            return;
        }

        using var bytes = new MemoryStream();
        using (var writer = new Utf8JsonWriter(bytes))
        {
            writer.WriteStartObject();
            foreach (var pair in Values)
            {
                switch (pair.Value)
                {
                    case int number:
                        writer.WriteNumber(pair.Key, number);
                        break;
                    case string text:
                        writer.WriteString(pair.Key, text);
                        break;
                    case JsonElement other:
                        writer.WritePropertyName(pair.Key);
                        other.WriteTo(writer);
                        break;
                }
            }

            writer.WriteEndObject();
        }

        Writer.Put(_loadedFrom!, bytes.ToArray(), soon);
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed)
            {
                _writeFailed = true;
                Log.Error(path + " can't be written (" + FileProblem.OfFile(e, path) + "); the preferences are kept in memory for this run");
            }
        }
    }

    private static void EnsureLoaded()
    {
        var path = FilePath;
        if (_loadedFrom == path)
        {
            return;
        }

        // The run moved to a temporary folder midway: the values in memory are this run's, and go with it.
        if (_loadedFrom != null && App.MovedFrom is { } from && _loadedFrom == Path.Combine(from, FileName))
        {
            // What waited for the old file is written there first, before the failure said of it is forgotten.
            Writer.Flush();
            _loadedFrom = path;
            _keepFile = false;
            _writeFailed = false;
            Save();
            return;
        }

        Values.Clear();
        _loadedFrom = path;
        _keepFile = false;
        _writeFailed = false;
        Version++;
        if (!File.Exists(path))
        {
            return;
        }

        string text;
        try
        {
            text = RegularFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is known of what it holds, so nothing may replace it.
            _keepFile = true;
            Log.Error(path + " can't be read (" + FileProblem.OfFile(e, path) + "); this run starts with empty preferences and leaves the file as it is");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepAside(path, "the preferences are not a JSON object");
                return;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                Values[property.Name] = Read(path, property);
            }
        }
        catch (JsonException e)
        {
            Values.Clear();
            KeepAside(path, "the preferences are not valid JSON (" + e.Message + ")");
        }
    }

    private static object Read(string path, JsonProperty property)
    {
        var value = property.Value;
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString()!;
        }

        if (value.ValueKind == JsonValueKind.Number)
        {
            if (value.TryGetInt32(out var number))
            {
                return number;
            }

            // 1.0 and 1e2 are whole numbers written another way.
            if (value.TryGetDouble(out var real) && real == Math.Floor(real) && real >= int.MinValue && real <= int.MaxValue)
            {
                return (int)real;
            }
        }

        Log.Warning(path + ": the value of \"" + property.Name + "\" is " + Shown.Text(value.GetRawText(), 40)
            + ", not a whole number or a text; it reads as missing and is kept as it is");
        return value.Clone();
    }

    /// <summary>Moves a damaged file to prefs.json.damaged (replacing an older one), so the next write does not destroy it.</summary>
    private static void KeepAside(string path, string problem)
    {
        var aside = path + DamagedSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Error(path + ": " + problem + "; it is kept as " + aside + " and this run starts with empty preferences");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepFile = true;
            Log.Error(path + ": " + problem + "; it could not be kept aside (" + FileProblem.OfFile(e, aside)
                + "), so it is left as it is and this run's preferences are kept in memory only");
        }
    }
}
