namespace Orvo;

/// <summary>One tier of the compact amount form: amounts below <see cref="maxValue"/> are written in units of a thousandth of it.</summary>
[Serializable]
public struct CurrencyFormatter
{
    private static CurrencyFormatter[]? _Standard;

    public double maxValue;
    public string output;

    public CurrencyFormatter(double maxValue, string output)
    {
        this.maxValue = maxValue;
        this.output = output;
    }

    /// <summary>Ones, thousands (K), millions (M) and billions (B); built once and shared.</summary>
    public static CurrencyFormatter[] Standard => _Standard ??=
    [
        new CurrencyFormatter(1000, " "),
        new CurrencyFormatter(1000000, "K"),
        new CurrencyFormatter(1000000000, "M"),
        new CurrencyFormatter(1e12, "B"),
    ];
}
