using System.Globalization;
using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// The options screen over the main menu or a pause panel: a settings page
/// (volumes, mouse, field of view, brightness with a test picture, quality,
/// window or full screen, resolution, vsync, frame-rate overlay, captions) and the key
/// map page (pick an action, press a key or a gamepad button), whose actions
/// stand in groups behind tabs (Page Up and Page Down turn them). Every change is
/// applied and stored at once. While the screen is open the game under it
/// answers no keys. The rows are made here from one pattern, so every row
/// looks the same; the prefab gives the frame, the pages and the style.
/// </summary>
public class OptionsScreen : Behaviour, ISceneValidation
{
    /// <summary>The screen (a canvas above the game), shown while open.</summary>
    public SceneObject screen;
    public SceneObject settingsPage;
    public SceneObject keysPage;
    public RectTransform settingsRows;
    public RectTransform keyRows;
    /// <summary>Where the tabs of the key map's groups stand.</summary>
    public RectTransform keyTabs;
    /// <summary>The frames behind the Settings and Keys tabs, the one of the page shown on.</summary>
    public SceneObject? settingsTabMark;
    public SceneObject? keysTabMark;
    /// <summary>The frame drawn behind the tab of the group shown.</summary>
    public Sprite? chosenSprite;

    /// <summary>Shown while a key is awaited ("Press a key for ...").</summary>
    public Text waitingText;
    public Sprite? buttonSprite;
    public Color textColor = new(0.9f, 0.84f, 0.72f, 1f);
    public Color valueColor = new(0.96f, 0.9f, 0.78f, 1f);
    public int fontSize = 20;
    public float rowHeight = 34f;
    public float keyRowHeight = 34f;

    private readonly List<Setting> settings = new();
    private readonly List<Text> settingValues = new();
    private readonly List<Text> keyTexts = new();
    private readonly List<Text> padTexts = new();
    private readonly List<SceneObject> keyRowObjects = new();
    private readonly List<SceneObject> tabMarks = new();
    private int keyGroup;
    private int waitingAction = -1;
    private bool waitingPad;
    private bool cursorWasVisible, cursorWasLocked;

    // Keys the window keeps for itself (debug shapes, statistics, the renderer's comparisons, full screen, screenshots).
    private static readonly Key[] WindowKeys = [Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F11, Key.F12];

    private sealed record Setting(string Label, Func<string> Show, Action<int> Step);

    /// <summary>The tabs of the Keys page and the actions under each (listed in the key map's order).</summary>
    private static readonly (string Title, string[] Actions)[] KeyGroupTable =
    [
        ("Moving", ["Forward", "Back", "Left", "Right", "Sprint", "Jump", "Crouch", "Leap"]),
        ("Hands", ["Interact", "Use", "Drop", "Hide", "SmashCamera", "ShootGlass", "Door"]),
        ("Camera", ["Camera", "Photo", "CameraMenuUp", "CameraMenuDown", "PhotoPrevious", "PhotoNext"]),
        ("Menus", ["Pause", "MainMenu", "Hint", "Confirm", "Decline", "AdLink"]),
        ("Choices", ["Choice1", "Choice2", "Choice3", "Choice4", "Choice5", "Choice6", "Choice7", "Choice8"]),
    ];

    /// <summary>Rows in one column of a group; a longer group goes on in a second column.</summary>
    public const int KeyRowsPerColumn = 10;

    /// <summary>The titles of the Keys page's tabs.</summary>
    public static IReadOnlyList<string> KeyGroups { get; } = KeyGroupTable.Select(g => g.Title).ToArray();

    /// <summary>For each action of the key map, its group and its place in it; an action no group names joins the last one.</summary>
    private static readonly (int Group, int Row)[] KeyPlaces = PlaceActions();

    private static (int Group, int Row)[] PlaceActions()
    {
        var places = new (int, int)[KeyMap.Actions.Count];
        var counts = new int[KeyGroupTable.Length];
        for (int i = 0; i < places.Length; i++)
        {
            int g = Array.FindIndex(KeyGroupTable, t => t.Actions.Contains(KeyMap.Actions[i].Name));
            if (g < 0) g = KeyGroupTable.Length - 1;
            places[i] = (g, counts[g]++);
        }
        return places;
    }

