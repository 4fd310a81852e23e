using System.Diagnostics;

namespace Quorindal.Engine;

/// <summary>Opens web addresses in the system's browser.</summary>
public static class Browser
{
    /// <summary>What actually opens an address; the default starts the system's opener, tests replace it.</summary>
    public static Action<string> Opener { get; set; } = StartSystemOpener;

    /// <summary>Opens an http or https address; anything else is refused and logged.</summary>
    public static bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("open url refused, not an http or https address: " + url);
            return false;
        }
        Opener(uri.AbsoluteUri);
        return true;
    }

    private static void StartSystemOpener(string url)
    {
        // The address is one argument of the opener, never a shell command line.
        var start = OperatingSystem.IsWindows() ? new ProcessStartInfo("explorer.exe")
            : OperatingSystem.IsMacOS() ? new ProcessStartInfo("open")
            : new ProcessStartInfo("xdg-open");
        start.ArgumentList.Add(url);
        start.UseShellExecute = false;
        try
        {
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("open url failed: " + e.Message);
        }
    }
}
