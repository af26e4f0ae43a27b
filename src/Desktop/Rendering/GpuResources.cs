using System.Numerics;
using System.Runtime.InteropServices;
using Lockhouse.Engine;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using Shader = Lockhouse.Engine.Shader;
using Mesh = Lockhouse.Engine.Mesh;
using Texture = Lockhouse.Engine.Texture;
using Image = Raylib_cs.Image;

namespace Lockhouse.Desktop.Rendering;

/// <summary>A mesh on the GPU, with the bounding sphere used to skip what the camera cannot see.</summary>
internal sealed class GpuMesh
{
    public RlMesh Mesh;
    public int Version;
    public int IndexCount;
    public Vector3 Center;
    public float Radius;

    /// <summary>Half the size of the mesh's box (around <see cref="Center"/>).</summary>
    public Vector3 Extents;
    public bool Valid;
    public long Used;
}

/// <summary>A texture on the GPU.</summary>
internal sealed class GpuTexture
{
    public Texture2D Texture;
    public int Version;
    public long Used;
}

/// <summary>A compiled shader with its uniform locations looked up once by name.</summary>
internal sealed class GpuShader
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    public RlShader Shader;
    public bool Valid;
    public string Name = "";

    private SurfaceUniforms? uniforms;

    /// <summary>The per-draw uniforms of a surface program and their last values.</summary>
    public SurfaceUniforms Uniforms => uniforms ??= new SurfaceUniforms(this);

    public int Location(string uniform)
    {
        if (locations.TryGetValue(uniform, out int loc)) return loc;
        loc = Valid ? Raylib.GetShaderLocation(Shader, uniform) : -1;
        locations[uniform] = loc;
        return loc;
    }
}

