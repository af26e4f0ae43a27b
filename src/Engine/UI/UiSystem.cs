using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// The scene's user interface: it lays out the canvases, routes touches and
/// the pointer to the controls (early in the frame), presses buttons from
/// their keyboard shortcuts, runs the cross-fades (late in the frame) and
/// keeps the draw list for the renderer.
/// </summary>
/// <remarks>
/// A touch that begins on a control (the topmost raycast target under it
/// with a button, slider or joystick on its object or above) belongs to that
/// control until it ends; other touches are the game's. While a control holds
/// a touch, <see cref="Graphic.HitTest"/> of any other graphic is false for
/// that touch's point, so a touch area under the controls ignores it.
/// </remarks>
public sealed class UiSystem : ISceneSystemFactory<UiSystem>
{
    private struct Claim
    {
        public int Finger;
        public UiControl Owner;
        public Vector2 Position;
        public bool Ended;
    }

    private readonly Scene scene;
    // Sized for a level's whole interface up front: showing a panel or starting a fade later makes no garbage.
    private readonly List<Canvas> canvases = new(8);
    private readonly List<Graphic> drawList = new(512);
    private readonly List<Claim> claims = new(16);
    private readonly List<UiControl> controls = new(128);
    private readonly List<Button> shortcutHits = new(16);
    private readonly LiveList<Graphic> fades = new(static g => ref g.fadeSlot, 64);
    private List<PointerEvents> hovered = new(16);
    private List<PointerEvents> hoveredNext = new(16);
    private List<Button> hoveredButtons = new(16);
    private List<Button> hoveredButtonsNext = new(16);
    private bool canvasOrderDirty;
    private bool touchControlsHidden;

    private UiSystem(Scene scene) => this.scene = scene;

    public static UiSystem Create(Scene scene) => new(scene);

    public int Order => -100;

    /// <summary>The graphics to draw this frame, back to front (laid out after LateUpdate).</summary>
    public IReadOnlyList<Graphic> Graphics => drawList;

    /// <summary>The shown canvases, lowest sort order first.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Cross-fades running now.</summary>
    public int FadeCount => fades.Count;

    internal void AddCanvas(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        canvasOrderDirty = true;
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal void AddControl(UiControl c)
    {
        if (!controls.Contains(c)) controls.Add(c);
    }

    internal void RemoveControl(UiControl c) => controls.Remove(c);

    // ---- Claims -------------------------------------------------------------------------

    /// <summary>True while a control holds the touch with this finger id.</summary>
    public bool IsClaimed(int fingerId)
    {
        for (int i = 0; i < claims.Count; i++)
            if (claims[i].Finger == fingerId) return true;
        return false;
    }

    /// <summary>The control holding a touch, or null.</summary>
    public UiControl? ClaimOwner(int fingerId)
    {
        for (int i = 0; i < claims.Count; i++)
            if (claims[i].Finger == fingerId) return claims[i].Owner;
        return null;
    }

    /// <summary>True when a touch at exactly this point this frame belongs to a control that is not this graphic's own.</summary>
    internal bool ClaimedByOther(Vector2 point, Graphic g)
    {
        for (int i = 0; i < claims.Count; i++)
        {
            var c = claims[i];
            if (c.Position != point) continue;
            var owner = c.Owner;
            if (ReferenceEquals(owner.SceneObject, g.SceneObject) || ReferenceEquals(owner.TargetGraphic, g) || g.Transform.IsChildOf(owner.Transform)) continue;
            return true;
        }
        return false;
    }

    /// <summary>Lets go of every touch a control holds (it was hidden, disabled or destroyed).</summary>
    internal void Release(UiControl c)
    {
        for (int i = claims.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(claims[i].Owner, c)) continue;
            claims.RemoveAt(i);
            try { c.PointerCancel(); }
            catch (Exception ex) { scene.Host.ReportException(c, "pointer", ex); }
        }
    }

    // ---- Frame phases -------------------------------------------------------------------

    public void EarlyUpdate()
    {
        UpdateTouchControls();
        Layout();
        RouteTouches();
        UpdateHover();
        PressShortcuts();
    }

    public void LateUpdate()
    {
        var clock = scene.Host.Clock;
        AdvanceFades(clock.DeltaTime, clock.UnscaledDeltaTime);
        Layout();
        MarkGivingWay();
    }

    public void Dispose()
    {
        canvases.Clear();
        drawList.Clear();
        claims.Clear();
        controls.Clear();
        fades.Clear();
    }

    // ---- Layout -------------------------------------------------------------------------

