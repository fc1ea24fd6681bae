using System.Runtime.InteropServices;

namespace Tute.Engine;

/// <summary>Whether the X11 display named in DISPLAY answers; the window library crashes on one that does not.</summary>
internal static class X11Probe
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Null when the display opens, else why not.</summary>
    public static string? Problem(string display)
    {
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"cannot open display {display}";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException) { return "libX11 is not installed"; }
        catch (EntryPointNotFoundException) { return "libX11 is not usable"; }
    }
}
