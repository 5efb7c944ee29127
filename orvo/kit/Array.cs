using Platform;

namespace Orvo;

/// <summary>Collection helpers.</summary>
public static class Array
{
    /// <summary>Sets every element to <paramref name="dflt"/> and returns the same array.</summary>
    public static T[] clear<T>(this T[] value, T dflt = default!)
    {
        ArgumentNullException.ThrowIfNull(value);
        System.Array.Fill(value, dflt);
        return value;
    }

    /// <summary>One element drawn uniformly with the engine's generator; an empty sequence throws <see cref="ArgumentOutOfRangeException"/>.</summary>
    public static T GetRandomElement<T>(this IEnumerable<T> ar)
    {
        ArgumentNullException.ThrowIfNull(ar);
        var count = 0;
        foreach (var _ in ar)
        {
            count++;
        }

        var index = Rng.Next(0, count);
        var at = 0;
        foreach (var element in ar)
        {
            if (at == index)
            {
                return element;
            }

            at++;
        }

        throw new ArgumentOutOfRangeException(nameof(ar), "the sequence has no element " + index);
    }

    public static void forEach<T>(this IEnumerable<T> ar, Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(ar);
        ArgumentNullException.ThrowIfNull(callback);
        foreach (var element in ar)
        {
            callback(element);
        }
    }

    public static void forEach<T>(this IEnumerable<T> ar, Action<T, int> callback)
    {
        ArgumentNullException.ThrowIfNull(ar);
        ArgumentNullException.ThrowIfNull(callback);
        var index = 0;
        foreach (var element in ar)
        {
            callback(element, index++);
        }
    }
}
