using System.Numerics;
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Flow;

public sealed class YardGateTests
{
    [Theory]
    [InlineData(-0.75f)]   // through the leaf that swung open for the opening
    [InlineData(0.75f)]    // the leaf that stays shut
    public void After_the_opening_the_player_walking_at_the_yard_gate_stays_in_the_yard(float x)
    {
        using var level = new LevelHost(LevelHost.House, prefs: [("EnemyOn", 0)]);
        var host = level.Host;
        for (int i = 0; i < 24 * 60; i++) host.Step(1f / 60f);
        var player = host.ActiveScene!.FindWithTag("Player")!;
        player.Transform.Position = new Vector3(x, 0.95f, -9.8f);
        player.Transform.Rotation = MathUtil.Euler(new Vector3(0f, 180f, 0f));
        host.Input.SetVirtualAxis("Vertical_M", 1f);
        for (int i = 0; i < 3 * 60; i++) host.Step(1f / 60f);
        var p = player.Transform.Position;
        Assert.True(p.Z > -11f && p.Y > 0.5f, $"the player walked out of the gate to {Fmt.Of(p)}");
        Assert.True(p.Z < -10.3f, $"the player did not walk up to the gate: {Fmt.Of(p)}");
    }
}
