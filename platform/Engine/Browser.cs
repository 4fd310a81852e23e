using System.Diagnostics;

namespace Quorindal.Engine;

/// <summary>Opens web addresses in the system's browser.</summary>
public static class Browser
{
    /// <summary>What actually opens an address; the default starts the system's opener, tests replace it.</summary>
    public static Action<string> Opener { get; set; } = StartSystemOpener;

    /// <summary>
    /// Opens an http or https address, handed over as given; anything else is refused and logged by its scheme
    /// only, since an address may carry a token.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (url == null || url.Any(char.IsControl) || url.Trim() != url || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("open url refused, not a well-formed http or https address, scheme: " + SchemeOf(url));
            return false;
        }
        Opener(url);
        return true;
    }

    /// <summary>The scheme of an address as it is written, or "none".</summary>
    private static string SchemeOf(string? url)
    {
        var colon = url?.IndexOf(':') ?? -1;
        var scheme = colon > 0 ? url![..colon] : "";
        var wellFormed = scheme.Length > 0 && char.IsAsciiLetter(scheme[0])
            && scheme.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.');
        return wellFormed ? scheme : "none";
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
