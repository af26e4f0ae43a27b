using System.Globalization;
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Game.Tests.Puzzles;

namespace Lockhouse.Game.Tests.Flow;

/// <summary>The house's opening, played through or skipped by holding a key.</summary>
public class OpeningSkipTests
{
    // Every object's shown flag, place and turn, and what the level's components hold, at one game time.
    private static SortedDictionary<string, string> State(HouseChain h)
    {
        var state = new SortedDictionary<string, string>(StringComparer.Ordinal);
        int n = 0;
        foreach (var o in h.Scene.AllObjects)
        {
            var t = o.Transform;
            string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:F2} {v.Y:F2} {v.Z:F2}");
            state[$"{o.Path}#{n++}"] = $"{o.ActiveSelf} {F(t.Position)} {F(t.Forward)}";
        }
        var pcs = h.Pcs;
        state["controller"] = $"{pcs.OpeningOver} {pcs.keyInHand} {pcs.hidden} {pcs.rayCastObj?.Path}";
        var enemy = h.Find("enemy").GetComponent<EnemyController>()!;
        state["creature"] = $"{enemy.gameOver} {enemy.Investigating}";
        state["opening text"] = pcs.openingTxt.Alpha.ToString("F2", CultureInfo.InvariantCulture);
        state["ghost text"] = pcs.ghostModeText.Alpha.ToString("F2", CultureInfo.InvariantCulture);
        state["time scale"] = h.Host.Clock.TimeScale.ToString(CultureInfo.InvariantCulture);
        state["audio paused"] = h.Host.GetService<AudioSystem>().Paused.ToString();
        return state;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_skipped_opening_leaves_the_level_as_the_played_one_does(int enemyOn)
    {
        SortedDictionary<string, string> played, skipped;
        using (var h = new HouseChain(enemyOn))
        {
            h.RunUntil(30f);
            played = State(h);
        }
        using (var h = new HouseChain(enemyOn))
        {
            h.Run(1.5f);
            Assert.True(h.Shown("skipHint"));
            h.Input.Down(Key.Enter);
            for (int i = 0; i < 600 && !h.Pcs.OpeningOver; i++) h.Step();
            h.Input.Up(Key.Enter);
            Assert.True(h.Pcs.OpeningOver);
            Assert.InRange(h.Host.Clock.UnscaledTime, 2.4f, 5f);   // the hold, then under two seconds for the rest
            h.RunUntil(30f);
            Assert.Contains("the opening skipped to the hand-over", h.Host.Log.Lines);
            skipped = State(h);
            Assert.Empty(h.Errors);
        }
        var differences = played.Keys.Where(k => !skipped.TryGetValue(k, out var v) || v != played[k]).Select(k => $"{k}: played {played[k]}, skipped {skipped.GetValueOrDefault(k)}").ToList();
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(20)));
        Assert.Equal(played.Count, skipped.Count);
    }

    // A press too short to count, or one before the hint is up, plays the opening at its own pace.
    [Theory]
    [InlineData(1.5f, 0.5f)]
    [InlineData(0.2f, 0.7f)]
    public void A_short_or_early_hold_does_not_skip(float at, float hold)
    {
        using var h = new HouseChain();
        h.Run(at);
        h.Input.Down(Key.Space);
        h.Run(hold);
        h.Input.Up(Key.Space);
        h.Run(3f);
        Assert.Equal(1f, h.Host.Clock.TimeScale);
        Assert.False(h.Pcs.OpeningOver);
        Assert.DoesNotContain("the opening is skipped", h.Host.Log.Lines);
        h.RunUntil(22.5f);
        Assert.True(h.Pcs.OpeningOver);
        Assert.False(h.Shown("skipHint"));
    }
}
