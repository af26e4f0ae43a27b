/*
 * Draws the scene's physics and navigation geometry in world space over the picture. Draw loads
 * the main camera's matrices, clears and refills two reused lists from the scene's systems, and
 * passes each shape to the helper for its kind. The helpers turn local offsets into world points
 * and set no matrices themselves, so they depend on the state Draw has set up. Raylib queues lines
 * and triangles, so the queue is flushed both before the camera state is set and once the shapes
 * are in it.
 */
using System.Numerics;
using Lockhouse.Engine;
using Raylib_cs;

namespace Lockhouse.Desktop.Rendering;

/// <summary>
/// F2: the collider shapes (green), trigger volumes (orange), the character
/// capsule (cyan) and the navigation mesh (blue) as lines over the picture,
/// seen through the main camera. Lists are reused, so it allocates nothing
/// once they have grown.
/// </summary>
internal sealed class DebugShapesPainter
{
    private static readonly Raylib_cs.Color Solid = new(90, 230, 110, 255);
    private static readonly Raylib_cs.Color Trigger = new(255, 170, 40, 255);
    private static readonly Raylib_cs.Color Character = new(70, 220, 255, 255);
    private static readonly Raylib_cs.Color NavEdge = new(80, 130, 255, 200);
    /// <summary>
    /// Alpha 45 of 255 keeps the picture visible through the filled triangles.
    /// </summary>
    private static readonly Raylib_cs.Color NavFill = new(60, 100, 255, 45);

    private readonly List<DebugShape> shapes = new();
    private readonly List<Vector3> nav = new();

    public void Draw(Scene scene)
    {
        var cam = scene.MainCamera;
        if (cam is null) return;
        var physics = scene.TryGetSystem<PhysicsWorld>();
        // The navigation mesh is baked on demand for the overlay when the scene has colliders to bake from.
        var navigation = physics is not null ? scene.Navigation : null;
        if (physics is null && navigation is null) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Draws what is already queued, which would otherwise be drawn with the matrices set
        // below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        // System.Numerics matrices multiply row vectors and Raylib's multiply column vectors,
        // hence the transpose here and for the view. A height of 0 counts as 1, so the aspect
        // ratio stays finite.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(cam.Projection(w / (float)Math.Max(1, h))));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.WorldToCamera));
        // Navigation triangles must show from either side, whatever their winding.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();

        if (navigation is not null)
        {
            nav.Clear();
            navigation.GetDebugTriangles(nav);
            // Each three points form one triangle, and an incomplete last group is skipped: 7
            // points give two triangles.
            for (int i = 0; i + 2 < nav.Count; i += 3)
            {
                Raylib.DrawTriangle3D(nav[i], nav[i + 1], nav[i + 2], NavFill);
                Raylib.DrawLine3D(nav[i], nav[i + 1], NavEdge);
                Raylib.DrawLine3D(nav[i + 1], nav[i + 2], NavEdge);
                Raylib.DrawLine3D(nav[i + 2], nav[i], NavEdge);
            }
        }
        if (physics is not null)
        {
            shapes.Clear();
            physics.GetDebugShapes(shapes);
            for (int i = 0; i < shapes.Count; i++)
            {
                var s = shapes[i];
                // The character colour wins over the trigger colour when a shape is both.
                var color = s.IsCharacter ? Character : s.IsTrigger ? Trigger : Solid;
                switch (s.Kind)
                {
                    // Size is the full edge length, while Box takes half extents.
                    case DebugShapeKind.Box: Box(s.Position, s.Rotation, s.Size * 0.5f, color); break;
                    case DebugShapeKind.Sphere: Sphere(s.Position, s.Rotation, s.Radius, color); break;
                    case DebugShapeKind.Capsule: Capsule(s.Position, s.Rotation, s.Radius, s.Height, color); break;
                    case DebugShapeKind.Mesh: MeshLines(s.Mesh, s.MeshMatrix, color); break;
                }
            }
        }

        // Draws the queued shapes while the camera matrices and depth test still apply.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
    }

    private static Vector3 At(Vector3 p, Quaternion r, Vector3 local) => p + Vector3.Transform(local, r);

    private static void Box(Vector3 p, Quaternion r, Vector3 e, Raylib_cs.Color c)
    {
        // Each pass picks one pair of signs and draws one edge along each axis, so four passes
        // give the 12 edges. With i = 1 the signs are +1 and -1, and the X edge lies at +e.Y,
        // -e.Z.
        for (int i = 0; i < 4; i++)
        {
            float sx = (i & 1) == 0 ? -1 : 1, sy = (i & 2) == 0 ? -1 : 1;
            Raylib.DrawLine3D(At(p, r, new Vector3(-e.X, sx * e.Y, sy * e.Z)), At(p, r, new Vector3(e.X, sx * e.Y, sy * e.Z)), c);
            Raylib.DrawLine3D(At(p, r, new Vector3(sx * e.X, -e.Y, sy * e.Z)), At(p, r, new Vector3(sx * e.X, e.Y, sy * e.Z)), c);
            Raylib.DrawLine3D(At(p, r, new Vector3(sx * e.X, sy * e.Y, -e.Z)), At(p, r, new Vector3(sx * e.X, sy * e.Y, e.Z)), c);
        }
    }

