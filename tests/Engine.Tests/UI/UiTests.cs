/*
 * Tests the UI in a simulated window: layout, alpha and fades, touches, shortcuts, the joystick,
 * the slider, hover, and sprites painted from recipes or pictures. Most tests load the Hud scene
 * through World, change a TestInput, and call Step so that the UI reads the new input before
 * anything is asserted. Scene events call methods on Counter, whose totals show how often an event
 * fired. Screen positions are in pixels with y pointing up from the bottom left, and the window is
 * 1280 by 720 unless a test resizes it.
 */
using System.Numerics;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests.UI;

/// <summary>
/// The scenes bind events to these methods by the names written in their YAML, so renaming one here
/// means changing the scene text too.
/// </summary>
public sealed class Counter : Behaviour
{
    public int hits;
    public int entered;
    public int exited;
    public int downs;
    public void Hit() => hits++;
    public void Enter() => entered++;
    public void Exit() => exited++;
    public void Down() => downs++;
}

public class UiTests
{
    /// <summary>
    /// Sibling order matters: Look covers the whole canvas and comes first, so the controls after
    /// it lie on top. Look has colour alpha 0 yet still takes hits. Knob has raycastTarget off, so
    /// a touch on it reaches Stick. Both the Fire click and a change of Volume call Counter.Hit, so
    /// a test that uses both would see one shared total.
    /// </summary>
    public const string Hud = """
        objects:
          - name: Counter
            id: counter
            components: [{ type: Counter }]
          - name: Canvas
            components: [{ type: Canvas }]
            children:
              - name: Look
                components:
                  - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                  - { type: Image, color: [1, 1, 1, 0] }
              - name: Fire
                components:
                  - { type: RectTransform, anchorMin: [1, 0], anchorMax: [1, 0], pivot: [1, 0], anchoredPosition: [-20, 20], sizeDelta: [200, 100] }
                  - { type: Image }
                  - type: Button
                    shortcut: F
                    onClick: [{ target: counter, component: Counter, method: Hit }]
                  - type: PointerEvents
                    onPointerEnter: [{ target: counter, component: Counter, method: Enter }]
                    onPointerExit: [{ target: counter, component: Counter, method: Exit }]
                    onPointerDown: [{ target: counter, component: Counter, method: Down }]
              - name: Stick
                components:
                  - { type: RectTransform, anchorMin: [0, 0], anchorMax: [0, 0], anchoredPosition: [200, 200], sizeDelta: [200, 200] }
                  - { type: Image }
                  - { type: Joystick, range: 100, handle: /Canvas/Stick/Knob }
                children:
                  - name: Knob
                    components:
                      - { type: RectTransform, sizeDelta: [80, 80] }
                      - { type: Image, raycastTarget: false }
              - name: Volume
                components:
                  - { type: RectTransform, anchorMin: [0.5, 1], anchorMax: [0.5, 1], anchoredPosition: [0, -100], sizeDelta: [400, 40] }
                  - { type: Image }
                  - type: Slider
                    value: 7
                    minValue: 0
                    maxValue: 10
                    wholeNumbers: true
                    onValueChanged: [{ target: counter, component: Counter, method: Hit }]
        """;

    /// <summary>
    /// Counter goes in the type list because the scene names it as a component. A test that needs
    /// to resize the window passes its own platform.
    /// </summary>
    public static TestWorld World(TestInput input, string scene = Hud, IPlatform? platform = null) =>
        TestWorld.Create(new Dictionary<string, string> { ["scenes/Test.yaml"] = scene }, "Test", [typeof(Counter)], input, platform);

    /// <summary>
    /// Fire hangs from the bottom right corner by its own bottom right corner: x runs from 1060 to
    /// 1260 and y from 20 to 120, which puts the middle at (1160, 70).
    /// </summary>
    private static readonly Vector2 FireCentre = new(1160f, 70f);

