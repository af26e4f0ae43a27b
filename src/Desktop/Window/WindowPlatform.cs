using Lockhouse.Engine;
using Raylib_cs;

namespace Lockhouse.Desktop.Window;

/// <summary>The window as the game's platform: its size, full screen, the cursor, links, and the display options.</summary>
internal sealed class WindowPlatform : IPlatform, IDisplayOptions
{
    // Common screen sizes; the options offer those the monitor can hold, and the monitor's own.
    private static readonly DisplayMode[] CommonModes =
    [
        new(800, 600), new(1024, 768), new(1280, 720), new(1280, 800), new(1366, 768), new(1440, 900),
        new(1600, 900), new(1680, 1050), new(1920, 1080), new(1920, 1200), new(2560, 1440), new(3840, 2160),
    ];

    private bool vsync = true;
    private float gamma = 1f;

    /// <summary>The frame-rate overlay (F3) the options switch on and off.</summary>
    public DebugOverlay? Overlay { get; set; }

    public IReadOnlyList<DisplayMode> Modes
    {
        get
        {
            int mon = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(mon), mh = Raylib.GetMonitorHeight(mon);
            var list = new List<DisplayMode>();
            foreach (var m in CommonModes)
                if (m.Width <= mw && m.Height <= mh) list.Add(m);
            if (mw > 0 && mh > 0 && !list.Contains(new DisplayMode(mw, mh))) list.Add(new DisplayMode(mw, mh));
            list.Sort((a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
            return list;
        }
    }

    public bool VSync
    {
        get => vsync;
        set
        {
            vsync = value;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public float Gamma
    {
        get => gamma;
        set => gamma = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    public bool ShowFrameStats
    {
        get => Overlay?.ShowStats ?? false;
        set
        {
            if (Overlay is not null) Overlay.ShowStats = value;
        }
    }

    /// <summary>
    /// Brightens or darkens the finished frame for the gamma setting: a screen
    /// blend of grey lifts the dark tones (gamma above 1), a multiply darkens
    /// them (below 1). The grey is chosen so that middle grey lands where the
    /// gamma curve puts it.
    /// </summary>
    public void DrawGamma()
    {
        if (MathF.Abs(gamma - 1f) < 0.01f) return;
        float mid = MathF.Pow(0.5f, 1f / gamma);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        if (gamma > 1f)
        {
            byte c = (byte)Math.Clamp((int)MathF.Round((2f * mid - 1f) * 255f), 0, 255);
            // result = src·(1 − dst) + dst: a screen blend.
            Rlgl.SetBlendFactors(0x0307 /* GL_ONE_MINUS_DST_COLOR */, 1 /* GL_ONE */, 0x8006 /* GL_FUNC_ADD */);
            Raylib.BeginBlendMode(BlendMode.Custom);
            Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(c, c, c, (byte)255));
        }
        else
        {
            byte c = (byte)Math.Clamp((int)MathF.Round(2f * mid * 255f), 0, 255);
            Raylib.BeginBlendMode(BlendMode.Multiplied);
            Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(c, c, c, (byte)255));
        }
        Raylib.EndBlendMode();
    }

    private int windowedWidth = 1280, windowedHeight = 720;

    /// <summary>Called when the full-screen state changes (the window remembers it).</summary>
    public Action<bool>? FullScreenChanged { get; set; }

    /// <summary>Called when the game asks for the cursor to be captured or released.</summary>
    public Action<bool>? CursorLockRequested { get; set; }

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public bool FullScreen => Raylib.IsWindowFullscreen();
    public bool SupportsImageEffects { get; set; } = true;

    /// <summary>
    /// Full screen always takes the monitor's own size: a display that cannot
    /// switch to the asked size (a virtual one, some drivers) would otherwise
    /// keep its framebuffer at the monitor's size and show the smaller frame
    /// in its top-left corner over stale pixels. The asked size is kept as the
    /// window's size for when the game goes back to a window.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (fullScreen)
        {
            if (!Raylib.IsWindowFullscreen())
            {
                windowedWidth = width > 0 ? width : Raylib.GetScreenWidth();
                windowedHeight = height > 0 ? height : Raylib.GetScreenHeight();
                int mon = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
                Raylib.ToggleFullscreen();
                FullScreenChanged?.Invoke(true);
            }
            else if (width > 0 && height > 0)
            {
                windowedWidth = width;
                windowedHeight = height;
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
