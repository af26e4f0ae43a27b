/*
 * Runs the real house level and reads the caption shown while a test-owned eye points at locks
 * with different items in hand. The constructor plays through the opening and swaps the eye into
 * LockCaptions; after that a test chooses the held model, aims the eye, steps frames and reads
 * captions.Shown. Input goes through the shared TestInput, whose held keys the host sees on its
 * next step. xUnit builds a new instance for each case, so moved objects and rebound keys do not
 * carry over.
 */
using System.Numerics;
using Lockhouse.Desktop;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Game.Tests.Interaction;

/// <summary>The house's lock captions: what pointing at each shut thing says with each item in hand, and with the use key pressed.</summary>
public sealed class LockCaptionsTests : IDisposable
{
    private readonly TestInput input = new();
    private readonly LevelHost level;
    private readonly GameHost host;
    private readonly Scene scene;
    private readonly LockCaptions captions;
    private readonly SceneObject eye;

    public LockCaptionsTests()
    {
        level = new LevelHost(LevelHost.House, input, LevelHost.GhostMode);
        host = level.Host;
        // 60 * 23 is 1380 steps of 1/60 s, or 23 seconds of game time. The scene and its captions
        // are looked up only after this, so they belong to the scene that is active once play has
        // begun.
        Frames(60 * 23);                       // play starts when the opening hands over
        scene = host.ActiveScene!;
        captions = scene.FindComponent<LockCaptions>()!;
        // The test's own eye, so each case can stand in front of its lock.
        eye = scene.CreateObject("Test Eye");
        captions.eye = eye;
        captions.facing = null;
    }