    [Fact]
    public void Rectangles_follow_anchors_pivots_and_the_canvas_scale()
    {
        var platform = new HeadlessPlatform();
        using var w = World(new TestInput(), platform: platform);
        // The right edge is 1280 - 20 = 1260, and the width of 200 puts the left edge at 1060.
        Assert.Equal(new Rect(1060f, 20f, 200f, 100f), w.Get<RectTransform>("/Canvas/Fire").ScreenRect);
        Assert.Equal(new Rect(0f, 0f, 1280f, 720f), w.Get<RectTransform>("/Canvas/Look").ScreenRect);
        // The knob sits in the middle of Stick, at (200, 200), so its 80 pixels run from 160 to
        // 240.
        Assert.Equal(new Rect(160f, 160f, 80f, 80f), w.Get<RectTransform>("/Canvas/Stick/Knob").ScreenRect);
        platform.SetResolution(2560, 1440, false);
        Assert.Equal(2f, w.Get<Canvas>("/Canvas").ScaleFactor);
        // ScreenRect already has the new scale with no step in between, whereas LayoutRect is read
        // after one.
        Assert.Equal(new Rect(2120f, 40f, 400f, 200f), w.Get<RectTransform>("/Canvas/Fire").ScreenRect);
        w.Step();
        Assert.Equal(new Rect(2120f, 40f, 400f, 200f), w.Get<RectTransform>("/Canvas/Fire").LayoutRect);
        var bar = w.Get<RectTransform>("/Canvas/Volume");
        bar.SetWidth(100f);
        // SetWidth takes canvas units: 100 at scale 2 is 200 pixels.
        Assert.Equal(200f, bar.ScreenRect.Width);
    }

    [Fact]
    public void The_drawing_alpha_is_apart_from_the_colour_alpha()
    {
        using var w = World(new TestInput());
        var img = w.Get<Image>("/Canvas/Fire");
        img.color = new Color(1f, 0f, 0f, 0.5f);
        img.SetAlpha(0.5f);
        Assert.Equal(0.5f, img.Alpha);
        Assert.Equal(0.5f, img.color.A);
        // What is drawn is the product of the two alphas, 0.5 * 0.5 = 0.25, and neither factor is
        // changed by it.
        Assert.Equal(0.25f, img.DrawColor.A);
        img.color = Color.White;
        // A new colour leaves the drawing alpha alone: 1 * 0.5.
        Assert.Equal(0.5f, img.DrawColor.A);
        img.SetAlpha(7f);
        // Values above 1 are clamped.
        Assert.Equal(1f, img.Alpha);
    }

    [Fact]
    public void A_cross_fade_follows_game_time_holds_at_time_scale_zero_and_resumes()
    {
        using var w = World(new TestInput());
        var img = w.Get<Image>("/Canvas/Fire");
        var text = w.Create("Label", w.Find("/Canvas").Transform).AddComponent<Text>();
        img.CrossFadeAlpha(0f, 2f, false);
        // Same length as the image's fade but on real time, so the freeze below holds one and lets
        // the other finish.
        text.CrossFadeAlpha(0f, 2f, ignoreTimeScale: true);
        w.Run(1f);
        Assert.Equal(0.5f, img.Alpha, 2);
        w.Host.Clock.TimeScale = 0f;
        w.Run(5f);
        Assert.Equal(0.5f, img.Alpha, 2);
        Assert.True(img.IsFading);
        Assert.Equal(0f, text.Alpha);
        w.Host.Clock.TimeScale = 1f;
        w.Run(0.5f);
        // Game time is now 1 + 0.5 s of the 2 s fade, which leaves a quarter; the 5 frozen seconds
        // count for nothing.
        Assert.Equal(0.25f, img.Alpha, 2);
        // A new fade starts over from where the alpha is now.
        img.CrossFadeAlpha(1f, 1f, false);
        w.Run(0.5f);
        // Half of the way from 0.25 to 1 is 0.25 + 0.75 * 0.5 = 0.625.
        Assert.Equal(0.625f, img.Alpha, 0.001f);
        w.Run(1f);
        Assert.Equal(1f, img.Alpha);
        Assert.False(img.IsFading);
        // Finished fades must leave the list, the text's included.
        Assert.Equal(0, w.Scene.UI.FadeCount);
    }

