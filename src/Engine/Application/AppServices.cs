using System.Diagnostics;

namespace Lockhouse.Engine;

/// <summary>What the machine the game runs on offers: the window or the headless stand-in.</summary>
public interface IPlatform
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    bool FullScreen { get; }
    bool SupportsImageEffects { get; }

    void SetResolution(int width, int height, bool fullScreen);
    void SetFullScreen(bool fullScreen);

    /// <summary>Opens an http or https link in the user's browser (already checked by the caller).</summary>
    void OpenUrl(Uri url);

    void SetCursor(bool visible, bool locked);
}

/// <summary>
/// Application services for the components: links, quitting, the screen, the
/// graphics quality level, the persistent data folder and the cursor.
/// </summary>
public sealed class AppServices
{
    private readonly GameHost host;
    private int quality = -1;

    internal AppServices(GameHost host, IPlatform platform)
    {
        this.host = host;
        Platform = platform;
    }

    public IPlatform Platform { get; }

    internal GameHost Host => host;

    public int ScreenWidth => Platform.ScreenWidth;
    public int ScreenHeight => Platform.ScreenHeight;
    public bool FullScreen
    {
        get => Platform.FullScreen;
        set => Platform.SetFullScreen(value);
    }

    public bool SupportsImageEffects => Platform.SupportsImageEffects;

    /// <summary>The folder where preferences, logs and photos live (empty when nothing is persisted).</summary>
    public string PersistentDataPath => host.Options.DataDirectory ?? "";

    public IReadOnlyList<string> QualityNames => host.Content.Project.qualityLevels;

    /// <summary>The graphics quality level, clamped to the project's levels.</summary>
    public int QualityLevel
    {
        get => quality < 0 ? Math.Clamp(host.Content.Project.defaultQuality, 0, Math.Max(0, QualityNames.Count - 1)) : quality;
        set => quality = Math.Clamp(value, 0, Math.Max(0, QualityNames.Count - 1));
    }

    /// <summary>The name of the current quality level (from content/project.yaml), or empty when the project names none.</summary>
    public string QualityLevelName => QualityNames.Count == 0 ? "" : QualityNames[QualityLevel];

    /// <summary>Selects a quality level by its name; false (and nothing changes) when the project has no such level.</summary>
    public bool SetQualityLevel(string name)
    {
        for (int i = 0; i < QualityNames.Count; i++)
        {
            if (QualityNames[i] != name) continue;
            QualityLevel = i;
            return true;
        }
        host.Log.Error($"there is no quality level '{name}' (content/project.yaml has {string.Join(", ", QualityNames)})");
        return false;
    }

    public bool CursorVisible { get; private set; } = true;
    public bool CursorLocked { get; private set; }

    public void SetCursor(bool visible, bool locked)
    {
        CursorVisible = visible;
        CursorLocked = locked;
        Platform.SetCursor(visible, locked);
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) return;
        Platform.SetResolution(width, height, fullScreen);
    }

    /// <summary>Asks the frame loop to stop at the end of this frame.</summary>
    public void Quit() => host.QuitRequested = true;

    /// <summary>Opens a link in the browser. Only absolute http and https links are opened; anything else is logged and refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            host.Log.Error($"refused to open '{url}': only http and https links are opened");
            return false;
        }
        Platform.OpenUrl(uri);
        return true;
    }

    /// <summary>Starts the system's browser on a checked link, without a shell.</summary>
    public static void LaunchBrowser(Uri uri)
    {
        string? opener = OperatingSystem.IsWindows() ? null : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = opener is null
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(opener) { UseShellExecute = false };
        if (opener is not null) psi.ArgumentList.Add(uri.AbsoluteUri);
        using var _ = Process.Start(psi);
    }
}

/// <summary>The platform of a run without a window: a fixed screen, and links recorded rather than opened.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    private readonly List<Uri> opened = new();

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    public bool FullScreen { get; private set; }
    public bool SupportsImageEffects { get; set; } = true;
    public bool CursorVisible { get; private set; } = true;
    public bool CursorLocked { get; private set; }

    /// <summary>Links the game asked to open.</summary>
    public IReadOnlyList<Uri> OpenedLinks => opened;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        FullScreen = fullScreen;
    }

    public void SetFullScreen(bool fullScreen) => FullScreen = fullScreen;
    public void OpenUrl(Uri url) => opened.Add(url);

    public void SetCursor(bool visible, bool locked)
    {
        CursorVisible = visible;
        CursorLocked = locked;
    }
}
