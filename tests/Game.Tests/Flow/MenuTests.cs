/*
 * Tests the main menu on a cut-down scene with the creature, MMUI and ModeHighlight, joined with
 * the real animator and store files from the repo. World puts these together in a TestWorld, and
 * giving two worlds the same data folder, one after the other, plays a restart. The tests call
 * MMUI's methods directly in place of button clicks, step some frames, and then look at prefs,
 * shown objects, the current scene or the links the platform was asked to open.
 */
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Flow;

public class MenuTests
{
    /// <summary>
    /// Both frames start hidden, so a frame that is seen to be shown was turned on by the code
    /// under test.
    /// </summary>
    private const string Menu = """
        objects:
          - name: Creature
            components: [{ type: Animator, controller: animators/menu_creature }]
            children:
              - name: Rig
                children:
                  - name: Hips
                    children:
                      - { name: Spine, children: [{ name: Head }, { name: ShoulderL, children: [{ name: ElbowL }] }, { name: ShoulderR, children: [{ name: ElbowR }] }] }
                      - { name: HipL, children: [{ name: KneeL }] }
                      - { name: HipR, children: [{ name: KneeR }] }
          - name: Canvas
            components:
              - { type: Canvas }
              - { type: MMUI, enemy: /Creature }
              - { type: ModeHighlight, enemyModeHighlight: /Canvas/Enemy Frame, ghostModeHighlight: /Canvas/Ghost Frame }
            children:
              - { name: Enemy Frame, active: false }
              - { name: Ghost Frame, active: false }
        """;

    private static readonly string[] RepoFiles =
        ["animators/menu_creature.yaml", "animations/creature_idle.yaml", "animations/creature_eat.yaml", "config/store.yaml"];

    /// <summary>
    /// Test comes first in the build list and Level second, so the level that Play loads has build
    /// index 1.
    /// </summary>
    private static Dictionary<string, string> Level() => new()
    {
        ["scenes/Level.yaml"] = "objects: [{ name: Level Marker }]\n",
        ["build.yaml"] = "scenes: [Test, Level]\n",
    };

    /// <summary>
    /// The platform is passed in when a test wants to read from it afterwards, and the data folder
    /// when stored prefs must outlive one world. Files from the repo are read afresh for each
    /// world.
    /// </summary>
    private static TestWorld World(IPlatform? platform = null, string? dataDir = null)
    {
        var files = new Dictionary<string, string> { ["scenes/Test.yaml"] = Menu, ["project.yaml"] = GameWorld.Project };
        foreach (var f in RepoFiles) files[f] = File.ReadAllText(Path.Combine(TestWorld.RepoContent(), f));
        foreach (var (k, v) in Level()) files[k] = v;
        return TestWorld.Create(files, "Test", GameWorld.Types, platform: platform, dataDir: dataDir);
    }

    private static MMUI Mmui(TestWorld w) => w.Get<MMUI>("Canvas");

    /// <summary>
    /// With a start at 3 and a period of 4.2, eating spans 3 to 4.2, 7.2 to 8.4 and 11.4 to 12.6
    /// seconds. The rows sit just beside these edges, and 11.5 shows that a third round comes.
    /// </summary>
    [Theory]
    [InlineData(2.9f, false)]
    [InlineData(3.05f, true)]
    [InlineData(4.1f, true)]
    [InlineData(4.3f, false)]
    [InlineData(7.1f, false)]
    [InlineData(7.3f, true)]
    [InlineData(8.3f, true)]
    [InlineData(8.5f, false)]
    [InlineData(11.5f, true)]
    public void The_creature_eats_for_1_2_seconds_of_every_4_2_from_3_seconds_after_the_menu_opens(float seconds, bool eating)
    {
        using var w = World();
        w.Seconds(seconds);
        Assert.Equal(eating, w.Get<Animator>("Creature").GetBool("Eating"));
    }

