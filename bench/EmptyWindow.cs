using System.Runtime.InteropServices;
using Raylib_cs;

namespace Posebox.Bench;

/// <summary>
/// The yardstick of <see cref="WindowCpu"/>: a Raylib-cs window with nothing in it, no MSAA, the
/// app's size and frame rate, cleared and swapped every frame. Says "ready" on standard output once
/// its first frames are shown and runs until SIGTERM, SIGINT or the window is closed.
/// </summary>
internal static class EmptyWindow
{
    public const string Ready = "ready";

    public static int Run(int width, int height, int frameRate)
    {
        var stop = false;
        void Handle(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref stop, true);
        }

        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, "empty");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("empty window: no window could be opened");
            return 1;
        }

        Raylib.SetTargetFPS(frameRate);
        var background = new Color(10, 10, 14, 255);
        for (var frame = 0; !Volatile.Read(ref stop) && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            Raylib.EndDrawing();
            if (frame == 10)
            {
                Console.WriteLine(Ready);
            }
        }

        Raylib.CloseWindow();
        return 0;
    }
}