    [Fact]
    public void A_fade_on_a_hidden_object_ends_at_once_and_hiding_mid_fade_stops_it_where_it_is()
    {
        using var w = World(new TestInput());
        var img = w.Get<Image>("/Canvas/Fire");
        img.CrossFadeAlpha(0f, 1f, false);
        w.Run(0.5f);
        w.Find("/Canvas/Fire").SetActive(false);
        w.Run(1f);
        // Half of the 1 s fade had run when the object was hidden, and the second after that adds
        // nothing.
        Assert.Equal(0.5f, img.Alpha, 2);
        Assert.False(img.IsFading);
        img.CrossFadeAlpha(1f, 3f, false);
        // Read without a step: on a hidden object the target alpha is set inside the call,
        // whatever the duration.
        Assert.Equal(1f, img.Alpha);
        // A disabled graphic on a shown object keeps fading.
        var look = w.Get<Image>("/Canvas/Look");
        // Switching off the component is not the same as hiding its object, which is what ends a
        // fade.
        look.Enabled = false;
        look.CrossFadeAlpha(0f, 1f, false);
        w.Run(1.1f);
        Assert.Equal(0f, look.Alpha);
    }

    [Fact]
    public void A_touch_that_begins_on_a_button_belongs_to_it_and_the_look_area_under_it_ignores_that_touch()
    {
        var input = new TestInput();
        using var w = World(input);
        var counter = w.Get<Counter>("/Counter");
        var look = w.Get<Image>("/Canvas/Look");
        var fire = w.Get<Button>("/Canvas/Fire");
        var ui = w.Scene.UI;
        w.Step();
        input.Down(3, FireCentre.X, FireCentre.Y);
        w.Step();
        Assert.True(ui.IsClaimed(3));
        Assert.Same(fire, ui.ClaimOwner(3));
        Assert.True(fire.IsPressed);
        // Look does cover this point, but the touch there is claimed by Fire, so Look must refuse
        // it. If it did not, firing would also count as a touch on the look area.
        Assert.False(look.HitTest(FireCentre));
        Assert.True(w.Get<Image>("/Canvas/Fire").HitTest(FireCentre));
        // The refusal concerns the claimed touch; a point elsewhere on Look still hits.
        Assert.True(look.HitTest(new Vector2(600f, 400f)));
        Assert.Equal(1, counter.downs);
        input.Up(3);
        w.Step();
        // The click comes with the release, not with the press.
        Assert.Equal(1, counter.hits);
        Assert.False(fire.IsPressed);
        w.Step();
        Assert.False(ui.IsClaimed(3));

        // Released away from the button: no click. Begun on the look area: the game's touch.
        input.Down(4, FireCentre.X, FireCentre.Y);
        w.Step();
        // Calling Down again with the same id moves that touch instead of starting another.
        input.Down(4, 600f, 400f);
        w.Step();
        Assert.False(fire.IsPressed);
        input.Up(4);
        w.Step();
        input.Down(5, 600f, 400f);
        w.Step();
        input.Down(5, FireCentre.X, FireCentre.Y);
        w.Step();
        // Ownership is settled where a touch begins, so sliding onto Fire does not claim it, and
        // Look accepts it even at a point that Fire covers.
        Assert.False(ui.IsClaimed(5));
        Assert.True(look.HitTest(FireCentre));
        input.Up(5);
        w.Step();
        // Still the one click from the first touch: neither the drag off the button nor the drag
        // onto it adds one.
        Assert.Equal(1, counter.hits);
    }

    [Fact]
    public void Hidden_or_disabled_controls_take_no_touches()
    {
        var input = new TestInput();
        using var w = World(input);
        var ui = w.Scene.UI;
        // Only the Image is switched off, not the Button: without an enabled graphic there is
        // nothing for the touch to land on.
        w.Get<Image>("/Canvas/Fire").Enabled = false;
        input.Down(1, FireCentre.X, FireCentre.Y);
        w.Step();
        Assert.False(ui.IsClaimed(1));
        input.Up(1);
        // Lets the first touch end fully before the next case begins.
        w.Step(2);
        w.Get<Image>("/Canvas/Fire").Enabled = true;
        w.Find("/Canvas/Fire").SetActive(false);
        input.Down(2, FireCentre.X, FireCentre.Y);
        w.Step();
        Assert.False(ui.IsClaimed(2));
        // With Fire hidden, the point falls through to Look beneath it.
        Assert.True(w.Get<Image>("/Canvas/Look").HitTest(FireCentre));
        input.Up(2);
        w.Step();
        Assert.Equal(0, w.Get<Counter>("/Counter").hits);
    }

