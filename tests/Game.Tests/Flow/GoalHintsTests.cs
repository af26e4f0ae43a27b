/*
 * Runs the shipped levels frame by frame and reads the goal, hint and offer lines from the scene.
 * Start loads the level and must come first, since Frames and Press work on the host it stores.
 * Text and Shown look objects up by the ids that ChainWorld resolves. Waits are written as 60
 * frames times seconds and add up within a test, so lengthening one moves all the later checks
 * against the opening and the fades.
 */
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Flow;

/// <summary>The goal line and the hints in the shipped levels: where each level starts in its chain, and the hints following the step.</summary>
public sealed class GoalHintsTests : IDisposable
{
    /// <summary>
    /// The level is given this same object, so a key added to Held reaches the running game. xUnit
    /// makes a new instance of the class for each case, so no key or level carries over.
    /// </summary>
    private readonly TestInput input = new();
    private LevelHost? level;
    private GameHost? host;

    /// <summary>
    /// The level is still null if Start failed before storing it.
    /// </summary>
    public void Dispose()
    {
        level?.Dispose();
    }

    /// <summary>
    /// A showGoals below zero leaves the ShowGoals preference out, so the level runs with its
    /// default; zero or more adds it to the ghost mode's settings. Call this once in a test,
    /// because a second call would replace the level and the first would not be disposed.
    /// </summary>
    private Scene Start(string scene, int showGoals = -1)
    {
        level = new LevelHost(scene, input, showGoals >= 0 ? [.. LevelHost.GhostMode, ("ShowGoals", showGoals)] : LevelHost.GhostMode);
        host = level.Host;
        Frames(3);
        return host.ActiveScene!;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) host!.Step(1f / 60f);
    }

    /// <summary>
    /// The frame without the key is needed as well: it lets the next Press of the same key count as
    /// a new press and not as one long hold.
    /// </summary>
    private void Press(Key k)
    {
        input.Held.Add(k);
        Frames(1);
        input.Held.Remove(k);
        Frames(1);
    }

    private static string Text(Scene s, string id) => ChainWorld.Resolve(s, id)!.GetComponent<Text>()!.text;

    /// <summary>
    /// An object under a hidden parent counts as not shown, even if its own flag is on.
    /// </summary>
    private static bool Shown(Scene s, string id) => ChainWorld.Resolve(s, id)!.ActiveInHierarchy;

    // The brightest thing behind a line is a bare bulb (white): its backing must keep the text readable there.
    [Theory]
    [InlineData("House")]
    [InlineData("OutDoorScene")]
    public void Each_line_stays_readable_over_a_white_bulb(string sceneName)
    {
        var scene = Start(sceneName);
        var hints = scene.AllObjects.Select(o => o.GetComponent<GoalHints>()).Single(g => g is not null)!;
        foreach (var (text, box) in new[] { (hints.goalLine, hints.goalBox), (hints.hintLine, hints.hintBox), (hints.offerLine, hints.offerBox) })
        {
            var backing = box!.GetComponent<Image>()!.color;
            float behind = 1f - backing.A;   // white seen through the backing
            var c = text.color;
            // This is the WCAG contrast formula, and 4.5 is its usual minimum for normal text. The
            // backing counts as black, so only its alpha matters: at 0.8 the white behind it shows
            // as 0.2, whose luminance is about 0.033, and opaque white text gets 1.05 / 0.083,
            // about 12.6. At alpha 0.5 the result is about 4.0 and fails.
            float Lum(float r, float g, float b) => 0.2126f * Lin(r) + 0.7152f * Lin(g) + 0.0722f * Lin(b);
            float bg = Lum(behind, behind, behind);
            // The text is blended with what lies behind it by its own alpha, so partly transparent
            // text scores lower.
            float fg = Lum(c.R * c.A + behind * (1 - c.A), c.G * c.A + behind * (1 - c.A), c.B * c.A + behind * (1 - c.A));
            float contrast = (MathF.Max(fg, bg) + 0.05f) / (MathF.Min(fg, bg) + 0.05f);
            Assert.True(contrast >= 4.5f, $"{box.Name}: contrast {contrast:0.0} over a bulb");
        }
    }

    /// <summary>
    /// Turns an sRGB channel from 0 to 1 into linear light, as luminance needs; near black the
    /// curve is a straight line.
    /// </summary>
    private static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    [Theory]
    [InlineData("House", "openHallDrawer")]
    [InlineData("OutDoorScene", "openBag")]
    public void Each_level_starts_at_the_first_step_of_its_chain(string sceneName, string first)
    {
        var scene = Start(sceneName);
        // Progress is worked out here from the level's chain file and the untouched scene, apart
        // from the level's own goal line. A done count of zero shows that no step is already met
        // at the start.
        var chain = LevelChain.Load(LevelChain.FileFor(TestWorld.RepoContent(), sceneName)!, new Diagnostics())!;
        var progress = new ChainProgress(new ChainWorld(scene, chain));
        progress.Update();
        Assert.Equal(first, progress.Current!.Id);
        Assert.Equal(0, progress.DoneCount);
    }

    [Fact]
    public void Hints_grow_plainer_with_each_press_and_start_over_when_the_step_is_done()
    {
        var scene = Start("House");
        Frames(60 * 23);                       // the opening hands over at 22 s
        Assert.False(Shown(scene, "goalLineBox"));
        Frames(60 * 5);                        // the first goal waits for the mode's line to fade
        Assert.True(Shown(scene, "goalLineBox"));
        Assert.Equal("Goal: Get into the kitchen", Text(scene, "goalLineText"));
        Assert.False(Shown(scene, "hintLineBox"));
        // The first goal names the hint key once, and the line goes with the goal.
        Assert.True(Shown(scene, "hintOfferBox"));
        Assert.Equal("Press F1 for a hint whenever you are stuck", Text(scene, "hintOfferText"));
        // About 35 s have passed in all. The goal line shows for a while and then leaves the
        // screen, although the goal still stands.
        Frames(60 * 7);
        Assert.False(Shown(scene, "goalLineBox"));
        Assert.False(Shown(scene, "hintOfferBox"));

        Press(Key.F1);
        Assert.True(Shown(scene, "hintLineBox"));
        Assert.StartsWith("Hint 1/3: The kitchen door is locked.", Text(scene, "hintLineText"));
        Press(Key.F1);
        Assert.Equal("Hint 2/3: The hall's chest of drawers has something in it.", Text(scene, "hintLineText"));
        // There are three hints, and the second of these presses is the fourth in all: it stays on
        // the last hint and does not go round to the first.
        Press(Key.F1);
        Press(Key.F1);
        Assert.Equal("Hint 3/3: Open the middle drawer of the chest of drawers left of the door straight ahead of where you start (E).", Text(scene, "hintLineText"));

        // The drawer opens: the hint of the done step goes, and the next step's hints start from the vaguest.
        ChainWorld.Resolve(scene, "hallChest/Slot Middle/Drawer")!.GetComponent<Animator>()!.SetBool("Open", true);
        // A third of a second, so that the change in the scene is noticed as a finished step
        // before the lines are read.
        Frames(20);
        Assert.False(Shown(scene, "hintLineBox"));
        Press(Key.F1);
        Assert.Equal("Hint 1/3: Look inside the open drawer.", Text(scene, "hintLineText"));

        // The pause panel names the goal, and the goal line over it goes so that it is not said twice.
        Assert.True(Shown(scene, "goalLineBox"));
        Press(Key.Escape);
        Assert.True(Shown(scene, "pauseGoalText"));
        Assert.Equal("Goal: Get into the kitchen", Text(scene, "pauseGoalText"));
        Assert.False(Shown(scene, "goalLineBox"));
    }

    [Fact]
    public void The_goal_line_waits_for_the_opening_lines_and_comes_back_for_a_step_done_out_of_turn()
    {
        var scene = Start("OutDoorScene");
        ChainWorld.Resolve(scene, "bag")!.SetActive(false);      // the tool bag opened at once
        Frames(30);
        Assert.True(Shown(scene, "intro"));
        // The first step is already done, but the goal line must not appear while the opening text
        // is on screen.
        Assert.False(Shown(scene, "goalLineBox"));
        Frames(60 * 9);
        Assert.False(Shown(scene, "intro"));
        Assert.True(Shown(scene, "goalLineBox"));
        Assert.Equal("Goal: Find a light", Text(scene, "goalLineText"));
        Frames(60 * 7);
        Assert.False(Shown(scene, "goalLineBox"));

        // The shed unlocked: its drawer is the goal. The cistern's lid lifted first is a step done out of
        // turn, and the goal, which still stands, shows again.
        ChainWorld.Resolve(scene, "shedDoor/leaf")!.Tag = "Door2";
        Frames(20);
        Assert.Equal("Goal: Search the shed", Text(scene, "goalLineText"));
        Frames(60 * 7);
        Assert.False(Shown(scene, "goalLineBox"));
        // Showing this item is how the test marks the cistern step as done. The goal's text does
        // not change, so the line's return comes from the progress itself.
        ChainWorld.Resolve(scene, "keyholeKeyItem")!.SetActive(true);
        Frames(20);
        Assert.True(Shown(scene, "goalLineBox"));
        Assert.Equal("Goal: Search the shed", Text(scene, "goalLineText"));
    }

    [Fact]
    public void A_hint_is_offered_after_minutes_without_progress_and_ShowGoals_0_keeps_the_goal_off_screen()
    {
        var scene = Start("House", showGoals: 0);
        // By now the goal line and the first offer would both have shown with the default setting,
        // as the House test above checks at 28 s.
        Frames(60 * 30);
        Assert.False(Shown(scene, "goalLineBox"));
        Assert.False(Shown(scene, "hintOfferBox"));
        // That makes about 205 s in all, some three minutes after the opening ends at 22 s, with
        // no step done.
        Frames(60 * 175);
        Assert.True(Shown(scene, "hintOfferBox"));
        Assert.Equal("Stuck? Press F1 for a hint", Text(scene, "hintOfferText"));
        Assert.False(Shown(scene, "hintLineBox"));   // offered, not forced

        Press(Key.F1);
        Assert.False(Shown(scene, "hintOfferBox"));
        Assert.True(Shown(scene, "hintLineBox"));
        Press(Key.Escape);
        // The setting takes the goal off the pause panel too, while hints still work on request.
        Assert.False(Shown(scene, "pauseGoalText"));
    }

    [Fact]
    public void A_hint_names_the_key_its_prompt_is_bound_to_now()
    {
        var scene = Start("House");
        Frames(60 * 23);
        host!.KeyMap.Rebind("Interact", Key.K);
        Frames(2);
        // The third hint is the one that names a key, so three presses are needed to reach it.
        for (int i = 0; i < 3; i++) Press(Key.F1);
        Assert.Equal("Hint 3/3: Open the middle drawer of the chest of drawers left of the door straight ahead of where you start (K).", Text(scene, "hintLineText"));
    }

    [Fact]
    public void A_hint_names_the_keys_bound_now_to_the_actions_it_writes_in_braces()
    {
        // The level is started for its key map alone. The hint is filled in directly, which spares
        // playing the house up to this step.
        Start("House");
        host!.KeyMap.Rebind("Drop", Key.X);
        var chain = LevelChain.Load(LevelChain.FileFor(TestWorld.RepoContent(), "House")!, new Diagnostics())!;
        // The step is found by the wording of its hint, so rewording that hint in the chain file
        // makes First throw here.
        var step = chain.Steps.First(s => s.Hints.Any(h => h.StartsWith("Drop the green key ({Drop})", StringComparison.Ordinal)));
        Assert.Equal("Drop the green key (X), then take the screwdriver from the wall cabinet (E).", GoalHints.Fill(step.Hints[2], step, null, host.KeyMap));
    }

    [Fact]
    public void The_hint_key_can_be_rebound_and_the_offer_names_the_bound_key()
    {
        var scene = Start("House");
        Frames(60 * 23);
        host!.KeyMap.Rebind("Hint", Key.T);
        Frames(2);
        // The old key must stop working once the action is bound elsewhere, or both keys would
        // give hints.
        Press(Key.F1);
        Assert.False(Shown(scene, "hintLineBox"));
        Press(Key.T);
        Assert.True(Shown(scene, "hintLineBox"));
        // Asking for a hint is not progress: with one already shown, the offer still comes after a
        // long wait and names the new key.
        Frames(60 * 185);
        Assert.Equal("Stuck? Press T for a hint", Text(scene, "hintOfferText"));
    }
}
