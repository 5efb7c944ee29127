using System.Text.Json;
using Platform;
using Posebox.Content;

namespace Posebox.Packs;

/// <summary>
/// A folder of songs, charts, backgrounds and voices with a manifest, pack.json, listing them
/// per character in character order, paths relative to the folder. Loading checks every file
/// (it exists, stays inside the folder, links included, its header or text is sound) without
/// decoding any audio; each bad file costs one error line naming it, and loading goes on with
/// the rest. A character's entry may be null: the pack leaves that character to the pack under
/// it (the default pack, or one the user's own songs lie over). A pack whose manifest cannot be used is not logged here but given a
/// <see cref="Problem"/>, so that the caller says in one line what it does instead.
/// </summary>
public sealed class ContentPack
{
    /// <summary>The manifest's name: the one the generator writes, so every pack is read alike.</summary>
    public const string ManifestName = DefaultPack.ManifestName;

    private ContentPack(string folder, string name, IReadOnlyList<CharacterContent> characters, string? problem)
    {
        Folder = folder;
        Name = name;
        Characters = characters;
        Problem = problem;
    }

    public string Folder { get; }

    public string Name { get; }

    public IReadOnlyList<CharacterContent> Characters { get; }

    /// <summary>Why the pack cannot be played at all (the folder or manifest and what is wrong), or null; such a pack has no characters.</summary>
    public string? Problem { get; }

    /// <summary>Loads the pack in <paramref name="folder"/>; without a usable manifest listing characters the pack is empty and says why.</summary>
    public static ContentPack Load(string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var fallbackName = Path.GetFileName(root);
        ContentPack Unusable(string problem) => new(root, fallbackName, [], problem);

        if (!Directory.Exists(root))
        {
            return Unusable(root + (File.Exists(root) ? ": not a folder" : ": no such folder"));
        }

        var manifestPath = Path.Combine(root, ManifestName);
        if (Directory.Exists(manifestPath))
        {
            return Unusable(manifestPath + ": a folder, not a file");
        }

        JNode manifest;
        try
        {
            var text = RegularFile.ReadAllText(manifestPath);
            if (string.IsNullOrWhiteSpace(text))
            {
                return Unusable(manifestPath + ": the file is empty");
            }

            manifest = JNode.Parse(text);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            return Unusable(manifestPath + ": " + (exception is FileNotFoundException or DirectoryNotFoundException ? "file not found"
                : exception is JsonException ? "not valid JSON (" + exception.Message + ")"
                : FileProblem.OfFile(exception, manifestPath)));
        }

        var entries = manifest["characters"];
        if (entries.Kind != JsonValueKind.Array)
        {
            return Unusable(manifestPath + ": no \"characters\" array");
        }

        if (entries.Count == 0)
        {
            return Unusable(manifestPath + ": the \"characters\" array is empty");
        }

        var name = manifest["name"].Kind == JsonValueKind.String ? manifest["name"].AsString : fallbackName;
        var characters = new List<CharacterContent>(entries.Count);
        var reader = new EntryReader(root, manifestPath);
        var index = 0;
        foreach (var entry in entries)
        {
            characters.Add(reader.Read(index, entry));
            index++;
        }

        return new ContentPack(root, name, characters, null);
    }

    /// <summary>Reads the entries of one manifest, logging each problem once.</summary>
    private sealed class EntryReader(string root, string manifestPath)
    {
        private static readonly StringComparison PathComparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

        /// <summary>As many links as one path may pass through, as the OS allows, before it counts as a loop.</summary>
        private const int MaxLinks = 40;

        /// <summary>The pack folder with its own links followed: what a file's real place must be inside.</summary>
        private readonly string? _realRoot = LinksFollowed(root);

        public CharacterContent Read(int index, JNode entry)
        {
            if (entry.Kind == JsonValueKind.Null)
            {
                // A pack layered over another gives only some characters; null leaves one to the pack below.
                return new CharacterContent { Index = index, Given = false };
            }

            if (entry.Kind != JsonValueKind.Object)
            {
                Report(index, "entry", manifestPath + ": character " + index + " is not an object");
                return new CharacterContent { Index = index };
            }

            return new CharacterContent
            {
                Index = index,
                Song = ReadClip(index, "song", entry["song"], ReadTitle(index, entry["title"])),
                ChartText = ReadChart(index, entry["chart"]),
                Offset = ReadOffset(index, entry["offset"]),
                BackgroundPath = ReadBackground(index, entry["background"]),
                Voices = ReadVoices(index, entry["voices"]),
            };
        }

        private AudioClip? ReadClip(int index, string role, JNode value, string? title = null)
        {
            var path = Resolve(index, role, value, required: role == "song");
            if (path == null)
            {
                return null;
            }

            try
            {
                return AudioDecoders.Open(path, title ?? Path.GetFileNameWithoutExtension(path));
            }
            catch (InvalidDataException exception)
            {
                Report(index, role, exception.Message);
                return null;
            }
        }

        private string ReadChart(int index, JNode value)
        {
            var path = Resolve(index, "chart", value, required: true);
            if (path == null)
            {
                return "{}";
            }

            string text;
            try
            {
                text = RegularFile.ReadAllText(path);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Report(index, "chart", path + ": " + FileProblem.OfFile(exception, path));
                return "{}";
            }

            try
            {
                if (JNode.Parse(text)["song"].Kind != JsonValueKind.Object)
                {
                    Report(index, "chart", path + ": no \"song\" object at the root");
                    return "{}";
                }
            }
            catch (JsonException exception)
            {
                Report(index, "chart", path + ": not valid JSON (" + exception.Message + ")");
                return "{}";
            }

            return text;
        }