    [Fact]
    public void A_shortcut_key_presses_a_visible_interactable_button_once_per_press()
    {
        var input = new TestInput();
        using var w = World(input);
        var counter = w.Get<Counter>("/Counter");
        var fire = w.Get<Button>("/Canvas/Fire");
        input.Held.Add(Key.F);
        w.Step(3);
        // Three frames with the key held make one click, as it is the press that counts and not
        // the holding.
        Assert.Equal(1, counter.hits);
        input.Held.Clear();
        // A frame with the key up is needed, or the next one would not be a new press.
        w.Step();
        fire.interactable = false;
        input.Held.Add(Key.F);
        w.Step();
        input.Held.Clear();
        w.Step();
        // Made interactable again so that the last press is refused for being hidden and for no
        // other reason.
        fire.interactable = true;
        w.Find("/Canvas/Fire").SetActive(false);
        input.Held.Add(Key.F);
        w.Step();
        Assert.Equal(1, counter.hits);
    }

    /// <summary>
    /// Plays the part of game code that reads the same key, so seen tells whether a press got past
    /// the UI.
    /// </summary>
    public sealed class KeyProbe : Behaviour
    {
        public int seen;
        protected internal override void Update()
        {
            if (Input.GetKeyDown(Key.K)) seen++;
        }
    }

    [Fact]
    public void A_shortcut_reaches_only_the_topmost_button_with_its_key_above_the_last_full_screen_panel_and_is_used_up()
    {
        // Behind and Above share the key K and call Back and Front in turn. Panel lies between
        // them in sibling order and starts inactive, so it can later cover Behind without covering
        // Above.
        const string scene = """
            objects:
              - { name: Back, id: back, components: [{ type: Counter }] }
              - { name: Front, id: front, components: [{ type: Counter }] }
              - { name: Probe, components: [{ type: KeyProbe }] }
              - name: Canvas
                components: [{ type: Canvas }]
                children:
                  - name: Behind
                    components:
                      - { type: RectTransform, anchoredPosition: [-300, 0], sizeDelta: [100, 100] }
                      - { type: Image }
                      - { type: Button, shortcut: K, onClick: [{ target: back, component: Counter, method: Hit }] }
                  - name: Panel
                    active: false
                    components:
                      - { type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [0, 0] }
                      - { type: Image, color: [0, 0, 0, 0.5] }
                  - name: Above
                    components:
                      - { type: RectTransform, anchoredPosition: [300, 0], sizeDelta: [100, 100] }
                      - { type: Image }
                      - { type: Button, shortcut: K, onClick: [{ target: front, component: Counter, method: Hit }] }
            """;
        var input = new TestInput();
        using var w = TestWorld.Create(new Dictionary<string, string> { ["scenes/Test.yaml"] = scene }, "Test", [typeof(Counter), typeof(KeyProbe)], input);
        var (back, front, probe) = (w.Get<Counter>("/Back"), w.Get<Counter>("/Front"), w.Get<KeyProbe>("/Probe"));
        // Ends with a frame in which the key is up, so that the next call is a fresh press.
        void Press()
        {
            input.Held.Add(Key.K);
            w.Step();
            input.Held.Clear();
            w.Step();
        }

        Press();
        // The probe stays at 0 because the button that took the press used it up.
        Assert.Equal((0, 1, 0), (back.hits, front.hits, probe.seen));
        w.Find("/Canvas/Above").SetActive(false);
        Press();
        // With the upper button hidden, the same key falls to the lower one.
        Assert.Equal((1, 1, 0), (back.hits, front.hits, probe.seen));
        // A full-screen panel over the button takes its key away, as it takes its touches; the press goes on to the game.
        w.Find("/Canvas/Panel").SetActive(true);
        Press();
        Assert.Equal((1, 1, 1), (back.hits, front.hits, probe.seen));
        w.Get<Image>("/Canvas/Panel").raycastTarget = false;
        Press();
        // Without raycastTarget the panel is still drawn but no longer blocks, so Behind takes the
        // key again and the probe misses it.
        Assert.Equal((2, 1, 1), (back.hits, front.hits, probe.seen));
    }

