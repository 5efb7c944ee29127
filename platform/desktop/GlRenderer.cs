using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// The name the current GL context's driver gives itself (GL_RENDERER). raylib loads the GL
/// functions through its bundled loader and keeps each in an exported pointer, so the string is
/// read through the same function raylib draws with, on whatever library it found.
/// </summary>
internal static unsafe class GlRenderer
{
    private const uint RendererName = 0x1F01; // GL_RENDERER

    /// <summary>The renderer's name, or null when it cannot be read; call with a window open.</summary>
    public static string? Name()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            || !NativeLibrary.TryGetExport(library, "glad_glGetString", out var slot))
        {
            return null;
        }

        var getString = (delegate* unmanaged<uint, byte*>)*(IntPtr*)slot;
        return getString == null ? null : Marshal.PtrToStringUTF8((IntPtr)getString(RendererName));
    }
}