    /// <summary>The tab under which an action's row stands.</summary>
    public static int KeyGroupOf(string action) => KeyMap.IndexOf(action) is >= 0 and var i ? KeyPlaces[i].Group : -1;

    /// <summary>The tab of the Keys page shown now.</summary>
    public int KeyGroup => keyGroup;

    public bool IsOpen => screen.ActiveSelf;

    protected override void Awake()
    {
        BuildSettings();
        for (int i = 0; i < settings.Count; i++)
        {
            int n = i;
            settingValues.Add(MakeRow(settingsRows, i, settings[i].Label, "<", () => StepSetting(n, -1), ">", () => StepSetting(n, 1)));
        }
        for (int i = 0; i < KeyMap.Actions.Count; i++)
        {
            int n = i;
            var (row, key, pad) = MakeKeyRow(keyRows, KeyPlaces[i].Row, KeyMap.Actions[i], () => Await(n, false), () => Await(n, true));
            keyRowObjects.Add(row);
            keyTexts.Add(key);
            padTexts.Add(pad);
        }
        for (int g = 0; g < KeyGroupTable.Length; g++)
        {
            int n = g;
            // The frame is the tab's sibling, drawn before it: behind the tab, as the menu marks its chosen mode.
            var mark = Scene.CreateObject(KeyGroupTable[g].Title + " Chosen", keyTabs.Transform);
            Place(mark.AddComponent<RectTransform>(), new Vector2(g * 158f - 4f, -4f), new Vector2(158f, 48f));
            var frame = mark.AddComponent<Image>();
            frame.sprite = chosenSprite;
            frame.raycastTarget = false;
            tabMarks.Add(mark);
            var tab = Scene.CreateObject(KeyGroupTable[g].Title, keyTabs.Transform);
            Place(tab.AddComponent<RectTransform>(), new Vector2(g * 158f, 0f), new Vector2(150f, 40f));
            tab.AddComponent<Image>().sprite = buttonSprite;
            tab.AddComponent<Button>().onClick.AddListener(() => ShowKeyGroup(n));
            MakeText(tab, KeyGroupTable[g].Title, Vector2.Zero, new Vector2(150f, 40f), TextAnchor.MiddleCenter, valueColor);
        }
        ShowKeyGroup(0);
        waitingText.SceneObject.SetActive(false);
    }

    protected override void OnEnable() => Host.KeyMap.Changed += ShowKeys;

    protected override void OnDisable()
    {
        Host.KeyMap.Changed -= ShowKeys;
        if (IsOpen) Release();
    }

    private void BuildSettings()
    {
        var s = Host.Settings;
        settings.Add(new("Master volume", () => Percent(s.MasterVolume), d => SetMasterVolume(Step(s.MasterVolume, d, 0.1f, 0f, 1f))));
        settings.Add(new("Effects volume", () => Percent(s.EffectsVolume), d => s.EffectsVolume = Step(s.EffectsVolume, d, 0.1f, 0f, 1f)));
        settings.Add(new("Mouse sensitivity", () => s.MouseSensitivity.ToString("0.00", CultureInfo.InvariantCulture) + "\u00d7",
            d => s.MouseSensitivity = Step(s.MouseSensitivity, d, 0.1f, PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity)));
        settings.Add(new("Invert mouse Y", () => OnOff(s.InvertY), _ => s.InvertY = !s.InvertY));
        settings.Add(new("Field of view", () => Fmt.Of((int)MathF.Round(s.FieldOfView)) + "\u00b0", d => s.FieldOfView = Step(s.FieldOfView, d, 5f, PlayerSettings.MinFieldOfView, PlayerSettings.MaxFieldOfView)));
        settings.Add(new("Brightness (gamma)", () => s.Gamma.ToString("0.0", CultureInfo.InvariantCulture), d => s.Gamma = Step(s.Gamma, d, 0.1f, PlayerSettings.MinGamma, PlayerSettings.MaxGamma)));
        settings.Add(new("Quality", () => App.QualityLevelName.Length > 0 ? App.QualityLevelName : Fmt.Of(s.Quality), d => s.Quality = Math.Clamp(s.Quality + d, 0, Math.Max(0, App.QualityNames.Count - 1))));
        settings.Add(new("Display", () => s.FullScreen ? "Full screen" : "Window", _ => s.FullScreen = !s.FullScreen));
        settings.Add(new("Resolution", () => s.FullScreen ? s.Resolution + " (monitor)" : s.Resolution.ToString(), StepResolution));
        settings.Add(new("Vsync", () => OnOff(s.VSync), _ => s.VSync = !s.VSync));
        settings.Add(new("Frame rate", () => s.ShowFps ? "Shown" : "Hidden", _ => s.ShowFps = !s.ShowFps));
        settings.Add(new("Captions", () => OnOff(s.Captions), _ => s.Captions = !s.Captions));
    }

