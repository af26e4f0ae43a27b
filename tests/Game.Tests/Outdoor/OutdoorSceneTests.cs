/*
 * Plays the shipped outdoor scene through OutdoorPilot, checking its contents first and then the
 * creature's breaker, hiding and catch sequences. Load stores the preferences, opens the scene and
 * lets it settle. Stand replaces walking, after which Face and Tap act through the view and touch
 * input as in play. Time passes only as the pilot steps frames, so waits are counted in frames of
 * 1/60 s.
 */
using System.Numerics;
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Outdoor;

/// <summary>The shipped "OutDoorScene": what stands in it, and the creature's part in it (the breaker, hiding, a catch).</summary>
public class OutdoorSceneTests
{
    /// <summary>Every tag of the outdoor controller's table.</summary>
    public static readonly string[] TableTags =
    [
        "GreenKey", "GreenLock", "Hammer", "Mirror", "Glass", "BlueKey", "Lock2", "key2", "Plunger", "SafeLock", "ToiletLid",
        "goldenlock", "goldenkeylock", "keyhole", "keyholekey", "plank1", "Screw", "hammer2", "Nails", "File", "SafeKey", "Pannel",
        "Door", "Door2", "Door3", "Door4", "Door5", "Door6", "Door7", "Door8", "Door9", "HouseDoor", "Drawer", "GateKey",
        "WireCutter", "ScrewDriver", "Gear", "Enemy", "FuseBox", "MissingGear", "FlashLight", "Bag", "Blockage",
    ];

    private static OutdoorPilot Load(int enemyOn)
    {
        // The preferences go in through Create because they have to be on disk before the host
        // starts.
        var p = OutdoorPilot.Create(new Dictionary<string, int> { ["EnemyOn"] = enemyOn, ["DeadCount"] = 2 });
        Assert.True(p.Host.LoadFirstScene("OutDoorScene"), string.Join("\n", p.Lines));
        p.Frames(5);
        return p;
    }

    [Fact]
    public void The_grounds_are_valid_follow_the_house_in_the_build_list_and_hold_every_tag_of_the_table_where_the_ray_finds_it()
    {
        // Joining the problems into the assertion message makes a failed run list them all, not
        // just a count.
        var problems = Validator.Check(TestWorld.RepoContent(), [], GameAssemblies.Registry());
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        using var p = Load(enemyOn: 0);
        var build = p.Host.Scenes.Build;
        Assert.True(build.IndexOf("OutDoorScene") > build.IndexOf("House"));

        // Where a changing tag counts (a lock opened, a dropped key), the shipped scene is searched with inactive objects too.
        var all = p.Scene.AllObjects;
        // One bit per layer the interaction ray can hit: an object on layer 3 passes when the mask
        // contains 1 << 3 = 8.
        int mask = p.Controller.layerToInteract.Value;
        var locks = new List<UnlockDoor>();
        p.Scene.FindComponents(locks);
        foreach (var tag in TableTags)
        {
            // A door that a lock holds gets its tag when the lock opens.
            var found = all.Where(o => o.Tag == tag).Concat(locks.Where(l => l.openTag == tag).Select(l => l.door)).ToList();
            Assert.True(found.Count > 0, $"nothing is tagged {tag}");
            // One reachable object per tag is enough: it needs a collider and a layer inside the
            // mask, while others sharing the tag may lack either.
            Assert.True(found.Any(o => o.GetComponent<Collider>() is not null && (mask & (1 << o.Layer)) != 0), $"the ray cannot find {tag}");
        }
        var nailGun = Assert.Single(all, o => o.Name == "Nail Gun");
        Assert.NotNull(nailGun.GetComponent<BoxCollider>());
        // The locked doors: Door8 until their locks open; the barn's big doors stay locked.
        Assert.True(all.Count(o => o.Tag == "Door8") >= 5);
    }

    [Fact]
    public void The_breaker_in_the_fuse_box_switches_the_creature_off_for_30_seconds_and_says_so_meanwhile()
    {
        using var p = Load(enemyOn: 1);
        var creature = p.Object("Creature");
        Assert.True(creature.ActiveSelf);
        // Opens the box directly, so the test depends on the breaker alone and not on how the box
        // is opened in play.
        p.Object("FuseBox").GetComponent<RevealContents>()!.Reveal();
        Stand(p, new Vector3(7.5f, 1f, 12.6f));
        // Aiming comes before the tap because the pilot's Tap throws when the button is not active
        // on screen.
        p.Face("Breaker");
        p.Tap("creatureSwitchBtn");
        Assert.False(creature.ActiveSelf);
        p.Frames(2);
        Assert.True(p.IsShown("breakerOffTxt"));
        Assert.False(p.IsShown("creatureSwitchBtn"));
        // Stops just short of the limit: 29.5 s is 1770 frames, and the tap and the frames after
        // it add under 0.1 s. One more second then carries the total past 30.
        p.Seconds(29.5f);
        Assert.False(creature.ActiveSelf);
        p.Seconds(1f);
        Assert.True(creature.ActiveSelf);
        Assert.True(p.IsShown("creatureSwitchBtn"));
    }