    [Fact]
    public void Of_two_prompts_with_one_action_the_one_aimed_at_last_takes_the_press_whichever_is_drawn_on_top_and_the_other_gives_way()
    {
        // Below is drawn under Top and both answer to Interact; Below counts into Now and Top into
        // Old. Other Key has a different action, so it should stay out of the contest throughout.
        const string scene = """
            objects:
              - { name: Old, id: old, components: [{ type: Counter }] }
              - { name: Now, id: now, components: [{ type: Counter }] }
              - name: Canvas
                components: [{ type: Canvas }]
                children:
                  - name: Below
                    components:
                      - { type: RectTransform, anchoredPosition: [-300, 0], sizeDelta: [100, 100] }
                      - { type: Image }
                      - { type: Button, action: Interact, onClick: [{ target: now, component: Counter, method: Hit }] }
                  - name: Top
                    components:
                      - { type: RectTransform, anchoredPosition: [300, 0], sizeDelta: [100, 100] }
                      - { type: Image }
                      - { type: Button, action: Interact, onClick: [{ target: old, component: Counter, method: Hit }] }
                  - name: Other Key
                    components:
                      - { type: RectTransform, anchoredPosition: [0, 200], sizeDelta: [100, 100] }
                      - { type: Image }
                      - { type: Button, action: Use }
            """;
        var input = new TestInput();
        using var w = TestWorld.Create(new Dictionary<string, string> { ["scenes/Test.yaml"] = scene }, "Test", [typeof(Counter)], input);
        var (old, now) = (w.Get<Counter>("/Old"), w.Get<Counter>("/Now"));
        var (below, top, other) = (w.Get<Button>("/Canvas/Below"), w.Get<Button>("/Canvas/Top"), w.Get<Button>("/Canvas/Other Key"));
        // Which of the three the window draws dimmed, as (Below, Top, Other Key).
        (bool, bool, bool) GivingWay() => (below.GivesWay, top.GivesWay, other.GivesWay);

        // Never aimed at, the topmost takes the press and the one under it is dimmed.
        w.Step();
        Assert.Equal((true, false, false), GivingWay());
        // The key E sets off the Interact action here; the closing frame lets go of it so that
        // calls do not merge into one long press.
        void Press()
        {
            input.Held.Add(Key.E);
            w.Step();
            input.Held.Clear();
            w.Step();
        }

        // The prompt left on screen was aimed at first, the one drawn below it is for what the pointer is on now.
        w.Get<Button>("/Canvas/Top").Aim();
        // The order of the two calls is the point: the later Aim wins, although this button is
        // drawn lower.
        w.Get<Button>("/Canvas/Below").Aim();
        w.Step();
        Assert.Equal((false, true, false), GivingWay());
        Press();
        Assert.Equal((0, 1), (old.hits, now.hits));
        Press();
        // The choice lasts beyond one press, with no new Aim needed.
        Assert.Equal((0, 2), (old.hits, now.hits));
        w.Get<Button>("/Canvas/Top").Aim();
        w.Step();
        Assert.Equal((true, false, false), GivingWay());
        Press();
        // Aiming at Top again turns the order round, so Old gets its first hit while Now stays at
        // 2.
        Assert.Equal((1, 2), (old.hits, now.hits));

        // Alone with its key, a prompt is never dimmed.
        top.SceneObject.SetActive(false);
        w.Step();
        Assert.Equal((false, false, false), GivingWay());
    }

