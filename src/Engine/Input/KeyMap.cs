namespace Lockhouse.Engine;

/// <summary>One thing the player does, with the key and gamepad button it has until the player rebinds it.</summary>
public sealed record GameAction(string Name, string Label, Key DefaultKey, GamepadButton? DefaultPad);

/// <summary>
/// The one key map of the game: every action's key and gamepad button, the
/// same in every scene. A button of the interface names its action (its
/// <see cref="Button.action"/>) and shows and answers the bound key; the
/// movement axes and "Jump" of the <see cref="InputState"/> follow the map.
/// Rebinding stores the choice in the preferences ("Key." and "Pad." with
/// the action's name, holding the key's or button's name; "None" and an
/// empty name for one the player cleared), so it holds in
/// every scene and in later launches. Each host owns its own map.
/// </summary>
public sealed class KeyMap
{
    public const string KeyPrefix = "Key.";
    public const string PadPrefix = "Pad.";

    /// <summary>The actions in the order the options list them.</summary>
    public static readonly IReadOnlyList<GameAction> Actions =
    [
        new("Forward", "Move forward", Key.W, null),
        new("Back", "Move back", Key.S, null),
        new("Left", "Move left", Key.A, null),
        new("Right", "Move right", Key.D, null),
        new("Sprint", "Run", Key.LeftShift, GamepadButton.LeftStick),
        new("Jump", "Jump", Key.Space, GamepadButton.South),
        new("Crouch", "Crouch / stand up", Key.C, GamepadButton.East),
        new("Interact", "Open, move, take", Key.E, GamepadButton.West),
        new("Use", "Use what is in hand", Key.F, GamepadButton.North),
        new("Drop", "Drop what is in hand", Key.G, GamepadButton.DpadDown),
        new("Hide", "Hide / come out", Key.H, GamepadButton.RightBumper),
        new("Leap", "Jump across a gap", Key.J, GamepadButton.LeftBumper),
        new("SmashCamera", "Smash a camera", Key.B, null),
        new("ShootGlass", "Shoot the window glass", Key.V, null),
        new("Door", "Open / close a door", Key.Q, null),
        new("Camera", "Raise / lower the camera", Key.E, null),
        new("Photo", "Take a photo", Key.R, GamepadButton.RightStick),
        new("CameraMenuUp", "Camera: choice up", Key.Up, GamepadButton.DpadUp),
        new("CameraMenuDown", "Camera: choice down", Key.Down, GamepadButton.DpadDown),
        new("PhotoPrevious", "Camera: previous photo", Key.Left, GamepadButton.DpadLeft),
        new("PhotoNext", "Camera: next photo", Key.Right, GamepadButton.DpadRight),
        new("Pause", "Pause / resume", Key.Escape, GamepadButton.Start),
        new("MainMenu", "Main menu (paused)", Key.M, GamepadButton.Back),
        new("Hint", "Show a hint", Key.F1, GamepadButton.DpadUp),
        new("Confirm", "Yes, play, try again", Key.Enter, GamepadButton.South),
        new("Decline", "No, give up", Key.Backspace, GamepadButton.East),
        new("AdLink", "Open an advert's offer", Key.L, null),
        new("Choice1", "Choice 1 (menu, slot)", Key.Digit1, null),
        new("Choice2", "Choice 2 (menu, slot)", Key.Digit2, null),
        new("Choice3", "Choice 3 (menu, slot)", Key.Digit3, null),
        new("Choice4", "Choice 4 (menu, slot)", Key.Digit4, null),
        new("Choice5", "Choice 5 (menu, slot)", Key.Digit5, null),
        new("Choice6", "Choice 6 (slot)", Key.Digit6, null),
        new("Choice7", "Choice 7 (slot)", Key.Digit7, null),
        new("Choice8", "Choice 8 (slot)", Key.Digit8, null),
    ];

    // Actions that are never offered at the same moment may share a key: the
    // exploration kit's camera (its choices and photo browsing too) lives where
    // the levels' prompts and hints do not, and a panel's answers (an
    // advertisement's poster among them) are asked while the panel holds every
    // key (the game under it neither moves nor shows its prompts), so they may
    // share keys and gamepad buttons with walking and the prompts.
    private static readonly string[] KitOnly = ["Camera", "Photo", "CameraMenuUp", "CameraMenuDown", "PhotoPrevious", "PhotoNext"];
    private static readonly string[] LevelsOnly = ["Interact", "Use", "Drop", "Hide", "Leap", "SmashCamera", "ShootGlass", "Hint"];
    private static readonly string[] PanelOnly = ["Confirm", "Decline", "AdLink"];
    private static readonly string[] InPlay =
        ["Forward", "Back", "Left", "Right", "Sprint", "Jump", "Crouch", "Interact", "Use", "Drop", "Hide", "Leap", "SmashCamera", "ShootGlass", "Door",
         "Camera", "Photo", "CameraMenuUp", "CameraMenuDown", "PhotoPrevious", "PhotoNext"];

