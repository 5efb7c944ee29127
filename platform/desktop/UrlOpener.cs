using System.ComponentModel;
using System.Diagnostics;

namespace Platform.Desktop;

/// <summary>Opens links in the user's browser through the system's own opener.</summary>
internal static class UrlOpener
{
    public static void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning("Not opening '" + url + "': only http and https links are opened");
            return;
        }

        try
        {
            using var process = Process.Start(StartInfo(uri.AbsoluteUri));
            Log.Info("Opened " + uri.AbsoluteUri);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not open " + uri.AbsoluteUri + ": " + e.Message);
        }
    }

    /// <summary>
    /// How this system opens <paramref name="url"/>: Windows hands a link to the shell, macOS to
    /// open(1), a Linux desktop to xdg-open. The link is only ever one argument, never a command line.
    /// </summary>
    private static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }
}