    public void Dispose()
    {
        level.Dispose();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) host.Step(1f / 60f);
    }

    /// <summary>
    /// Accepts the id forms used in the cases: a bare name, a parent/child path, or a leading
    /// slash. An id that resolves to nothing stops the test with that id in the message.
    /// </summary>
    private SceneObject Obj(string id) => ChainWorld.Resolve(scene, id) ?? throw new InvalidOperationException($"no {id}");

    private void LookAt(string id, Vector3 from)
    {
        var o = Obj(id);
        var box = o.GetComponent<BoxCollider>();
        // Aims at the collider's centre when there is one, since the object's own origin may lie
        // off its visible middle. The offset is then added along world axes, so turning the object
        // does not change the side the eye stands on.
        var at = box is null ? o.Transform.Position : o.Transform.TransformPoint(box.center);
        eye.Transform.Position = at + from;
        eye.Transform.LookAt(at);
    }

    private void Hold(string? model)
    {
        // Clears all the held models first, so at most the requested one counts as held; null
        // leaves the hand empty.
        foreach (var h in captions.held) h.model!.SetActive(false);
        if (model is null) return;
        // Switches on the model and its parents up to the root, because a model under an inactive
        // parent would still not be active in the scene.
        for (var t = Obj(model); t is not null; t = t.Parent) t.SetActive(true);
    }

    private void PressUse()
    {
        // The key is down for exactly one step. It is released without another step, so a caption
        // read straight afterwards is the one that press produced.
        input.Held.Add(Key.F);
        Frames(1);
        input.Held.Remove(Key.F);
    }

    /// <summary>
    /// Null as a caption means none is expected, which is the case for the fitting item, such as
    /// the green key at the green padlock. A wrong key changes the text only after F, while an
    /// empty hand leaves it unchanged. The hammer at the kitchen door and the screwdriver at the
    /// plank also leave it unchanged, unlike the hammer at the screw itself.
    /// </summary>
    public static TheoryData<string, float, float, float, string?, string?, string?> Cases => new()
    {
        // target, where the eye stands from its middle, held model, caption, after pressing F
        { "greenPadlock", -1.2f, 0.3f, 0f, null, "Locked with a green padlock", "Locked with a green padlock" },
        { "greenPadlock", -1.2f, 0.3f, 0f, "inHandRedkey", "Locked with a green padlock", "The red key does not fit" },
        { "greenPadlock", -1.2f, 0.3f, 0f, "inHandGreenkey", null, null },
        { "kitchenDoor/leaf", -1.4f, 0.3f, 0f, "inHandHammer", "Locked with a green padlock", "Locked with a green padlock" },
        { "/Screw1", -1.2f, 0.3f, 0f, null, "Screwed shut", "Screwed shut" },
        { "/Screw1", -1.2f, 0.3f, 0f, "inHandHammer", "Screwed shut", "The hammer will not turn the screw" },
        { "/Screw1", -1.2f, 0.3f, 0f, "inHandScrewDriver", null, null },
        { "plank0", -1.2f, 0.3f, 0f, "inHandScrewDriver", "Screwed shut", "Screwed shut" },
        { "wireLock", 1.2f, 0.2f, 0f, "inHandGreenkey", "Wired shut", "The green key will not cut the wire" },
        { "safeDoor", 1.2f, 0.3f, 0f, "inHandCarKey", "A safe with a code lock", "The car key will not open the safe" },
        { "redPadlock", 1.2f, 0.2f, 0f, "inHandBluekey", "Locked with a red padlock", "The blue key does not fit" },
        { "mainPadlock", 1.2f, 0.2f, 0f, "inHandRedkey", "Locked with a big padlock", "The red key does not fit" },
        { "carLock", -1.2f, 0.3f, 0f, "inHandRedkey", "The car is locked", "The red key does not fit the car" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pointing_at_a_lock_says_what_holds_it_and_a_wrong_item_is_told_it_does_not_fit(
        string target, float dx, float dy, float dz, string? held, string? caption, string? afterUse)
    {
        Hold(held);
        LookAt(target, new Vector3(dx, dy, dz));
        Frames(2);
        Assert.Equal(caption, captions.Shown);
        // The box has to follow the caption, so an empty caption must not leave an empty frame on
        // screen.
        Assert.Equal(caption is not null, Obj("lockCaptionBox").ActiveSelf);
        PressUse();
        Assert.Equal(afterUse, captions.Shown);
        // The on-screen text is compared only for cases that had a caption; without one the box is
        // hidden and its text is not checked.
        if (caption is not null) Assert.Equal(afterUse, Obj("lockCaptionText").GetComponent<Text>()!.text);
    }

    [Fact]
    public void What_no_longer_needs_anything_has_no_caption_and_looking_away_clears_it()
    {
        Hold(null);
        LookAt("greenPadlock", new Vector3(-1.2f, 0.3f, 0f));
        Frames(2);
        Assert.Equal("Locked with a green padlock", captions.Shown);

        // Almost straight up. The small Z keeps the direction off the exact vertical, where a look
        // rotation based on an up axis has no clear roll.
        eye.Transform.LookAt(eye.Transform.Position + new Vector3(0, 1, 0.01f));   // the ceiling
        Frames(2);
        Assert.Null(captions.Shown);
        Assert.False(Obj("lockCaptionBox").ActiveSelf);

        // Opened: the padlock falls and the door becomes an ordinary door.
        Obj("greenPadlock").GetComponent<Rigidbody>()!.isKinematic = false;
        // The same view of the leaf with a hammer in hand gives the green padlock caption in the
        // cases above, so the null expected below comes from the opened state and not from a
        // missed aim.
        Obj("kitchenDoor/leaf").Tag = "Door";
        LookAt("kitchenDoor/leaf", new Vector3(-1.4f, 0.3f, 0f));
        Frames(2);
        Assert.Null(captions.Shown);
    }

    [Fact]
    public void The_use_key_follows_a_rebinding()
    {
        host.KeyMap.Rebind("Use", Key.Y);
        Hold("inHandRedkey");
        LookAt("greenPadlock", new Vector3(-1.2f, 0.3f, 0f));
        Frames(2);
        // PressUse still sends F, which no longer means Use after the rebinding, so the plain
        // caption must remain. Only the Y press that follows may bring the wrong-key text.
        PressUse();
        Assert.Equal("Locked with a green padlock", captions.Shown);
        input.Held.Add(Key.Y);
        Frames(1);
        input.Held.Remove(Key.Y);
        Assert.Equal("The red key does not fit", captions.Shown);
    }
}
