namespace Posebox.Bench.Listening;

/// <summary>Count, mean, standard deviation and extremes of some figures; the worst is the one farthest from 0.</summary>
public readonly record struct Summary(int Count, double Mean, double Sd, double Min, double Max)
{
    public double Worst => Math.Abs(Min) > Math.Abs(Max) ? Min : Max;

    public static Summary Of(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
        {
            return new Summary(0, double.NaN, double.NaN, double.NaN, double.NaN);
        }

        var mean = values.Average();
        var variance = values.Count > 1 ? values.Sum(v => (v - mean) * (v - mean)) / (values.Count - 1) : 0;
        return new Summary(values.Count, mean, Math.Sqrt(variance), values.Min(), values.Max());
    }
}
