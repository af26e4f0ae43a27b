using System.Runtime.InteropServices;

namespace Lockhouse.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. On Linux the window needs an X
/// display; opening one where there is none would bring the process down
/// inside the native window library, so the run is refused with a message first.
/// The check's connection is kept until the window is open: an X server that
/// loses its last client resets itself (Xvfb under xvfb-run does), and a window
/// library connecting during that reset is refused.
/// </summary>
internal sealed unsafe class DisplayCheck : IDisposable
{
    private readonly nint x11;
    private readonly nint connection;
    private readonly delegate* unmanaged<nint, int> close;

    private DisplayCheck(nint x11, nint connection, delegate* unmanaged<nint, int> close)
    {
        this.x11 = x11;
        this.connection = connection;
        this.close = close;
    }

    /// <summary>
    /// Null when a window can be opened; otherwise what is missing. <paramref name="held"/>
    /// is the open connection to the display (if one was made), to be disposed once the window is open.
    /// </summary>
    public static string? Problem(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run -a for a virtual display";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return null;
        }
        // A server in the middle of a reset refuses connections for a moment.
        nint d = 0;
        for (int attempt = 0; attempt < 4 && d == 0; attempt++)
        {
            if (attempt > 0) Thread.Sleep(250 * attempt);
            d = ((delegate* unmanaged<byte*, nint>)open)(null);
        }
        if (d == 0)
        {
            NativeLibrary.Free(x11);
            return $"cannot connect to the display '{display}'; run with --headless, or under xvfb-run -a for a virtual display";
        }
        held = new DisplayCheck(x11, d, (delegate* unmanaged<nint, int>)close);
        return null;
    }

    public void Dispose()
    {
        close(connection);
        NativeLibrary.Free(x11);
    }
}
