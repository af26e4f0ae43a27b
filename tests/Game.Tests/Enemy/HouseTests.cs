using System.Numerics;
using Lockhouse.Engine;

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
        h.Step();
        Hide(h);
        var rounds = Headings(h, 80f);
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
        Assert.True(h.StepUntil(() => h.Fpc.isCaught, 60f), "caught within a minute");
        float caught = h.Now;
        Assert.True(h.Enemy.gameOver);
        Assert.True(h.Find("/Canvas/Blood").GetComponent<Image>()!.Enabled);
        Assert.True(h.StepUntil(() => h.Panel("Watch Video").ActiveSelf, 6f));
        Assert.Equal(5f, h.Now - caught, 0.1f);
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
        Assert.True(h.StepUntil(() => h.Fpc.isCaught, 60f));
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
}
