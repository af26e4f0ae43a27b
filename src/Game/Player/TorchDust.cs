using System.Numerics;
using Lockhouse.Engine;

namespace Lockhouse.Game;

/// <summary>
/// Dust hanging in the air, seen only where the torch's beam lights it. One
/// mesh holds a block of 2 × 2 × 2 cells, each with the same scatter of tiny
/// motes; it is kept around a point <see cref="ahead"/> metres down the beam,
/// moved by whole cells (which shows no change, the cells being alike) and
/// drifting slowly, so the motes stand still in the room as the player turns
/// and walks. The material's shader ("Lockhouse/Dust") lights a mote by the
/// spot lights alone and leaves it clear outside their cones: one draw, two
/// thousand tiny triangles, nothing made per frame.
/// </summary>
public sealed class TorchDust : Behaviour, ISceneValidation
{
    public Material? material;

    /// <summary>Motes in each cell.</summary>
    public int motes = 200;

    /// <summary>Side of a cell in metres; the dust reaches at least half of it around the point down the beam.</summary>
    public float cellSize = 2.4f;

    /// <summary>Half the width of a mote in metres.</summary>
    public float moteSize = 0.006f;

    /// <summary>How far down the beam the block is centred.</summary>
    public float ahead = 1.6f;

    /// <summary>The air's slow drift, metres a second.</summary>
    public Vector3 drift = new(0.018f, -0.008f, 0.012f);

    public int seed = 7;

    /// <summary>An equilateral triangle's corners, a unit from its middle.</summary>
    private static readonly Vector3[] Corners = [new(0, 1, 0), new(0.866f, -0.5f, 0), new(-0.866f, -0.5f, 0)];

    private SceneObject? cloud;

    /// <summary>The object that draws the motes (made when the dust wakes up).</summary>
    public SceneObject? Cloud => cloud;

    protected override void Awake()
    {
        if (material is null || motes <= 0 || !(cellSize > 0f) || !(moteSize > 0f)) return;
        cloud = Scene.CreateObject(SceneObject.Name + " motes");
        var r = cloud.AddComponent<MeshRenderer>();
        r.mesh = Build(motes, cellSize, moteSize, seed);
        r.material = material;
        r.castShadows = false;
        Place();
    }

    protected override void OnEnable() => cloud?.SetActive(true);

    protected override void OnDisable() => cloud?.SetActive(false);

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (cloud is null) return;
        var t = Transform;
        var at = t.Position + t.Forward * ahead;
        var offset = Wrap(drift * Time.Time);
        // The block's corner is put one cell below the nearest lattice point, so the point down the beam lies between half a cell and a cell and a half inside it.
        var k = (at - offset) / cellSize;
        var corner = (new Vector3(MathF.Round(k.X), MathF.Round(k.Y), MathF.Round(k.Z)) - Vector3.One) * cellSize + offset;
        cloud.Transform.Position = corner;
    }

    private Vector3 Wrap(Vector3 v) => new(Mod(v.X), Mod(v.Y), Mod(v.Z));

    private float Mod(float x) => x - MathF.Floor(x / cellSize) * cellSize;

    /// <summary>
    /// The mesh: in each of the 2 × 2 × 2 cells the same motes from the seed, each a small
    /// triangle turned at random and drawn from both sides; seen edge on it all but vanishes,
    /// so the motes glint on and off as the player moves.
    /// </summary>
    public static Mesh Build(int motes, float cellSize, float moteSize, int seed)
    {
        var rng = new Random(seed);
        var points = new Vector3[motes];
        var turns = new Quaternion[motes];
        for (int i = 0; i < motes; i++)
        {
            points[i] = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * cellSize;
            turns[i] = Quaternion.Normalize(new Quaternion(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1 + 1e-3f));
        }
        int n = motes * 8;
        var vertices = new Vector3[n * 3];
        var normals = new Vector3[n * 3];
        var triangles = new int[n * 6];
        int v = 0, tri = 0;
        for (int cell = 0; cell < 8; cell++)
        {
            var origin = new Vector3(cell & 1, (cell >> 1) & 1, (cell >> 2) & 1) * cellSize;
            for (int i = 0; i < motes; i++)
            {
                var normal = Vector3.Transform(Vector3.UnitZ, turns[i]);
                for (int c = 0; c < 3; c++)
                {
                    vertices[v + c] = origin + points[i] + Vector3.Transform(Corners[c], turns[i]) * moteSize;
                    normals[v + c] = normal;
                }
                (triangles[tri], triangles[tri + 1], triangles[tri + 2]) = (v, v + 1, v + 2);
                (triangles[tri + 3], triangles[tri + 4], triangles[tri + 5]) = (v, v + 2, v + 1);
                v += 3;
                tri += 6;
            }
        }
        return new Mesh { Name = "torch dust", Vertices = vertices, Normals = normals, Triangles = triangles };
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (motes < 0 || motes * 8 * 3 > 65535) ctx.Error(nameof(motes), $"must be 0 to {65535 / 24} (a mesh holds at most 65,535 vertices), found {motes}");
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) ctx.Error(nameof(cellSize), $"must be a positive number, found {Fmt.Of(cellSize)}");
        if (!(moteSize > 0f) || !float.IsFinite(moteSize)) ctx.Error(nameof(moteSize), $"must be a positive number, found {Fmt.Of(moteSize)}");
        if (material is null) ctx.Error(nameof(material), "needs a material (the dust's shader, \"Lockhouse/Dust\")");
    }
}
