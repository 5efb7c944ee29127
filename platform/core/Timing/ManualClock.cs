namespace Platform;

/// <summary>A clock that only moves when tests or benchmarks advance it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock cannot go back");
        }

        Now += seconds;
    }
}
