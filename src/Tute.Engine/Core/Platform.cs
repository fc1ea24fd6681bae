using System.Diagnostics;

namespace Tute.Engine;

/// <summary>What the desktop does for the game outside its window.</summary>
public interface IPlatform
{
    /// <summary>Opens a web page in the person's browser; false when the address is refused or nothing opened it.</summary>
    bool OpenUrl(string url);

    /// <summary>Puts a text on the desktop's clipboard; without a window it is only kept in <see cref="ClipboardText"/>.</summary>
    void SetClipboardText(string text) { }

    /// <summary>The last text put on the clipboard by the game.</summary>
    string ClipboardText => "";

    /// <summary>The clipboard's text now (the desktop's, where a window reads it; else the game's own last copy).</summary>
    string ReadClipboard() => ClipboardText;
}

/// <summary>Opens pages with the desktop's own opener, the address passed as one argument, never through a shell.</summary>
public sealed class DesktopPlatform : IPlatform
{
    /// <summary>Writes the desktop's clipboard; the window host sets it, headless there is none.</summary>
    public Action<string>? ClipboardWriter;

    /// <summary>Reads the desktop's clipboard; the window host sets it.</summary>
    public Func<string?>? ClipboardReader;

    public string ClipboardText { get; private set; } = "";

    public void SetClipboardText(string text)
    {
        ClipboardText = text;
        ClipboardWriter?.Invoke(text);
    }

    public string ReadClipboard() => ClipboardReader?.Invoke() ?? ClipboardText;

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
