using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Shows parts of the window's back buffer on the screen without swapping buffers, through GLX's
/// copy of a sub-buffer (GLX_MESA_copy_sub_buffer, which Mesa's software rasterisers have). As no
/// swap happens the back buffer keeps the frame, so the next frame needs painting only where it
/// changed, and only those parts are copied: a swap would copy the whole window and leave the back
/// buffer's content undefined. raylib opens its window through GLX with the system's libGL, so the
/// current display and drawable are the window's.
/// </summary>
internal sealed unsafe class SubBufferCopy
{
    private const string Extension = "GLX_MESA_copy_sub_buffer";

    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copy;
    private readonly IntPtr _display;
    private readonly IntPtr _drawable;

    private SubBufferCopy(delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copy, IntPtr display, IntPtr drawable)
    {
        _copy = copy;
        _display = display;
        _drawable = drawable;
    }

    /// <summary>The copy for the window whose GL context is current, or null where GLX does not offer it.</summary>
    public static SubBufferCopy? ForCurrentWindow()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            var display = Glx.GetCurrentDisplay();
            var drawable = Glx.GetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero)
            {
                return null;
            }

            // Any name gets an address from glXGetProcAddress; only the extension list says it works.
            var extensions = Marshal.PtrToStringUTF8(Glx.QueryExtensionsString(display, Xlib.DefaultScreen(display)));
            if (extensions == null || !extensions.Split(' ').Contains(Extension))
            {
                return null;
            }

            var copy = Glx.GetProcAddress("glXCopySubBufferMESA");
            return copy == IntPtr.Zero
                ? null
                : new SubBufferCopy((delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy, display, drawable);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Puts <paramref name="rect"/> of the back buffer on the screen, in a window <paramref name="windowHeight"/> pixels high.</summary>
    public void Copy(PixelRect rect, int windowHeight)
    {
        if (rect.IsEmpty)
        {
            return;
        }

        // GL counts rows from the bottom.
        _copy(_display, _drawable, rect.X, windowHeight - rect.Bottom, rect.Width, rect.Height);
    }
}
