using System.Text.Json;

namespace Platform;

/// <summary>
/// The engine's key-value preferences: integers and strings kept as one JSON object in
/// &lt;data&gt;/prefs.json. Every change is written at once, atomically (a temporary file in the
/// same folder, then a rename), so a crash never leaves half a file or loses an unlock.
/// </summary>
public static class Prefs
{
    // Values are boxed ints or strings; keys keep their order of first writing.
    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    private static string? _loadedFrom;

    public static string FilePath => Path.Combine(App.DataFolder, "prefs.json");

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

    public static void SetInt(string key, int value)
    {
        EnsureLoaded();
        if (Values.TryGetValue(key, out var old) && old is int current && current == value)
        {
            return;
        }

        Values[key] = value;
        Version++;
        Save();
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

    /// <summary>Forgets what is in memory, so the next call reads the file of the current data folder.</summary>
    public static void Reload()
    {
        Values.Clear();
        _loadedFrom = null;
        Version++;
    }

    public static void Save()
    {
        AtomicFile.Write(FilePath, stream =>
        {
            using var writer = new Utf8JsonWriter(stream);
            writer.WriteStartObject();
            foreach (var pair in Values)
            {
                if (pair.Value is int number)
                {
                    writer.WriteNumber(pair.Key, number);
                }
                else
                {
                    writer.WriteString(pair.Key, (string)pair.Value);
                }
            }

            writer.WriteEndObject();
        });
    }

    private static void EnsureLoaded()
    {
        var path = FilePath;
        if (_loadedFrom == path)
        {
            return;
        }

        Values.Clear();
        _loadedFrom = path;
        Version++;
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error(path + ": preferences are not a JSON object; starting with empty preferences");
                return;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var number))
                {
                    Values[property.Name] = number;
                }
                else if (property.Value.ValueKind == JsonValueKind.String)
                {
                    Values[property.Name] = property.Value.GetString()!;
                }
            }
        }
        catch (JsonException e)
        {
            Log.Error(path + ": preferences are not valid JSON (" + e.Message + "); starting with empty preferences");
        }
    }
}
