namespace Platform.Desktop;

/// <summary>
/// How shape edges are smoothed, chosen by the GL driver. A software rasteriser (Mesa's llvmpipe
/// or softpipe, SwiftShader) shades every sample on the processor, so 4x MSAA there costs several
/// times the work of the whole frame for edges a little smoother; it gets none. Hardware drivers
/// get 4x MSAA, which costs them next to nothing.
/// </summary>
public static class AntiAliasing
{
    private static readonly string[] SoftwareRasterisers = ["llvmpipe", "softpipe", "SwiftShader"];

    /// <summary>Whether the GL renderer named <paramref name="renderer"/> (GL_RENDERER) draws on the processor.</summary>
    public static bool IsSoftwareRasteriser(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer))
        {
            return false;
        }

        foreach (var name in SoftwareRasterisers)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The log line that says what was chosen for <paramref name="renderer"/>.</summary>
    public static string Describe(string? renderer, bool multisampled)
    {
        var name = string.IsNullOrEmpty(renderer) ? "an unnamed GL renderer" : "GL renderer " + renderer;
        return multisampled
            ? "Anti-aliasing: 4x MSAA, on " + name
            : "Anti-aliasing: none, as " + name + " is a software rasteriser";
    }
}