/// <summary>
/// GPU copies of the engine's meshes, textures and shaders, made on first
/// use and rebuilt when the engine data changes version. Everything is
/// released when the window closes.
/// </summary>
internal sealed class GpuResources : IDisposable
{
    /// <summary>Vertex stage for surfaces drawn with a custom fragment shader and no vertex file.</summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The surface shader used when the game's lit shader is missing or broken: colour and texture, no lighting.</summary>
    public const string FallbackSurfaceFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform float tiling;
        uniform int hasTexture;
        out vec4 finalColor;
        void main()
        {
            vec4 c = colDiffuse * fragColor;
            if (hasTexture == 1) c *= texture(texture0, fragTexCoord * tiling);
            float shade = 0.55 + 0.45 * abs(normalize(fragNormal).y);
            finalColor = vec4(c.rgb * shade + emissive, c.a);
        }
        """;

    private readonly DebugLog log;
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Shader, GpuShader> shaders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, GpuShader> builtIn = new(StringComparer.Ordinal);
    private readonly Dictionary<(Shader, int), GpuShader> variants = new();

    private readonly List<Mesh> unusedMeshes = new();
    private readonly List<Texture> unusedTextures = new();

    public GpuResources(DebugLog log) => this.log = log;

    /// <summary>Counts frames; what is used in a frame is stamped with it.</summary>
    public long Frame { get; private set; }

    public void BeginFrame() => Frame++;

    /// <summary>Frees the meshes and textures not used since frame <paramref name="since"/> (those of a scene that has gone).</summary>
    public void ReleaseUnusedSince(long since)
    {
        foreach (var (m, g) in meshes)
            if (g.Used < since) unusedMeshes.Add(m);
        foreach (var m in unusedMeshes) Release(m);
        unusedMeshes.Clear();
        foreach (var (t, g) in textures)
            if (g.Used < since) unusedTextures.Add(t);
        foreach (var t in unusedTextures)
        {
            Raylib.UnloadTexture(textures[t].Texture);
            textures.Remove(t);
        }
        unusedTextures.Clear();
    }

    public GpuMesh? Mesh(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var g))
        {
            g.Used = Frame;
            if (g.Version == mesh.Version) return g.Valid ? g : null;
            Release(g);
        }
        else
        {
            g = new GpuMesh { Used = Frame };
            meshes[mesh] = g;
        }
        Upload(mesh, g);
        return g.Valid ? g : null;
    }

    private unsafe void Upload(Mesh m, GpuMesh g)
    {
        g.Version = m.Version;
        g.Valid = false;
        int n = m.Vertices.Length;
        if (n == 0 || m.Triangles.Length < 3) return;
        if (n > MeshLoader.MaxVertices)
        {
            log.ErrorOnce("mesh-size:" + m.Name, $"mesh '{m.Name}' has {n} vertices; the window draws at most {MeshLoader.MaxVertices} per mesh, so it is not drawn");
            return;
        }
        var rl = new RlMesh(n, m.Triangles.Length / 3);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocIndices();
        bool colored = m.Colors.Length == n;
        if (colored) rl.AllocColors();
        var verts = rl.VerticesAs<Vector3>();
        var norms = rl.NormalsAs<Vector3>();
        var uvs = rl.TexCoordsAs<Vector2>();
        var idx = rl.IndicesAs<ushort>();
        for (int i = 0; i < n; i++)
        {
            verts[i] = m.Vertices[i];
            norms[i] = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
            uvs[i] = i < m.UV.Length ? m.UV[i] : Vector2.Zero;
        }
        if (colored)
        {
            var cols = rl.ColorsAs<Raylib_cs.Color>();
            for (int i = 0; i < n; i++)
            {
                var c = m.Colors[i];
                cols[i] = new Raylib_cs.Color(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
            }
        }
        int count = rl.TriangleCount * 3;
        for (int i = 0; i < count; i++)
        {
            int t = m.Triangles[i];
            idx[i] = (ushort)(t >= 0 && t < n ? t : 0);
        }
        Raylib.UploadMesh(&rl, false);
        g.Mesh = rl;
        g.IndexCount = count;
        var (min, max) = m.Bounds;
        g.Center = (min + max) * 0.5f;
        g.Extents = (max - min) * 0.5f;
        g.Radius = ((max - min) * 0.5f).Length();
        g.Valid = rl.VaoId != 0;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public GpuTexture? Texture(Texture texture)
    {
        if (textures.TryGetValue(texture, out var g))
        {
            g.Used = Frame;
            if (g.Version == texture.Version) return g;
            Raylib.UnloadTexture(g.Texture);
        }
        else
        {
            g = new GpuTexture { Used = Frame };
            textures[texture] = g;
        }
        g.Texture = UploadPicture(texture.Picture, texture.Smooth, texture.Repeat);
        g.Version = texture.Version;
        return g;
    }

    public static unsafe Texture2D UploadPicture(Picture p, bool smooth, bool repeat)
    {
        // A smooth texture's smaller levels are averaged here rather than by the
        // GPU: the software rasteriser makes them through its drawing pipeline,
        // one level at a time, which costs more than the averaging itself. The
        // levels are made outside the garbage-collected heap, so uploading a
        // texture during play makes no garbage.
        int levels = 1;
        nuint bytes = smooth ? (nuint)MipChainBytes(p.Width, p.Height, out levels) : (nuint)p.Pixels.Length;
        byte* data = (byte*)NativeMemory.Alloc(bytes);
        try
        {
            var chain = new Span<byte>(data, (int)bytes);
            if (smooth) MipChain(p, chain);
            else p.Pixels.CopyTo(chain);
            var img = new Image
            {
                Data = data,
                Width = p.Width,
                Height = p.Height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(img);
            Raylib.SetTextureFilter(tex, smooth ? TextureFilter.Trilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            return tex;
        }
        finally { NativeMemory.Free(data); }
    }

    /// <summary>Bytes of a picture of this size with all its smaller levels down to one pixel, and how many levels that is.</summary>
    internal static long MipChainBytes(int w, int h, out int levels)
    {
        long total = 0;
        levels = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += (long)lw * lh * 4;
            levels++;
            if (lw == 1 && lh == 1) return total;
        }
    }

    /// <summary>
    /// Writes the picture followed by each smaller level down to one pixel,
    /// every pixel of a level the mean of the (up to) four beneath it, in the
    /// order the GPU takes them (<see cref="MipChainBytes"/> long).
    /// </summary>
    internal static void MipChain(Picture p, Span<byte> data)
    {
        int w = p.Width, h = p.Height;
        p.Pixels.AsSpan(0, w * h * 4).CopyTo(data);
        int src = 0, dst = w * h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1;)
        {
            int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(lh - 1, y * 2), y1 = Math.Min(lh - 1, y * 2 + 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(lw - 1, x * 2), x1 = Math.Min(lw - 1, x * 2 + 1);
                    int a = src + (y0 * lw + x0) * 4, b = src + (y0 * lw + x1) * 4, c = src + (y1 * lw + x0) * 4, d = src + (y1 * lw + x1) * 4;
                    int o = dst + (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++) data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += nw * nh * 4;
            lw = nw;
            lh = nh;
        }
    }

    /// <summary>The GPU program of an engine shader; null when it failed to compile (logged once, naming its files).</summary>
    public GpuShader? Shader(Shader shader, bool surface)
    {
        if (shaders.TryGetValue(shader, out var g)) return g.Valid ? g : null;
        g = Compile(shader.Name, shader.VertexSource ?? (surface ? SurfaceVertex : null), shader.FragmentSource,
            shader.VertexFile is null ? shader.FragmentFile : $"{shader.VertexFile} and {shader.FragmentFile}");
        shaders[shader] = g;
        return g.Valid ? g : null;
    }

    /// <summary>
    /// The program of an engine shader compiled with <paramref name="defines"/>
    /// (lines of <c>#define</c>) put after its <c>#version</c> line, one per
    /// <paramref name="key"/>; null when it failed to compile (logged once).
    /// </summary>
    public GpuShader? Variant(Shader shader, int key, string defines)
    {
        if (variants.TryGetValue((shader, key), out var g)) return g.Valid ? g : null;
        string fs = shader.FragmentSource;
        int eol = fs.StartsWith("#version", StringComparison.Ordinal) ? fs.IndexOf('\n') + 1 : 0;
        fs = fs[..eol] + defines + (eol == 0 ? "" : "#line 2\n") + fs[eol..];
        g = Compile(shader.Name + " (" + defines.Replace('\n', ' ').Trim() + ")", shader.VertexSource ?? SurfaceVertex, fs,
            shader.VertexFile is null ? shader.FragmentFile : $"{shader.VertexFile} and {shader.FragmentFile}");
        variants[(shader, key)] = g;
        VariantCount++;
        return g.Valid ? g : null;
    }

    /// <summary>Programs compiled by <see cref="Variant"/> so far (kept after they are freed, for the benchmark report).</summary>
    public int VariantCount { get; private set; }

    /// <summary>A shader made from sources held by the program itself.</summary>
    public GpuShader BuiltIn(string name, string? vertex, string fragment)
    {
        if (builtIn.TryGetValue(name, out var g)) return g;
        g = Compile(name, vertex, fragment, "(built in)");
        builtIn[name] = g;
        return g;
    }

    private GpuShader Compile(string name, string? vs, string fs, string files)
    {
        var s = Raylib.LoadShaderFromMemory(vs!, fs);
        var g = new GpuShader { Shader = s, Name = name };
        g.Valid = s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();
        if (!g.Valid) log.ErrorOnce("shader:" + name, $"{files}: shader '{name}' failed to compile (the compiler's message is above); drawing goes on without it");
        return g;
    }

    /// <summary>Frees the GPU copy of a mesh that will not be drawn again.</summary>
    /// <summary>Sends the first <paramref name="count"/> positions and normals written into a mesh's GPU-side copy (a body placed this frame) and takes its new box.</summary>
    public unsafe void UpdatePositions(GpuMesh g, int count, Vector3 min, Vector3 max)
    {
        if (!g.Valid || count <= 0) return;
        Raylib.UpdateMeshBuffer(g.Mesh, RlMesh.VboIdIndexVertices, g.Mesh.Vertices, count * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(g.Mesh, RlMesh.VboIdIndexNormals, g.Mesh.Normals, count * sizeof(Vector3), 0);
        g.Center = (min + max) * 0.5f;
        g.Extents = (max - min) * 0.5f;
        g.Radius = g.Extents.Length();
    }

    /// <summary>Copies indices <paramref name="first"/> .. first + count of a mesh already on the GPU (a batch whose left member was collapsed) into its index buffer, in place.</summary>
    public unsafe void PatchIndices(Mesh mesh, int first, int count)
    {
        if (!meshes.TryGetValue(mesh, out var g) || !g.Valid || g.Version != mesh.Version) return;
        if (first < 0 || count <= 0 || first + count > g.IndexCount || first + count > mesh.Triangles.Length) return;
        var idx = g.Mesh.IndicesAs<ushort>();
        int n = mesh.Vertices.Length;
        for (int i = first; i < first + count; i++)
        {
            int t = mesh.Triangles[i];
            idx[i] = (ushort)(t >= 0 && t < n ? t : 0);
        }
        fixed (ushort* p = &idx[first]) Raylib.UpdateMeshBuffer(g.Mesh, RlMesh.VboIdIndexIndices, p, count * sizeof(ushort), first * sizeof(ushort));
    }

    public void Release(Mesh mesh)
    {
        if (meshes.Remove(mesh, out var g)) Release(g);
    }

    private static void Release(GpuMesh g)
    {
        if (g.Valid) Raylib.UnloadMesh(g.Mesh);
        g.Valid = false;
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) Release(g);
        meshes.Clear();
        foreach (var t in textures.Values) Raylib.UnloadTexture(t.Texture);
        textures.Clear();
        foreach (var s in shaders.Values) if (s.Valid) Raylib.UnloadShader(s.Shader);
        shaders.Clear();
        foreach (var s in builtIn.Values) if (s.Valid) Raylib.UnloadShader(s.Shader);
        builtIn.Clear();
        foreach (var s in variants.Values) if (s.Valid) Raylib.UnloadShader(s.Shader);
        variants.Clear();
    }
}
