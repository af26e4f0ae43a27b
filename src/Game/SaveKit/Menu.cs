using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The exploration mode's menu (title menu, and the in-level menu on the main
/// camera): new game, the ten save slots, options (sound, graphics,
/// resolution) that are stored and applied, credits, exit, a clock, and a
/// highlight frame that jumps to the entry under the pointer.
/// </summary>
public class Menu : Behaviour, ISceneValidation
{
    public Image Obvod;
    public Image Obvod2;
    public LoadScene _LoadScene;
    public SceneObject MenuParentObject;
    public SceneObject FoneLoad;
    public SceneObject LoadParentObject;
    public SceneObject OptionsParentObject;
    public SceneObject CreditsParentObject;
    public SceneObject SaveLoadParentObject;
    public Slider SliderSound;
    public Slider SliderGraph;
    public Slider SliderResolut;
    public Text TextTime;
    public AudioSource _AudioSource;
    public AudioClip UnderLineClip;
    public AudioClip ClickClip;
    public Text[] ButtonsSaved = [];

    private int shownHour = -1;
    private int shownMinute = -1;
    private LocalClock clock = null!;

    protected override void Start()
    {
        clock = Host.GetService<LocalClock>();
        for (int i = 0; i < ButtonsSaved.Length; i++)
            if (Prefs.GetInt("Saved" + Fmt.Of(i)) != 0)
                ButtonsSaved[i].text = "Saved: " + Prefs.GetString("TimeSave" + Fmt.Of(i));
        ShowOptions();
        ApplyOptions();
    }

    private float shownSound, shownGraph, shownResolut;

    /// <summary>
    /// The sliders show the stored options; an option never stored shows what
    /// the game has now (the volume, the quality, the window's size when it is
    /// one of the four), so that opening and saving the options without moving
    /// a slider changes nothing.
    /// </summary>
    private void ShowOptions()
    {
        SliderSound.value = Prefs.HasKey("SliderSound") ? Prefs.GetFloat("SliderSound") : Host.Audio.Volume;
        SliderGraph.value = Prefs.HasKey("SliderGraph") ? Prefs.GetFloat("SliderGraph") : App.QualityLevel - 1;
        SliderResolut.value = Prefs.HasKey("SliderResolut") ? Prefs.GetFloat("SliderResolut") : ResolutionIndex(App.ScreenWidth, App.ScreenHeight);
        shownSound = SliderSound.value;
        shownGraph = SliderGraph.value;
        shownResolut = SliderResolut.value;
    }

    private static readonly (int W, int H)[] Resolutions = [(800, 600), (1280, 720), (1600, 900), (1920, 1080)];

    private static float ResolutionIndex(int w, int h)
    {
        for (int i = 0; i < Resolutions.Length; i++)
            if (Resolutions[i] == (w, h)) return i;
        return 1;
    }

    protected override void Update()
    {
        var now = clock.Now();
        if (now.Hour == shownHour && now.Minute == shownMinute) return;
        shownHour = now.Hour;
        shownMinute = now.Minute;
        TextTime.text = Fmt.Of(now.Hour) + ":" + Fmt.Of(now.Minute);
    }

    /// <summary>
    /// The options as stored: global volume, quality level (rounded half to
    /// even) and the screen resolution. An option never stored leaves the game
    /// as it is: a fresh install keeps its volume, quality and window.
    /// </summary>
    private void ApplyOptions()
    {
        if (Prefs.HasKey("SliderSound")) Host.Audio.Volume = Prefs.GetFloat("SliderSound");
        if (Prefs.HasKey("SliderGraph")) App.QualityLevel = (int)Math.Round(Prefs.GetFloat("SliderGraph") + 1f, MidpointRounding.ToEven);
        if (!Prefs.HasKey("SliderResolut")) return;
        float r = Prefs.GetFloat("SliderResolut");
        for (int i = 0; i < Resolutions.Length; i++)
            if (r == i) App.SetResolution(Resolutions[i].W, Resolutions[i].H, true);
    }

    internal void PlayClick() => PlayOn(ClickClip);

    private void PlayOn(AudioClip clip)
    {
        _AudioSource.clip = clip;
        _AudioSource.Play();
    }

    public void OnLoadLevel()
    {
        PlayClick();
        MenuParentObject.SetActive(false);
        SaveLoadParentObject.SetActive(false);
        CreditsParentObject.SetActive(false);
        OptionsParentObject.SetActive(false);
        LoadParentObject.SetActive(true);
        FoneLoad.SetActive(true);
        _LoadScene.isLoading = true;
        Prefs.SetInt("Load", 0);
        _LoadScene.StartRoutine("_Start");
    }

