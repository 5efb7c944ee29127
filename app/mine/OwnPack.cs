using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform;
using Posebox.Packs;

namespace Posebox.Mine;

/// <summary>
/// The user's own songs: a content pack in the data folder, "content/mine", laid over the pack
/// that plays, character by character. Its manifest lists every character up to the last one
/// given; null stands for one left to the pack below. Each own song is a copy of the user's
/// file, named after the character and a number of its own, beside its chart; the manifest
/// names the song's title. Files are written before the manifest names them and removed only
/// after it no longer does, so a run cut short leaves at worst a file nobody names.
/// </summary>
public static class OwnPack
{
    public const string PackName = "Your own songs";

    /// <summary>Charts are made on workers, several at a time; the manifest is changed by one at a time.</summary>
    private static readonly object Gate = new();

    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, "content", "mine");

    /// <summary>The pack in <paramref name="dataFolder"/>, or null when there is none yet.</summary>
    public static ContentPack? Load(string dataFolder)
    {
        var folder = FolderIn(dataFolder);
        if (!File.Exists(Path.Combine(folder, ContentPack.ManifestName)))
        {
            return null;
        }

        var pack = ContentPack.Load(folder);
        if (pack.Problem != null)
        {
            Log.Error("Your own songs: " + pack.Problem + "; the songs of the pack below play instead");
            return null;
        }

        return pack;
    }

    /// <summary>
    /// Copies <paramref name="source"/> in as character <paramref name="index"/>'s song with
    /// <paramref name="chart"/> and <paramref name="title"/>, replacing any own song it had.
    /// Returns the copy's full path. File system faults throw <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>, and the pack stays as it was.
    /// </summary>
    public static string Add(string dataFolder, int index, string source, string chart, string title)
    {
        lock (Gate)
        {
            return AddLocked(dataFolder, index, source, chart, title);
        }
    }

    private static string AddLocked(string dataFolder, int index, string source, string chart, string title)
    {
        var folder = FolderIn(dataFolder);
        Directory.CreateDirectory(Path.Combine(folder, "songs"));
        Directory.CreateDirectory(Path.Combine(folder, "charts"));
        var manifest = ReadManifest(folder);
        var characters = (JsonArray)manifest["characters"]!;
        var old = index < characters.Count ? characters[index] as JsonObject : null;

        var name = FreeName(folder, index, Path.GetExtension(source).ToLowerInvariant());
        var song = "songs/" + name;
        var chartPath = "charts/" + Path.GetFileNameWithoutExtension(name) + ".json";
        var songFull = Path.Combine(folder, song);
        try
        {
            using (var from = RegularFile.OpenRead(source, 1 << 16))
            using (var to = RegularFile.Create(songFull + ".tmp", 1 << 16))
            {
                from.CopyTo(to);
            }

            // The copy is the app's own file, whatever the mode of the user's: readable and
            // writable by its owner, so it plays, and is replaced or removed later.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(songFull + ".tmp", File.GetUnixFileMode(songFull + ".tmp") | UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            File.Move(songFull + ".tmp", songFull);
            AtomicFile.WriteAllText(Path.Combine(folder, chartPath), chart);
            while (characters.Count <= index)
            {
                characters.Add(null);
            }

            characters[index] = new JsonObject
            {
                ["song"] = song,
                ["chart"] = chartPath,
                ["offset"] = 0,
                ["title"] = title,
                ["from"] = Path.GetFileName(source),
            };
            WriteManifest(folder, manifest);
        }
        catch
        {
            TryDelete(songFull + ".tmp");
            TryDelete(songFull);
            TryDelete(Path.Combine(folder, chartPath));
            throw;
        }

        RemoveFiles(folder, old);
        return songFull;
    }

    /// <summary>Gives character <paramref name="index"/> back to the pack below; false when it had no own song.</summary>
    public static bool Restore(string dataFolder, int index)
    {
        lock (Gate)
        {
            return RestoreLocked(dataFolder, index);
        }
    }

    private static bool RestoreLocked(string dataFolder, int index)
    {
        var folder = FolderIn(dataFolder);
        if (!File.Exists(Path.Combine(folder, ContentPack.ManifestName)))
        {
            return false;
        }

        var manifest = ReadManifest(folder);
        var characters = (JsonArray)manifest["characters"]!;
        if (index >= characters.Count || characters[index] is not JsonObject old)
        {
            return false;
        }

        characters[index] = null;
        while (characters.Count > 0 && characters[^1] == null)
        {
            characters.RemoveAt(characters.Count - 1);
        }

        if (characters.Count == 0)
        {
            // No own song left: an empty list is no pack, so the manifest goes.
            File.Delete(Path.Combine(folder, ContentPack.ManifestName));
        }
        else
        {
            WriteManifest(folder, manifest);
        }

        RemoveFiles(folder, old);
        return true;
    }

    /// <summary>The manifest as it is, or a new one when it is missing or cannot be used (it is ours: rewriting it is the way out).</summary>
    private static JsonObject ReadManifest(string folder)
    {
        var path = Path.Combine(folder, ContentPack.ManifestName);
        try
        {
            if (JsonNode.Parse(RegularFile.ReadAllText(path)) is JsonObject manifest && manifest["characters"] is JsonArray)
            {
                return manifest;
            }
        }
        catch (Exception exception) when (exception is IOException or JsonException)
        {
            if (exception is not FileNotFoundException and not DirectoryNotFoundException)
            {
                Log.Warning("Your own songs: " + path + " could not be read (" + exception.Message + "); it is written anew");
            }
        }

        return new JsonObject { ["name"] = PackName, ["characters"] = new JsonArray() };
    }

    private static void WriteManifest(string folder, JsonObject manifest) =>
        AtomicFile.WriteAllText(Path.Combine(folder, ContentPack.ManifestName), manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));

    /// <summary>A song file name for the character not in use yet: "5-1.mp3", "5-2.mp3", ... (numbered from 1 like the rows).</summary>
    private static string FreeName(string folder, int index, string extension)
    {
        var character = (index + 1).ToString(CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var name = character + "-" + n.ToString(CultureInfo.InvariantCulture) + extension;
            var stem = Path.GetFileNameWithoutExtension(name);
            if (!Directory.EnumerateFiles(Path.Combine(folder, "songs"), stem + ".*").Any() && !File.Exists(Path.Combine(folder, "charts", stem + ".json")))
            {
                return name;
            }
        }
    }

    /// <summary>Removes the song and chart an entry named, if they lie in the pack's own folders.</summary>
    private static void RemoveFiles(string folder, JsonObject? entry)
    {
        if (entry == null)
        {
            return;
        }

        foreach (var key in new[] { "song", "chart" })
        {
            if (entry[key] is JsonValue value && value.TryGetValue<string>(out var relative)
                && (relative.StartsWith("songs/", StringComparison.Ordinal) || relative.StartsWith("charts/", StringComparison.Ordinal))
                && !relative.Contains("..", StringComparison.Ordinal))
            {
                TryDelete(Path.Combine(folder, relative));
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Your own songs: " + path + " could not be removed (" + exception.Message + ")");
        }
    }
}