    [Fact]
    public void The_touch_controls_hide_after_seconds_of_keyboard_play_and_come_back_at_a_touch_or_a_mouse_press_on_them()
    {
        var input = new TestInput();
        using var w = World(input);
        var ui = w.Scene.UI;
        // Graphics holds what is being drawn, so a control can be missing from it while its object
        // is still active.
        bool Drawn(string path) => ui.Graphics.Contains(w.Get<Image>(path));
        bool StickShown() => Drawn("/Canvas/Stick") && Drawn("/Canvas/Stick/Knob");
        // Volume is no joystick and would stay on screen; this component makes it hide along with
        // the touch controls.
        w.Find("/Canvas/Volume").AddComponent<TouchOnly>();

        input.Held.Add(Key.W);
        // At 60 steps to the second this stops five steps short of the limit, and the next ten go
        // five steps past it.
        w.Step((int)(InputState.TouchControlsHideSeconds * 60) - 5);
        Assert.True(StickShown());
        w.Step(10);
        Assert.False(StickShown());
        Assert.False(Drawn("/Canvas/Volume"));
        Assert.True(Drawn("/Canvas/Fire"));                     // prompts and buttons stay
        input.Held.Clear();
        w.Step(60);
        Assert.False(StickShown());                            // until a touch, not when the keys are let go

        // A finger anywhere brings them back.
        input.Down(3, 640f, 360f);
        w.Step();
        Assert.True(StickShown());
        input.Up(3);
        input.Held.Add(Key.W);
        // Long enough for the limit to pass again, now that the finger is up and a key is held.
        w.Step(200);
        Assert.False(StickShown());

        // So does the mouse pressed where the stick is laid out, and the same press drags it.
        input.MousePresent = true;
        // The middle of the stick, so the press itself gives no deflection.
        input.Mouse = new Vector2(200f, 200f);
        input.MouseLeft = true;
        w.Step();
        Assert.True(StickShown());
        input.Mouse = new Vector2(250f, 200f);
        w.Step();
        // Dragged 50 pixels to the right with a range of 100, hence 0.5. The stick was hidden when
        // the press began, yet the drag works.
        Assert.Equal(0.5f, w.Host.Input.GetAxis("Horizontal_M"), 3);
        input.MouseLeft = false;
        w.Step();

        // The knob goes with the stick's own image (switched off while the player is caught).
        w.Get<Image>("/Canvas/Stick").Enabled = false;
        w.Step();
        // The knob's own image is still enabled and its object active, but it must not be left
        // floating alone.
        Assert.False(Drawn("/Canvas/Stick/Knob"));
    }

    [Fact]
    public void The_joystick_feeds_the_virtual_axes_while_dragged_and_returns_to_zero_on_release()
    {
        var input = new TestInput();
        using var w = World(input);
        var stick = w.Get<Joystick>("/Canvas/Stick");
        var knob = w.Get<RectTransform>("/Canvas/Stick/Knob");
        input.Down(0, 200f, 200f);
        w.Step();
        // A touch in the exact middle is a zero offset.
        Assert.Equal(0f, w.Host.Input.GetAxis("Horizontal_M"));
        input.Down(0, 250f, 200f);
        w.Step();
        Assert.Equal(0.5f, w.Host.Input.GetAxis("Horizontal_M"), 4);
        Assert.Equal(0f, w.Host.Input.GetAxis("Vertical_M"), 4);
        // The knob moves by the same 50 units as the finger.
        Assert.Equal(new Vector2(50f, 0f), knob.anchoredPosition);
        input.Down(0, 300f, 0f);
        w.Step();
        // The offset is (100, -200), about 223.6 long and so beyond the range. It is cut to length
        // 1 with its direction kept: 100 / 223.6 = 0.4472 and -200 / 223.6 = -0.8944.
        Assert.Equal(0.4472f, w.Host.Input.GetAxis("Horizontal_M"), 3);
        Assert.Equal(-0.8944f, w.Host.Input.GetAxis("Vertical_M"), 3);
        Assert.Equal(1f, stick.Value.Length(), 4);
        // Dragging out of the stick's rectangle keeps the touch.
        input.Down(0, 800f, 200f);
        w.Step();
        Assert.Equal(1f, w.Host.Input.GetAxis("Horizontal_M"), 4);
        input.Up(0);
        w.Step();
        Assert.Equal(0f, w.Host.Input.GetAxis("Horizontal_M"));
        Assert.Equal(0f, w.Host.Input.GetAxis("Vertical_M"));
        Assert.Equal(Vector2.Zero, knob.anchoredPosition);

        input.Down(1, 250f, 250f);
        w.Step();
        Assert.NotEqual(0f, w.Host.Input.GetAxis("Vertical_M"));
        w.Find("/Canvas/Stick").SetActive(false);
        // No step comes after the hiding: the axis must drop to zero at once, or the game would go
        // on reading a stick nobody can let go of.
        Assert.Equal(0f, w.Host.Input.GetAxis("Vertical_M"));
    }