    private readonly GameHost host;
    private readonly Key[] keys = new Key[Actions.Count];
    private readonly GamepadButton?[] pads = new GamepadButton?[Actions.Count];

    internal KeyMap(GameHost host)
    {
        this.host = host;
        for (int i = 0; i < Actions.Count; i++)
        {
            keys[i] = ReadKey(Actions[i]);
            pads[i] = ReadPad(Actions[i]);
        }
        ApplyToAxes();
    }

    /// <summary>Raised after a rebinding (the options screen redraws its list).</summary>
    public event Action? Changed;

    public static int IndexOf(string action)
    {
        for (int i = 0; i < Actions.Count; i++)
            if (Actions[i].Name == action) return i;
        return -1;
    }

    public static bool Exists(string action) => IndexOf(action) >= 0;

    /// <summary>The key bound to an action; <see cref="Key.None"/> for a name that is no action.</summary>
    public Key KeyOf(string action) => IndexOf(action) is >= 0 and var i ? keys[i] : Key.None;

    public GamepadButton? PadOf(string action) => IndexOf(action) is >= 0 and var i ? pads[i] : null;

    /// <summary>While true (the options screen is open) no action is down or held: the game under the screen does not act on keys.</summary>
    public bool Suspended
    {
        get => suspended;
        set
        {
            // The press that closes the screen belongs to it: the game sees keys again from the next frame.
            if (suspended && !value) resumedAt = host.Input.Frame;
            suspended = value;
        }
    }

    private bool suspended;
    private long resumedAt = -1;

    private bool Blocked => suspended || host.Input.Frame == resumedAt;

    /// <summary>True in the frame the action's key or gamepad button went down.</summary>
    public bool Down(string action)
    {
        int i = IndexOf(action);
        if (i < 0 || Blocked) return false;
        var input = host.Input;
        if (keys[i] != Key.None && input.GetKeyDown(keys[i])) return true;
        return pads[i] is { } p && input.GamepadConnected && input.GetGamepadButtonDown(p);
    }

    /// <summary>True while the action's key or gamepad button is held.</summary>
    public bool Held(string action)
    {
        int i = IndexOf(action);
        if (i < 0 || Blocked) return false;
        var input = host.Input;
        if (keys[i] != Key.None && input.GetKey(keys[i])) return true;
        return pads[i] is { } p && input.GamepadConnected && input.GetGamepadButton(p);
    }

    /// <summary>
    /// Binds a key to an action and stores it. An action that had this key
    /// takes the rebound action's old key, so no key ever does two things at
    /// once (actions never offered together may keep sharing it).
    /// </summary>
    public void Rebind(string action, Key key)
    {
        int i = IndexOf(action);
        if (i < 0 || key is Key.None or Key.Count) return;
        var old = keys[i];
        for (int j = 0; j < keys.Length; j++)
        {
            if (j == i || keys[j] != key || Shares(i, j)) continue;
            keys[j] = old;
            host.Prefs.SetString(KeyPrefix + Actions[j].Name, old.ToString());
        }
        keys[i] = key;
        host.Prefs.SetString(KeyPrefix + action, key.ToString());
        Refresh();
    }

    /// <summary>Binds a gamepad button to an action and stores it; an action that had the button takes the old one.</summary>
    public void RebindPad(string action, GamepadButton button)
    {
        int i = IndexOf(action);
        if (i < 0 || button == GamepadButton.Count) return;
        var old = pads[i];
        for (int j = 0; j < pads.Length; j++)
        {
            if (j == i || pads[j] != button || Shares(i, j)) continue;
            pads[j] = old;
            host.Prefs.SetString(PadPrefix + Actions[j].Name, old?.ToString() ?? "");
        }
        pads[i] = button;
        host.Prefs.SetString(PadPrefix + action, button.ToString());
        Refresh();
    }

    /// <summary>
    /// Leaves an action without a key (or, with <paramref name="pad"/>, without a gamepad
    /// button) and stores that ("None" for a key, an empty name for a button).
    /// </summary>
    public void Clear(string action, bool pad)
    {
        int i = IndexOf(action);
        if (i < 0) return;
        if (pad)
        {
            pads[i] = null;
            host.Prefs.SetString(PadPrefix + action, "");
        }
        else
        {
            keys[i] = Key.None;
            host.Prefs.SetString(KeyPrefix + action, nameof(Key.None));
        }
        Refresh();
    }

    /// <summary>Every action back to its default key and button (stored, so the defaults hold after a restart).</summary>
    public void ResetAll()
    {
        for (int i = 0; i < Actions.Count; i++)
        {
            keys[i] = Actions[i].DefaultKey;
            pads[i] = Actions[i].DefaultPad;
            host.Prefs.SetString(KeyPrefix + Actions[i].Name, keys[i].ToString());
            host.Prefs.SetString(PadPrefix + Actions[i].Name, pads[i]?.ToString() ?? "");
        }
        Refresh();
    }