    [Fact]
    public void In_ghost_mode_the_creature_is_away_and_its_breaker_does_not_bring_it_back()
    {
        using var p = Load(enemyOn: 0);
        Assert.False(p.Object("Creature").ActiveSelf);
        Assert.True(p.IsShown("GhostMode"));
        p.Object("FuseBox").GetComponent<RevealContents>()!.Reveal();
        Stand(p, new Vector3(7.5f, 1f, 12.6f));
        p.Face("Breaker");
        // The same text that shows while the breaker is off stands in for the button here, so
        // there is nothing to tap that could activate the creature.
        Assert.True(p.IsShown("breakerOffTxt"));
        Assert.False(p.IsShown("creatureSwitchBtn"));
    }

    [Fact]
    public void Behind_the_compost_bin_the_player_hides_the_creature_walks_past_and_coming_out_gives_the_view_back()
    {
        using var p = Load(enemyOn: 1);
        // Held in a variable because hiding deactivates this object, and the pilot's Player
        // property throws when its lookup finds nothing.
        var player = p.Player;
        var script = player.GetComponent<PlayerControllerScript>()!;
        // The component is disabled, yet its hidden flag is still what records hiding further
        // down.
        Assert.False(script.Enabled);
        Stand(p, new Vector3(21.6f, 1f, -8f));
        p.Frames(3);
        Assert.True(p.IsShown("hideBtn"));
        p.Tap("hideBtn");
        Assert.False(player.ActiveSelf);
        Assert.True(script.hidden);
        Assert.True(p.IsShown("HidingCam") && p.IsShown("unhideBtn"));
        Assert.False(p.IsShown("Controls"));

        // The creature walks its whole round past the hiding place and never catches the hidden player.
        var enemy = p.Object("Creature").GetComponent<EnemyController>()!;
        // 2400 frames; both the creature's gameOver and the player's isCaught must still be false
        // at the end.
        p.Seconds(40f);
        Assert.False(enemy.gameOver);
        Assert.False(player.GetComponent<FirstPersonController>()!.isCaught);

        p.Tap("unhideBtn");
        Assert.True(player.ActiveSelf && p.IsShown("Controls"));
        Assert.False(script.hidden || p.IsShown("HidingCam"));
    }

    [Fact]
    public void Caught_in_the_back_garden_the_player_is_offered_the_video_and_watching_it_puts_the_player_back_by_the_porch()
    {
        using var p = Load(enemyOn: 1);
        var creature = p.Object("Creature");
        // Starts the player 1.5 units to the side of the creature, wherever the scene has placed
        // it, so that a catch can follow within the 5 s allowed below.
        Stand(p, creature.Transform.Position + new Vector3(1.5f, 1f, 0f));
        var fpc = p.Player.GetComponent<FirstPersonController>()!;
        p.WaitUntil(() => fpc.isCaught, 5f, "the creature to catch the player");
        // The offer is not expected at once: 312 frames pass between the catch and the check.
        p.Seconds(5.2f);
        Assert.True(p.IsShown("WatchVideo"));
        p.Tap("/HUD/WatchVideo/Watch");
        // The house advertisement plays in real time and can be skipped or closed once it has run.
        p.WaitUntil(() => p.Scene.FindByPath("/AdOverlay/Close") is { ActiveInHierarchy: true }, 8f, "the video to run to its end");
        p.Tap("/AdOverlay/Close");
        // Closing the overlay does not have to revive in the same frame; the wait ends as soon as
        // isCaught clears and throws after 2 s.
        p.WaitUntil(() => !fpc.isCaught, 2f, "the revive");
        p.Frames(2);
        var at = p.Player.Transform.Position;
        // Height is ignored and only x and z count: (0.3, -13.3) is about 0.42 away and passes,
        // (0.4, -13.4) is about 0.57 away and fails.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(0f, -13f)) < 0.5f, $"revived at {at}");
        // Game time must be running at normal speed again after the revive.
        Assert.Equal(1f, p.Host.Clock.TimeScale);
        Assert.Contains("revived is False", p.Lines);
    }

    /// <summary>Puts the player somewhere (a test shortcut for walking there).</summary>
    private static void Stand(OutdoorPilot p, Vector3 at)
    {
        // Sets the position outright, with no path walked, then steps three frames so that
        // whatever reacts to the player's place has run before the caller looks.
        p.Player.Transform.Position = at;
        p.Frames(3);
    }
}