    /// <summary>Places every rectangle of the shown canvases and rebuilds the draw list.</summary>
    internal void Layout()
    {
        if (canvasOrderDirty)
        {
            // Insertion sort keeps canvases of equal order in the order they appeared.
            for (int i = 1; i < canvases.Count; i++)
            {
                var c = canvases[i];
                int j = i - 1;
                while (j >= 0 && canvases[j].sortOrder > c.sortOrder) { canvases[j + 1] = canvases[j]; j--; }
                canvases[j + 1] = c;
            }
            canvasOrderDirty = false;
        }
        drawList.Clear();
        var app = scene.Host.App;
        int w = app.ScreenWidth, h = app.ScreenHeight;
        var screen = new Rect(0f, 0f, w, h);
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            float scale = c.ScaleFor(w, h);
            var root = c.SceneObject;
            var rt = root.GetComponent<RectTransform>();
            if (rt is not null) rt.LayoutRect = screen;
            bool drawn = Drawn(root, true);
            if (drawn) CollectGraphics(root);
            LayoutChildren(root.Transform, screen, scale, drawn);
        }
    }

    private void LayoutChildren(Transform parent, Rect parentRect, float scale, bool drawn)
    {
        var kids = parent.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].SceneObject;
            if (!o.ActiveInHierarchy || o.GetComponent<Canvas>() is not null) continue;
            var rect = parentRect;
            var rt = o.GetComponent<RectTransform>();
            if (rt is not null)
            {
                rect = rt.Place(parentRect, scale);
                rt.LayoutRect = rect;
            }
            bool shown = Drawn(o, drawn);
            if (shown) CollectGraphics(o);
            LayoutChildren(o.Transform, rect, scale, shown);
        }
    }

    /// <summary>
    /// Whether an object's graphics are drawn (and hit): not while the touch
    /// controls are hidden, for a touch control; not a stick's knob while the
    /// stick's own image is switched off. Hidden things are still laid out.
    /// </summary>
    private bool Drawn(SceneObject o, bool parentDrawn)
    {
        if (!parentDrawn) return false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (touchControlsHidden && comps[i] is TouchOnly or Joystick) return false;
            if (comps[i] is Joystick j && j.TargetGraphic is { } g && !g.IsActiveAndEnabled) return false;
        }
        return true;
    }

    private void CollectGraphics(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) drawList.Add(g);
    }

    // ---- Raycasts -----------------------------------------------------------------------

    /// <summary>The topmost shown, enabled raycast-target graphic at a screen point (as laid out), or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.raycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            var rt = g.SceneObject.GetComponent<RectTransform>();
            if (rt is not null && rt.LayoutRect.Contains(point)) return g;
        }
        return null;
    }

    private static UiControl? ControlAbove(Graphic g)
    {
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiControl c && c.IsActiveAndEnabled) return c;
            if (t.SceneObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    private static T? Above<T>(Graphic g) where T : Behaviour
    {
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null && c.IsActiveAndEnabled) return c;
            if (t.SceneObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    // ---- Touches ------------------------------------------------------------------------

    private void RouteTouches()
    {
        var input = scene.Host.Input;
        // Claims of touches that ended last frame are let go now.
        for (int i = claims.Count - 1; i >= 0; i--)
            if (claims[i].Ended) claims.RemoveAt(i);
        var touches = input.Touches;
        // A held touch the device no longer reports is cancelled.
        for (int i = claims.Count - 1; i >= 0; i--)
        {
            bool seen = false;
            for (int k = 0; k < touches.Count; k++)
                if (touches[k].FingerId == claims[i].Finger) { seen = true; break; }
            if (seen) continue;
            var owner = claims[i].Owner;
            claims.RemoveAt(i);
            Safe(owner, static (o, _) => o.PointerCancel(), default);
        }
        for (int k = 0; k < touches.Count; k++)
        {
            var t = touches[k];
            int ci = ClaimIndex(t.FingerId);
            if (t.Phase == TouchPhase.Began)
            {
                if (ci >= 0) claims.RemoveAt(ci);
                var g = Raycast(t.Position);
                if (g is null) continue;
                var pe = Above<PointerEvents>(g);
                if (pe is not null) pe.onPointerDown.Invoke(scene.Host);
                var control = ControlAbove(g);
                if (control is null) continue;
                claims.Add(new Claim { Finger = t.FingerId, Owner = control, Position = t.Position });
                Safe(control, static (o, touch) => o.PointerDown(touch), t);
                continue;
            }
            if (ci < 0) continue;
            var claim = claims[ci];
            claim.Position = t.Position;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                claim.Ended = true;
                claims[ci] = claim;
                Safe(claim.Owner, static (o, touch) => o.PointerUp(touch, touch.Phase == TouchPhase.Ended && o.ScreenRect.Contains(touch.Position)), t);
            }
            else
            {
                claims[ci] = claim;
                Safe(claim.Owner, static (o, touch) => o.PointerDrag(touch), t);
            }
        }
    }

    private int ClaimIndex(int finger)
    {
        for (int i = 0; i < claims.Count; i++)
            if (claims[i].Finger == finger) return i;
        return -1;
    }

    private void Safe(UiControl c, Action<UiControl, Touch> call, Touch t)
    {
        try { call(c, t); }
        catch (Exception ex) { scene.Host.ReportException(c, "pointer", ex); }
    }

    // ---- Hover --------------------------------------------------------------------------

    private void UpdateHover()
    {
        var input = scene.Host.Input;
        hoveredNext.Clear();
        hoveredButtonsNext.Clear();
        if (input.MousePresent) HoverAt(input.MousePosition);
        var touches = input.Touches;
        for (int k = 0; k < touches.Count; k++)
            if (touches[k].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) HoverAt(touches[k].Position);
        for (int i = 0; i < hovered.Count; i++)
        {
            var pe = hovered[i];
            if (hoveredNext.Contains(pe) || pe.IsDestroyed) continue;
            pe.IsHovered = false;
            pe.onPointerExit.Invoke(scene.Host);
        }
        for (int i = 0; i < hoveredNext.Count; i++)
        {
            var pe = hoveredNext[i];
            if (hovered.Contains(pe)) continue;
            pe.IsHovered = true;
            pe.onPointerEnter.Invoke(scene.Host);
        }
        (hovered, hoveredNext) = (hoveredNext, hovered);
        for (int i = 0; i < hoveredButtons.Count; i++) hoveredButtons[i].IsHovered = false;
        for (int i = 0; i < hoveredButtonsNext.Count; i++) hoveredButtonsNext[i].IsHovered = true;
        (hoveredButtons, hoveredButtonsNext) = (hoveredButtonsNext, hoveredButtons);
    }

    private void HoverAt(Vector2 p)
    {
        var g = Raycast(p);
        if (g is null) return;
        var pe = Above<PointerEvents>(g);
        if (pe is not null && !hoveredNext.Contains(pe)) hoveredNext.Add(pe);
        var b = Above<Button>(g);
        if (b is not null && !hoveredButtonsNext.Contains(b)) hoveredButtonsNext.Add(b);
    }

    internal void ForgetHover(PointerEvents pe) => hovered.Remove(pe);

    // ---- Touch controls -----------------------------------------------------------------

    /// <summary>
    /// Shows or hides the touch controls for this frame, before the touches
    /// are routed: the mouse pressed where a hidden one is laid out brings
    /// them back, so the same press works it.
    /// </summary>
    private void UpdateTouchControls()
    {
        var input = scene.Host.Input;
        if (input.TouchesFromMouse)
        {
            var touches = input.Touches;
            for (int k = 0; k < touches.Count; k++)
                if (touches[k].Phase == TouchPhase.Began && OnTouchControl(touches[k].Position)) input.NoteTouchUse();
        }
        touchControlsHidden = !input.TouchControlsShown;
    }

    private bool OnTouchControl(Vector2 p)
    {
        for (int i = 0; i < controls.Count; i++)
            if (IsTouchControl(controls[i]) && controls[i].SceneObject.GetComponent<RectTransform>() is { } rt && rt.LayoutRect.Contains(p)) return true;
        return false;
    }

    private static bool IsTouchControl(UiControl c)
    {
        if (c is Joystick) return true;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<TouchOnly>() is { } m && m.IsActiveAndEnabled) return true;
        return false;
    }

    // ---- Keyboard shortcuts -------------------------------------------------------------

    /// <summary>When set, only buttons under this object answer their shortcuts (a screen over the game, such as the options).</summary>
    public SceneObject? ShortcutRoot { get; set; }

    /// <summary>
    /// Keyboard and gamepad shortcuts reach only the topmost panel: buttons drawn above
    /// the last shown raycast target that covers the whole screen (a pause
    /// panel, an advertisement's backdrop, a loading screen), as a touch would.
    /// Of the buttons shown with one key, the one aimed at last takes the press
    /// (a prompt for what the pointer is on, see <see cref="Button.Aim"/>), else
    /// the topmost, and the press is used up for the rest of the frame, so a button that opens or
    /// closes a panel never presses one behind or in it too.
    /// </summary>
    private void PressShortcuts()
    {
        var input = scene.Host.Input;
        shortcutHits.Clear();
        int floor = -1;
        for (int i = 0; i < controls.Count; i++)
        {
            if (controls[i] is not Button b || !b.ShortcutDown(input) || !b.interactable || !b.IsVisible || !UnderShortcutRoot(b)) continue;
            if (floor < 0) floor = ModalFloor();
            int at = DrawIndex(b);
            if (floor > 0 && at < floor) continue;
            int same = -1;
            for (int k = 0; k < shortcutHits.Count; k++)
                if (SameTrigger(shortcutHits[k], b, input)) same = k;
            if (same < 0) shortcutHits.Add(b);
            else if (Wins(b, at, shortcutHits[same])) shortcutHits[same] = b;
        }
        for (int i = 0; i < shortcutHits.Count; i++)
        {
            var b = shortcutHits[i];
            if (KeyFired(b, input)) input.ConsumeKeyDown(b.shortcut);
            if (PadFired(b, input)) input.ConsumeGamepadButtonDown(b.PadShortcut!.Value);
        }
        for (int i = 0; i < shortcutHits.Count; i++) shortcutHits[i].Click();
        shortcutHits.Clear();
    }

    /// <summary>
    /// Of the shown buttons with one key, marks every one but the button its
    /// press would go to now (<see cref="Button.GivesWay"/>), so the window can
    /// draw them dimmed: the same choice <see cref="PressShortcuts"/> makes.
    /// </summary>
    private void MarkGivingWay()
    {
        int floor = -1;
        for (int i = 0; i < controls.Count; i++)
        {
            if (controls[i] is not Button b) continue;
            bool givesWay = false;
            if (AnswersKey(b))
            {
                for (int k = 0; k < controls.Count && !givesWay; k++)
                {
                    if (k == i || controls[k] is not Button o || o.shortcut != b.shortcut || !AnswersKey(o)) continue;
                    if (floor < 0) floor = ModalFloor();
                    int at = DrawIndex(b), otherAt = DrawIndex(o);
                    if (floor > 0 && (at < floor || otherAt < floor)) continue;
                    givesWay = Wins(o, otherAt, b);
                }
            }
            b.GivesWay = givesWay;
        }
    }

    private bool AnswersKey(Button b) => b.shortcut != Key.None && b.interactable && b.IsVisible && UnderShortcutRoot(b);

    private bool Wins(Button b, int at, Button other) =>
        b.AimOrder != other.AimOrder ? b.AimOrder > other.AimOrder : at > DrawIndex(other);

    private long aims;

    internal long NextAim() => aims++;

    /// <summary>The draw index of the topmost shown raycast target that covers the screen, or 0.</summary>
    private int ModalFloor()
    {
        var app = scene.Host.App;
        var screen = new Rect(0f, 0f, app.ScreenWidth, app.ScreenHeight);
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.raycastTarget || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            var rt = g.SceneObject.GetComponent<RectTransform>();
            if (rt is not null && Covers(rt.LayoutRect, screen)) return i;
        }
        return 0;
    }

    private static bool Covers(Rect r, Rect screen) =>
        r.X <= screen.X + 0.5f && r.Y <= screen.Y + 0.5f && r.X + r.Width >= screen.X + screen.Width - 0.5f && r.Y + r.Height >= screen.Y + screen.Height - 0.5f;

    /// <summary>Where the button is drawn: the draw index of its graphic, or of the first graphic on or under its object; -1 when none is drawn.</summary>
    private int DrawIndex(Button b)
    {
        var g = b.TargetGraphic;
        if (g is not null)
        {
            int i = drawList.IndexOf(g);
            if (i >= 0) return i;
        }
        for (int i = 0; i < drawList.Count; i++)
        {
            var t = drawList[i].Transform;
            if (ReferenceEquals(t, b.Transform) || t.IsChildOf(b.Transform)) return i;
        }
        return -1;
    }

    private static bool KeyFired(Button b, InputState input) => b.shortcut != Key.None && input.GetKeyDown(b.shortcut);

    private static bool PadFired(Button b, InputState input) => b.PadShortcut is { } p && input.GamepadConnected && input.GetGamepadButtonDown(p);

    /// <summary>Two buttons answer the same press: the same key, or the same gamepad button, went down for both.</summary>
    private static bool SameTrigger(Button a, Button b, InputState input) =>
        (KeyFired(a, input) && KeyFired(b, input) && a.shortcut == b.shortcut)
        || (PadFired(a, input) && PadFired(b, input) && a.PadShortcut == b.PadShortcut);

    private bool UnderShortcutRoot(Button b)
    {
        if (ShortcutRoot is null) return true;
        for (var t = b.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, ShortcutRoot)) return true;
        return false;
    }

    // ---- Cross-fades --------------------------------------------------------------------

    internal void AddFade(Graphic g) => fades.Add(g);

    internal void RemoveFade(Graphic g) => fades.Remove(g);

    internal void AdvanceFades(float dt, float unscaledDt)
    {
        int n = fades.SlotCount;
        for (int i = 0; i < n; i++)
        {
            var g = fades[i];
            if (g is null) continue;
            if (g.StepFade(g.fadeUnscaled ? unscaledDt : dt)) RemoveFade(g);
        }
        fades.Compact();
    }
}

public sealed partial class Scene
{
    /// <summary>The scene's user interface: layout, touch routing, cross-fades and the draw list.</summary>
    public UiSystem UI => GetSystem<UiSystem>();
}
