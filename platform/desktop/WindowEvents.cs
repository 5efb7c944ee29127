using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The window's keys and mouse buttons in the order they happened, and word of the window's
/// contents being lost. raylib keeps only the state at the end of a frame's events: a tap whose
/// press and release both arrive within one frame (a touchpad's, xdotool's) leaves the button as it
/// was, so no click, and a Ctrl let go in the frame its arrow went down leaves an arrow without
/// Ctrl. Nor does it say when the window was uncovered. Its window toolkit does say all of this, to
/// callbacks raylib sets; this class sets its own in their place, notes each event, and passes it
/// on to raylib's.
/// <para>
/// The toolkit is linked into raylib's library and exports nothing, so its functions are found in
/// the library's own symbol table (see <see cref="ElfSymbols"/>). Where that can't be done (another
/// system's library, a stripped one) <see cref="Hook"/> returns null and the window reads raylib's
/// states as before.
/// </para>
/// </summary>
public sealed unsafe partial class WindowEvents
{
    public const string UnavailableMessage = "Input is read frame by frame: the window toolkit's callbacks were not found in raylib's library";

    /// <summary>Events kept between two frames at most; a frame with more drops the rest.</summary>
    public const int Capacity = 256;

    private const int Release = 0;
    private const int Press = 1;

    private static readonly Event[] Events = new Event[Capacity];
    private static int _count;
    private static bool _damaged;
    private static bool _hooked;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> _nextRefresh;
    private static delegate* unmanaged[Cdecl]<IntPtr, float, float, void> _nextScale;

    private WindowEvents()
    {
    }

    public enum Kind : byte
    {
        KeyDown,
        KeyUp,
        ButtonDown,
        ButtonUp,
    }

    /// <summary>
    /// One key (a raylib key code) or mouse button going down or up; with the pointer where raylib
    /// had it then, in window pixels.
    /// </summary>
    public readonly record struct Event(Kind Kind, int Code, float X, float Y);

    /// <summary>
    /// Sets the callbacks on the window raylib opened (call once it is open); null, with a line in
    /// the log, where the toolkit's functions cannot be found.
    /// </summary>
    public static WindowEvents? Hook()
    {
        if (_hooked)
        {
            return new WindowEvents();
        }

        var functions = FindToolkit();
        if (functions == null)
        {
            Log.Info(UnavailableMessage);
            return null;
        }

        var current = (delegate* unmanaged[Cdecl]<IntPtr>)functions[0];
        var window = current();
        if (window == IntPtr.Zero)
        {
            Log.Info(UnavailableMessage);
            return null;
        }

        _nextKey = ((delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)functions[1])(window, &OnKey);
        _nextButton = ((delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)functions[2])(window, &OnButton);
        _nextRefresh = ((delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, void>, delegate* unmanaged[Cdecl]<IntPtr, void>>)functions[3])(window, &OnRefresh);
        _nextScale = ((delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, float, float, void>, delegate* unmanaged[Cdecl]<IntPtr, float, float, void>>)functions[4])(window, &OnScale);
        _hooked = true;
        return new WindowEvents();
    }

    /// <summary>
    /// Passes <paramref name="events"/> on to <paramref name="input"/> in their order: keys through
    /// <paramref name="keys"/>, the left button's presses and releases each where the pointer was
    /// then, in canvas units as <paramref name="box"/> places the canvas. Whether there were any.
    /// </summary>
    public static bool Feed(ReadOnlySpan<Event> events, KeyboardReader keys, Letterbox box, Input input)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(input);
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case Kind.KeyDown:
                    keys.Pressed((KeyboardKey)e.Code, input);
                    break;
                case Kind.KeyUp:
                    keys.Released((KeyboardKey)e.Code, input);
                    break;
                case Kind.ButtonDown or Kind.ButtonUp when e.Code == (int)MouseButton.Left:
                    var (x, y) = box.ToCanvas(e.X, e.Y);
                    input.QueuePointerMove(x, y);
                    if (e.Kind == Kind.ButtonDown)
                    {
                        input.QueuePointerDown(x, y);
                    }
                    else
                    {
                        input.QueuePointerUp(x, y);
                    }

                    break;
            }
        }

        return events.Length > 0;
    }

    /// <summary>The events since the last call, oldest first; valid until the window's events are read again.</summary>
    public ReadOnlySpan<Event> Take()
    {
        var taken = Events.AsSpan(0, _count);
        _count = 0;
        return taken;
    }

    /// <summary>Whether the window's contents were lost (uncovered, mapped, its scale changed) since the last call.</summary>
    public bool TakeDamage()
    {
        var damaged = _damaged;
        _damaged = false;
        return damaged;
    }

    /// <summary>
    /// glfwGetCurrentContext and the four setters, found through raylib's exported InitWindow,
    /// whose place in memory tells where the library's other functions are.
    /// </summary>
    private static IntPtr[]? FindToolkit()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
                || !NativeLibrary.TryGetExport(library, "InitWindow", out var anchor)
                || Dl.Address(anchor, out var info) == 0
                || info.FileName == IntPtr.Zero)
            {
                return null;
            }

            var path = Marshal.PtrToStringUTF8(info.FileName);
            return string.IsNullOrEmpty(path)
                ? null
                : ElfSymbols.Find(path, "InitWindow", anchor, "glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback", "glfwSetWindowContentScaleCallback");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static void Note(Kind kind, int code)
    {
        if (_count == Capacity)
        {
            return;
        }

        var pointer = Raylib.GetMousePosition();
        Events[_count++] = new Event(kind, code, pointer.X, pointer.Y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        // Repeats of a held key are no new press.
        if (action is Press or Release)
        {
            Note(action == Press ? Kind.KeyDown : Kind.KeyUp, key);
        }

        if (_nextKey != null)
        {
            _nextKey(window, key, scancode, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (action is Press or Release)
        {
            Note(action == Press ? Kind.ButtonDown : Kind.ButtonUp, button);
        }

        if (_nextButton != null)
        {
            _nextButton(window, button, action, mods);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr window)
    {
        _damaged = true;
        if (_nextRefresh != null)
        {
            _nextRefresh(window);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScale(IntPtr window, float x, float y)
    {
        _damaged = true;
        if (_nextScale != null)
        {
            _nextScale(window, x, y);
        }
    }

    private static partial class Dl
    {
        [StructLayout(LayoutKind.Sequential)]
        public struct Info
        {
            public IntPtr FileName;
            public IntPtr FileBase;
            public IntPtr SymbolName;
            public IntPtr SymbolAddress;
        }

        [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
        public static partial int Address(IntPtr address, out Info info);
    }
}
