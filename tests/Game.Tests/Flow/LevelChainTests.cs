/*
 * Tests level chains from YAML text to player progress. Load writes a text to a temp file and
 * returns the chain with its diagnostics, while the validation tests run Validator.Check over a
 * content folder. For behaviour, a chain is tied to a small scene by a ChainWorld; the tests then
 * change objects by hand and either ask a step's Done condition directly or call
 * ChainProgress.Update and look at Current and IsDone. Progress changes are looked for only after
 * an Update, so each change to the scene is followed by one. The last test goes through the
 * GoalHints component instead.
 */
using System.Numerics;
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Flow;

/// <summary>The chain files: what the loader refuses and where it says so, what validate checks against the scene, and how progress is told.</summary>
public sealed class LevelChainTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// folder, made in the constructor and removed with all its contents in Dispose.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lockhouse-chain-" + Guid.NewGuid().ToString("N"));

    public LevelChainTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private const string Items = "items:\n  - { id: key, name: the key, world: key, held: heldKey }\n";

    /// <summary>
    /// Writes one step of five lines, plus those of extra, which go between action and done. Extra
    /// must bring its own four-space indent and closing line break, or the YAML breaks. The action
    /// is "take" for every step made here, whatever its condition.
    /// </summary>
    private static string Step(string id, string done, string extra = "") =>
        $"  - id: {id}\n    action: take\n{extra}    done: {done}\n    goal: Goal of {id}\n    hints: [vague {id}, middle {id}, plain {id}]\n";

    /// <summary>
    /// The chain is null when the text was refused. The file is overwritten on each call, so a
    /// chain has to be fully read by the time Load returns if a test loads twice.
    /// </summary>
    private (LevelChain? Chain, List<string> Problems) Load(string yaml)
    {
        var file = Path.Combine(dir, "Test.yaml");
        File.WriteAllText(file, yaml);
        var diags = new Diagnostics();
        var chain = LevelChain.Load(file, diags);
        // Cuts the file path and the colon after it from each message, leaving text such as "2:8:
        // steps is empty". This relies on every diagnostic beginning with the path.
        return (chain, diags.Items.Select(d => d.ToString()[(file.Length + 1)..]).ToList());
    }

    /// <summary>
    /// Positions are line:column, both counted from 1. A bad value is reported where the value
    /// starts: in "steps: []" the bracket is the 8th character, so 2:8. A key that is not there has
    /// no place of its own, so the step's start is given, as in 3:5 for 'done'. Rows without
    /// numbers check the wording only.
    /// </summary>
    [Theory]
    [InlineData("scene: T\nsteps: []\n", "2:8: steps is empty")]
    [InlineData("scene: T\nstep: []\n", "2:1: unknown key 'step'")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: fly\n    done: { hidden: x }\n    goal: g\n    hints: [a, b, c]\n", "4:13: step a: unknown action 'fly'")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: take\n    done: { hidden: x }\n    goal: g\n    hints: [a, b]\n", "7:12: step a: hints must be 3 texts")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: take\n    goal: g\n    hints: [a, b, c]\n", "3:5: step a needs 'done'")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: take\n    done: { gone: x }\n    goal: g\n    hints: [a, b, c]\n", "5:13: step a: unknown condition 'gone'")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: take\n    done: { tag: { object: x } }\n    goal: g\n    hints: [a, b, c]\n", "step a: tag needs 'is'")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: take\n    done: { animator: { object: x, bool: Open, is: yes } }\n    goal: g\n    hints: [a, b, c]\n", "step a: animator: is must be true or false")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: take\n    done: { held: nothing }\n    goal: g\n    hints: [a, b, c]\n", "5:19: step a: no item 'nothing'")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: take\n    after: [b]\n    done: { hidden: x }\n    goal: g\n    hints: [a, b, c]\n", "5:13: step a: after names 'b', which is not a step written before this one")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: take\n    done: { hidden: x }\n    goal: g\n    hints: [a, b, c]\n  - id: a\n    action: take\n    done: { hidden: x }\n    goal: g\n    hints: [a, b, c]\n", "8:9: duplicate step id 'a'")]
    [InlineData("scene: T\nsteps: [\n", "malformed YAML")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: take\n    done: { hidden: x }\n    goal: g\n    hints: [a, b, \"drop it ({Dorp})\"]\n", "7:19: step a: '{Dorp}' is neither {key} nor an action of the key map")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: walk\n    done: { inside: { object: p, min: [0, 0], max: [1, 1, 1] } }\n    goal: g\n    hints: [a, b, c]\n", "5:39: step a: inside: 'min' must be three numbers [x, y, z]")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: walk\n    done: { inside: { object: p, min: [0, 5, 0], max: [1, 1, 1] } }\n    goal: g\n    hints: [a, b, c]\n", "step a: inside: max must not be below min on any axis")]
    [InlineData("scene: T\nsteps:\n  - id: a\n    action: walk\n    done: { inside: { min: [0, 0, 0], max: [1, 1, 1] } }\n    goal: g\n    hints: [a, b, c]\n", "step a: inside needs 'object'")]
    public void A_malformed_chain_is_refused_with_the_line_and_column_of_the_fault(string yaml, string expected)
    {
        var (chain, problems) = Load(yaml);
        Assert.Null(chain);
        // One matching message is enough, since a single fault may bring others with it. The full
        // list is shown on failure.
        Assert.True(problems.Any(p => p.Contains(expected, StringComparison.Ordinal)), string.Join("\n", problems));
    }

    [Fact]
    public void Validate_reports_objects_the_scene_lacks_and_keys_that_are_not_the_prompts_shortcut()
    {
        // A content tree of the least size: project file, one scene and one chain. The chain's
        // "scene: Tiny" is looked up as scenes/Tiny.yaml, so the two names must agree.
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "chains"));
        File.WriteAllText(Path.Combine(content, "project.yaml"), TestWorld.ProjectYaml);
        File.WriteAllText(Path.Combine(content, "scenes", "Tiny.yaml"), """
            objects:
              - { name: Key, id: key }
              - { name: Held Key, id: heldKey }
              - name: Box
                id: box
                children:
                  - { name: Lid }
              - name: Canvas
                components: [ { type: Canvas } ]
                children:
                  - { name: Take, id: takeBtn, components: [ { type: RectTransform }, { type: Button, shortcut: E } ] }
            """);
        var chainFile = Path.Combine(content, "chains", "Tiny.yaml");
        // The first step is right in every part and must give no problem, which also shows that a
        // path may start from an id, as box/Lid does. The second names an object that is not there
        // and a key other than the button's E. The third has an unknown object inside its
        // condition.
        File.WriteAllText(chainFile, "scene: Tiny\n" + Items + "steps:\n"
            + Step("open", "{ shown: box/Lid }", "    target: box/Lid\n    prompt: takeBtn\n    key: E\n")
            + Step("take", "{ hidden: key }", "    target: /Box/Lock\n    prompt: takeBtn\n    key: F\n")
            + Step("leave", "{ tag: { object: door/leaf, is: Door } }"));

        var problems = Validator.Check(content, [chainFile], GameAssemblies.Registry()).Select(p => p.ToString()).ToList();

        // The exact count matters: it proves that nothing in the correct step was reported.
        Assert.True(problems.Count == 3, string.Join("\n", problems));
        Assert.True(problems.Contains($"{chainFile}:15:13: step take: scene Tiny has no object '/Box/Lock'"), string.Join("\n", problems));
        Assert.True(problems.Contains($"{chainFile}:16:13: step take: key F is not the shortcut of prompt takeBtn (E)"), string.Join("\n", problems));
        Assert.True(problems.Contains($"{chainFile}:23:28: step leave: scene Tiny has no object 'door/leaf'"), string.Join("\n", problems));

        // Reuses the chain file with a scene that has no file. Only the message is compared this
        // time, not the position.
        File.WriteAllText(chainFile, "scene: Nowhere\nsteps:\n" + Step("a", "{ hidden: key }"));
        Assert.Contains(Validator.Check(content, [chainFile], GameAssemblies.Registry()), p => p.Message == "scene 'Nowhere' has no file under content/scenes");
    }

    [Fact]
    public void The_shipped_chains_load_and_name_only_what_their_scenes_hold()
    {
        var chains = Path.Combine(TestWorld.RepoContent(), LevelChain.Folder);
        var files = Directory.GetFiles(chains, "*.yaml");
        // Without these two checks an empty folder would pass, because there would be no file to
        // find problems in.
        Assert.Contains(files, f => Path.GetFileName(f) == "House.yaml");
        Assert.Contains(files, f => Path.GetFileName(f) == "OutDoorScene.yaml");
        var problems = Validator.Check(TestWorld.RepoContent(), files, GameAssemblies.Registry());
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_done_step_stays_done_marks_what_it_needs_and_optional_steps_are_never_current()
    {
        using var w = GameWorld.Scene("""
            objects:
              - { name: Drawer, id: drawer, components: [ { type: Animator, controller: animators/drawer } ] }
              - { name: Key, id: key }
              - { name: Held Key, id: heldKey, active: false }
              - { name: Lock, id: lock, tag: GreenLock }
              - { name: Bonus, id: bonus }
            """, ["animators/drawer.yaml", "animations/drawer_open.yaml", "animations/drawer_close.yaml"]);
        // In order: openDrawer, takeKey after it, an optional bonus that needs nothing, and unlock
        // after takeKey. The bonus object stays shown throughout, so its condition is never met.
        var (chain, problems) = Load("scene: Test\n" + Items + "steps:\n"
            + Step("openDrawer", "{ animator: { object: drawer, bool: Open, is: \"true\" } }")
            + Step("takeKey", "{ held: key }", "    after: [openDrawer]\n")
            + Step("bonus", "{ hidden: bonus }", "    optional: true\n")
            + Step("unlock", "{ tag: { object: lock, is: Untagged } }", "    after: [takeKey]\n"));
        Assert.True(chain is not null, string.Join("\n", problems));
        var progress = new ChainProgress(new ChainWorld(w.Scene, chain));

        // The first Update reports a change because it settles the first current step. The second
        // finds the scene as it was and returns false.
        Assert.True(progress.Update());
        Assert.Equal("openDrawer", progress.Current!.Id);
        Assert.False(progress.Update());

        w.Find("Drawer").GetComponent<Animator>()!.SetBool("Open", true);
        progress.Update();
        Assert.Equal("takeKey", progress.Current!.Id);

        // Taken, then dropped again: the take stays done, and the optional bonus is skipped over.
        w.Find("Held Key").SetActive(true);
        progress.Update();
        w.Find("Held Key").SetActive(false);
        // With the drawer shut as well, neither earlier condition holds any longer. Unlock can be
        // current only if both steps were remembered as done.
        w.Find("Drawer").GetComponent<Animator>()!.SetBool("Open", false);
        progress.Update();
        Assert.Equal("unlock", progress.Current!.Id);
        Assert.True(progress.IsDone("openDrawer"));
        Assert.False(progress.IsDone("bonus"));

        w.Find("Lock").Tag = "Untagged";
        // Current becomes null although the bonus is still undone: an optional step does not keep
        // the chain from ending.
        Assert.True(progress.Update());
        Assert.Null(progress.Current);
    }

    // The house's attic step against the places the player stands: the ladder's top lands in the attic, its foot and the rooms below do not.
    [Theory]
    [InlineData(-7.9f, 7.36f, 3.6f, true)]     // where the ladder puts the player, beside the hatch
    [InlineData(6f, 7.36f, -2f, true)]        // by the crates at the attic's east end
    [InlineData(-9f, 4.16f, 5.0f, false)]     // at the ladder's foot in the back room
    [InlineData(0f, 4.16f, 0.25f, false)]     // the upper hallway
    [InlineData(-7.9f, 7.36f, 8.5f, false)]   // above the yard, outside the house
    public void The_attic_step_is_done_only_while_the_player_is_in_the_attic(float x, float y, float z, bool inAttic)
    {
        // The scene holds nothing but the player. That is enough because only the one condition is
        // asked, while the box it tests against comes from the shipped House chain.
        using var w = GameWorld.Scene($"objects:\n  - {{ name: Player, id: player, position: [{Fmt.Of(x)}, {Fmt.Of(y)}, {Fmt.Of(z)}] }}\n");
        var chain = LevelChain.Load(LevelChain.FileFor(TestWorld.RepoContent(), "House")!, new Diagnostics())!;
        // The rows try height and outline apart: the upper hallway fails at y 4.16 where the attic
        // rows have 7.36, and the last row keeps the x and y of the first but fails at z 8.5
        // instead of 3.6.
        var step = chain.Step("climbToAttic")!;
        var world = new ChainWorld(w.Scene, chain);
        Assert.Equal(inAttic, step.Done.Holds(world));

        // The bullets are taken in the attic: taking them marks the climb done too.
        Assert.Contains("climbToAttic", chain.Step("takeBullets")!.After);
    }

    [Fact]
    public void An_inside_condition_holds_for_a_shown_object_within_the_box_ends_included()
    {
        using var w = GameWorld.Scene("objects:\n  - { name: Walker, id: walker }\n");
        var (chain, problems) = Load("scene: Test\nsteps:\n" + Step("arrive", "{ inside: { object: walker, min: [-1, 0, -1], max: [1, 2, 1] } }"));
        Assert.True(chain is not null, string.Join("\n", problems));
        var done = chain.Steps[0].Done;
        var world = new ChainWorld(w.Scene, chain);
        var walker = w.Find("Walker");
        // The second point lies on the box's greatest x and y and its least z, so it tests the
        // included ends. The third is 0.01 beyond the greatest x, and the fourth is half a unit
        // below the lowest y.
        foreach (var (at, inside) in new[] { (new Vector3(0, 1, 0), true), (new Vector3(1, 2, -1), true), (new Vector3(1.01f, 1, 0), false), (new Vector3(0, -0.5f, 0), false) })
        {
            walker.Transform.Position = at;
            Assert.True(done.Holds(world) == inside, $"at {at}");
        }
        // The origin is inside the box, so being hidden is the only reason left for the condition
        // to fail.
        walker.Transform.Position = Vector3.Zero;
        walker.SetActive(false);
        Assert.False(done.Holds(world));
    }

    /// <summary>A key lying about, its held twin, and the green lock it opens.</summary>
    private const string KeyAndLock = """
        objects:
          - { name: Key, id: key }
          - { name: Held Key, id: heldKey, active: false }
          - { name: Lock, id: lock, tag: GreenLock }
        """;

    [Fact]
    public void A_later_step_done_first_marks_the_steps_it_needs_done()
    {
        using var w = GameWorld.Scene(KeyAndLock);
        var (chain, _) = Load("scene: Test\n" + Items + "steps:\n"
            + Step("takeKey", "{ held: key }")
            + Step("unlock", "{ tag: { object: lock, is: Untagged } }", "    after: [takeKey]\n")
            + Step("leave", "{ hidden: key }"));
        var progress = new ChainProgress(new ChainWorld(w.Scene, chain!));
        // The lock is opened while Held Key is still hidden, so takeKey's own condition is false.
        // It can become done only because unlock lists it under after. The key is still lying
        // there, so leave stays open and becomes current.
        w.Find("Lock").Tag = "Untagged";
        progress.Update();
        Assert.True(progress.IsDone("takeKey"));
        Assert.Equal("leave", progress.Current!.Id);
    }

    [Fact]
    public void Holding_a_tool_from_its_first_use_does_not_skip_to_the_step_that_fetches_it_again()
    {
        // take the key, unlock, then fetch the key again: the fetch is only a
        // holding, which the player already has before the unlock.
        using var w = GameWorld.Scene(KeyAndLock);
        // The two key steps ask different things: takeKey wants the key taken, fetchKey wants it
        // held. Once the key is picked up, fetchKey's condition is already true while the unlock
        // it comes after is still to be done.
        var (chain, problems) = Load("scene: Test\n" + Items + "steps:\n"
            + Step("takeKey", "{ taken: key }")
            + Step("unlock", "{ tag: { object: lock, is: Untagged } }", "    after: [takeKey]\n")
            + Step("fetchKey", "{ held: key }", "    after: [unlock]\n")
            + Step("leave", "{ hidden: lock }", "    after: [fetchKey]\n"));
        Assert.True(chain is not null, string.Join("\n", problems));
        var progress = new ChainProgress(new ChainWorld(w.Scene, chain));

        // Picking up is played by swapping the two objects: the lying key is hidden and its held
        // twin shown.
        w.Find("Key").SetActive(false);
        w.Find("Held Key").SetActive(true);
        progress.Update();
        Assert.Equal("unlock", progress.Current!.Id);
        Assert.False(progress.IsDone("fetchKey"));

        w.Find("Lock").Tag = "Untagged";
        // Two updates leave room for the unlock and the fetch to be marked one after the other.
        // The key is in hand all along, so the chain must come to leave, which waits for the lock
        // to be hidden.
        progress.Update();
        progress.Update();
        Assert.Equal("leave", progress.Current!.Id);
    }

    [Fact]
    public void A_level_whose_chain_file_is_broken_plays_on_without_goals_and_the_log_names_the_place()
    {
        using var w = GameWorld.Scene("objects:\n  - { name: Goals, components: [ { type: GoalHints } ] }\n",
            more: new Dictionary<string, string> { ["chains/Test.yaml"] = "scene: Test\nsteps:\n  - id: a\n    action: fly\n" });
        w.Step(3);
        // A broken chain must cost the level only its goals: no error is raised, the fault appears
        // as a log line with file and position, and Progress stays null.
        Assert.Empty(w.Errors);
        Assert.Contains(w.Lines, l => l.Contains("chains/Test.yaml:4:13: step a: unknown action 'fly'", StringComparison.Ordinal));
        Assert.Null(w.Get<GoalHints>("Goals").Progress);
    }
}
