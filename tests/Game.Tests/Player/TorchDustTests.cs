using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Player;

public class TorchDustTests
{
    private static TestWorld World() => GameWorld.Scene("""
        objects:
          - name: Torch
            position: [0, 1.6, 0]
            components:
              - { type: Light, lightType: Spot, range: 13, spotAngle: 42 }
              - { type: TorchDust, material: materials/torch_dust }
        """, ["materials/torch_dust.yaml"]);

    /// <summary>
    /// Wherever the torch stands and points, the block of motes holds the beam from 0.4 m to
    /// 2.8 m out, and it only ever moves by whole cells plus the air's drift, so the motes
    /// keep their places in the room while the beam sweeps across them.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.6f, 0f, 0f, 0f)]
    [InlineData(3.7f, 1.1f, -8.2f, 135f, 20f)]
    [InlineData(-12.05f, 4.9f, 6.6f, -80f, -35f)]
    [InlineData(1.2f, 0.3f, 1.2f, 44f, 85f)]
    public void The_dust_fills_the_near_beam_and_stays_put_in_the_room(float x, float y, float z, float yaw, float pitch)
    {
        using var w = World();
        var torch = w.Find("/Torch");
        var dust = torch.GetComponent<TorchDust>()!;
        var cloud = dust.Cloud!;
        float s = dust.cellSize;
        for (int step = 0; step < 30; step++)
        {
            // The beam sweeps 1.5° a frame and the torch walks 2 cm a frame.
            torch.Transform.Position = new Vector3(x, y, z) + new Vector3(0.02f, 0, 0.01f) * step;
            torch.Transform.Rotation = Quaternion.CreateFromYawPitchRoll((yaw + step * 1.5f) * MathUtil.Deg2Rad, pitch * MathUtil.Deg2Rad, 0);
            w.Step(1);
            var corner = cloud.Transform.Position;
            foreach (float along in new[] { 0.4f, 1.6f, 2.8f })
            {
                var p = torch.Transform.Position + torch.Transform.Forward * along - corner;
                Assert.True(p.X >= 0 && p.Y >= 0 && p.Z >= 0 && p.X <= 2 * s && p.Y <= 2 * s && p.Z <= 2 * s,
                    $"frame {step}: {along} m down the beam lies at {p} in the block of side {2 * s}");
            }
            var cells = (corner - dust.drift * w.Host.Clock.Time) / s;
            var off = cells - new Vector3(MathF.Round(cells.X), MathF.Round(cells.Y), MathF.Round(cells.Z));
            Assert.True(off.Length() < 1e-3f, $"frame {step}: the block stands {off * s} m off the room's lattice of cells");
        }
    }

    [Fact]
    public void Switching_the_torch_off_hides_its_dust()
    {
        using var w = World();
        var dust = w.Find("/Torch").GetComponent<TorchDust>()!;
        w.Step(1);
        dust.Enabled = false;
        Assert.False(dust.Cloud!.ActiveSelf);
        dust.Enabled = true;
        Assert.True(dust.Cloud.ActiveSelf);
    }
}
