namespace Orvo;

/// <summary>Which lines the file store and the key-value store write; 0 writes none.</summary>
[Flags]
public enum LogType
{
    /// <summary>Opened files, saved files and created keys.</summary>
    Info = 1,

    /// <summary>Unreadable files.</summary>
    Error = 2,
}
