/*
 * Times two ways of drawing each requested scene and prints the results as name and value lines.
 * For each scene name a new host loads the file, then Bare.Run flattens the scene into a list and
 * times it before the loop below first calls host.Step, so the bare pass draws objects where
 * loading left them. The second pass hooks SceneRenderer into the host, so its time also includes
 * the game's own update. Both passes share the one window opened at the start, and Bare.LastCount
 * carries the object count back to the report.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Lockhouse.Desktop;
using Lockhouse.Desktop.Rendering;
using Lockhouse.Engine;
using Raylib_cs;
using Color = Lockhouse.Engine.Color;
using RlMaterial = Raylib_cs.Material;

// Draws a scene twice in one 1280×720 window: once with the
// game's renderer and once as the same list of meshes drawn by bare raylib
// calls (DrawMesh per object, the same lit shader and lights, no culling or
// batching), and prints the frame rate of each and their ratio. Image effects
// are removed and the top quality level is used, so both draw the same
// picture at full resolution; it also prints the bytes allocated per frame
// while the game's renderer draws. Without --scene it measures the render test,
// the house and the grounds in one run (with the load average before and after).
//
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Desktop.Bench -- [--frames N] [--scene NAME]...

int frames = 600;
var scenes = new List<string>();
// Stopping one short of the end guarantees that args[i + 1] exists, so a flag given last without a
// value is ignored.
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--scene") scenes.Add(args[i + 1]);
}
// Without --scene: the render test house, the house and the grounds, one after another in the same window.
if (scenes.Count == 0) scenes.AddRange(["RenderTest", "House", "OutDoorScene"]);
var content = DataPaths.FindContent() ?? throw new DirectoryNotFoundException("no content folder");
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "Lockhouse renderer benchmark");
if (!Raylib.IsWindowReady()) return 1;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load_average: {LoadAverage()}"));
foreach (var scene in scenes)
{
    using var log = new DebugLog(toStdout: true);
    using var host = new GameHostBuilder(content).WithComponents(GameAssemblies.Registry()).WithLog(log).Build();
    var file = Path.Combine(content, "scenes", scene + ".yaml");
    if (host.Scenes.LoadFileNow(file, scene) is not { } s) return 1;
    // Levels are indexed from zero, so with 4 names this picks level 3.
    host.App.QualityLevel = host.App.QualityNames.Count - 1;
    // The effects are gathered into their own list first, so destroying them does not disturb a
    // collection being walked.
    var effects = new List<ImageEffect>();
    s.FindComponents(effects);
    foreach (var e in effects) s.DestroyImmediate(e);

    var gpu = new GpuResources(log);
    host.Graphics.Device = new RaylibGraphicsDevice(host, gpu);
    var renderer = new SceneRenderer(host, gpu);

    double bare = Bare.Run(host, s, frames);
    host.Render = renderer.Render;
    var sw = new Stopwatch();
    long allocStart = 0;
    // The first 30 frames are warm-up and stay out of both figures: with 600 frames the loop runs
    // 630 times and the clock starts at f = 30.
    for (int f = 0; f < frames + 30; f++)
    {
        if (f == 30)
        {
            sw.Start();
            // Counts managed allocations of this thread only; work done on other threads is not in
            // the figure.
            allocStart = GC.GetAllocatedBytesForCurrentThread();
        }
        Raylib.BeginDrawing();
        host.Step(1f / 60f);
        Raylib.EndDrawing();
    }
    double ours = frames / sw.Elapsed.TotalSeconds;
    double allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)frames;
    // The host must stop using the Raylib device before the GPU resources behind it are released,
    // because the host itself lives until the end of this iteration.
    host.Graphics.Device = new HeadlessGraphicsDevice(host);
    gpu.Dispose();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}_renderer_frames_per_second: {ours:F1}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}_bare_raylib_frames_per_second: {bare:F1}"));
    // Above 1 the game's renderer is the faster one: 120 against 100 frames per second prints
    // 1.20.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}_renderer_to_bare_ratio: {ours / bare:F2}"));
    // The scene's own play (its timeline, its log lines) is in this figure too; headless runs show that share.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}_alloc_bytes_per_frame: {allocPerFrame:F1}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}_objects: {Bare.LastCount}, draw calls: {renderer.DrawCalls}, rooms drawn: {renderer.RoomsDrawn} of {renderer.RoomCount}"));
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load_average: {LoadAverage()}"));
Raylib.CloseWindow();
return 0;

// Takes the first three fields of the Linux load file, the 1, 5 and 15 minute averages. A missing
// file raises a kind of IOException, so other systems print "?".
static string LoadAverage()
{
    try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
    catch (IOException) { return "?"; }
}

/// <summary>The scene's meshes as one flat list, drawn with raylib's own DrawMesh.</summary>
internal static unsafe class Bare
{
    /// <summary>
    /// Overwritten by each Run, so it must be read before the next scene is measured.
    /// </summary>
    public static int LastCount;

    /// <summary>
    /// One draw call with everything resolved beforehand, so the timed loop does no lookups in the
    /// scene.
    /// </summary>
    private struct Item
    {
        public Raylib_cs.Mesh Mesh;
        public Matrix4x4 Transform;
        public Raylib_cs.Color Color;
        public Texture2D Texture;
    }

    /// <summary>
    /// Builds the draw list and light arrays once, draws them for 30 warm-up frames plus the
    /// requested number, and returns the frame rate of the latter. The scene needs a main camera
    /// and the window must already be open.
    /// </summary>
    public static double Run(GameHost host, Scene scene, int frames)
    {
        var shaderAsset = host.Shaders.Find("Lockhouse/Lit")!;
        var shader = Raylib.LoadShaderFromMemory(shaderAsset.VertexSource!, shaderAsset.FragmentSource);
        // DrawMesh sends its matrices to the locations held in these slots.
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var items = new List<Item>();
        // Keyed by object identity, so a mesh or texture shared by many objects is uploaded once
        // and released once.
        var meshes = new Dictionary<Lockhouse.Engine.Mesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        var textures = new Dictionary<Lockhouse.Engine.Texture, Texture2D>(ReferenceEqualityComparer.Instance);
        var prims = host.GetService<PrimitiveMeshes>();
        // Resolves one object to an Item. A null mesh adds nothing, and a null material falls back
        // to mid grey with the default texture.
        void Add(Lockhouse.Engine.Mesh? m, Lockhouse.Engine.Material? mat, Color tint, Matrix4x4 world)
        {
            if (m is null) return;
            if (!meshes.TryGetValue(m, out var rm)) meshes[m] = rm = Upload(m);
            var c = (mat?.color ?? new Color(0.6f, 0.6f, 0.6f)) * tint;
            var tex = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // On a cache miss TryGetValue clears tex, and the upload then fills it. On a hit the
            // first condition is false and the second branch reads the cached texture. With no
            // texture at all, tex keeps rlgl's default.
            if (mat?.MainTexture is { } t && !textures.TryGetValue(t, out tex)) textures[t] = tex = GpuResources.UploadPicture(t.Picture, true, true);
            else if (mat?.MainTexture is { } t2) tex = textures[t2];
            // System.Numerics keeps translation in the fourth row, while raylib expects it in the
            // fourth column, hence the transpose. Colour channels from 0 to 1 are scaled and
            // truncated, so 0.5 becomes 127.
            items.Add(new Item { Mesh = rm, Transform = Matrix4x4.Transpose(world), Color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255)), Texture = tex });
        }
        foreach (var r in scene.Rendering.MeshRenderers) Add(r.SourceMesh, r.material, r.tint, r.Transform.LocalToWorld);
        // A part without its own mesh uses the shared primitive. Its local matrix stands on the
        // left because row vectors apply the leftmost transform first: part to object, then object
        // to world.
        foreach (var r in scene.Rendering.ModelRenderers)
            foreach (var p in r.model!.Parts) Add(p.mesh ?? prims.Get(p.primitive), p.material, p.tint * r.tint, p.LocalMatrix * r.Transform.LocalToWorld);
        LastCount = items.Count;

        var cam = scene.MainCamera!;
        var lights = scene.Rendering.Lights;
        // Lights past the shader's limit are dropped in list order.
        int n = Math.Min(lights.Count, RenderQuality.ShaderLightLimit);
        var pos = new Vector4[n];
        var col = new Vector4[n];
        var dir = new Vector4[n];
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            // The fourth component tells the shader the kind of light: 0 directional, 1 point, 2
            // for the rest.
            pos[i] = new Vector4(l.Transform.Position, l.lightType == LightType.Directional ? 0 : l.lightType == LightType.Point ? 1 : 2);
            // Intensity is multiplied into the colour, which leaves the fourth component free for
            // the range.
            col[i] = new Vector4(l.color.R * l.intensity, l.color.G * l.intensity, l.color.B * l.intensity, l.range);
            // The cone angle is a full angle in degrees, so it is halved before the cosine: 60
            // degrees gives cos 30, about 0.866.
            dir[i] = new Vector4(l.Direction, MathF.Cos(l.spotAngle * 0.5f * MathUtil.Deg2Rad));
        }
        var view = Matrix4x4.Transpose(cam.WorldToCamera);
        var proj = Matrix4x4.Transpose(cam.Projection(1280f / 720f));
        var sw = new Stopwatch();
        for (int f = 0; f < frames + 30; f++)
        {
            if (f == 30) sw.Start();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Flushes anything still batched, so it is drawn with the old matrices and not the
            // ones set next.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(proj);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixModelView(view);
            // The items are drawn in list order without sorting, so the depth test decides which
            // surface ends up in front.
            Rlgl.EnableDepthTest();
            SetLights(shader, cam, pos, col, dir, n, scene.Settings);
            foreach (var it in items)
            {
                // One material serves every item; its albedo slot is rewritten before each draw.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = it.Color;
                material.Maps[(int)MaterialMapIndex.Albedo].Texture = it.Texture;
                Raylib.DrawMesh(it.Mesh, material, it.Transform);
            }
            Rlgl.DisableDepthTest();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PopMatrix();
            Raylib.EndDrawing();
        }
        double fps = frames / sw.Elapsed.TotalSeconds;
        // Only uploads made here are released. The default texture was never put in the
        // dictionary, so it stays with rlgl.
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        Raylib.UnloadShader(shader);
        return fps;
    }

    /// <summary>
    /// Sends the per-frame uniforms. The three arrays must hold at least n entries each, and tiling
    /// and smoothness are the same for all items, whatever their materials say.
    /// </summary>
    private static void SetLights(Raylib_cs.Shader shader, Camera cam, Vector4[] pos, Vector4[] col, Vector4[] dir, int n, SceneSettings settings)
    {
        var eye = cam.Transform.Position;
        var amb = new Vector3(settings.ambientLight.R, settings.ambientLight.G, settings.ambientLight.B);
        // Density travels in the fourth component, and zero stands for fog switched off.
        var fog = new Vector4(settings.fogColor.R, settings.fogColor.G, settings.fogColor.B, settings.fog ? settings.fogDensity : 0f);
        float one = 1f, smooth = 0.1f;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "viewPos"), &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogColor"), &fog, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "tiling"), &one, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "smoothness"), &smooth, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightCount"), &n, ShaderUniformDataType.Int);
        // The arrays live on the managed heap, so they are pinned while native code reads them.
        fixed (Vector4* p = pos) Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "lightPos"), p, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = col) Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "lightColor"), p, ShaderUniformDataType.Vec4, n);
        fixed (Vector4* p = dir) Raylib.SetShaderValueV(shader, Raylib.GetShaderLocation(shader, "lightDir"), p, ShaderUniformDataType.Vec4, n);
    }

    /// <summary>
    /// Copies an engine mesh into native buffers and sends it to the GPU. Normals and UVs must not
    /// outnumber the vertices, or the span copy throws.
    /// </summary>
    private static Raylib_cs.Mesh Upload(Lockhouse.Engine.Mesh m)
    {
        var rl = new Raylib_cs.Mesh(m.Vertices.Length, m.Triangles.Length / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocIndices();
        m.Vertices.AsSpan().CopyTo(rl.VerticesAs<Vector3>());
        m.Normals.AsSpan().CopyTo(rl.NormalsAs<Vector3>());
        m.UV.AsSpan().CopyTo(rl.TexCoordsAs<Vector2>());
        var idx = rl.IndicesAs<ushort>();
        // Indices are stored in 16 bits, so vertex numbers have to stay within 65,535.
        for (int i = 0; i < m.Triangles.Length; i++) idx[i] = (ushort)m.Triangles[i];
        // UploadMesh writes the buffer ids into rl through the pointer, so the struct is returned
        // only afterwards.
        Raylib.UploadMesh(&rl, false);
        return rl;
    }
}
