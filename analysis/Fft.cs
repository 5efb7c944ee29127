namespace Posebox.Analysis;

/// <summary>An in-place radix-2 fast Fourier transform of complex data held as two arrays.</summary>
public static class Fft
{
    /// <summary>
    /// Transforms <paramref name="re"/> and <paramref name="im"/> (a power of two long) in place
    /// to their spectrum, unscaled.
    /// </summary>
    public static void Forward(Span<double> re, Span<double> im)
    {
        var n = re.Length;
        if (n != im.Length || n == 0 || (n & (n - 1)) != 0)
        {
            throw new ArgumentException("both halves must have the same power-of-two length", nameof(re));
        }

        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }

            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }

        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = -2 * Math.PI / length;
            var wRe = Math.Cos(angle);
            var wIm = Math.Sin(angle);
            for (var start = 0; start < n; start += length)
            {
                var curRe = 1.0;
                var curIm = 0.0;
                var half = length >> 1;
                for (var k = 0; k < half; k++)
                {
                    var a = start + k;
                    var b = a + half;
                    var tRe = re[b] * curRe - im[b] * curIm;
                    var tIm = re[b] * curIm + im[b] * curRe;
                    re[b] = re[a] - tRe;
                    im[b] = im[a] - tIm;
                    re[a] += tRe;
                    im[a] += tIm;
                    var next = curRe * wRe - curIm * wIm;
                    curIm = curRe * wIm + curIm * wRe;
                    curRe = next;
                }
            }
        }
    }

    /// <summary>
    /// The inverse of <see cref="Forward"/>, scaled by one over the length, so the two in turn give
    /// back what they started from: the forward transform of the conjugate, conjugated.
    /// </summary>
    public static void Inverse(Span<double> re, Span<double> im)
    {
        for (var i = 0; i < im.Length; i++)
        {
            im[i] = -im[i];
        }

        Forward(re, im);
        var n = re.Length;
        for (var i = 0; i < n; i++)
        {
            re[i] /= n;
            im[i] = -im[i] / n;
        }
    }

    /// <summary>The smallest power of two at least <paramref name="length"/>.</summary>
    public static int Size(long length)
    {
        if (length > 1 << 30)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "too long to transform");
        }

        var size = 1;
        while (size < length)
        {
            size <<= 1;
        }

        return size;
    }

    /// <summary>A Hann window of <paramref name="length"/> points.</summary>
    public static double[] Hann(int length)
    {
        var window = new double[length];
        for (var i = 0; i < length; i++)
        {
            window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / length);
        }

        return window;
    }
}
