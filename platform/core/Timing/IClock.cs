namespace Platform;

/// <summary>The source of real time for a host: seconds since the host started.</summary>
public interface IClock
{
    double Now { get; }
}