        /// <summary>The song's title when the entry gives one; without, the song's file name is its title.</summary>
        private string? ReadTitle(int index, JNode value)
        {
            if (value.Kind is JsonValueKind.Undefined or JsonValueKind.Null)
            {
                return null;
            }

            if (value.Kind != JsonValueKind.String || string.IsNullOrWhiteSpace(value.AsString))
            {
                Report(index, "title", manifestPath + ": title " + value + " is not a text; the song's file name is shown instead");
                return null;
            }

            return value.AsString.Trim();
        }

        private float ReadOffset(int index, JNode value)
        {
            if (value.Kind is JsonValueKind.Undefined or JsonValueKind.Null)
            {
                return 0;
            }

            if (value.Kind != JsonValueKind.Number || !float.IsFinite(value.AsFloat))
            {
                Report(index, "offset", manifestPath + ": offset " + value + " is not a number of milliseconds");
                return 0;
            }

            return value.AsFloat;
        }

        private string? ReadBackground(int index, JNode value)
        {
            var path = Resolve(index, "background", value, required: false);
            if (path == null)
            {
                return null;
            }

            try
            {
                PngHeader.Read(path);
                return path;
            }
            catch (Exception exception) when (exception is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Report(index, "background", exception is InvalidDataException ? exception.Message : path + ": " + FileProblem.OfFile(exception, path));
                return null;
            }
        }

        private AudioClip?[] ReadVoices(int index, JNode value)
        {
            var voices = new AudioClip?[Direction.Names.Count];
            if (value.Kind is JsonValueKind.Undefined or JsonValueKind.Null)
            {
                return voices;
            }

            if (value.Kind != JsonValueKind.Array || value.Count != voices.Length)
            {
                Report(index, "voices", manifestPath + ": voices should list " + voices.Length + " files (left, down, up, right), found " + (value.Kind == JsonValueKind.Array ? value.Count.ToString() : value.ToString()));
            }

            for (var i = 0; i < voices.Length && i < value.Count; i++)
            {
                voices[i] = ReadClip(index, Direction.Names[i] + " voice", value[i]);
            }

            return voices;
        }

        /// <summary>The full path of a file named in the manifest, or null after reporting why not.</summary>
        private string? Resolve(int index, string role, JNode value, bool required)
        {
            if (value.Kind is JsonValueKind.Undefined or JsonValueKind.Null)
            {
                if (required)
                {
                    Report(index, role, manifestPath + ": no " + role + " given");
                }

                return null;
            }

            // A character no path may hold (the NUL byte) would make the path functions throw.
            var relative = value.Kind == JsonValueKind.String ? value.AsString : "";
            if (relative.Length == 0 || relative.AsSpan().IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            {
                Report(index, role, manifestPath + ": " + role + " " + value + " is not a file path");
                return null;
            }

            if (Path.IsPathRooted(relative) || relative.StartsWith('\\') || (relative.Length > 1 && relative[1] == ':'))
            {
                Report(index, role, "\"" + relative + "\": absolute paths are not allowed in a pack");
                return null;
            }

            var full = Path.GetFullPath(Path.Combine(root, relative));
            if (!IsInside(full, root))
            {
                Report(index, role, "\"" + relative + "\": the path leads out of the pack folder");
                return null;
            }

            var real = LinksFollowed(full);
            if (real == null)
            {
                Report(index, role, "\"" + relative + "\": the links in the path go round in a loop");
                return null;
            }

            if (_realRoot == null || !IsInside(real, _realRoot))
            {
                Report(index, role, "\"" + relative + "\": a link in the path leads out of the pack folder");
                return null;
            }

            return full;
        }

        private static bool IsInside(string path, string folder) =>
            path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, PathComparison);

        /// <summary>
        /// The full <paramref name="path"/> with every link along it followed, one part at a time
        /// as the OS walks a path (so a ".." after a link leaves the link's target, not the
        /// link); parts that do not exist are kept as written. Null for a loop of links.
        /// </summary>
        private static string? LinksFollowed(string path)
        {
            var pending = new Stack<string>();
            Push(pending, path);
            var current = Path.GetPathRoot(path)!;
            var links = 0;
            while (pending.TryPop(out var part))
            {
                if (part is "" or ".")
                {
                    continue;
                }

                if (part == "..")
                {
                    current = Path.GetDirectoryName(current) ?? current;
                    continue;
                }

                var next = Path.Join(current, part);
                var target = LinkTarget(next);
                if (target == null)
                {
                    current = next;
                    continue;
                }

                if (++links > MaxLinks)
                {
                    return null;
                }

                if (Path.IsPathRooted(target))
                {
                    current = Path.GetPathRoot(target)!;
                }

                Push(pending, target);
            }

            return current;
        }

        /// <summary>Puts the parts of <paramref name="path"/> on the stack so the first comes off first.</summary>
        private static void Push(Stack<string> pending, string path)
        {
            var start = Path.GetPathRoot(path)?.Length ?? 0;
            var parts = path[start..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
            for (var i = parts.Length - 1; i >= 0; i--)
            {
                pending.Push(parts[i]);
            }
        }

        private static string? LinkTarget(string path)
        {
            try
            {
                return new FileInfo(path).LinkTarget;
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private static void Report(int index, string role, string problem)
        {
            Log.Error("Content pack, character " + index + ", " + role + ": " + problem);
        }
    }
}
