using Lockhouse.Engine;
using Raylib_cs;

namespace Lockhouse.Desktop.Window;

/// <summary>The window as the game's platform: its size, full screen, the cursor and links.</summary>
internal sealed class WindowPlatform : IPlatform
{
    private int windowedWidth = 1280, windowedHeight = 720;

    /// <summary>Called when the full-screen state changes (the window remembers it).</summary>
    public Action<bool>? FullScreenChanged { get; set; }

    /// <summary>Called when the game asks for the cursor to be captured or released.</summary>
    public Action<bool>? CursorLockRequested { get; set; }

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public bool FullScreen => Raylib.IsWindowFullscreen();
    public bool SupportsImageEffects { get; set; } = true;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (fullScreen)
        {
            if (!Raylib.IsWindowFullscreen())
            {
                windowedWidth = Raylib.GetScreenWidth();
                windowedHeight = Raylib.GetScreenHeight();
                int mon = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(width > 0 ? width : Raylib.GetMonitorWidth(mon), height > 0 ? height : Raylib.GetMonitorHeight(mon));
                Raylib.ToggleFullscreen();
                FullScreenChanged?.Invoke(true);
            }
            return;
        }
        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
            FullScreenChanged?.Invoke(false);
        }
        Raylib.SetWindowSize(width, height);
        windowedWidth = width;
        windowedHeight = height;
    }

    public void SetFullScreen(bool fullScreen)
    {
        if (fullScreen == Raylib.IsWindowFullscreen()) return;
        if (fullScreen) SetResolution(0, 0, true);
        else SetResolution(windowedWidth, windowedHeight, false);
    }

    public void Toggle() => SetFullScreen(!Raylib.IsWindowFullscreen());

    public void OpenUrl(Uri url) => AppServices.LaunchBrowser(url);

    public void SetCursor(bool visible, bool locked)
    {
        CursorLockRequested?.Invoke(locked);
        if (!locked)
        {
            if (visible) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
    }
}
