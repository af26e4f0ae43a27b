using System.Runtime.InteropServices;

namespace Lockhouse.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. On Linux the window needs an X
/// display; opening one where there is none would bring the process down
/// inside the native window library, so the run is refused with a message first.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be opened; otherwise what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run -a for a virtual display";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
            var d = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (d == 0) return $"cannot connect to the display '{display}'; run with --headless, or under xvfb-run -a for a virtual display";
            ((delegate* unmanaged<nint, int>)close)(d);
            return null;
        }
        finally { NativeLibrary.Free(x11); }
    }
}