    [Fact]
    public void A_slider_keeps_its_value_in_range_and_a_drag_sets_it()
    {
        var input = new TestInput();
        using var w = World(input);
        var s = w.Get<Slider>("/Canvas/Volume");
        var counter = w.Get<Counter>("/Counter");
        Assert.Equal(7f, s.value);
        s.value = 12.6f;
        // Above maxValue, so it is clamped to 10.
        Assert.Equal(10f, s.value);
        s.value = 3.4f;
        // With wholeNumbers set, 3.4 rounds to 3.
        Assert.Equal(3f, s.value);
        // One call for each of the two assignments; loading the scene with value 7 raised none.
        Assert.Equal(2, counter.hits);
        s.SetValueWithoutNotify(5f);
        Assert.Equal(2, counter.hits);
        // The bar spans x 440..840; a quarter of the way along is 2.5, rounded to 2.
        input.Down(0, 540f, 600f);
        w.Step();
        Assert.Equal(2f, s.value);
        // The same touch, now far beyond the right end: the slider keeps it and clamps to the
        // maximum.
        input.Down(0, 2000f, 600f);
        w.Step();
        Assert.Equal(10f, s.value);
        Assert.Equal(400f, s.FillRect.Width, 3);
        // The drag changed the value twice, to 2 and to 10, which adds two calls to the earlier
        // two.
        Assert.Equal(4, counter.hits);
    }

    [Fact]
    public void Pointer_events_follow_the_mouse_without_a_button_held()
    {
        // Starts away from Fire so that moving onto it is a real entry.
        var input = new TestInput { MousePresent = true, Mouse = new Vector2(10f, 700f) };
        using var w = World(input);
        var counter = w.Get<Counter>("/Counter");
        var fire = w.Get<Button>("/Canvas/Fire");
        w.Step();
        input.Mouse = FireCentre;
        w.Step(3);
        // Three frames over the button raise a single enter event.
        Assert.Equal(1, counter.entered);
        Assert.True(fire.IsHovered);
        input.Mouse = new Vector2(10f, 700f);
        w.Step();
        Assert.Equal(1, counter.exited);
        Assert.False(fire.IsHovered);
        Assert.Equal(0, counter.downs);
    }

    [Fact]
    public void Later_siblings_draw_on_top_and_take_the_touch()
    {
        using var w = World(new TestInput());
        w.Step();
        var ui = w.Scene.UI;
        Assert.Same(w.Get<Image>("/Canvas/Fire"), ui.Raycast(FireCentre));
        Assert.Same(w.Get<Image>("/Canvas/Look"), ui.Raycast(new Vector2(600f, 300f)));
        // The knob is drawn on top at this point, but it is no raycast target, so Stick is the
        // answer.
        Assert.Same(w.Get<Image>("/Canvas/Stick"), ui.Raycast(new Vector2(200f, 200f)));
        var order = ui.Graphics.Select(g => g.SceneObject.Name).ToList();
        // A parent comes before its children and they come before its next sibling, which puts
        // Knob between Stick and Volume.
        Assert.Equal(["Look", "Fire", "Stick", "Knob", "Volume"], order);
    }
}

