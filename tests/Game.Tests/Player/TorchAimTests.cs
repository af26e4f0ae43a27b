using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Player;

public class TorchAimTests
{
    // The player's rig: the eye 0.7 m above the body, the torch 0.2 m right of and below it, a wall ahead.
    private static TestWorld World(float wallDistance) => GameWorld.Scene($$"""
        objects:
          - name: Player
            position: [0, 0.96, 0]
            children:
              - name: Eye
                tag: MainCamera
                position: [0, 0.7, 0]
                components: [{ type: Camera }]
                children:
                  - name: Torch
                    position: [0.2, -0.2, 0.1]
                    rotation: [3, -3, 0]
                    components:
                      - { type: Light, lightType: Spot, range: 13, spotAngle: 42 }
                      - { type: TorchAim }
          - name: Wall
            position: [0, 1.5, {{Fmt.Of(wallDistance)}}]
            components: [{ type: BoxCollider, size: [60, 6, 0.2] }]
          - name: Wall Behind
            position: [0, 1.5, {{Fmt.Of(-wallDistance)}}]
            components: [{ type: BoxCollider, size: [60, 6, 0.2] }]
          - name: Wall East
            position: [{{Fmt.Of(wallDistance)}}, 1.5, 0]
            components: [{ type: BoxCollider, size: [0.2, 6, 60] }]
          - name: Wall West
            position: [{{Fmt.Of(-wallDistance)}}, 1.5, 0]
            components: [{ type: BoxCollider, size: [0.2, 6, 60] }]
        """);

    /// <summary>How far the beam's centre line passes from the point the crosshair lies on, in degrees seen from the torch.</summary>
    private static float Miss(TestWorld w)
    {
        var eye = w.Find("/Player/Eye").Transform;
        var torch = w.Find("/Player/Eye/Torch").Transform;
        Assert.True(w.Scene.Physics.Raycast(eye.Position, eye.Forward, out var hit, 50f));
        var to = Vector3.Normalize(hit.point - torch.Position);
        return MathF.Acos(Math.Clamp(Vector3.Dot(to, torch.Forward), -1f, 1f)) * MathUtil.Rad2Deg;
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    public void AfterATurnTheBeamMeetsTheCrosshairWithinAFractionOfASecond(float dt)
    {
        using var w = World(wallDistance: 4f);
        var player = w.Find("/Player").Transform;
        w.Step(3, dt);
        Assert.True(Miss(w) < 0.5f, $"standing still the beam is {Miss(w):0.00}° off the crosshair");

        // A quick turn right and down (240°/s, 0.4 s), then the view stops.
        float yaw = 0f, pitch = 0f, largestLag = 0f;
        for (float t = 0f; t < 0.4f; t += dt)
        {
            yaw += 240f * dt;
            pitch += 50f * dt;
            player.EulerAngles = new Vector3(pitch, yaw, 0f);
            w.Step(1, dt);
            largestLag = MathF.Max(largestLag, Miss(w));
        }
        Assert.InRange(largestLag, 0.5f, 4.5f);   // it sways, but never points away from what is looked at

        w.Run(0.15f, dt);
        Assert.True(Miss(w) < 0.3f, $"0.15 s after the turn the beam is still {Miss(w):0.00}° off the crosshair");
    }

    [Theory]
    [InlineData(0.6f)]
    [InlineData(2f)]
    [InlineData(9f)]
    public void TheBeamMeetsTheCrosshairNearAndFar(float wallDistance)
    {
        using var w = World(wallDistance);
        w.Step(2);
        Assert.True(Miss(w) < 0.3f, $"a wall {wallDistance} m away: the beam is {Miss(w):0.00}° off the crosshair");
    }
}
