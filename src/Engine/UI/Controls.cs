using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// A control that takes touches: a touch that begins on it (on its graphic,
/// or a raycast target below its object) belongs to it until it ends.
/// </summary>
public abstract class UiControl : Behaviour
{
    /// <summary>Held by a touch now.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The graphic that shows the control; by default the first graphic on its object.</summary>
    public virtual Graphic? TargetGraphic => GetComponent<Graphic>();

    /// <summary>Screen rectangle of the control's object (the hit area for releases and drags).</summary>
    public Rect ScreenRect => (SceneObject.GetComponent<RectTransform>() ?? TargetGraphic?.RectTransform)?.ScreenRect ?? default;

    internal virtual void PointerDown(in Touch t) { }
    internal virtual void PointerDrag(in Touch t) { }
    internal virtual void PointerUp(in Touch t, bool inside) { }
    internal virtual void PointerCancel() { }

    protected internal override void OnDisable()
    {
        var ui = Scene.TryGetSystem<UiSystem>();
        ui?.Release(this);
        ui?.RemoveControl(this);
    }

    protected internal override void OnEnable() => Scene.GetSystem<UiSystem>().AddControl(this);
}

/// <summary>
/// A button: a touch that begins on it and ends on it clicks it (calls
/// <see cref="onClick"/>), as does its keyboard <see cref="shortcut"/> while it
/// is visible and interactable. A button that is not interactable still takes
/// the touch but does not click. A button that names an <see cref="action"/>
/// of the key map takes that action's key and gamepad button as its shortcut.
/// </summary>
public sealed class Button : UiControl, ISceneValidation
{
    public Graphic? targetGraphic;
    public SceneEvent onClick = new();
    public bool interactable = true;

    /// <summary>A key that presses the button while it is shown (the window draws its label on the button).</summary>
    public Key shortcut = Key.None;

    /// <summary>The key map's action this button answers to (its shortcut follows the map); empty keeps <see cref="shortcut"/> as set.</summary>
    public string action = "";

    /// <summary>The gamepad button bound to <see cref="action"/>, if any.</summary>
    public GamepadButton? PadShortcut { get; private set; }

    /// <summary>The pointer (or a touch) is over the button.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>When a controller last said the pointer rests on what this button is for (a count that only grows in its scene); -1 never.</summary>
    public long AimOrder { get; private set; } = -1;

    /// <summary>
    /// Marks the button as the prompt for what the pointer is on now: of the
    /// buttons shown with one key, the one aimed at last takes the press (a
    /// prompt left on screen from something looked at before gives way).
    /// </summary>
    public void Aim()
    {
        if (Scene.TryGetSystem<UiSystem>() is { } ui) AimOrder = ui.NextAim();
    }

    /// <summary>
    /// Another shown button with the same key takes the press now (it was aimed
    /// at later, or is drawn above this one), so this one is drawn dimmed;
    /// worked out after the frame's layout.
    /// </summary>
    public bool GivesWay { get; internal set; }

    /// <summary>Times the button has clicked.</summary>
    public int ClickCount { get; private set; }

    public override Graphic? TargetGraphic => targetGraphic ?? base.TargetGraphic;

    /// <summary>Shown, enabled, interactable, and its graphic (if any) enabled: what a keyboard shortcut needs.</summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var g = TargetGraphic;
            if (g is not null && !g.IsActiveAndEnabled) return false;
            var c = (g?.RectTransform ?? SceneObject.GetComponent<RectTransform>())?.Canvas;
            return c is not null && c.IsActiveAndEnabled;
        }
    }

    /// <summary>Clicks the button as a touch would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (!interactable) return;
        ClickCount++;
        onClick.Invoke(Host);
    }

    /// <summary>Takes the key and gamepad button the map binds to the button's action.</summary>
    internal void TakeBinding(KeyMap map)
    {
        if (action.Length == 0) return;
        shortcut = map.KeyOf(action);
        PadShortcut = map.PadOf(action);
    }

    /// <summary>The shortcut key or gamepad button went down in this frame.</summary>
    internal bool ShortcutDown(InputState input) =>
        (shortcut != Key.None && input.GetKeyDown(shortcut))
        || (PadShortcut is { } p && input.GamepadConnected && input.GetGamepadButtonDown(p));

    protected internal override void OnEnable()
    {
        TakeBinding(Host.KeyMap);
        base.OnEnable();
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (action.Length > 0 && !KeyMap.Exists(action))
            ctx.Error(nameof(action), $"'{action}' is no action of the key map (there are {string.Join(", ", KeyMap.Actions.Select(a => a.Name))})");
        // A key written into a scene cannot be rebound and is missing from the options' Keys page.
        else if (action.Length == 0 && shortcut != Key.None)
            ctx.Warning(nameof(shortcut), $"key {shortcut} is bound to no action of the key map, so the player cannot rebind it; name the action instead ({Suggest(shortcut)})");
    }

    private static string Suggest(Key k)
    {
        var same = KeyMap.Actions.Where(a => a.DefaultKey == k).Select(a => $"action: {a.Name}").ToList();
        return same.Count > 0 ? string.Join(" or ", same) + " has that key until rebound" : "add one to the key map if none fits";
    }

    internal override void PointerDown(in Touch t) => IsPressed = true;

    internal override void PointerDrag(in Touch t) => IsPressed = ScreenRect.Contains(t.Position);

    internal override void PointerUp(in Touch t, bool inside)
    {
        IsPressed = false;
        if (inside) Click();
    }

    internal override void PointerCancel() => IsPressed = false;
}