public class SpriteTests
{
    [Fact]
    public void A_sprite_recipe_paints_its_shapes_in_order_with_soft_edges()
    {
        // No scene is named, as the test needs nothing but the content loader.
        using var w = TestWorld.Create(new Dictionary<string, string>
        {
            ["sprites/icon.yaml"] = """
                size: [32, 32]
                pivot: [0.5, 0]
                shapes:
                  - { shape: roundrect, min: [0, 0], max: [32, 32], radius: 6, color: "#000000FF" }
                  - { shape: circle, center: [16, 16], radius: 8, color: "#FF0000" }
                  - { shape: ring, center: [16, 16], radius: 12, width: 2, color: "#00FF00" }
                  - { shape: line, from: [2, 30], to: [30, 30], width: 2, color: "#0000FF" }
                  - { shape: polygon, points: [[24, 2], [30, 2], [27, 8]], color: "#FFFFFF" }
                """,
        }, null, []);
        var s = w.Host.Content.Load<Sprite>("sprites/icon")!;
        Assert.Equal(32, s.width);
        Assert.Equal(new Vector2(0.5f, 0f), s.pivot);
        var p = s.Picture!;
        // Later shapes paint over earlier ones: the red circle covers the black square here.
        Assert.Equal(Color.Red, p.GetPixel(16, 16));
        Assert.Equal(0f, p.GetPixel(0, 0).A);               // the rounded corner
        Assert.Equal(Color.Black, p.GetPixel(1, 16));
        Assert.Equal(Color.Green, p.GetPixel(16, 32 - 1 - 27)); // the ring near its top, y up
        Assert.Equal(Color.Blue, p.GetPixel(16, 32 - 1 - 30));
        // Rows in GetPixel run against y in the recipe, so recipe row r is read at 32 - 1 - r; row
        // 4, inside the triangle, is row 27.
        Assert.Equal(Color.White, p.GetPixel(27, 32 - 1 - 4));
        // The middle of this pixel is 5.5 from the centre both ways, about 7.8 in all, just within
        // the radius of 8, so red mixes with the black below.
        var edge = p.GetPixel(21, 32 - 1 - 21);              // the circle's edge blends
        Assert.InRange(edge.R, 0.2f, 0.8f);
    }

    /// <summary>
    /// Lines are counted from 1 in the YAML text: a bad size is on the first line and a bad shape
    /// on the second, below its list key.
    /// </summary>
    [Theory]
    [InlineData("size: [0, 32]\n", 1, "size must be whole pixels")]
    [InlineData("shapes:\n  - { shape: star }\n", 2, "unknown shape 'star'")]
    [InlineData("shapes:\n  - { shape: polygon, points: [[0, 0], [1, 1]] }\n", 2, "at least three points")]
    [InlineData("shapes:\n  - { shape: circle, colour: red }\n", 2, "has no field 'colour'")]
    public void A_bad_sprite_recipe_is_reported_with_its_line(string yaml, int line, string message)
    {
        using var w = TestWorld.Create(new Dictionary<string, string> { ["sprites/bad.yaml"] = yaml }, null, []);
        // A bad recipe gives false and an error value here, not an exception.
        Assert.False(w.Host.Content.TryLoad(typeof(Sprite), "sprites/bad", out _, out var err));
        Assert.Equal(line, err!.Value.Line);
        Assert.Contains(message, err.Value.Message);
    }

    [Fact]
    public void A_photo_becomes_a_sprite_and_an_image_keeps_its_proportions_when_asked()
    {
        using var w = UiTests.World(new TestInput());
        var photo = new Picture(400, 100);
        var sprite = Sprite.FromPicture(photo, new Vector2(0.5f, 0.5f));
        var img = w.Get<Image>("/Canvas/Fire");
        img.sprite = sprite;
        img.preserveAspect = true;
        w.Step();
        // The picture is four times as wide as high, so a width of 200 allows a height of 50. It
        // is centred in Fire's 100, which moves y from 20 to 20 + 25 = 45.
        Assert.Equal(new Rect(1060f, 45f, 200f, 50f), img.DrawRect);
        img.fillAmount = 0.25f;
        Assert.Equal(50f, img.FilledRect.Width);
        img.fillMethod = ImageFillMethod.Vertical;
        // The fill is a share of the drawn area and not of the full rectangle: 0.25 * 50 = 12.5.
        Assert.Equal(12.5f, img.FilledRect.Height);
    }
}