    /// <summary>The master volume is the kit's sound slider too: a stored kit choice follows, so the two never disagree.</summary>
    private void SetMasterVolume(float v)
    {
        Host.Settings.MasterVolume = v;
        if (Prefs.HasKey("SliderSound")) Prefs.SetFloat("SliderSound", Host.Settings.MasterVolume);
    }

    // Full screen takes the monitor's size; the resolution is the window's.
    private void StepResolution(int d)
    {
        var modes = Host.Settings.Modes;
        if (modes.Count == 0 || Host.Settings.FullScreen) return;
        var now = Host.Settings.Resolution;
        int at = -1;
        for (int i = 0; i < modes.Count; i++)
            if (modes[i] == now) at = i;
        if (at < 0)
        {
            // Between two modes (a window resized by hand): the next one in the asked direction.
            at = d > 0 ? 0 : modes.Count - 1;
            for (int i = 0; i < modes.Count; i++)
                if (d > 0 ? modes[i].Width * modes[i].Height > now.Width * now.Height : modes[i].Width * modes[i].Height < now.Width * now.Height)
                {
                    at = i;
                    if (d > 0) break;
                }
        }
        else at = Math.Clamp(at + d, 0, modes.Count - 1);
        Host.Settings.SetResolution(modes[at]);
    }

    private static float Step(float v, int d, float step, float min, float max) =>
        Math.Clamp(MathF.Round((v + d * step) / step) * step, min, max);

    private static string Percent(float v) => Fmt.Of((int)MathF.Round(v * 100f)) + " %";
    private static string OnOff(bool b) => b ? "On" : "Off";

    // ---- Opening and closing ------------------------------------------------------------

    /// <summary>Shows the screen on its settings page; the game under it answers no keys until it closes.</summary>
    public void Open()
    {
        if (IsOpen) return;
        cursorWasVisible = App.CursorVisible;
        cursorWasLocked = App.CursorLocked;
        screen.SetActive(true);
        App.SetCursor(visible: true, locked: false);
        Host.KeyMap.Suspended = true;
        ShowSettingsPage();
        Capture(screen);
    }

    public void Close()
    {
        if (!IsOpen) return;
        screen.SetActive(false);
        Release();
        App.SetCursor(cursorWasVisible, cursorWasLocked);
    }

    private void Release()
    {
        waitingAction = -1;
        waitingText.SceneObject.SetActive(false);
        Host.KeyMap.Suspended = false;
        Capture(null);
    }

    private void Capture(SceneObject? root)
    {
        if (Scene.TryGetSystem<UiSystem>() is { } ui) ui.ShortcutRoot = root;
    }

    public void ShowSettingsPage()
    {
        CancelWait();
        settingsPage.SetActive(true);
        keysPage.SetActive(false);
        settingsTabMark?.SetActive(true);
        keysTabMark?.SetActive(false);
        ShowSettings();
    }

    public void ShowKeysPage()
    {
        CancelWait();
        settingsPage.SetActive(false);
        keysPage.SetActive(true);
        settingsTabMark?.SetActive(false);
        keysTabMark?.SetActive(true);
        ShowKeys();
    }

