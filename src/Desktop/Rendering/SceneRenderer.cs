using System.Numerics;
using Lockhouse.Engine;
using Raylib_cs;
using Color = Lockhouse.Engine.Color;
using Material = Lockhouse.Engine.Material;
using Mesh = Lockhouse.Engine.Mesh;

namespace Lockhouse.Desktop.Rendering;

/// <summary>
/// Draws a scene through its cameras, lowest depth first: meshes and models
/// with the game's lit surface shader (ambient light, the moon, lamps,
/// flickering bulbs and a torch, distance fog), glass last and back to front,
/// then the camera's image effects. The world is left-handed (+Z forward);
/// the projection keeps +X on the right of the screen, so nothing is mirrored
/// and triangles keep their counter-clockwise front faces.
/// Nothing here allocates per frame once the scene's meshes are on the GPU.
/// </summary>
internal sealed class SceneRenderer
{
    public const string LitShaderName = "Lockhouse/Lit";

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public Material? Material;
        public Color Tint;
        public Matrix4x4 Model;
        public int Lights;

        /// <summary>Covers enough of the screen for its triangles to be worth laying down in the depth pass.</summary>
        public bool Occluder;
    }

    private struct LightPick
    {
        public Light Light;
        public float Score;
    }

    private readonly GameHost host;
    private readonly GpuResources gpu;
    private readonly Material plain = new() { Name = "(plain)", color = new Color(0.6f, 0.6f, 0.6f, 1f) };
    private readonly Vector4[] planes = new Vector4[6];
    private readonly Vector4[] lightPos = new Vector4[RenderQuality.ShaderLightLimit];
    private readonly Vector4[] lightColor = new Vector4[RenderQuality.ShaderLightLimit];
    private readonly Vector4[] lightDir = new Vector4[RenderQuality.ShaderLightLimit];
    private readonly Vector4[] drawPos = new Vector4[RenderQuality.ShaderLightLimit];
    private readonly Vector4[] drawColor = new Vector4[RenderQuality.ShaderLightLimit];
    private readonly Vector4[] drawDir = new Vector4[RenderQuality.ShaderLightLimit];
    private readonly Dictionary<GpuShader, int> uploadedMask = new(ReferenceEqualityComparer.Instance);
    private LightPick[] picks = new LightPick[32];
    private readonly GpuShader?[] litVariants = new GpuShader?[(RenderQuality.ShaderLightLimit + 1) * 9 * 9 * 2];
    private DrawItem[] transparent = new DrawItem[64];
    private float[] transparentKeys = new float[64];
    private int transparentCount;
    private DrawItem[] opaque = new DrawItem[256];
    private float[] opaqueKeys = new float[256];
    private GpuShader? programFor;
    private Material? programForMaterial;
    private int programForMask = -1;
    private uint boundTexture;
    private float focalPixels;

    /// <summary>
    /// Pixels of screen a thing must cover per triangle to go into the depth pass. The pass costs
    /// the frame loop's thread each triangle twice over; a thing left out is still drawn and
    /// depth-tested in the lit pass, so the picture is the same, and what it saves is only the
    /// shading of what lies behind it. Dense small things (knobs, turned legs, bulbs) are not
    /// worth their triangles there; walls, floors and big furniture are.
    /// </summary>
    internal const float OccluderPixelsPerTriangle = 32f;
    private int opaqueCount;
    private int lightCount;
    private RenderTexture? screenTarget;
    private GpuShader? current;
    private GpuShader? litShader;
    private bool litResolved;
    private Matrix4x4 viewProj;
    private Vector3 cameraPos;
    private Vector4 fog;
    private Vector3 ambient;
    private long passStamp;
    private readonly Dictionary<GpuShader, long> shaderStamps = new(ReferenceEqualityComparer.Instance);

    private readonly StaticBatcher batcher;

    public SceneRenderer(GameHost host, GpuResources gpu)
    {
        this.host = host;
        this.gpu = gpu;
        batcher = new StaticBatcher(gpu.Release, gpu.PatchIndices);
        merged = new MergedModels(gpu.Release);
        rigs = new RigMeshes(gpu);
        submitRig = (mesh, material, tint, world) => Submit(mesh, material, tint, world, RoomsUnknown);
    }

    private readonly RigMeshes rigs;
    private readonly Action<Mesh, Material?, Color, Matrix4x4> submitRig;

    private readonly MergedModels merged;

    // What the scene may draw (hidden things too), made ready a few a frame after its first frame:
    // a thing shown later (the hands, an item) then makes no garbage and no upload in its frame.
    private readonly List<ModelRenderer> pendingModels = new();
    private readonly List<MeshRenderer> pendingMeshes = new();
    private int pendingAt;
    private const int PreparePerFrame = 6;

    private void Prepare(int count)
    {
        var prims = host.GetService<PrimitiveMeshes>();
        for (; count > 0 && pendingAt < pendingModels.Count + pendingMeshes.Count; count--, pendingAt++)
        {
            if (pendingAt < pendingModels.Count)
            {
                var r = pendingModels[pendingAt];
                pendingModels[pendingAt] = null!;
                if (r.model is not { } model) continue;
                if (MergeModelParts)
                {
                    var groups = merged.Get(model, prims).Groups;
                    for (int g = 0; g < groups.Length; g++)
                        if (groups[g].Mesh is { } m) gpu.Mesh(m);
                }
                foreach (var part in model.Parts)
                {
                    if ((part.mesh ?? prims.Get(part.primitive)) is { } m) gpu.Mesh(m);
                    if (part.material?.MainTexture is { } t) gpu.Texture(t);
                }
                continue;
            }
            int i = pendingAt - pendingModels.Count;
            var mr = pendingMeshes[i];
            pendingMeshes[i] = null!;
            if (mr.SourceMesh is { } mesh) gpu.Mesh(mesh);
            if (mr.material?.MainTexture is { } tex) gpu.Texture(tex);
        }
        if (pendingAt > 0 && pendingAt == pendingModels.Count + pendingMeshes.Count)
        {
            pendingModels.Clear();
            pendingMeshes.Clear();
            pendingAt = 0;
        }
    }

    /// <summary>Draw a model's parts of one material with one call (on by default; F9 in the window draws them one by one, to compare).</summary>
    public bool MergeModelParts { get; set; } = true;

    /// <summary>Merge still objects into batches (on by default).</summary>
    public bool Batching { get; set; } = true;

    public int BatchCount => batcher.Batches.Count;

    /// <summary>Draw calls and skipped objects of the last frame (the debug overlay shows them).</summary>
    public int DrawCalls { get; private set; }
    public int Culled { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>Draw lit surfaces with programs compiled for the lights that reach them (on by default; F5 in the window switches to the one general program, to compare).</summary>
    public bool LightVariants { get; set; } = true;

    /// <summary>Lay down the depth of opaque surfaces first, so each pixel is lit once (on by default; F6 in the window).</summary>
    public bool DepthPrepass { get; set; } = true;

    /// <summary>Draw calls of the depth pass in the last frame (not in <see cref="DrawCalls"/>).</summary>
    public int DepthDraws { get; private set; }

    /// <summary>Lit programs compiled for sets of lights so far.</summary>
    public int LightVariantCount => gpu.VariantCount;

    /// <summary>Skip what lies in rooms the camera cannot see through doorways and windows (on by default; F4 in the window).</summary>
    public bool RoomCulling { get; set; } = true;

    /// <summary>Also skip what lies in seen rooms but outside the doorways and windows they are seen through on screen (on by default).</summary>
    public bool PortalClipping { get; set; } = true;

    /// <summary>Rooms of the scene, rooms drawn, and things skipped for lying only in rooms not seen, in the last frame.</summary>
    public int RoomCount => rooms?.CellCount ?? 0;
    public int RoomsDrawn { get; private set; }
    public int RoomCulled { get; private set; }

    private RoomCells? rooms;
    private Scene? roomsScene;
    private ulong visibleRooms = ulong.MaxValue;

    /// <summary>Drawn after the cameras, over the 3D picture (the user interface, debug shapes).</summary>
    public Action<Scene>? Overlay { get; set; }

    /// <summary>Frames after a scene change until what the scene before used is freed on the GPU.</summary>
    public const int ReleaseAfterFrames = 120;

    private Scene? lastScene;
    private long sceneSince = -1;

    /// <summary>Counts the pixels shaded by the 3D passes (set for the benchmark report).</summary>
    public FragmentCounter? Fragments { get; set; }

    public void Render(Scene scene)
    {
        gpu.BeginFrame();
        Fragments?.BeginFrame();
        if (!ReferenceEquals(scene, lastScene))
        {
            lastScene = scene;
            rigs.Clear();
            sceneSince = gpu.Frame;
            pendingModels.Clear();
            pendingMeshes.Clear();
            scene.FindComponents(pendingModels);
            scene.FindComponents(pendingMeshes);
            pendingAt = 0;
        }
        else if (sceneSince >= 0 && gpu.Frame == sceneSince + ReleaseAfterFrames)
        {
            gpu.ReleaseUnusedSince(sceneSince);
            sceneSince = -1;
        }
        if (gpu.Frame != sceneSince) Prepare(PreparePerFrame);
        DrawCalls = 0;
        DepthDraws = 0;
        Culled = 0;
        Triangles = 0;
        RoomCulled = 0;
        RoomsDrawn = 0;
        if (!ReferenceEquals(scene, roomsScene))
        {
            roomsScene = scene;
            rooms = RoomCells.Build(scene);
        }
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        if (Batching) batcher.Update(scene, host.GetService<PrimitiveMeshes>(), rooms);
        var cameras = scene.Rendering.CamerasByDepth;
        if (cameras.Count == 0 || cameras[0].clearFlags != CameraClearFlags.SolidColor) Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < cameras.Count; i++) RenderCamera(scene, cameras[i], sw, sh);
        Overlay?.Invoke(scene);
    }

    private GpuShader Lit()
    {
        if (!litResolved)
        {
            litResolved = true;
            var s = host.Shaders.Find(LitShaderName);
            if (s is null) host.Log.Error($"no shader '{LitShaderName}' in content/{ShaderLibrary.IndexFile}; surfaces are drawn unlit");
            litShader = s is null ? null : gpu.Shader(s, surface: true);
        }
        return litShader ?? gpu.BuiltIn("(fallback surface)", GpuResources.SurfaceVertex, GpuResources.FallbackSurfaceFragment);
    }

    private static bool HasEnabledEffect(Camera cam)
    {
        var comps = cam.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ImageEffect e && e.IsActiveAndEnabled) return true;
        return false;
    }

    private void RenderCamera(Scene scene, Camera cam, int sw, int sh)
    {
        var vpRect = cam.viewport;
        int vx = (int)MathF.Round(Math.Clamp(vpRect.X, 0f, 1f) * sw);
        int vy = (int)MathF.Round(Math.Clamp(vpRect.Y, 0f, 1f) * sh);
        int vw = Math.Min(sw - vx, (int)MathF.Round(Math.Clamp(vpRect.Z, 0f, 1f) * sw));
        int vh = Math.Min(sh - vy, (int)MathF.Round(Math.Clamp(vpRect.W, 0f, 1f) * sh));
        if (vw <= 0 || vh <= 0) return;
        var graphics = host.Graphics;
        var quality = graphics.Quality;
        bool effects = graphics.SupportsImageEffects && quality.imageEffects && HasEnabledEffect(cam);
        bool scaled = quality.resolutionScale < 0.999f;
        if (cam.clearFlags == CameraClearFlags.SolidColor && (effects || scaled))
        {
            int rw = Math.Max(1, (int)(vw * quality.resolutionScale)), rh = Math.Max(1, (int)(vh * quality.resolutionScale));
            var src = graphics.GetTemporary(rw, rh);
            if (src.DeviceHandle is not GpuTarget target) return;
            Raylib.BeginTextureMode(target.Target);
            Draw3D(scene, cam, rw, rh, quality, clearDepthOnly: false);
            Raylib.EndTextureMode();
            screenTarget = RaylibGraphicsDevice.ScreenTarget(vx, sh - vy - vh, vw, vh, screenTarget);
            graphics.RunImageEffects(cam, src, screenTarget);
            graphics.ReleaseTemporary(src);
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(vx, vy, vw, vh);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
            Draw3D(scene, cam, vw, vh, quality, clearDepthOnly: cam.clearFlags == CameraClearFlags.Depth);
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, sw, sh);
        }
    }

    private void Clear(Camera cam, bool depthOnly)
    {
        if (cam.clearFlags == CameraClearFlags.Nothing) return;
        if (depthOnly)
        {
            // Clearing with colour writes masked clears only the depth buffer.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            return;
        }
        var c = cam.backgroundColor;
        Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), 255);
        Rlgl.ClearScreenBuffers();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private void Draw3D(Scene scene, Camera cam, int w, int h, RenderQuality quality, bool clearDepthOnly)
    {
        Clear(cam, clearDepthOnly || cam.clearFlags == CameraClearFlags.Depth);
        var view = cam.WorldToCamera;
        var proj = cam.Projection(w / (float)h);
        focalPixels = MathF.Abs(proj.M22) * h * 0.5f;
        viewProj = view * proj;
        cameraPos = cam.Transform.Position;
        var settings = scene.Settings;
        ambient = new Vector3(settings.ambientLight.R, settings.ambientLight.G, settings.ambientLight.B);
        fog = settings.fog && quality.fog
            ? new Vector4(settings.fogColor.R, settings.fogColor.G, settings.fogColor.B, MathF.Max(0f, settings.fogDensity))
            : Vector4.Zero;
        ExtractPlanes(viewProj);
        if (fog.W > 0f)
        {
            // Past this distance the fog hides everything (less than 1/255 of the colour is left): do not draw it.
            float sight = 2.4f / fog.W;
            var fwd = cam.Transform.Forward;
            if (sight < cam.farClip) planes[5] = new Vector4(-fwd, Vector3.Dot(fwd, cameraPos) + sight);
        }
        visibleRooms = RoomCulling && rooms is not null ? rooms.Visible(cameraPos, viewProj, cam.nearClip + 0.05f) : ulong.MaxValue;
        if (rooms is not null) RoomsDrawn += System.Numerics.BitOperations.PopCount(visibleRooms & ~RoomCells.Outside & ((1UL << rooms.CellCount) - 1));
        PickLights(scene.Rendering, Math.Min(quality.maxLights, RenderQuality.ShaderLightLimit));

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableColorBlend();
        WhiteVertexColor();
        passStamp++;
        current = null;
        boundTexture = uint.MaxValue;
        programFor = null;
        transparentCount = 0;
        opaqueCount = 0;
        int mask = cam.cullingMask.Value;

        var meshes = scene.Rendering.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if ((mask & (1 << r.SceneObject.Layer)) == 0) continue;
            if (Batching && batcher.IsBatched(r, 0)) continue;
            var mesh = r.SourceMesh;
            if (mesh is null) continue;
            Submit(mesh, r.material, r.tint, r.Transform.LocalToWorld, RoomsUnknown);
        }
        if (Batching)
        {
            var batches = batcher.Batches;
            for (int i = 0; i < batches.Count; i++)
            {
                var b = batches[i];
                if ((mask & (1 << b.Key.Layer)) == 0) continue;
                for (int k = 0; k < b.Meshes.Count; k++) Submit(b.Meshes[k], b.Key.Material, b.Key.Tint, Matrix4x4.Identity, b.Rooms);
            }
        }
        var models = scene.Rendering.ModelRenderers;
        var prims = host.GetService<PrimitiveMeshes>();
        rigs.BeginFrame();
        for (int i = 0; i < models.Count; i++)
        {
            var r = models[i];
            if (r.model is null || (mask & (1 << r.SceneObject.Layer)) == 0) continue;
            var world = r.Transform.LocalToWorld;
            var parts = r.model.Parts;
            if (!MergeModelParts)
            {
                for (int p = 0; p < parts.Length; p++) SubmitPart(r, parts[p], p, world, prims);
                continue;
            }
            var groups = merged.Get(r.model, prims).Groups;
            // Which body moves the model is only looked up once one of its groups is to be drawn: most
            // renderers are wholly in the static batches.
            SceneObject? body = null;
            bool bodyKnown = false;
            for (int g = 0; g < groups.Length; g++)
            {
                var group = groups[g];
                var members = group.Parts;
                int batched = 0;
                if (Batching)
                    for (int k = 0; k < members.Length; k++)
                        if (batcher.IsBatched(r, members[k])) batched++;
                if (batched == members.Length) continue;
                if (!bodyKnown)
                {
                    body = RigMeshes.AnimatedRoot(r);
                    bodyKnown = true;
                }
                if (group.Mesh is null || batched > 0 || (group.Lone && body is null))
                {
                    for (int k = 0; k < members.Length; k++) SubmitPart(r, parts[members[k]], members[k], world, prims);
                    continue;
                }
                // The moving limbs of an animated body are drawn together, one mesh per material.
                if (body is not null) rigs.Add(body, r, group, world);
                else Submit(group.Mesh, group.Material, group.Tint * r.tint, world, RoomsUnknown);
            }
        }
        rigs.Flush(submitRig);
        // Nearest first, so the depth test throws away hidden surfaces before they are shaded. (Not
        // grouped by program after the depth pass: where two surfaces lie in one plane, the order
        // decides which shows, and it must be the same with the depth pass and without.)
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        if (DepthPrepass) DrawDepth();
        // The pixels shaded from here on: the lit surfaces and the glass.
        Fragments?.BeginPass((long)w * h);
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var it = ref opaque[i];
            DrawOne(it);
            it.Material = null;
            it.Mesh = null!;
        }
        if (transparentCount > 0)
        {
            Array.Sort(transparentKeys, transparent, 0, transparentCount);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++)
            {
                ref var it = ref transparent[i];
                DrawOne(it);
                it.Material = null;
                it.Mesh = null!;
            }
            Rlgl.EnableDepthMask();
        }
        Fragments?.EndPass();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableTexture();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        current = null;
    }

    /// <summary>
    /// Lays down the depth of the opaque surfaces drawn with the lit shader,
    /// colour writes off, with a program that shades nothing; the lit pass
    /// then shades each pixel once, for the surface nearest the eye (the
    /// software rasteriser tests depth before it shades). The vertex stage is
    /// the lit shader's own, so both passes put a vertex on the same spot.
    /// </summary>
    private unsafe void DrawDepth()
    {
        var depth = DepthProgram();
        if (depth is null || opaqueCount == 0) return;
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableShader(depth.Shader.Id);
        var u = depth.Uniforms;
        u.Forget();
        for (int i = 0; i < opaqueCount; i++)
        {
            ref var it = ref opaque[i];
            if (!it.Occluder || !DrawsLit(it.Material)) continue;
            u.Matrices(it.Model * viewProj, it.Model, withNormal: false);
            if (!Rlgl.EnableVertexArray(it.Mesh.Mesh.VaoId)) continue;
            Rlgl.DrawVertexArrayElements(0, it.Mesh.IndexCount, null);
            DepthDraws++;
        }
        Rlgl.ColorMask(true, true, true, true);
        current = null;
    }

    private bool DrawsLit(Material? m) => m is null || m.shader.Length == 0 || m.shader == LitShaderName;

    private GpuShader? depthProgram;
    private bool depthResolved;

    private GpuShader? DepthProgram()
    {
        if (depthResolved) return depthProgram;
        depthResolved = true;
        Lit();
        var lit = host.Shaders.Find(LitShaderName);
        if (litShader is null || lit is null) return null;
        var g = gpu.BuiltIn("(depth only)", lit.VertexSource ?? GpuResources.SurfaceVertex, DepthFragment);
        depthProgram = g.Valid ? g : null;
        return depthProgram;
    }

    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(0.0); }
        """;

    /// <summary>raylib binds "vertexColor" to this attribute location in every shader it links.</summary>
    private const int VertexColorLocation = 3;

    private static readonly Vector4 White = Vector4.One;

    /// <summary>Meshes without colours read the attribute's constant value: make it white, whatever drew last.</summary>
    private static unsafe void WhiteVertexColor()
    {
        var white = White;
        Rlgl.SetVertexAttributeDefault(VertexColorLocation, &white, (int)ShaderAttributeDataType.Vec4, 4);
    }

    /// <summary>Rooms not worked out yet: the renderer finds them from the thing's box when it is in view.</summary>
    private const ulong RoomsUnknown = 0;

    private void Submit(Mesh mesh, Material? material, Color tint, in Matrix4x4 model, ulong inRooms)
    {
        var gm = gpu.Mesh(mesh);
        if (gm is null) return;
        var center = Vector3.Transform(gm.Center, model);
        float sx = new Vector3(model.M11, model.M12, model.M13).Length();
        float sy = new Vector3(model.M21, model.M22, model.M23).Length();
        float sz = new Vector3(model.M31, model.M32, model.M33).Length();
        float radius = gm.Radius * MathF.Max(sx, MathF.Max(sy, sz));
        if (!SphereVisible(center, radius))
        {
            Culled++;
            return;
        }
        var (min, max) = StaticBatcher.WorldBox(gm.Center - gm.Extents, gm.Center + gm.Extents, model);
        if (visibleRooms != ulong.MaxValue && rooms is not null)
        {
            if (inRooms == RoomsUnknown) inRooms = rooms.NodesOf(min, max);
            if ((inRooms & visibleRooms) == 0 || (PortalClipping && !rooms.InView(inRooms & visibleRooms, min, max, viewProj)))
            {
                RoomCulled++;
                return;
            }
        }
        bool glass = (material?.transparent ?? false) || tint.A < 0.999f;
        float d2 = Vector3.DistanceSquared(center, cameraPos);
        if (glass)
        {
            if (transparentCount == transparent.Length)
            {
                Array.Resize(ref transparent, transparent.Length * 2);
                Array.Resize(ref transparentKeys, transparentKeys.Length * 2);
            }
            // Farthest first: sort ascending on the negated distance.
            transparentKeys[transparentCount] = -d2;
            transparent[transparentCount++] = new DrawItem { Mesh = gm, Material = material, Tint = tint, Model = model, Lights = LightsReaching(min, max) };
            return;
        }
        if (opaqueCount == opaque.Length)
        {
            Array.Resize(ref opaque, opaque.Length * 2);
            Array.Resize(ref opaqueKeys, opaqueKeys.Length * 2);
        }
        // Big surfaces (floors, walls) sort by their nearest point rather than their middle.
        float near = MathF.Max(0f, MathF.Sqrt(d2) - radius);
        opaqueKeys[opaqueCount] = near;
        // The screen area it may cover, from its bounding sphere (the whole view when the eye is inside it).
        float dist = MathF.Max(MathF.Sqrt(d2), radius);
        float px = radius * focalPixels / dist;
        bool occluder = MathF.PI * px * px >= OccluderPixelsPerTriangle * (gm.IndexCount / 3);
        opaque[opaqueCount++] = new DrawItem { Mesh = gm, Material = material, Tint = tint, Model = model, Lights = LightsReaching(min, max), Occluder = occluder };
    }

    private void SubmitPart(ModelRenderer r, ModelPart part, int p, in Matrix4x4 world, PrimitiveMeshes prims)
    {
        if (Batching && batcher.IsBatched(r, p)) return;
        var mesh = part.mesh ?? prims.Get(part.primitive);
        if (mesh is null) return;
        Submit(mesh, part.material, part.tint * r.tint, part.LocalMatrix * world, RoomsUnknown);
    }

    /// <summary>The program a surface is lit with: its material's own shader, or the lit program for the lights that reach it.</summary>
    private GpuShader ProgramFor(Material m, int mask)
    {
        // Neighbouring draws mostly share material and lights (a room's batches).
        if (ReferenceEquals(m, programForMaterial) && mask == programForMask && programFor is not null) return programFor;
        var shader = Lit();
        if (m.shader.Length > 0 && m.shader != LitShaderName)
        {
            var custom = host.Shaders.Find(m.shader);
            if (custom is null) host.Log.ErrorOnce("surface-shader:" + m.shader, $"material '{m.Name}': no shader named '{m.shader}'; drawn with the lit shader");
            else shader = gpu.Shader(custom, surface: true) ?? shader;
        }
        else if (LightVariants && litShader is not null) shader = LitVariant(mask, m.smoothness > 0.05f) ?? shader;
        (programFor, programForMaterial, programForMask) = (shader, m, mask);
        return shader;
    }

    private unsafe void DrawOne(in DrawItem it)
    {
        var m = it.Material ?? plain;
        var shader = ProgramFor(m, it.Lights);
        if (!ReferenceEquals(shader, current))
        {
            current = shader;
            Rlgl.EnableShader(shader.Shader.Id);
            if (!shaderStamps.TryGetValue(shader, out long stamp) || stamp != passStamp)
            {
                shaderStamps[shader] = passStamp;
                SetFrameUniforms(shader);
            }
        }
        UploadLights(shader, it.Lights);
        var u = shader.Uniforms;
        u.Matrices(it.Model * viewProj, it.Model);
        var c = m.color * it.Tint;
        u.Material(new Vector4(c.R, c.G, c.B, c.A), new Vector3(m.emissive.R, m.emissive.G, m.emissive.B), m.tiling, m.smoothness);
        uint tex = Rlgl.GetTextureIdDefault();
        if (m.MainTexture is { } t && gpu.Texture(t) is { } gt) tex = gt.Texture.Id;
        if (tex != boundTexture)
        {
            boundTexture = tex;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex);
        }
        if (!Rlgl.EnableVertexArray(it.Mesh.Mesh.VaoId)) return;
        Rlgl.DrawVertexArrayElements(0, it.Mesh.IndexCount, null);
        DrawCalls++;
        Triangles += it.Mesh.IndexCount / 3;
    }

    private unsafe void SetFrameUniforms(GpuShader s)
    {
        int zero = 0;
        int loc = s.Location("texture0");
        if (loc >= 0) Rlgl.SetUniform(loc, &zero, (int)ShaderUniformDataType.Int, 1);
        SetVec3(s.Location("viewPos"), cameraPos);
        SetVec3(s.Location("ambient"), ambient);
        SetVec4(s.Location("fogColor"), fog);
        SetFloat(s.Location("time"), host.Clock.Time);
        uploadedMask[s] = -1;
        s.Uniforms.Forget();
    }

    /// <summary>The lights of the frame whose range reaches a box, one bit each (directional lights reach everything).</summary>
    private int LightsReaching(Vector3 min, Vector3 max)
    {
        int mask = 0;
        for (int i = 0; i < lightCount; i++)
        {
            var p = lightPos[i];
            if (p.W < 0.5f) { mask |= 1 << i; continue; }
            var at = new Vector3(p.X, p.Y, p.Z);
            float range = lightColor[i].W;
            if (Vector3.DistanceSquared(at, Vector3.Clamp(at, min, max)) < range * range) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The kind of each picked light (0 directional, 1 point, 2 spot): the order they are given to the shader in.</summary>
    private int KindOf(int i) => (int)(lightPos[i].W + 0.5f);

    /// <summary>
    /// The lit program compiled for just these lights and with or without the
    /// highlight; made on first use. Null when it does not compile (the general
    /// program draws instead).
    /// </summary>
    private GpuShader? LitVariant(int mask, bool specular)
    {
        Span<int> kinds = stackalloc int[3];
        for (int i = 0; i < lightCount; i++)
            if ((mask & (1 << i)) != 0) kinds[KindOf(i)]++;
        int key = ((kinds[0] * 9 + kinds[1]) * 9 + kinds[2]) * 2 + (specular ? 1 : 0);
        if (key < litVariants.Length && litVariants[key] is { } known) return known.Valid ? known : null;
        var g = gpu.Variant(host.Shaders.Find(LitShaderName)!, key,
            $"#define LIGHT_SET\n#define DIRECTIONAL_LIGHTS {kinds[0]}\n#define POINT_LIGHTS {kinds[1]}\n#define SPOT_LIGHTS {kinds[2]}\n#define SPECULAR {(specular ? 1 : 0)}\n");
        litVariants[key] = g ?? Broken;
        return g;
    }

    /// <summary>Stands for a variant that failed to compile, so it is not tried again.</summary>
    private static readonly GpuShader Broken = new() { Valid = false };

    /// <summary>Gives the shader only the lights in <paramref name="mask"/> (those that reach the object), directional lights first, then points, then spots, so each pixel does the work of few lights.</summary>
    private unsafe void UploadLights(GpuShader s, int mask)
    {
        if (uploadedMask.TryGetValue(s, out int last) && last == mask) return;
        uploadedMask[s] = mask;
        int count = 0;
        for (int kind = 0; kind < 3; kind++)
            for (int i = 0; i < lightCount; i++)
            {
                if ((mask & (1 << i)) == 0 || KindOf(i) != kind) continue;
                drawPos[count] = lightPos[i];
                drawColor[count] = lightColor[i];
                drawDir[count] = lightDir[i];
                count++;
            }
        int loc = s.Location("lightCount");
        if (loc >= 0) Rlgl.SetUniform(loc, &count, (int)ShaderUniformDataType.Int, 1);
        if (count == 0) return;
        fixed (Vector4* p = drawPos) { loc = s.Location("lightPos"); if (loc >= 0) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, count); }
        fixed (Vector4* p = drawColor) { loc = s.Location("lightColor"); if (loc >= 0) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, count); }
        fixed (Vector4* p = drawDir) { loc = s.Location("lightDir"); if (loc >= 0) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, count); }
    }

    private void PickLights(RenderRegistry reg, int max)
    {
        var lights = reg.Lights;
        int n = 0;
        if (picks.Length < lights.Count) picks = new LightPick[lights.Count * 2];
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            float intensity = l.CurrentIntensity;
            if (intensity <= 0f) continue;
            float score;
            if (l.lightType == LightType.Directional) score = float.MinValue;
            else
            {
                var pos = l.Transform.Position;
                if (!SphereVisible(pos, l.range)) continue;
                score = Vector3.Distance(pos, cameraPos) - l.range;
            }
            picks[n++] = new LightPick { Light = l, Score = score };
        }
        // The closest reach wins; lights are few, so a selection pass is enough.
        lightCount = 0;
        for (int k = 0; k < max && k < n; k++)
        {
            int best = k;
            for (int j = k + 1; j < n; j++) if (picks[j].Score < picks[best].Score) best = j;
            (picks[k], picks[best]) = (picks[best], picks[k]);
            var l = picks[k].Light;
            float intensity = l.CurrentIntensity;
            var pos = l.Transform.Position;
            var dir = l.Direction;
            float kind = l.lightType switch { LightType.Directional => 0f, LightType.Point => 1f, _ => 2f };
            lightPos[lightCount] = new Vector4(pos, kind);
            lightColor[lightCount] = new Vector4(l.color.R * intensity, l.color.G * intensity, l.color.B * intensity, MathF.Max(0.01f, l.range));
            lightDir[lightCount] = new Vector4(dir, MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad));
            lightCount++;
        }
        for (int k = 0; k < n; k++) picks[k].Light = null!;
    }

    private void ExtractPlanes(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalize(c3 + c0);
        planes[1] = Normalize(c3 - c0);
        planes[2] = Normalize(c3 + c1);
        planes[3] = Normalize(c3 - c1);
        planes[4] = Normalize(c3 + c2);
        planes[5] = Normalize(c3 - c2);
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-8f ? p / len : p;
    }

    private bool SphereVisible(Vector3 c, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }

    private static unsafe void SetVec4(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    private static unsafe void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    private static unsafe void SetFloat(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }
}
