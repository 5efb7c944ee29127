using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Orvo;

/// <summary>
/// The binary frame of an enciphered save file: an [MS-NRBF] stream whose only object is one string,
/// the Base64 ciphertext. Written byte by byte here; read back by the NRBF decoder, which is built
/// for untrusted input and never allocates by a length field alone.
/// </summary>
internal static class SaveFrame
{
    private const byte SerializedStreamHeader = 0x00;
    private const byte BinaryObjectString = 0x06;
    private const byte MessageEnd = 0x0B;
    private const int RootId = 1;
    private const int HeaderId = -1;
    private const int MajorVersion = 1;
    private const int MinorVersion = 0;
    private const int ObjectId = 1;
    private const int TextOffset = 22;

    /// <summary>The frame around <paramref name="text"/>, which must be ASCII (Base64 is).</summary>
    public static byte[] Write(string text)
    {
        var length = text.Length;
        var prefix = 1;
        for (var rest = (uint)length >> 7; rest != 0; rest >>= 7)
        {
            prefix++;
        }

        var frame = new byte[TextOffset + prefix + length + 1];
        frame[0] = SerializedStreamHeader;
        WriteInt32(frame, 1, RootId);
        WriteInt32(frame, 5, HeaderId);
        WriteInt32(frame, 9, MajorVersion);
        WriteInt32(frame, 13, MinorVersion);
        frame[17] = BinaryObjectString;
        WriteInt32(frame, 18, ObjectId);

        // The length: seven bits per byte, least significant group first, high bit on all but the last.
        var at = TextOffset;
        var value = (uint)length;
        while (value >= 0x80)
        {
            frame[at++] = (byte)(value | 0x80);
            value >>= 7;
        }

        frame[at++] = (byte)value;
        Encoding.ASCII.GetBytes(text, 0, length, frame, at);
        frame[^1] = MessageEnd;
        return frame;
    }

    /// <summary>Whether <paramref name="file"/> begins as a frame does, with the stream header.</summary>
    public static bool StartsLikeOne(byte[] file) => NrbfDecoder.StartsWithPayloadHeader(file);

    /// <summary>
    /// The string of a frame; anything that is not a frame of exactly one string, or that goes on
    /// after the frame's end, is an error saying so.
    /// </summary>
    public static string Read(byte[] file)
    {
        if (!StartsLikeOne(file))
        {
            throw new InvalidDataException("not an enciphered save file: it does not begin with the binary frame's header"
                + (file.Length > 0 && file[0] is (byte)'{' or (byte)'[' ? " (it looks like a plain save file, but Device.encrypt is on)" : ""));
        }

        using var stream = new MemoryStream(file, writable: false);
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException or DecoderFallbackException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("not an enciphered save file: its binary frame is damaged (" + e.Message + ")", e);
        }

        if (root.RecordType != SerializationRecordType.BinaryObjectString || root is not PrimitiveTypeRecord<string> text)
        {
            throw new InvalidDataException("the root of the frame is a record of type " + root.RecordType + ", not one string");
        }

        if (stream.Position != stream.Length)
        {
            throw new InvalidDataException((stream.Length - stream.Position) + " bytes follow the end of the frame");
        }

        return text.Value;
    }

    private static void WriteInt32(byte[] frame, int at, int value) =>
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(at, 4), value);
}
