using System.Globalization;

namespace Orvo;

/// <summary>
/// Six whole-number fields that hold either a calendar date-time or a duration. As a duration the
/// units are fixed: a year is 365 days, a month 30 days.
/// </summary>
[Serializable]
public struct DateTime : IEquatable<DateTime>
{
    private const int SecondsPerYear = 31536000;
    private const int SecondsPerMonth = 2592000;
    private const int SecondsPerDay = 86400;
    private const int SecondsPerHour = 3600;
    private const int SecondsPerMinute = 60;

    public int Year;
    public int Month;
    public int Day;
    public int Hour;
    public int Minute;
    public int Second;

    /// <summary>The duration of <paramref name="totalSeconds"/>; fractions of a second are dropped.</summary>
    public DateTime(double totalSeconds)
    {
        Year = (int)Math.Floor(totalSeconds / SecondsPerYear);
        var rest = (long)Math.Truncate(totalSeconds - (double)Year * SecondsPerYear);
        Month = (int)(rest / SecondsPerMonth);
        rest -= (long)Month * SecondsPerMonth;
        Day = (int)(rest / SecondsPerDay);
        rest -= (long)Day * SecondsPerDay;
        Hour = (int)(rest / SecondsPerHour);
        rest -= (long)Hour * SecondsPerHour;
        Minute = (int)(rest / SecondsPerMinute);
        Second = (int)(rest - (long)Minute * SecondsPerMinute);
    }

    public DateTime(System.DateTime dateTime)
        : this(dateTime.Year, dateTime.Month, dateTime.Day, dateTime.Hour, dateTime.Minute, dateTime.Second)
    {
    }

    public DateTime(int Year, int Month, int Day, int Hour, int Minute, int Second)
    {
        this.Year = Year;
        this.Month = Month;
        this.Day = Day;
        this.Hour = Hour;
        this.Minute = Minute;
        this.Second = Second;
    }

    public readonly double TotalSeconds =>
        (double)Year * SecondsPerYear + (double)Month * SecondsPerMonth + (double)Day * SecondsPerDay
        + (double)Hour * SecondsPerHour + (double)Minute * SecondsPerMinute + Second;

    public readonly double TotalMinutes => TotalSeconds / 60;

    public readonly double TotalHour => TotalSeconds / 3600;

    public readonly double TotalDays => TotalSeconds / 86400;

    /// <summary>
    /// Whether today's local date is past this one, field by field: a later day of the month, a later
    /// month or a later year each count on their own.
    /// </summary>
    public readonly bool IsTheDayPassed() => IsTheDayPassed(System.DateTime.Now);

    internal readonly bool IsTheDayPassed(System.DateTime now) => now.Day > Day || now.Month > Month || now.Year > Year;

    /// <summary>The time from this time of day to the next midnight; at 0:00:00 that is 24 hours.</summary>
    public readonly DateTime TimeUntilNextDay()
    {
        var rest = SecondsPerDay - (Hour * SecondsPerHour + Minute * SecondsPerMinute + Second);
        return new DateTime(0, 0, 0, rest / SecondsPerHour, rest % SecondsPerHour / SecondsPerMinute, rest % SecondsPerMinute);
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/{3}:{4}:{5}", Day, Month, Year, Hour, Minute, Second);

    public readonly bool Equals(DateTime other) =>
        Year == other.Year && Month == other.Month && Day == other.Day && Hour == other.Hour && Minute == other.Minute && Second == other.Second;

    public override readonly bool Equals(object? obj) => obj is DateTime other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Year, Month, Day, Hour, Minute, Second);

    public static bool operator ==(DateTime a, DateTime b) => a.Equals(b);

    public static bool operator !=(DateTime a, DateTime b) => !a.Equals(b);

    public static implicit operator DateTime(System.DateTime dateTime) => new(dateTime);

    /// <summary>The duration between two values, counted in the fixed units.</summary>
    public static DateTime operator -(DateTime a, DateTime b) => new(a.TotalSeconds - b.TotalSeconds);
}
