namespace Lockhouse.Engine;

/// <summary>
/// The player's settings as stored in the preferences, applied to the host:
/// volumes, mouse sensitivity and invert-Y (read by mouse look), field of
/// view, gamma, quality, window or full screen, the window's size, vsync and
/// the frame-rate overlay, captions. Each setter stores and applies at once; the store
/// writes the file atomically at the end of the frame. The stored values are
/// applied when the first frame begins (the window is open by then). A
/// setting that was never stored changes nothing: the game keeps what it has.
/// </summary>
public sealed class PlayerSettings : IHostServiceFactory<PlayerSettings>
{
    public const string MasterVolumeKey = "MasterVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const string MouseSensitivityKey = "MouseSensitivity";
    public const string InvertYKey = "InvertY";
    public const string FieldOfViewKey = "FieldOfView";
    public const string GammaKey = "Gamma";
    public const string QualityKey = "QualityLevel";
    public const string FullScreenKey = "lockhouse.window.fullscreen";
    public const string ScreenWidthKey = "ScreenWidth";
    public const string ScreenHeightKey = "ScreenHeight";
    public const string VSyncKey = "VSync";
    public const string ShowFpsKey = "ShowFps";
    public const string CaptionsKey = "Captions";

    /// <summary>The field of view the scenes' cameras are made for; the setting scales theirs by its ratio to this.</summary>
    public const float BaseFieldOfView = 60f;

    public const float MinSensitivity = 0.1f, MaxSensitivity = 5f;
    public const float MinFieldOfView = 45f, MaxFieldOfView = 100f;
    public const float MinGamma = 0.5f, MaxGamma = 2f;

    private readonly GameHost host;
    private bool applied;

    private PlayerSettings(GameHost host) => this.host = host;

    public static PlayerSettings Create(GameHost host) => new(host);

    public int Order => -50;

    /// <summary>The window's size was given on the command line: the stored size and full screen are not restored.</summary>
    public bool KeepWindow { get; set; }

    private PreferenceStore Prefs => host.Prefs;
    private IDisplayOptions? Display => host.App.Platform as IDisplayOptions;

    public void BeginFrame()
    {
        if (applied) return;
        applied = true;
        ApplyStored();
    }

    /// <summary>Applies every stored setting; what was never stored is left as it is.</summary>
    public void ApplyStored()
    {
        if (Prefs.HasKey(MasterVolumeKey)) host.Audio.Volume = Prefs.GetFloat(MasterVolumeKey);
        if (Prefs.HasKey(EffectsVolumeKey)) host.Audio.EffectsVolume = Prefs.GetFloat(EffectsVolumeKey);
        if (Prefs.HasKey(QualityKey)) host.App.QualityLevel = Prefs.GetInt(QualityKey);
        if (Display is { } d)
        {
            if (Prefs.HasKey(GammaKey)) d.Gamma = Gamma;
            if (Prefs.HasKey(VSyncKey)) d.VSync = Prefs.GetInt(VSyncKey) != 0;
            if (Prefs.HasKey(ShowFpsKey)) d.ShowFrameStats = Prefs.GetInt(ShowFpsKey) != 0;
        }
        // Without a display (headless runs) the screen stays as it is, so a run plays the same whatever was stored.
        if (KeepWindow || Display is null) return;
        bool full = Prefs.GetInt(FullScreenKey) == 1;
        int w = Prefs.GetInt(ScreenWidthKey), h = Prefs.GetInt(ScreenHeightKey);
        if (w > 0 && h > 0) host.App.SetResolution(w, h, full);
        else if (full) host.App.FullScreen = true;
    }

    public float MasterVolume
    {
        get => host.Audio.Volume;
        set
        {
            host.Audio.Volume = value;
            Prefs.SetFloat(MasterVolumeKey, host.Audio.Volume);
        }
    }

    public float EffectsVolume
    {
        get => host.Audio.EffectsVolume;
        set
        {
            host.Audio.EffectsVolume = value;
            Prefs.SetFloat(EffectsVolumeKey, host.Audio.EffectsVolume);
        }
    }

