namespace Platform;

/// <summary>A format error inside the audio frames; the caller adds the file's name.</summary>
internal sealed class FlacFormatException(string message) : Exception(message);
