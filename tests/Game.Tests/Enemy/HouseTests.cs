using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Game.Tests.Puzzles;

namespace Lockhouse.Game.Tests.Enemy;

/// <summary>The creature in the shipped house, in enemy mode.</summary>
public class HouseTests
{
    private static readonly string[] Rounds =
        ["(15)", "(16)", "(1)", "(5)", "(2)", "(3)", "(4)", "(10)", "(11)", "(12)", "(13)", "(14)"];

    /// <summary>Hides the player in the wardrobe of the living room, as its hide button does.</summary>
    private static void Hide(HouseRun h) => h.Find("/Trigger4").GetComponent<HidingScript>()!.OnHide();

    private static List<string> Headings(HouseRun h, float seconds, Func<bool>? until = null)
    {
        var seen = new List<string>();
        for (int i = 0; i < seconds / HouseRun.Dt && !(until?.Invoke() ?? false); i++)
        {
            h.Step();
            var w = h.Heading();
            if (w is not null && (seen.Count == 0 || seen[^1] != w)) seen.Add(w);
        }
        return seen.Select(n => n.Replace("Waypoint1 ", "", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void The_creature_patrols_the_house_and_takes_the_blue_door_route_once_that_door_is_open()
    {
        using var h = new HouseRun();
        h.Run(22.5f);   // the opening hands over
        Hide(h);
        var rounds = Headings(h, 130f);
        Assert.Empty(h.Errors);
        // One whole round, each waypoint handing over to the next, and no way into the nursery.
        int start = rounds.IndexOf("(15)");
        Assert.True(start >= 0 && rounds.Count >= start + Rounds.Length + 1, string.Join(" ", rounds));
        Assert.Equal([.. Rounds, "(15)"], rounds.Skip(start).Take(Rounds.Length + 1));
        Assert.DoesNotContain("(6)", rounds);

        // The player moves the barrier and opens the blue double door.
        foreach (var d in new[] { "/Blue Door Left", "/Blue Door Right" })
        {
            h.Find(d + "/Leaf").Tag = "Door";
            h.Find(d).GetComponent<Animator>()!.SetBool("Open", true);
        }
        var nursery = false;
        var blue = Headings(h, 90f, () =>
        {
            var p = h.Creature.Transform.Position;
            nursery |= p.X is > -3f and < 2.8f && p.Z is > -7f and < -1f && MathF.Abs(p.Y - 3.2f) < 0.3f;
            return false;
        });
        int at5 = blue.IndexOf("(5)");
        Assert.True(at5 >= 0 && blue.Count > at5 + 3, string.Join(" ", blue));
        Assert.Equal(["(5)", "(6)", "(7)", "(2)"], blue.Skip(at5).Take(4));
        Assert.True(nursery, "the creature walked into the nursery");
    }

    [Fact]
    public void The_creature_catches_a_player_who_stands_still_and_the_offer_comes_five_seconds_later()
    {
        using var h = new HouseRun();
        Assert.True(h.StepUntil(() => h.Fpc.isCaught, 150f), "caught within two and a half minutes");
        float caught = h.Now;
        Assert.True(h.Enemy.gameOver);
        Assert.True(h.Find("/Canvas/Blood").GetComponent<Image>()!.Enabled);
        Assert.True(h.StepUntil(() => h.Panel("Watch Video").ActiveSelf, 6f));
        Assert.Equal(5f, h.Now - caught, 0.1f);
        // The view lies on the floor, rolled onto its side, for as long as the offer is up.
        var view = h.Find("/Player/Player Camera").Transform;
        h.Step(120);
        Assert.True(view.LocalPosition.Y < 0f && MathF.Abs(view.LocalEulerAngles.Z - 78f) < 5f, $"the camera is at {view.LocalPosition}, {view.LocalEulerAngles}");
        Assert.Equal("Facing", h.Creature.GetComponent<Animator>()!.CurrentStateName);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// The player stands in the hall and is caught again and again: three videos, each watched
    /// to its end, wake the player by the front door with two days, one day, the last day; the
    /// fourth catch is the end.
    /// </summary>
    [Fact]
    public void Three_videos_revive_the_player_with_two_days_one_day_the_last_day_and_the_next_catch_is_the_end()
    {
        using var h = new HouseRun();
        var days = h.Find("/Canvas/Days Left").GetComponent<Text>()!;
        var revivePoint = h.Find("/Player Pos 1").Transform.Position;
        string[] messages = ["You Have 2 Days Left", "You Have 1 Days Left", "Last Day"];
        for (int revive = 0; revive < 3; revive++)
        {
            Assert.True(h.StepUntil(() => h.Fpc.isCaught, 120f), $"catch {revive + 1}");
            Assert.True(h.StepUntil(() => h.Panel("Watch Video").ActiveSelf, 6f), $"offer {revive + 1}");
            h.Tap("/Panels/Watch Video/Frame/Watch");
            Assert.Equal(0f, h.Host.Clock.TimeScale);
            Assert.True(h.StepUntil(() => h.Scene.FindByPath("/AdOverlay/Close") is { ActiveInHierarchy: true }, 6f), "the video ran to its end");
            h.Tap("/AdOverlay/Close");
            h.Step(2);

            Assert.False(h.Fpc.isCaught);
            Assert.Equal(1f, h.Host.Clock.TimeScale);
            Assert.False(h.Panel("Watch Video").ActiveSelf);
            Assert.Equal(messages[revive], days.text);
            Assert.True(Vector3.Distance(h.PlayerObject.Transform.Position, revivePoint) < 0.3f, $"revived at {Fmt.Of(h.PlayerObject.Transform.Position)}");
            Assert.True(Vector3.Distance(h.Creature.Transform.Position, revivePoint) > 12f, "the creature starts far from the revive point");
            h.Run(2.2f);
            Assert.Equal(1 - revive, h.Host.Prefs.GetInt("DeadCount"));
        }
        Assert.True(h.StepUntil(() => h.Fpc.isCaught, 120f), "catch 4");
        Assert.True(h.StepUntil(() => h.Panel("You Died").ActiveSelf, 6f));
        Assert.False(h.Panel("Watch Video").ActiveSelf);
        Assert.Equal(-1, h.Host.Prefs.GetInt("DeadCount"));
        Assert.Empty(h.Errors);

        // Try Again: the house starts over.
        var house = h.Scene;
        h.Tap("/Panels/You Died/Frame/Try Again");
        Assert.True(h.StepUntil(() => !ReferenceEquals(h.Scene, house), 2f));
        Assert.Equal("House", h.Scene.Name);
    }

    [Fact]
    public void With_no_fill_the_failure_panel_shows_and_giving_up_ends_the_run()
    {
        using var h = new HouseRun(noFill: true);
        Assert.True(h.StepUntil(() => h.Fpc.isCaught, 150f));
        Assert.True(h.StepUntil(() => h.Panel("Watch Video").ActiveSelf, 6f));
        h.Tap("/Panels/Watch Video/Frame/Watch");
        Assert.True(h.Panel("Failure").ActiveSelf);
        Assert.Equal(0f, h.Host.Clock.TimeScale);
        Assert.Null(h.Scene.FindByPath("/AdOverlay"));
        Assert.Contains("Show Failure Panel.", h.Lines);

        h.Tap("/Panels/Failure/Frame/Try Again");
        Assert.True(h.Panel("Failure").ActiveSelf);
        h.Tap("/Panels/Failure/Frame/Give Up");
        Assert.False(h.Panel("Failure").ActiveSelf);
        Assert.True(h.Panel("You Died").ActiveSelf);
        Assert.Equal(1f, h.Host.Clock.TimeScale);
    }

    [Theory]
    [InlineData("Enemy Mode", true)]
    [InlineData("Ghost Mode", false)]
    public void Each_mode_of_the_main_menu_holds_in_the_house(string mode, bool creature)
    {
        using var h = new HouseRun(enemyOn: creature ? 0 : 1, scene: "MainMenu");
        h.Step(5);
        h.Tap("/Canvas/Buttons/" + mode);
        h.Tap("/Canvas/Buttons/Play");
        Assert.True(h.StepUntil(() => h.Scene.Name == "House", 5f));
        h.Step(2);
        Assert.Equal(creature, h.Creature.ActiveSelf);
        // A player who stands in the hall is caught in enemy mode, never in ghost mode.
        Assert.Equal(creature, h.StepUntil(() => h.Fpc.isCaught, 150f));
        Assert.Empty(h.Errors);
    }

    /// <summary>Looks at a point (the middle of a made-up object there) and lets the interaction ray see it.</summary>
    private static void LookAt(HouseChain h, Vector3 point)
    {
        var mark = h.Scene.CreateObject("Aim");
        mark.Transform.Position = point;
        h.Look(mark);
        h.Scene.Destroy(mark);
    }

    private static Vector3 Chest(HouseChain h) => h.Find("enemy").Transform.Position + new Vector3(0, 1.3f, 0);

    // The player drops the green key at the far end of the living room while the creature is on its
    // rounds: in the study behind the wall (9 m, within earshot, out of sight) or in the bathroom
    // (20 m, out of earshot). In earshot it comes to where the player stood, with its shriek and the
    // caption; a player who stays is caught, one who hides in the wardrobe is not found.
    [Theory]
    [InlineData(-6.5f, 3.0f, false, true)]
    [InlineData(-6.5f, 3.0f, true, true)]
    [InlineData(9.0f, 6.0f, false, false)]
    public void A_dropped_item_brings_a_creature_in_earshot_to_where_the_player_stood(float x, float z, bool hide, bool heard)
    {
        using var h = new HouseChain(enemyOn: 1);
        h.RunUntil(24.8f);
        h.Stand(-2.0f, 0f, -1.4f);
        h.Use("/Chest of Drawers/Slot Middle/Drawer", "drawerBtn");
        h.Run(0.7f);
        h.Use("greenKey", "greenKeyPickBtn", "GreenKeyTxt");
        h.Stand(-8.8f, 0f, -5.8f);
        for (int i = 0; i < 90 / HouseChain.Dt && !h.Host.Log.Lines.Contains("the creature starts its rounds"); i++) h.Step();
        var creature = h.Find("enemy");
        var agent = creature.GetComponent<NavAgent>()!;
        agent.Enabled = false;
        creature.Transform.Position = new Vector3(x, 0f, z);
        agent.Enabled = true;
        h.Step();
        var at = h.Player.Transform.Position;

        h.Press("greenKeyDropBtn");

        Assert.Equal(heard, h.Host.Log.Lines.Any(l => l.StartsWith("the creature heard an item dropped at ", StringComparison.Ordinal)));
        Assert.Equal(heard, h.Shown("heardCaption"));
        if (!heard)
        {
            Assert.True(Vector3.Distance(agent.destination, at) > 3f, "a creature out of earshot keeps to its rounds");
            return;
        }
        Assert.Contains("destination = Player (Transform)", h.Host.Log.Lines);
        Assert.True(Vector3.Distance(agent.destination, at) < 1.2f, Fmt.Of(agent.destination));
        if (hide) h.Find("trigger4").GetComponent<HidingScript>()!.OnHide();
        var fpc = h.Player.GetComponent<FirstPersonController>()!;
        for (int i = 0; i < 40 / HouseChain.Dt && !fpc.isCaught; i++) h.Step();
        Assert.Equal(!hide, fpc.isCaught);
        if (hide) Assert.Contains("the creature found nothing and goes back to its rounds", h.Host.Log.Lines);
        Assert.False(h.Shown("heardCaption"));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_shot_creature_falls_is_taken_away_and_comes_back_on_its_feet_far_from_the_player()
    {
        using var h = new HouseChain(enemyOn: 1);
        h.RunUntil(24.8f);
        var creature = h.Find("enemy");
        var anim = creature.GetComponent<Animator>()!;
        var pcs = h.Pcs;
        pcs.hasGun = true;
        pcs.hasBullets = true;
        pcs.keyInHand = true;
        h.Find("gunHands").SetActive(true);
        h.Find("inHandGun").SetActive(true);
        // Out of sight at the east end of the upper hallway until the creature has been there and
        // walks off along the hallway; then, six to eight metres behind it, aim at its chest.
        var end = new Vector3(9.3f, 3.2f, 0.3f);
        var stairHead = h.Find("/Waypoints/Waypoint1 (3)").Transform.Position;
        var stairFoot = h.Find("/Waypoints/Waypoint1 (4)").Transform.Position;
        var agent = creature.GetComponent<NavAgent>()!;
        h.Stand(end.X, end.Y, end.Z);
        h.Player.SetActive(false);
        pcs.hidden = true;
        float d = 0f;
        for (int i = 0; i < 120 / HouseChain.Dt; i++)
        {
            h.Step();
            d = Vector3.Distance(creature.Transform.Position, end);
            bool leaving = Vector3.Distance(agent.destination, stairHead) < 0.05f || Vector3.Distance(agent.destination, stairFoot) < 0.05f;
            if (leaving && MathF.Abs(creature.Transform.Position.Y - 3.2f) < 0.1f && d is > 5.8f and < 8f) break;
        }
        Assert.InRange(d, 5.8f, 8f);
        h.Player.SetActive(true);
        pcs.hidden = false;
        h.Stand(end.X, end.Y, end.Z);
        LookAt(h, Chest(h));
        h.Press("shootEnemyBtn");
        Assert.True(anim.GetBool("Dead"));
        var at = creature.Transform.Position;
        h.Run(1.5f);
        Assert.Equal(at, creature.Transform.Position);
        Assert.Equal("Dead", anim.CurrentStateName);
        h.Run(1.2f);
        Assert.False(creature.ActiveSelf);
        Assert.True(h.Shown("enemyOutText"));

        // Thirty seconds later it is back, at the spawn point farthest from the player, alive and walking.
        h.Run(30f);
        Assert.True(creature.ActiveSelf);
        Assert.Contains("here Creature", h.Host.Log.Lines);
        var rig = h.Find("/Creature/Rig").Transform;
        h.Run(1.5f);
        Assert.False(anim.GetBool("Dead"));
        Assert.True(Vector3.Distance(creature.Transform.Position, h.Player.Transform.Position) > 10f);
        Assert.True(Quaternion.Dot(rig.LocalRotation, Quaternion.Identity) > 0.999f, "it stands up again");
        Assert.True(creature.GetComponent<NavAgent>()!.velocity.Length() > 1f);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_security_cameras_zones_call_the_creature_until_the_camera_is_broken()
    {
        using var h = new HouseChain(enemyOn: 1);
        h.RunUntil(24.8f);
        int Calls() => h.Host.Log.Lines.Count(l => l.StartsWith("destination = Camera Zone", StringComparison.Ordinal));
        h.Stand(-7.0f, 3.2f, 0.25f);
        h.Run(0.5f);
        Assert.Equal(1, Calls());
        h.Stand(-3.0f, 3.2f, 0.25f);
        h.Run(0.5f);
        Assert.Equal(2, Calls());

        // The hammer breaks the camera: the zones go with it.
        h.Pcs.OnCameraBreakPoint();
        h.Stand(-7.0f, 3.2f, 0.25f);
        h.Run(0.5f);
        h.Stand(-3.0f, 3.2f, 0.25f);
        h.Run(0.5f);
        Assert.Equal(2, Calls());
        Assert.Empty(h.Errors);
    }
}