    public void OnOptions()
    {
        PlayClick();
        MenuParentObject.SetActive(false);
        OptionsParentObject.SetActive(true);
    }

    public void SaveOptions()
    {
        Obvod.RectTransform.anchoredPosition = Vector2.Zero;
        // Only what the player chose is stored: a slider left where it was shown keeps the game's state.
        StoreIfChosen("SliderSound", SliderSound.value, shownSound);
        StoreIfChosen("SliderGraph", SliderGraph.value, shownGraph);
        StoreIfChosen("SliderResolut", SliderResolut.value, shownResolut);
        // The kit's sound slider is the game's master volume: the options screen shows the same value.
        if (Prefs.HasKey("SliderSound")) Prefs.SetFloat(PlayerSettings.MasterVolumeKey, Math.Clamp(SliderSound.value, 0f, 1f));
        ApplyOptions();
        shownSound = SliderSound.value;
        shownGraph = SliderGraph.value;
        shownResolut = SliderResolut.value;
        PlayClick();
        OptionsParentObject.SetActive(false);
        MenuParentObject.SetActive(true);
    }

    private void StoreIfChosen(string key, float value, float shown)
    {
        if (Prefs.HasKey(key) || value != shown) Prefs.SetFloat(key, value);
    }

    public void OnCredits()
    {
        PlayClick();
        MenuParentObject.SetActive(false);
        CreditsParentObject.SetActive(true);
    }

    public void OnExitCredits()
    {
        Obvod.RectTransform.anchoredPosition = Vector2.Zero;
        PlayClick();
        CreditsParentObject.SetActive(false);
        MenuParentObject.SetActive(true);
    }

    public void OnExit()
    {
        PlayClick();
        App.Quit();
    }

    public void OnObvodka(Text _text)
    {
        Obvod.RectTransform.anchoredPosition = _text.RectTransform.anchoredPosition;
        PlayOn(UnderLineClip);
    }

    public void OnObvodka2(Text _text)
    {
        Obvod2.RectTransform.anchoredPosition = _text.RectTransform.anchoredPosition;
        PlayOn(UnderLineClip);
    }

    public void OnSaveLoad()
    {
        PlayClick();
        MenuParentObject.SetActive(false);
        SaveLoadParentObject.SetActive(true);
    }

    public void ExitSaveLoad()
    {
        PlayClick();
        SaveLoadParentObject.SetActive(false);
        MenuParentObject.SetActive(true);
    }

    public void OnLoadGame(int num)
    {
        if (Prefs.GetInt("Saved" + Fmt.Of(num)) == 0) return;
        MenuParentObject.SetActive(false);
        SaveLoadParentObject.SetActive(false);
        CreditsParentObject.SetActive(false);
        OptionsParentObject.SetActive(false);
        Prefs.SetInt("Load", 1);
        Prefs.SetInt("NmSav", num);
        PlayClick();
        MenuParentObject.SetActive(false);
        LoadParentObject.SetActive(true);
        FoneLoad.SetActive(true);
        _LoadScene.isLoading = true;
        _LoadScene.StartRoutine("_Start");
    }

    public void Validate(SceneValidationContext ctx)
    {
        KitChecks.Require(ctx, Obvod, nameof(Obvod));
        KitChecks.Require(ctx, Obvod2, nameof(Obvod2));
        KitChecks.Require(ctx, _LoadScene, nameof(_LoadScene));
        KitChecks.Require(ctx, MenuParentObject, nameof(MenuParentObject));
        KitChecks.Require(ctx, FoneLoad, nameof(FoneLoad));
        KitChecks.Require(ctx, LoadParentObject, nameof(LoadParentObject));
        KitChecks.Require(ctx, OptionsParentObject, nameof(OptionsParentObject));
        KitChecks.Require(ctx, CreditsParentObject, nameof(CreditsParentObject));
        KitChecks.Require(ctx, SaveLoadParentObject, nameof(SaveLoadParentObject));
        KitChecks.Require(ctx, SliderSound, nameof(SliderSound));
        KitChecks.Require(ctx, SliderGraph, nameof(SliderGraph));
        KitChecks.Require(ctx, SliderResolut, nameof(SliderResolut));
        KitChecks.Require(ctx, TextTime, nameof(TextTime));
        KitChecks.Require(ctx, _AudioSource, nameof(_AudioSource));
        KitChecks.RequireEntries(ctx, ButtonsSaved, nameof(ButtonsSaved));
        KitChecks.AtMostTenSlots(ctx, ButtonsSaved.Length, nameof(ButtonsSaved));
    }
}