    /// <summary>Multiplies the mouse's degrees per pixel (1 when never set).</summary>
    public float MouseSensitivity
    {
        get => Prefs.HasKey(MouseSensitivityKey) ? Clean(Prefs.GetFloat(MouseSensitivityKey), MinSensitivity, MaxSensitivity, 1f) : 1f;
        set => Prefs.SetFloat(MouseSensitivityKey, Clean(value, MinSensitivity, MaxSensitivity, 1f));
    }

    public bool InvertY
    {
        get => Prefs.GetInt(InvertYKey) != 0;
        set => Prefs.SetInt(InvertYKey, value ? 1 : 0);
    }

    /// <summary>The vertical field of view in degrees for a camera the scene made for 60°.</summary>
    public float FieldOfView
    {
        get => Prefs.HasKey(FieldOfViewKey) ? Clean(Prefs.GetFloat(FieldOfViewKey), MinFieldOfView, MaxFieldOfView, BaseFieldOfView) : BaseFieldOfView;
        set => Prefs.SetFloat(FieldOfViewKey, Clean(value, MinFieldOfView, MaxFieldOfView, BaseFieldOfView));
    }

    /// <summary>What every camera's field of view is multiplied by.</summary>
    public float FieldOfViewScale => FieldOfView / BaseFieldOfView;

    public float Gamma
    {
        get => Prefs.HasKey(GammaKey) ? Clean(Prefs.GetFloat(GammaKey), MinGamma, MaxGamma, 1f) : Display?.Gamma ?? 1f;
        set
        {
            float g = Clean(value, MinGamma, MaxGamma, 1f);
            Prefs.SetFloat(GammaKey, g);
            if (Display is { } d) d.Gamma = g;
        }
    }

    public int Quality
    {
        get => host.App.QualityLevel;
        set
        {
            host.App.QualityLevel = value;
            Prefs.SetInt(QualityKey, host.App.QualityLevel);
        }
    }

    public bool FullScreen
    {
        get => host.App.FullScreen;
        set
        {
            host.App.FullScreen = value;
            Prefs.SetInt(FullScreenKey, value ? 1 : 0);
        }
    }

    /// <summary>The size of the window (or of the full screen), stored for the next launch.</summary>
    public void SetResolution(DisplayMode mode)
    {
        if (mode.Width <= 0 || mode.Height <= 0) return;
        host.App.SetResolution(mode.Width, mode.Height, host.App.FullScreen);
        Prefs.SetInt(ScreenWidthKey, mode.Width);
        Prefs.SetInt(ScreenHeightKey, mode.Height);
    }

    public DisplayMode Resolution => new(host.App.ScreenWidth, host.App.ScreenHeight);

    /// <summary>The monitor's modes; without a display, the size there is now.</summary>
    public IReadOnlyList<DisplayMode> Modes => Display is { Modes.Count: > 0 } d ? d.Modes : [Resolution];

    public bool VSync
    {
        get => Display?.VSync ?? Prefs.GetInt(VSyncKey) != 0;
        set
        {
            Prefs.SetInt(VSyncKey, value ? 1 : 0);
            if (Display is { } d) d.VSync = value;
        }
    }

    public bool ShowFps
    {
        get => Display?.ShowFrameStats ?? Prefs.GetInt(ShowFpsKey) != 0;
        set
        {
            Prefs.SetInt(ShowFpsKey, value ? 1 : 0);
            if (Display is { } d) d.ShowFrameStats = value;
        }
    }

    /// <summary>
    /// Captions of what is heard, on until the player turns them off: the game
    /// leans on sound, and a player may well play without it.
    /// </summary>
    public bool Captions
    {
        get => !Prefs.HasKey(CaptionsKey) || Prefs.GetInt(CaptionsKey) != 0;
        set => Prefs.SetInt(CaptionsKey, value ? 1 : 0);
    }

    private static float Clean(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}

public sealed partial class GameHost
{
    /// <summary>The player's stored settings (volumes, view, display).</summary>
    public PlayerSettings Settings => GetService<PlayerSettings>();
}
