using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// A straight flight of steps made when it wakes up: the steps are drawn as
/// one mesh, and walked on as one smooth ramp collider from the foot of the
/// flight (the object's position, on the lower floor) to the top edge, along
/// the object's +Z, so the character capsule and the navigation mesh take it
/// as a slope rather than a row of ledges.
/// </summary>
public sealed class StairFlight : Behaviour, ISceneValidation
{
    public float width = 1.2f;

    /// <summary>Height climbed from the foot to the top.</summary>
    public float rise = 3.2f;

    /// <summary>Length of the flight along +Z.</summary>
    public float run = 4.8f;

    public int steps = 16;

    /// <summary>How deep each step block reaches below its tread; 0 fills every step down to the foot (a solid flight).</summary>
    public float stepDepth;
    public Material? material;

    /// <summary>The ramp's tag (the surface footsteps read).</summary>
    public string surfaceTag = "Untagged";

    /// <summary>Thickness of the ramp collider under its walking surface.</summary>
    public float rampThickness = 0.2f;

    private bool built;

    protected internal override void Awake() => Build();

    public void Build()
    {
        if (built) return;
        built = true;
        int n = Math.Max(1, steps);
        float sr = run / n, sh = rise / n;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int i = 0; i < n; i++)
        {
            float top = (i + 1) * sh;
            float bottom = stepDepth > 0f ? MathF.Max(0f, top - stepDepth) : 0f;
            var c = new Vector3(0f, (top + bottom) * 0.5f, (i + 0.5f) * sr);
            var dims = new Vector3(width, top - bottom, sr);
            var box = RoomShell.BoxMesh(c, dims, 1f);
            int baseIndex = verts.Count;
            for (int k = 0; k < box.Vertices.Length; k++)
            {
                verts.Add(c + box.Vertices[k] * dims);
                norms.Add(box.Normals[k]);
                uvs.Add(box.UV[k]);
            }
            foreach (int t in box.Triangles) tris.Add(baseIndex + t);
        }
        var stepsObject = Scene.CreateObject("Steps", Transform);
        stepsObject.Layer = SceneObject.Layer;
        var r = stepsObject.AddComponent<MeshRenderer>();
        r.mesh = new Mesh { Name = "Stair steps", Vertices = verts.ToArray(), Normals = norms.ToArray(), UV = uvs.ToArray(), Triangles = tris.ToArray() };
        r.material = material;

        float angle = MathF.Atan2(rise, run);
        float length = MathF.Sqrt(rise * rise + run * run);
        var ramp = Scene.CreateObject("Ramp", Transform);
        ramp.Tag = surfaceTag;
        ramp.Layer = SceneObject.Layer;
        ramp.Transform.LocalRotation = MathUtil.Euler(-angle * MathUtil.Rad2Deg, 0f, 0f);
        var up = MathUtil.Rotate(ramp.Transform.LocalRotation, Vector3.UnitY);
        ramp.Transform.LocalPosition = new Vector3(0f, rise * 0.5f, run * 0.5f) - up * (rampThickness * 0.5f);
        var box2 = ramp.AddComponent<BoxCollider>();
        box2.size = new Vector3(width, rampThickness, length);
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (!(width > 0f) || !float.IsFinite(width)) ctx.Error(nameof(width), $"must be a positive number, found {Fmt.Of(width)}");
        if (!(rise > 0f) || !float.IsFinite(rise)) ctx.Error(nameof(rise), $"must be a positive number, found {Fmt.Of(rise)}");
        if (!(run > 0f) || !float.IsFinite(run)) ctx.Error(nameof(run), $"must be a positive number, found {Fmt.Of(run)}");
        if (!float.IsFinite(stepDepth) || stepDepth < 0f) ctx.Error(nameof(stepDepth), $"must be zero or a positive number, found {Fmt.Of(stepDepth)}");
        if (steps < 1) ctx.Error(nameof(steps), $"must be at least 1, found {Fmt.Of(steps)}");
        if (!(rampThickness > 0f) || !float.IsFinite(rampThickness)) ctx.Error(nameof(rampThickness), $"must be a positive number, found {Fmt.Of(rampThickness)}");
        if (!ctx.Content.Project.IsKnownTag(surfaceTag)) ctx.Error(nameof(surfaceTag), $"tag '{surfaceTag}' is not in the project's tag list (content/project.yaml)");
    }
}
