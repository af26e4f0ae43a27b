using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Lines up the shown children of its object one after another (prompts in a
/// column under the pointer, hints in a column above it), so that prompts that
/// are on screen together never lie on top of each other. Children keep their
/// order; hidden ones take no room.
/// </summary>
public class StackedLayout : Behaviour
{
    /// <summary>Where the first shown child goes (its anchored position).</summary>
    public Vector2 first;

    /// <summary>From one shown child to the next.</summary>
    public Vector2 step = new(0f, -58f);

    protected override void LateUpdate()
    {
        var children = Transform.Children;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].SceneObject;
            if (!o.ActiveSelf) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt is null) continue;
            var at = first + step * n++;
            if (rt.anchoredPosition != at) rt.anchoredPosition = at;
        }
    }
}
