using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// raylib reports everything it does on standard output. The backend checks every result itself
/// and says what went wrong in one line of its own, so only raylib's errors are let through.
/// </summary>
internal static class RaylibLog
{
    private static bool _quietened;

    public static void Quieten()
    {
        if (_quietened)
        {
            return;
        }

        _quietened = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
    }
}
