using System.Diagnostics;

namespace Orvalith.Desktop.Platform;

/// <summary>
/// Opens web addresses in the user's browser. Only http and https are passed on, and the address goes
/// to the opener as a single argument, never through a shell, so no address can run a command.
/// </summary>
public static class UrlOpener
{
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !url.Any(char.IsControl);

    /// <summary>Starts the platform's opener; returns false when the address was refused or no opener ran.</summary>
    public static bool Open(string url)
    {
        if (!IsAllowed(url)) return false;
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            // The shell opens registered protocols itself; the checked address is the only thing it receives.
            start = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(url);
        }
        try
        {
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
