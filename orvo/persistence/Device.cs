using System.Text;
using Platform;

namespace Orvo;

/// <summary>
/// The persistence settings: how save files are named, whether they are enciphered and with which
/// key material, which lines the stores log, and whether records are also saved at pauses.
/// </summary>
public class Device : ScriptableSingleton<Device>
{
    [EnumFlags]
    public LogType logType = 0;

    [EnumFlags]
    public SaveEvent saveEvent = SaveEvent.OnQuit;

    // Read from the settings file but not used: save files always lie directly in the data folder.
    [HideWhenPlaying]
    public string fileDirectory = "/Orvo/File/Files";

    [HideWhenPlaying]
    public string fileType = ".ea";

    // Key material of the save-file cipher. These are placeholders of the right length; a shipped
    // settings file is expected to set its own values.
    public string passwordHash = "00110011001100110011";
    public string saltKey = "000111000111000111";
    public string viKey = "1110001110001110";

    public bool encrypt = false;

    /// <summary>Check of a value for the field: the password is 20 characters long. The app calls none of these; the cipher takes the values as they are.</summary>
    public bool PasswordHashVal(string ph) => ph.Length == 20;

    /// <summary>Check of a value for the field: the salt is 18 characters long.</summary>
    public bool SaltKeyVal(string sk) => sk.Length == 18;

    /// <summary>Check of a value for the field: the initialisation vector is 16 characters long, one cipher block.</summary>
    public bool VIKeyVal(string vi) => vi.Length == 16;

    /// <summary>The persistent data folder; the argument is not used.</summary>
    public static string path(string directory) => App.DataFolder;

    /// <summary>The data folder joined with <paramref name="fileName"/>; the settings asset must be there.</summary>
    public static string filePath(string fileName)
    {
        _ = instance;
        return System.IO.Path.Join(path(""), fileName);
    }

    /// <summary>A file per type, named after the class without its namespace, like "(Data).ea".</summary>
    public static string filePath<T>() =>
        System.IO.Path.Join(path(instance.fileDirectory), typeof(T).Name.insert("(", ")") + instance.fileType);

    internal bool Logs(LogType type) => (logType & type) != 0;

    /// <summary>
    /// Key material the cipher can't work with, and a file type that would lead out of the data
    /// folder; loading the settings puts the shipped value in their place.
    /// </summary>
    /// <summary>The longest file type taken: with the record's name it must stay well inside a file name's 255 bytes.</summary>
    private const int MaximumFileTypeLength = 32;

    public override IReadOnlyList<(string Field, string Problem)> Unworkable()
    {
        var problems = new List<(string Field, string Problem)>();
        if (passwordHash == null)
        {
            problems.Add((nameof(passwordHash), "is missing"));
        }

        var salt = saltKey == null ? 0 : Encoding.ASCII.GetByteCount(saltKey);
        if (salt < Cryptography.MinimumSaltLength)
        {
            problems.Add((nameof(saltKey), "is " + salt + " bytes, and the save-file cipher needs at least " + Cryptography.MinimumSaltLength));
        }

        var vector = viKey == null ? 0 : Encoding.ASCII.GetByteCount(viKey);
        if (vector != Cryptography.VectorLength)
        {
            problems.Add((nameof(viKey), "is " + vector + " bytes, and the save-file cipher needs exactly " + Cryptography.VectorLength));
        }

        if (fileType == null)
        {
            problems.Add((nameof(fileType), "is missing"));
        }
        else if (fileType.Contains(System.IO.Path.DirectorySeparatorChar) || fileType.Contains(System.IO.Path.AltDirectorySeparatorChar)
            || fileType.Contains('\\') || fileType.Contains("..", StringComparison.Ordinal))
        {
            problems.Add((nameof(fileType), "\"" + fileType + "\" holds a path separator or \"..\", and save files lie directly in the data folder"));
        }
        else if (fileType.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || fileType.Any(char.IsControl))
        {
            problems.Add((nameof(fileType), "holds a character that no file name may hold"));
        }
        else if (fileType.Length > MaximumFileTypeLength)
        {
            problems.Add((nameof(fileType), "is " + fileType.Length + " characters, and a save file's ending may have at most " + MaximumFileTypeLength));
        }

        return problems;
    }
}
