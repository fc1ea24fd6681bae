using System.Diagnostics;

namespace Tute.Engine;

/// <summary>What the desktop does for the game outside its window.</summary>
public interface IPlatform
{
    /// <summary>Opens a web page in the person's browser; false when the address is refused or nothing opened it.</summary>
    bool OpenUrl(string url);
}

/// <summary>Opens pages with the desktop's own opener, the address passed as one argument, never through a shell.</summary>
public sealed class DesktopPlatform : IPlatform
{
    /// <summary>Only absolute http and https addresses are opened.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public bool OpenUrl(string url)
    {
        if (!IsWebAddress(url)) return false;
        var uri = new Uri(url).AbsoluteUri;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
                psi = new ProcessStartInfo(uri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri);
            }
            using var p = Process.Start(psi);
            return p != null || OperatingSystem.IsWindows();
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
