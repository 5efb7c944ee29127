namespace Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
