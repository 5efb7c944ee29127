using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>The GLX calls the desktop layer makes: what the display's GL offers, and the region copy's entry point.</summary>
internal static unsafe partial class Glx
{
    private const string Library = "libGL.so.1";

    [LibraryImport(Library, EntryPoint = "glXQueryExtension")]
    public static partial int QueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport(Library, EntryPoint = "glXQueryVersion")]
    public static partial int QueryVersion(IntPtr display, out int major, out int minor);

    [LibraryImport(Library, EntryPoint = "glXQueryExtensionsString")]
    public static partial IntPtr QueryExtensionsString(IntPtr display, int screen);

    [LibraryImport(Library, EntryPoint = "glXChooseFBConfig")]
    public static partial IntPtr ChooseFbConfig(IntPtr display, int screen, int* attributes, out int count);

    [LibraryImport(Library, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr GetProcAddress(string name);

    [LibraryImport(Library, EntryPoint = "glXDestroyContext")]
    public static partial void DestroyContext(IntPtr display, IntPtr context);

    [LibraryImport(Library, EntryPoint = "glXGetCurrentDisplay")]
    public static partial IntPtr GetCurrentDisplay();

    [LibraryImport(Library, EntryPoint = "glXGetCurrentDrawable")]
    public static partial IntPtr GetCurrentDrawable();
}