    /// <summary>
    /// Null stands for a first start with nothing stored. The other rows store a count beforehand,
    /// to show that the menu replaces it whether it is zero, negative or positive.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1)]
    public void Opening_the_menu_gives_two_days(int? before)
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (before is { } b)
            {
                // Disposed at the end of this block, before the next world opens the same folder,
                // so the count arrives as a stored one.
                using var earlier = World(dataDir: data);
                earlier.Host.Prefs.SetInt("DeadCount", b);
                earlier.Step();
            }
            using var w = World(dataDir: data);
            w.Step();
            Assert.Equal(2, w.Host.Prefs.GetInt("DeadCount"));
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_chosen_mode_is_framed_and_stays_chosen_after_a_restart()
    {
        var data = Path.Combine(Path.GetTempPath(), "lockhouse-menu-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = World(dataDir: data))
            {
                first.Step();
                // The ghost frame shown next is only a default: opening the menu must not store a
                // choice the player did not make.
                Assert.False(first.Host.Prefs.HasKey("EnemyOn"));
                Assert.True(first.Find("/Canvas/Ghost Frame").ActiveSelf);      // never chosen: ghost mode
                Assert.False(first.Find("/Canvas/Enemy Frame").ActiveSelf);
                var highlight = first.Get<ModeHighlight>("Canvas");
                // Switches back and forth and ends on 1, enemy mode. The end has to differ from
                // the ghost default, or the restart below could pass with nothing stored.
                foreach (int mode in new[] { 0, 1, 0, 1 })
                {
                    Mmui(first).OnModeSelection(mode);
                    highlight.Refresh();
                }
                first.Step();
                Assert.Equal(1, first.Host.Prefs.GetInt("EnemyOn"));
                Assert.True(first.Find("/Canvas/Enemy Frame").ActiveSelf);
                Assert.False(first.Find("/Canvas/Ghost Frame").ActiveSelf);
            }
            // No mode is chosen in this world, so the enemy frame can come only from the stored
            // value.
            using var second = World(dataDir: data);
            second.Step();
            Assert.Equal(1, second.Host.Prefs.GetInt("EnemyOn"));
            Assert.True(second.Find("/Canvas/Enemy Frame").ActiveSelf);
            Assert.False(second.Find("/Canvas/Ghost Frame").ActiveSelf);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData(1)]   // before the menu has begun building the level ahead
    [InlineData(3)]   // with the level built ahead
    public void Play_loads_the_first_level_in_the_background(int menuFrames)
    {
        using var w = World();
        w.Step(menuFrames);
        // The level is built ahead from the second menu frame on: after 1 frame nothing is
        // prepared, after 3 it is. Both rows then expect the same course from Play.
        Assert.Equal(menuFrames >= 2, w.Host.Scenes.HasPrepared("Level"));
        Mmui(w).OnPlay();
        w.Step();
        Assert.Equal("Test", w.Scene.Name);                    // still loading
        // Three more frames are allowed for the load to finish, whether or not the level had been
        // built ahead.
        w.Step(3);
        Assert.Equal("Level", w.Scene.Name);
        Assert.Equal(1, w.Scene.BuildIndex);
        Assert.NotNull(w.Scene.Find("Level Marker"));
        // The level built ahead is used up by the switch and must not stay behind as prepared.
        Assert.False(w.Host.Scenes.HasPrepared("Level"));
    }

    [Fact]
    public void The_store_buttons_open_the_two_pages_of_the_build()
    {
        // The headless platform keeps a list of the links it is asked to open, in order, so the
        // rate page must come before the developer page.
        var platform = new HeadlessPlatform();
        using var w = World(platform);
        w.Step();
        Mmui(w).OnRateUS();
        Mmui(w).OnMoreGames();
        var links = StoreLinks.Load(w.Host);
        // The expected pages are read from the same store config the world was given. They are
        // compared with AbsoluteUri, which is a normalised form, so the config has to spell its
        // addresses that way too.
        Assert.Equal([links.gamePage, links.developerPage], platform.OpenedLinks.Select(u => u.AbsoluteUri));
        Assert.StartsWith("https://", links.gamePage);
        Assert.NotEqual(links.gamePage, links.developerPage);
    }
}
