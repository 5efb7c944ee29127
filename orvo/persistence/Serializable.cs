namespace Orvo;

/// <summary>
/// A record of the file store: its public fields are the stored members. <see cref="path"/> is not
/// one of them; <see cref="File.Open{T}"/> sets it.
/// </summary>
public abstract class Serializable : ISerializable
{
    protected Serializable()
    {
    }

    public string path { get; set; } = "";
}

/// <summary>
/// A record with one file per type, read on first use of <see cref="instance"/> and saved by the
/// file store at quit (and at pauses, if the settings say so).
/// </summary>
public abstract class Serializable<T> : Serializable
    where T : Serializable<T>, new()
{
    private static T? _instance;

    public static T instance => _instance ??= File.Open<T>("");

    /// <summary>Writes the current state now.</summary>
    public static void Save() => File.Save(instance);

    /// <summary>For tests: forget the record, so the next use reads its file again.</summary>
    internal static void ResetForTests() => _instance = null;
}
