namespace Orvo;

/// <summary>A record that the file store keeps in a file.</summary>
public interface ISerializable
{
    /// <summary>The full path of the record's file.</summary>
    string path { get; set; }
}
