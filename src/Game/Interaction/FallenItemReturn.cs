using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// A safety net under a level: an item of <see cref="items"/> that is out in
/// the world and has fallen below <see cref="lowestFloor"/> (through a gap,
/// off an edge, out of the level) is put back where it was first seen in the
/// world (where the level placed it, or where it first came out: a drawer, a
/// safe, the spot a carried copy was first put down), at rest, and the log
/// says so. Nothing the player needs can be lost for good that way.
/// </summary>
public class FallenItemReturn : Behaviour, ISceneValidation
{
    /// <summary>The items watched: the things the player carries about.</summary>
    public SceneObject[] items = [];

    /// <summary>The height of the level's lowest floor; an item this far below it has fallen out.</summary>
    public float lowestFloor;

    /// <summary>How far below the lowest floor an item must be before it counts as fallen out.</summary>
    public float margin = 1.5f;

    private bool[] seen = [];
    private Transform?[] parents = [];
    private Vector3[] places = [];
    private Quaternion[] turns = [];

    protected override void Start()
    {
        seen = new bool[items.Length];
        parents = new Transform?[items.Length];
        places = new Vector3[items.Length];
        turns = new Quaternion[items.Length];
    }

    protected override void LateUpdate()
    {
        float limit = lowestFloor - margin;
        for (int i = 0; i < items.Length && i < seen.Length; i++)
        {
            var item = items[i];
            if (!item.ActiveInHierarchy) continue;
            var at = item.Transform.Position;
            bool fallen = !(at.Y >= limit) || !MathUtil.IsFinite(at);
            if (!seen[i])
            {
                // The first sight of it in the world is where it was found (never a place below the net).
                if (fallen) continue;
                seen[i] = true;
                parents[i] = item.Transform.Parent;
                places[i] = item.Transform.LocalPosition;
                turns[i] = item.Transform.LocalRotation;
                continue;
            }
            if (!fallen) continue;
            var t = item.Transform;
            if (t.Parent != parents[i]) t.SetParent(parents[i], worldPositionStays: false);
            t.LocalPosition = places[i];
            t.LocalRotation = turns[i];
            var body = item.GetComponent<Rigidbody>();
            if (body is not null)
            {
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
                body.isKinematic = true;
            }
            Log.Write($"{item.Path} fell out of the level at {Fmt.Of(at)} and is back where it was found, at {Fmt.Of(t.Position)}");
        }
    }

    public void Validate(SceneValidationContext ctx)
    {
        for (int i = 0; i < items.Length; i++)
            if (items[i] is null) ctx.Error(nameof(items), $"entry {i} names no item");
        if (!float.IsFinite(lowestFloor)) ctx.Error(nameof(lowestFloor), "must be a height");
        if (!(margin > 0f) || !float.IsFinite(margin)) ctx.Error(nameof(margin), "must be more than 0");
    }
}
