namespace Platform;

/// <summary>
/// A format error inside the audio frames; the caller adds the file's name. <see cref="RanOut"/>:
/// the frame went on past the bytes given, which is damage only where the file itself ends.
/// </summary>
internal sealed class FlacFormatException(string message, bool ranOut = false) : Exception(message)
{
    public bool RanOut { get; } = ranOut;
}