    /// <summary>
    /// Draws an arc in the local plane of u and v, which must be perpendicular unit vectors,
    /// turning from u towards v. It has 24 segments whatever the sweep: 15 degrees each for a full
    /// circle, 7.5 for a half.
    /// </summary>
    private static void Circle(Vector3 centre, Quaternion r, Vector3 u, Vector3 v, float radius, Raylib_cs.Color c, float from = 0f, float to = MathF.Tau)
    {
        const int steps = 24;
        var prev = centre + Vector3.Transform((u * MathF.Cos(from) + v * MathF.Sin(from)) * radius, r);
        for (int i = 1; i <= steps; i++)
        {
            float a = from + (to - from) * i / steps;
            var next = centre + Vector3.Transform((u * MathF.Cos(a) + v * MathF.Sin(a)) * radius, r);
            Raylib.DrawLine3D(prev, next, c);
            prev = next;
        }
    }

    private static void Sphere(Vector3 p, Quaternion r, float radius, Raylib_cs.Color c)
    {
        Circle(p, r, Vector3.UnitX, Vector3.UnitY, radius, c);
        Circle(p, r, Vector3.UnitY, Vector3.UnitZ, radius, c);
        Circle(p, r, Vector3.UnitZ, Vector3.UnitX, radius, c);
    }

    private static void Capsule(Vector3 p, Quaternion r, float radius, float height, Raylib_cs.Color c)
    {
        // Height includes both caps, so this is the distance from the middle to a cap's centre:
        // height 2 and radius 0.5 give 0.5. A height below twice the radius gives 0, and the
        // capsule becomes a sphere.
        float half = MathF.Max(0f, height * 0.5f - radius);
        var top = At(p, r, new Vector3(0, half, 0));
        var bottom = At(p, r, new Vector3(0, -half, 0));
        Circle(top, r, Vector3.UnitX, Vector3.UnitZ, radius, c);
        Circle(bottom, r, Vector3.UnitX, Vector3.UnitZ, radius, c);
        // Half circles from 0 to pi bulge towards their second axis, so the top caps use +Y and
        // the bottom ones -Y.
        Circle(top, r, Vector3.UnitX, Vector3.UnitY, radius, c, 0f, MathF.PI);
        Circle(top, r, Vector3.UnitZ, Vector3.UnitY, radius, c, 0f, MathF.PI);
        Circle(bottom, r, Vector3.UnitX, -Vector3.UnitY, radius, c, 0f, MathF.PI);
        Circle(bottom, r, Vector3.UnitZ, -Vector3.UnitY, radius, c, 0f, MathF.PI);
        Side(top, bottom, r, Vector3.UnitX * radius, c);
        Side(top, bottom, r, -Vector3.UnitX * radius, c);
        Side(top, bottom, r, Vector3.UnitZ * radius, c);
        Side(top, bottom, r, -Vector3.UnitZ * radius, c);
    }

    /// <summary>
    /// The offset is local and already as long as the radius, so it is only rotated before being
    /// added to both cap centres.
    /// </summary>
    private static void Side(Vector3 top, Vector3 bottom, Quaternion r, Vector3 offset, Raylib_cs.Color c)
    {
        var o = Vector3.Transform(offset, r);
        Raylib.DrawLine3D(top + o, bottom + o, c);
    }

    /// <summary>
    /// The matrix alone places the vertices, unlike the other shapes, which use position and
    /// rotation.
    /// </summary>
    private static void MeshLines(Lockhouse.Engine.Mesh? mesh, Matrix4x4 m, Raylib_cs.Color c)
    {
        if (mesh is null) return;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // At most 20000 triangles (60000 indices) are drawn, which bounds the cost of a large
        // mesh; the rest are left out.
        int limit = Math.Min(t.Length, 3 * 20000);
        for (int i = 0; i + 2 < limit; i += 3)
        {
            var a = Vector3.Transform(v[t[i]], m);
            var b = Vector3.Transform(v[t[i + 1]], m);
            var d = Vector3.Transform(v[t[i + 2]], m);
            Raylib.DrawLine3D(a, b, c);
            Raylib.DrawLine3D(b, d, c);
            Raylib.DrawLine3D(d, a, c);
        }
    }
}
