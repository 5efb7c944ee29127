using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The constants and the predictor of QOA, "Quite OK Audio": 16-bit audio in slices of 20 samples
/// packed into 64 bits, 256 slices per channel and frame, everything big endian. The encoder and
/// the decoder share these so both stay bit-exact with other QOA readers.
/// </summary>
internal static class QoaFormat
{
    public const uint Magic = 0x716f6166; // "qoaf"
    public const int FileHeaderSize = 8;
    public const int FrameHeaderSize = 8;
    public const int LmsSize = 16;
    public const int SliceLength = 20;
    public const int SlicesPerFrame = 256;
    public const int FrameLength = SliceLength * SlicesPerFrame;
    public const int MaxFrequency = 0xFFFFFF;

    /// <summary>Residuals -8..8 to the 3-bit codes; 0 shares the code of +1.</summary>
    public static ReadOnlySpan<byte> QuantTable => [7, 7, 7, 5, 5, 3, 3, 1, 0, 0, 2, 2, 4, 4, 6, 6, 6];

    /// <summary>Rounded 1/scalefactor in 16.16 fixed point, for scalefactors round((s + 1)^2.75).</summary>
    public static ReadOnlySpan<int> ReciprocalTable => [65536, 9363, 3121, 1457, 781, 475, 311, 216, 156, 117, 90, 71, 57, 47, 39, 32];

    /// <summary>For each scalefactor and code: scalefactor × (0.75, -0.75, 2.5, -2.5, 4.5, -4.5, 7, -7), rounded half away from zero.</summary>
    public static ReadOnlySpan<int> DequantTable =>
    [
        1, -1, 3, -3, 5, -5, 7, -7,
        5, -5, 18, -18, 32, -32, 49, -49,
        16, -16, 53, -53, 95, -95, 147, -147,
        34, -34, 113, -113, 203, -203, 315, -315,
        63, -63, 210, -210, 378, -378, 588, -588,
        104, -104, 345, -345, 621, -621, 966, -966,
        158, -158, 528, -528, 950, -950, 1477, -1477,
        228, -228, 760, -760, 1368, -1368, 2128, -2128,
        316, -316, 1053, -1053, 1895, -1895, 2947, -2947,
        422, -422, 1405, -1405, 2529, -2529, 3934, -3934,
        548, -548, 1828, -1828, 3290, -3290, 5117, -5117,
        696, -696, 2320, -2320, 4176, -4176, 6496, -6496,
        868, -868, 2893, -2893, 5207, -5207, 8099, -8099,
        1064, -1064, 3548, -3548, 6386, -6386, 9933, -9933,
        1286, -1286, 4288, -4288, 7718, -7718, 12005, -12005,
        1536, -1536, 5120, -5120, 9216, -9216, 14336, -14336,
    ];

    public static int FrameSize(int channels, int frameSamples)
    {
        var slices = (frameSamples + SliceLength - 1) / SliceLength;
        return FrameHeaderSize + LmsSize * channels + 8 * slices * channels;
    }

    /// <summary>The exact length of a file of this many frames per channel.</summary>
    public static long FileSize(int channels, long samples)
    {
        var fullFrames = samples / FrameLength;
        var rest = (int)(samples % FrameLength);
        var size = FileHeaderSize + fullFrames * FrameSize(channels, FrameLength);
        return rest > 0 ? size + FrameSize(channels, rest) : size;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ClampShort(int value)
    {
        if ((uint)(value + 32768) > 65535)
        {
            return value < -32768 ? -32768 : 32767;
        }

        return value;
    }
}
