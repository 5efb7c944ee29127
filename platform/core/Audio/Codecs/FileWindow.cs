namespace Platform;

/// <summary>
/// A stretch of a file held in memory, read again only when a wanted range is not in it, so the
/// frame readers can scan and decode in place without a read per frame.
/// </summary>
internal sealed class FileWindow(FileStream stream, int size) : IDisposable
{
    private byte[] _bytes = new byte[size];

    public long FileLength { get; } = stream.Length;

    public byte[] Bytes => _bytes;

    /// <summary>The file offset of <see cref="Bytes"/>[0]; -1 before the first read.</summary>
    public long Start { get; private set; } = -1;

    /// <summary>How many bytes of <see cref="Bytes"/> hold the file.</summary>
    public int Length { get; private set; }

    public int Capacity => _bytes.Length;

    /// <summary>The index in <see cref="Bytes"/> of <paramref name="offset"/>, once <see cref="Load"/> has it.</summary>
    public int IndexOf(long offset) => (int)(offset - Start);

    /// <summary>Whether the window reaches the end of the file.</summary>
    public bool AtEnd => Start + Length >= FileLength;

    /// <summary>Makes the window hold at least <paramref name="wanted"/> bytes from <paramref name="offset"/>, or up to the file's end.</summary>
    public void Load(long offset, int wanted)
    {
        var end = Math.Min(offset + wanted, FileLength);
        if (Start >= 0 && offset >= Start && end <= Start + Length)
        {
            return;
        }

        stream.Position = offset;
        Length = stream.ReadAtLeast(_bytes, (int)Math.Min(_bytes.Length, Math.Max(0, FileLength - offset)), throwOnEndOfStream: false);
        Start = offset;
    }

    /// <summary>Doubles the window, for a frame longer than it; the next <see cref="Load"/> reads again.</summary>
    public void Grow()
    {
        Array.Resize(ref _bytes, _bytes.Length * 2);
        Start = -1;
    }

    public void Dispose() => stream.Dispose();
}
