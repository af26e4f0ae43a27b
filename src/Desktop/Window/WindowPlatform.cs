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

    /// <summary>A --bench run measures without vsync: the setting is kept but not applied.</summary>
    public bool HoldVSyncOff { get; set; }

    public bool VSync
    {
        get => vsync;
        set
        {
            vsync = value;
            if (HoldVSyncOff) return;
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

    private const string GammaShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float gamma;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            finalColor = vec4(pow(c, vec3(1.0 / gamma)), 1.0);
        }
        """;

    private RenderTexture2D gammaCopy;
    private Raylib_cs.Shader gammaShader;
    private int gammaLocation = -1;

    /// <summary>
    /// Applies the gamma setting to the finished frame (the scene and the
    /// interface, so the options' test picture shows it): the frame is copied
    /// into a texture and drawn back through a curve that keeps black black
    /// and white white. Nothing is done at gamma 1.
    /// </summary>
    public unsafe void DrawGamma()
    {
        if (MathF.Abs(gamma - 1f) < 0.01f) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        if (gammaShader.Id == 0)
        {
            gammaShader = Raylib.LoadShaderFromMemory(null, GammaShader);
            gammaLocation = Raylib.GetShaderLocation(gammaShader, "gamma");
        }
        if (gammaCopy.Id == 0 || gammaCopy.Texture.Width != w || gammaCopy.Texture.Height != h)
        {
            if (gammaCopy.Id != 0) Raylib.UnloadRenderTexture(gammaCopy);
            gammaCopy = Raylib.LoadRenderTexture(w, h);
        }
        Rlgl.DrawRenderBatchActive();
        // The frame is the top-left screen-sized part of the framebuffer (see the screenshots).
        int fbH = Math.Max(Raylib.GetRenderHeight(), h);
        Rlgl.BindFramebuffer(0x8CA8 /* GL_READ_FRAMEBUFFER */, 0);
        Rlgl.BindFramebuffer(0x8CA9 /* GL_DRAW_FRAMEBUFFER */, gammaCopy.Id);
        BlitFramebuffer(0, fbH - h, w, h, 0, 0, w, h, 0x4000 /* GL_COLOR_BUFFER_BIT */);
        Rlgl.DisableFramebuffer();
        float g = gamma;
        Raylib.BeginShaderMode(gammaShader);
        Raylib.SetShaderValue(gammaShader, gammaLocation, &g, ShaderUniformDataType.Float);
        // A render texture's rows run bottom-up: drawn with a negative height it stands upright.
        Raylib.DrawTexturePro(gammaCopy.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    // The binding's own declaration of this call takes no rectangles; the library's takes them.
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Frees what the gamma pass made on the GPU (before the window closes).</summary>
    public void UnloadGamma()
    {
        if (gammaCopy.Id != 0) Raylib.UnloadRenderTexture(gammaCopy);
        if (gammaShader.Id != 0) Raylib.UnloadShader(gammaShader);
        gammaCopy = default;
        gammaShader = default;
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
