using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// A navigation mesh of a scene baked for an agent of its own size (the
/// scene's own mesh is baked for its creature), with path queries through the
/// doorways that are passable at the time of the query. It is baked from the
/// scene as it stands when <see cref="Bake"/> is called: bake again after
/// something that stood in the way has gone or a door has swung. The leaves of
/// open doors stand in the way as they stand; a closed leaf does not, its
/// doorway is passable while the door is one that opens.
/// </summary>
public sealed class NavPlanner
{
    private readonly NavMesh mesh;
    private readonly NavPathfinder finder;
    private readonly List<NavDoor> doors;
    private bool[] doorOpen;

    private NavPlanner(NavMesh mesh, List<NavDoor> doors)
    {
        this.mesh = mesh;
        this.doors = doors;
        finder = new NavPathfinder(mesh);
        doorOpen = new bool[doors.Count];
    }

    /// <summary>Bakes the walkable geometry of <paramref name="scene"/> for an agent of the given size.</summary>
    public static NavPlanner Bake(Scene scene, NavigationSettings agent)
    {
        if (!agent.IsUsable) throw new ArgumentException("the agent's navigation settings are out of range", nameof(agent));
        var doors = new List<NavDoor>();
        var input = Navigation.CollectInput(scene, doors, leavesBlock: true);
        return new NavPlanner(new NavMeshBuilder(agent).Build(input), doors);
    }

    public bool IsEmpty => mesh.IsEmpty;

    /// <summary>The nearest point of the mesh to <paramref name="point"/>; false when the mesh is empty.</summary>
    public bool Nearest(Vector3 point, out Vector3 onMesh)
    {
        onMesh = point;
        return MathUtil.IsFinite(point) && mesh.Nearest(point, out onMesh) >= 0;
    }

    /// <summary>
    /// Fills <paramref name="corners"/> with the path from <paramref name="from"/> toward
    /// <paramref name="to"/> (the start left out), ending at the reachable point nearest to it.
    /// Returns whether the path reaches the point of the mesh nearest to <paramref name="to"/>.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (!MathUtil.IsFinite(from) || !MathUtil.IsFinite(to)) return false;
        if (doorOpen.Length != doors.Count) doorOpen = new bool[doors.Count];
        for (int i = 0; i < doors.Count; i++) doorOpen[i] = doors[i].IsPassable;
        return finder.Find(from, to, doorOpen, corners, out bool complete) && complete;
    }

    /// <summary>The doorways the mesh knows of, in bake order.</summary>
    public IReadOnlyList<NavDoor> Doors => doors;
}