    /// <summary>Shows the rows of one group of the key map (a tab of the Keys page).</summary>
    public void ShowKeyGroup(int group)
    {
        CancelWait();
        keyGroup = Math.Clamp(group, 0, KeyGroupTable.Length - 1);
        for (int i = 0; i < keyRowObjects.Count; i++) keyRowObjects[i].SetActive(KeyPlaces[i].Group == keyGroup);
        for (int g = 0; g < tabMarks.Count; g++) tabMarks[g].SetActive(g == keyGroup);
    }

    public void ResetKeys()
    {
        CancelWait();
        Host.KeyMap.ResetAll();
    }

    /// <summary>Steps a setting (a toggle flips whichever way) and shows the new value.</summary>
    public void StepSetting(int index, int direction)
    {
        settings[index].Step(direction);
        ShowSettings();
    }

    private void ShowSettings()
    {
        for (int i = 0; i < settings.Count; i++) settingValues[i].text = settings[i].Show();
    }

    private void ShowKeys()
    {
        var map = Host.KeyMap;
        for (int i = 0; i < KeyMap.Actions.Count; i++)
        {
            var a = KeyMap.Actions[i];
            keyTexts[i].text = waitingAction == i && !waitingPad ? "..." : KeyMap.KeyLabel(map.KeyOf(a.Name));
            padTexts[i].text = waitingAction == i && waitingPad ? "..." : KeyMap.PadLabel(map.PadOf(a.Name));
        }
    }

    // ---- Rebinding ----------------------------------------------------------------------

    /// <summary>Waits for the next key (or gamepad button) for an action; the same choice again gives up waiting.</summary>
    public void Await(int action, bool pad)
    {
        if (waitingAction == action && waitingPad == pad)
        {
            CancelWait();
            return;
        }
        waitingAction = action;
        waitingPad = pad;
        waitingText.text = (pad ? "Press a gamepad button for \"" : "Press a key for \"") + KeyMap.Actions[action].Label + "\"  (Delete leaves it without one; click it again to keep the old one)";
        waitingText.SceneObject.SetActive(true);
        // No button answers its shortcut while a key is awaited: the key is the answer.
        Capture(waitingText.SceneObject);
        ShowKeys();
    }

    private void CancelWait()
    {
        if (waitingAction < 0) return;
        waitingAction = -1;
        waitingText.SceneObject.SetActive(false);
        if (IsOpen) Capture(screen);
        ShowKeys();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (waitingAction < 0)
        {
            // The Back button answers the pause key; Esc closes the screen whatever is bound to it, so
            // the screen where keys are chosen can always be left.
            if (Input.GetKeyDown(Key.Escape)) Close();
            else if (keysPage.ActiveSelf && Input.GetKeyDown(Key.PageDown)) ShowKeyGroup((keyGroup + 1) % KeyGroupTable.Length);
            else if (keysPage.ActiveSelf && Input.GetKeyDown(Key.PageUp)) ShowKeyGroup((keyGroup + KeyGroupTable.Length - 1) % KeyGroupTable.Length);
            return;
        }
        var name = KeyMap.Actions[waitingAction].Name;
        // Delete clears the binding awaited, so an action can be left without a key or a button.
        if (Input.GetKeyDown(Key.Delete))
        {
            bool pad = waitingPad;
            waitingAction = -1;
            Host.KeyMap.Clear(name, pad);
            CancelWaitAfterBinding();
            return;
        }
        if (waitingPad)
        {
            if (!Input.GamepadConnected) return;
            for (var b = GamepadButton.South; b < GamepadButton.Count; b++)
            {
                if (!Input.GetGamepadButtonDown(b)) continue;
                waitingAction = -1;
                Host.KeyMap.RebindPad(name, b);
                CancelWaitAfterBinding();
                return;
            }
            return;
        }
        for (var k = Key.A; k < Key.Count; k++)
        {
            if (!Input.GetKeyDown(k) || Array.IndexOf(WindowKeys, k) >= 0) continue;
            waitingAction = -1;
            Host.KeyMap.Rebind(name, k);
            CancelWaitAfterBinding();
            return;
        }
    }

