using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// On Windows the app is built as a windowed program, so starting it from the menu opens no console
/// window beside it; but such a program gets no console from the terminal it was started in either,
/// and --help or an error line would go nowhere. So it joins its parent's console, when there is one
/// and its output is not already going to a file or a pipe.
/// </summary>
public static partial class ParentConsole
{
    private const int OutputHandle = -11;
    private const int ErrorHandle = -12;
    private const uint ParentProcess = unchecked((uint)-1);

    /// <summary>Call before anything is written to the console; does nothing elsewhere than on Windows.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        // Handles already there lead to a file, a pipe or a console of our own, and stay as they are.
        if (IsMissing(GetStdHandle(OutputHandle)) && IsMissing(GetStdHandle(ErrorHandle)))
        {
            // Fails when the parent has no console (the app was started from the menu), and then nothing is shown anyway.
            _ = AttachConsole(ParentProcess);
        }
    }

    private static bool IsMissing(IntPtr handle) => handle == IntPtr.Zero || handle == new IntPtr(-1);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);
}
