namespace Posebox.Bench.Listening;

/// <summary>An in-place radix-2 fast Fourier transform of complex numbers held as two arrays.</summary>
public static class Fft
{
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

    /// <summary>Transforms (<paramref name="re"/>, <paramref name="im"/>); <paramref name="inverse"/> also divides by the length.</summary>
    public static void Transform(double[] re, double[] im, bool inverse = false)
    {
        var n = re.Length;
        if (n != im.Length || n == 0 || (n & (n - 1)) != 0)
        {
            throw new ArgumentException("both parts must have the same power-of-two length");
        }

        // Bit-reversed order first, so each pass combines neighbours.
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

        var sign = inverse ? 1.0 : -1.0;
        for (var length = 2; length <= n; length <<= 1)
        {
            var angle = sign * 2 * Math.PI / length;
            var stepRe = Math.Cos(angle);
            var stepIm = Math.Sin(angle);
            var half = length / 2;
            for (var start = 0; start < n; start += length)
            {
                var wRe = 1.0;
                var wIm = 0.0;
                for (var k = 0; k < half; k++)
                {
                    var a = start + k;
                    var b = a + half;
                    var tRe = re[b] * wRe - im[b] * wIm;
                    var tIm = re[b] * wIm + im[b] * wRe;
                    re[b] = re[a] - tRe;
                    im[b] = im[a] - tIm;
                    re[a] += tRe;
                    im[a] += tIm;
                    var next = wRe * stepRe - wIm * stepIm;
                    wIm = wRe * stepIm + wIm * stepRe;
                    wRe = next;
                }
            }
        }

        if (inverse)
        {
            for (var i = 0; i < n; i++)
            {
                re[i] /= n;
                im[i] /= n;
            }
        }
    }
}