    private static bool Shares(int a, int b)
    {
        string x = Actions[a].Name, y = Actions[b].Name;
        return Apart(KitOnly, LevelsOnly, x, y) || Apart(PanelOnly, InPlay, x, y);
    }

    private static bool Apart(string[] one, string[] other, string x, string y) =>
        (one.Contains(x) && other.Contains(y)) || (one.Contains(y) && other.Contains(x));

    private void Refresh()
    {
        ApplyToAxes();
        if (host.ActiveScene is { } scene) UpdateButtons(scene);
        Changed?.Invoke();
    }

    /// <summary>Gives every button of the scene that names an action the action's key and gamepad button.</summary>
    public void UpdateButtons(Scene scene)
    {
        var found = new List<Button>();
        scene.FindComponents(found);
        foreach (var b in found) b.TakeBinding(this);
    }

    /// <summary>The movement axes and "Jump" follow the map; the arrow keys and the left stick always move too.</summary>
    private void ApplyToAxes()
    {
        var input = host.Input;
        Key back = KeyOf("Back"), forward = KeyOf("Forward"), left = KeyOf("Left"), right = KeyOf("Right");
        foreach (var name in (ReadOnlySpan<string>)["Horizontal_M", "Horizontal"])
            input.Bind(new AxisBinding(name, [left, Key.Left], [right, Key.Right], GamepadAxis.LeftX));
        foreach (var name in (ReadOnlySpan<string>)["Vertical_M", "Vertical"])
            input.Bind(new AxisBinding(name, [back, Key.Down], [forward, Key.Up], GamepadAxis.LeftY, invertPad: true));
        var jumpPad = PadOf("Jump");
        input.Bind(new ButtonBinding("Jump", [KeyOf("Jump")], jumpPad is { } p ? [p] : []));
    }

    private Key ReadKey(GameAction a)
    {
        var stored = host.Prefs.GetString(KeyPrefix + a.Name);
        if (stored.Length == 0) return a.DefaultKey;
        if (stored == nameof(Key.None)) return Key.None;    // cleared by the player
        if (Enum.TryParse<Key>(stored, ignoreCase: false, out var k) && k is not (Key.None or Key.Count) && Enum.IsDefined(k) && !stored.All(char.IsDigit))
            return k;
        host.Log.Error($"{host.Prefs.FilePath ?? "preferences"}: \"{KeyPrefix}{a.Name}\" holds \"{stored}\", which is no key; {a.Label} stays on {a.DefaultKey}");
        return a.DefaultKey;
    }

    private GamepadButton? ReadPad(GameAction a)
    {
        var key = PadPrefix + a.Name;
        if (!host.Prefs.HasKey(key)) return a.DefaultPad;
        var stored = host.Prefs.GetString(key);
        if (stored.Length == 0) return null;
        if (Enum.TryParse<GamepadButton>(stored, ignoreCase: false, out var b) && b != GamepadButton.Count && Enum.IsDefined(b) && !stored.All(char.IsDigit))
            return b;
        host.Log.Error($"{host.Prefs.FilePath ?? "preferences"}: \"{key}\" holds \"{stored}\", which is no gamepad button; {a.Label} stays on {a.DefaultPad?.ToString() ?? "no button"}");
        return a.DefaultPad;
    }

    /// <summary>How a key is written on a button and in the options.</summary>
    public static string KeyLabel(Key k) => k switch
    {
        >= Key.A and <= Key.Z => Letters[k - Key.A],
        >= Key.Digit0 and <= Key.Digit9 => Digits[k - Key.Digit0],
        >= Key.F1 and <= Key.F12 => Functions[k - Key.F1],
        Key.None => "-",
        Key.Space => "Space",
        Key.Enter => "Enter",
        Key.Escape => "Esc",
        Key.Tab => "Tab",
        Key.Backspace => "Bksp",
        Key.Delete => "Del",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.Home => "Home",
        Key.End => "End",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        _ => k.ToString(),
    };

    /// <summary>How a gamepad button is written in the options.</summary>
    public static string PadLabel(GamepadButton? b) => b switch
    {
        null => "-",
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftBumper => "LB",
        GamepadButton.RightBumper => "RB",
        GamepadButton.Back => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.DpadUp => "D-pad \u2191",
        GamepadButton.DpadDown => "D-pad \u2193",
        GamepadButton.DpadLeft => "D-pad \u2190",
        GamepadButton.DpadRight => "D-pad \u2192",
        _ => b.Value.ToString(),
    };

    private static readonly string[] Letters = Enumerable.Range('A', 26).Select(c => ((char)c).ToString()).ToArray();
    private static readonly string[] Digits = Enumerable.Range(0, 10).Select(d => d.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] Functions = Enumerable.Range(1, 12).Select(d => "F" + d.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}