    private void CancelWaitAfterBinding()
    {
        waitingText.SceneObject.SetActive(false);
        Capture(screen);
        ShowKeys();
    }

    // ---- Rows ---------------------------------------------------------------------------

    private Text MakeRow(RectTransform parent, int index, string label, string less, Action onLess, string more, Action onMore)
    {
        var row = RowObject(parent, index, label);
        MakeButton(row, "Less", less, new Vector2(300f, 0f), new Vector2(40f, rowHeight - 4f), onLess);
        var value = MakeText(row, "", new Vector2(346f, 0f), new Vector2(200f, rowHeight), TextAnchor.MiddleCenter, valueColor);
        MakeButton(row, "More", more, new Vector2(552f, 0f), new Vector2(40f, rowHeight - 4f), onMore);
        return value;
    }

    // A group's rows stand in one column (a second one past KeyRowsPerColumn), so every tab fits a 4:3 window too.
    private (SceneObject Row, Text Key, Text Pad) MakeKeyRow(RectTransform parent, int index, GameAction action, Action onKey, Action onPad)
    {
        var at = new Vector2(index / KeyRowsPerColumn * 620f, index % KeyRowsPerColumn * keyRowHeight);
        var row = RowObject(parent, at, action.Name, action.Label, 300f, keyRowHeight);
        var key = MakeButton(row, "Key", "", new Vector2(306f, 0f), new Vector2(150f, keyRowHeight - 4f), onKey);
        var pad = MakeButton(row, "Pad", "", new Vector2(464f, 0f), new Vector2(130f, keyRowHeight - 4f), onPad);
        return (row, key, pad);
    }

    private SceneObject RowObject(RectTransform parent, int index, string label) => RowObject(parent, new Vector2(0f, index * rowHeight), label, label, 290f, rowHeight);

    private SceneObject RowObject(RectTransform parent, Vector2 at, string name, string label, float labelWidth, float height)
    {
        var row = Scene.CreateObject(name, parent.Transform);
        Place(row.AddComponent<RectTransform>(), at, new Vector2(600f, height));
        MakeText(row, label, Vector2.Zero, new Vector2(labelWidth, height), TextAnchor.MiddleLeft, textColor);
        return row;
    }

    private Text MakeButton(SceneObject row, string name, string caption, Vector2 at, Vector2 size, Action onClick)
    {
        var o = Scene.CreateObject(name, row.Transform);
        var rt = o.AddComponent<RectTransform>();
        Place(rt, at, size);
        var image = o.AddComponent<Image>();
        image.sprite = buttonSprite;
        var button = o.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return MakeText(o, caption, Vector2.Zero, size, TextAnchor.MiddleCenter, valueColor);
    }

    private Text MakeText(SceneObject parent, string s, Vector2 at, Vector2 size, TextAnchor alignment, Color color)
    {
        var o = Scene.CreateObject("Label", parent.Transform);
        Place(o.AddComponent<RectTransform>(), at, size);
        var t = o.AddComponent<Text>();
        t.text = s;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }

    private static void Place(RectTransform rt, Vector2 at, Vector2 size)
    {
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = new Vector2(at.X, -at.Y);
        rt.sizeDelta = size;
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (screen is null) ctx.Error(nameof(screen), "must be set in the scene");
        if (settingsPage is null) ctx.Error(nameof(settingsPage), "must be set in the scene");
        if (keysPage is null) ctx.Error(nameof(keysPage), "must be set in the scene");
        if (settingsRows is null) ctx.Error(nameof(settingsRows), "must be set in the scene");
        if (keyRows is null) ctx.Error(nameof(keyRows), "must be set in the scene");
        if (keyTabs is null) ctx.Error(nameof(keyTabs), "must be set in the scene");
        if (waitingText is null) ctx.Error(nameof(waitingText), "must be set in the scene");
    }
}