/// <summary>
/// A horizontal slider from <see cref="minValue"/> to <see cref="maxValue"/>:
/// a touch on it sets the value at the touch's place and drags it. The value
/// is kept in range (and whole with <see cref="wholeNumbers"/>); every change
/// calls <see cref="onValueChanged"/>. The optional fill and handle rectangles
/// are moved to show the value.
/// </summary>
public sealed class Slider : UiControl
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public bool interactable = true;
    public SceneEvent onValueChanged = new();

    /// <summary>Stretched from the left to the value (its anchorMax.x follows the value).</summary>
    public RectTransform? fillRect;

    /// <summary>Placed at the value (its anchors' x follow the value).</summary>
    public RectTransform? handleRect;

    private float raw;
    private bool live;

    /// <summary>The value, within the range.</summary>
    [SceneField]
    public float value
    {
        get => Clamp(raw);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the value without calling onValueChanged.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) v = minValue;
        if (!live)
        {
            // While a scene file is read the range may come after the value.
            raw = v;
            return;
        }
        float before = Clamp(raw);
        raw = Clamp(v);
        UpdateVisuals();
        if (notify && raw != before) onValueChanged.Invoke(Host);
    }

    private float Clamp(float v)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>The part of the slider's rectangle up to the value.</summary>
    public Rect FillRect
    {
        get
        {
            var r = ScreenRect;
            return r with { Width = r.Width * NormalizedValue };
        }
    }

    /// <summary>A square as tall as the slider, centred at the value.</summary>
    public Rect HandleRect
    {
        get
        {
            var r = ScreenRect;
            float x = r.X + r.Width * NormalizedValue;
            return new Rect(x - r.Height * 0.5f, r.Y, r.Height, r.Height);
        }
    }

    protected internal override void Awake()
    {
        live = true;
        raw = Clamp(raw);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (fillRect is not null && !fillRect.IsDestroyed)
        {
            fillRect.anchorMin.X = 0f;
            fillRect.anchorMax.X = n;
        }
        if (handleRect is not null && !handleRect.IsDestroyed)
        {
            handleRect.anchorMin.X = n;
            handleRect.anchorMax.X = n;
        }
    }

    internal override void PointerDown(in Touch t)
    {
        IsPressed = true;
        Drag(t.Position);
    }

    internal override void PointerDrag(in Touch t) => Drag(t.Position);

    internal override void PointerUp(in Touch t, bool inside) => IsPressed = false;

    internal override void PointerCancel() => IsPressed = false;

    private void Drag(Vector2 p)
    {
        if (!interactable) return;
        var r = ScreenRect;
        if (r.Width <= 0f) return;
        NormalizedValue = (p.X - r.X) / r.Width;
    }
}

/// <summary>
/// An on-screen stick: while a touch drags it, the offset from its centre
/// (up to <see cref="range"/> pixels) feeds the virtual axes (-1..1); on
/// release they return to 0.
/// </summary>
public sealed class Joystick : UiControl
{
    /// <summary>Pixels of drag for a full deflection.</summary>
    public float range = 100f;
    public string horizontalAxis = "Horizontal_M";
    public string verticalAxis = "Vertical_M";

    /// <summary>The knob, moved with the drag.</summary>
    public RectTransform? handle;

    private Vector2 origin;
    private Vector2 handleHome;
    private bool dragging;

    /// <summary>The stick's deflection, each axis -1..1.</summary>
    public Vector2 Value { get; private set; }

    internal override void PointerDown(in Touch t)
    {
        IsPressed = true;
        dragging = true;
        origin = ScreenRect.Center;
        if (handle is not null) handleHome = handle.anchoredPosition;
        Move(t.Position);
    }

    internal override void PointerDrag(in Touch t) => Move(t.Position);

    internal override void PointerUp(in Touch t, bool inside) => Release();

    internal override void PointerCancel() => Release();

    private void Move(Vector2 p)
    {
        float r = range > 0f ? range : 1f;
        var d = p - origin;
        float len = d.Length();
        if (len > r) d *= r / len;
        Value = d / r;
        Input.SetVirtualAxis(horizontalAxis, Value.X);
        Input.SetVirtualAxis(verticalAxis, Value.Y);
        if (handle is not null && !handle.IsDestroyed)
        {
            float scale = handle.Canvas?.ScaleFactor ?? 1f;
            handle.anchoredPosition = handleHome + d / (scale > 0f ? scale : 1f);
        }
    }

    private void Release()
    {
        IsPressed = false;
        if (!dragging) return;
        dragging = false;
        Value = Vector2.Zero;
        Input.SetVirtualAxis(horizontalAxis, 0f);
        Input.SetVirtualAxis(verticalAxis, 0f);
        if (handle is not null && !handle.IsDestroyed) handle.anchoredPosition = handleHome;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Release();
    }
}

/// <summary>Calls its events when the pointer (or a touch) enters or leaves its object's graphics, and when a touch begins on them.</summary>
public sealed class PointerEvents : Behaviour
{
    public SceneEvent onPointerEnter = new();
    public SceneEvent onPointerExit = new();
    public SceneEvent onPointerDown = new();

    public bool IsHovered { get; internal set; }

    protected internal override void OnDisable()
    {
        if (!IsHovered) return;
        IsHovered = false;
        Scene.TryGetSystem<UiSystem>()?.ForgetHover(this);
    }
}
