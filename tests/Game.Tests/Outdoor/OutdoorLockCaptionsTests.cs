/*
 * Drives the grounds level headlessly and compares the text in LockCaptions.Shown before and after
 * one press of the use key at the shed's green padlock. The constructor builds the level around a
 * shared TestInput, so keys added to its Held set reach the host on the next stepped frame. Each
 * case then places its own eye object, steps, reads, presses and reads again.
 */
using System.Numerics;
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Outdoor;

/// <summary>The grounds' lock captions: the shed's green padlock says what it is, and the use key with the wrong key in hand says it does not fit.</summary>
public sealed class OutdoorLockCaptionsTests : IDisposable
{
    private readonly TestInput input = new();
    private readonly LevelHost level;
    private readonly GameHost host;

    public OutdoorLockCaptionsTests()
    {
        level = new LevelHost(LevelHost.Grounds, input, [("EnemyOn", 0)]);
        host = level.Host;
        // Five frames at 1/60 s let the scene start before a test looks up its objects.
        Frames(5);
    }

    public void Dispose()
    {
        level.Dispose();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) host.Step(1f / 60f);
    }

    [Theory]
    [InlineData(null, "Locked with a green padlock", "Locked with a green padlock")]
    [InlineData("goldenKeyModel", "Locked with a green padlock", "The golden key does not fit")]
    [InlineData("greenKeyModel", null, null)]
    public void The_sheds_padlock_says_what_it_is_and_a_wrong_key_is_told_it_does_not_fit(string? held, string? caption, string? afterUse)
    {
        var scene = host.ActiveScene!;
        var captions = scene.FindComponent<LockCaptions>()!;
        var eye = scene.CreateObject("Test Eye");
        captions.eye = eye;
        captions.facing = null;
        // Activates the key and each of its ancestors, since an inactive parent would keep it
        // inactive in the hierarchy.
        if (held is not null)
            for (var t = ChainWorld.Resolve(scene, held); t is not null; t = t.Parent) t.SetActive(true);

        var padlock = ChainWorld.Resolve(scene, "greenPadlock")!;
        var at = padlock.Transform.TransformPoint(padlock.GetComponent<BoxCollider>()!.center);
        // About 1.24 units from the collider's centre: the square root of 1.2² + 0.3².
        eye.Transform.Position = at + new Vector3(1.2f, 0.3f, 0f);
        eye.Transform.LookAt(at);
        Frames(2);
        Assert.Equal(caption, captions.Shown);

        var use = host.KeyMap.KeyOf("Use");
        input.Held.Add(use);
        Frames(1);
        input.Held.Remove(use);
        Assert.Equal(afterUse, captions.Shown);
    }
}
