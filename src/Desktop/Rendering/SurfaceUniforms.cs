using System.Numerics;
using Raylib_cs;

namespace Lockhouse.Desktop.Rendering;

/// <summary>
/// The per-draw uniforms of one surface program, with the values last given
/// to it, so a draw uploads only what differs from the draw before with the
/// same program. Every uniform changed makes the software rasteriser copy the
/// program's constants again at the next draw; batches share their matrices
/// (they are in world space), so most draws of a frame change nothing but
/// their texture and colour. <see cref="Forget"/> at the start of each pass,
/// in case raylib's own drawing set a value in between.
/// </summary>
internal sealed class SurfaceUniforms
{
    private readonly int mvp, model, normal, colDiffuse, emissive, tiling, smoothness;
    private Matrix4x4 lastMvp, lastModel, lastNormal;
    private Vector4 lastColor;
    private Vector3 lastEmissive;
    private float lastTiling, lastSmoothness;
    private int known;

    private const int MvpKnown = 1, ModelKnown = 2, NormalKnown = 4, ColorKnown = 8, EmissiveKnown = 16, TilingKnown = 32, SmoothnessKnown = 64;

    public SurfaceUniforms(GpuShader s)
    {
        mvp = s.Location("mvp");
        model = s.Location("matModel");
        normal = s.Location("matNormal");
        colDiffuse = s.Location("colDiffuse");
        emissive = s.Location("emissive");
        tiling = s.Location("tiling");
        smoothness = s.Location("smoothness");
    }

    /// <summary>Uploads counted since the last <see cref="Forget"/> (for the tests and the benchmark).</summary>
    public int Uploads { get; private set; }

    public void Forget()
    {
        known = 0;
        Uploads = 0;
    }

    /// <param name="mvpMatrix">Model × view × projection, row-vector form (it is transposed for GLSL here).</param>
    /// <param name="modelMatrix">The model matrix, row-vector form.</param>
    /// <param name="withNormal">False for a program that only lays down depth: the normal matrix is not worked out.</param>
    public void Matrices(in Matrix4x4 mvpMatrix, in Matrix4x4 modelMatrix, bool withNormal = true)
    {
        if (mvp >= 0 && !Same(MvpKnown, lastMvp, mvpMatrix))
        {
            lastMvp = mvpMatrix;
            Rlgl.SetUniformMatrix(mvp, Matrix4x4.Transpose(mvpMatrix));
            Uploads++;
        }
        if (model >= 0 && !Same(ModelKnown, lastModel, modelMatrix))
        {
            lastModel = modelMatrix;
            Rlgl.SetUniformMatrix(model, Matrix4x4.Transpose(modelMatrix));
            Uploads++;
        }
        if (!withNormal || normal < 0) return;
        // The normal matrix only changes with the model matrix; the inverse is worked out only then.
        if ((known & NormalKnown) != 0 && lastNormal == modelMatrix) return;
        known |= NormalKnown;
        lastNormal = modelMatrix;
        Matrix4x4.Invert(modelMatrix, out var inv);
        // GLSL reads this as the transpose of the inverse: what turns normals.
        Rlgl.SetUniformMatrix(normal, inv);
        Uploads++;
    }

    public unsafe void Material(Vector4 color, Vector3 glow, float tile, float smooth)
    {
        if (colDiffuse >= 0 && ((known & ColorKnown) == 0 || lastColor != color))
        {
            known |= ColorKnown;
            lastColor = color;
            Rlgl.SetUniform(colDiffuse, &color, (int)ShaderUniformDataType.Vec4, 1);
            Uploads++;
        }
        if (emissive >= 0 && ((known & EmissiveKnown) == 0 || lastEmissive != glow))
        {
            known |= EmissiveKnown;
            lastEmissive = glow;
            Rlgl.SetUniform(emissive, &glow, (int)ShaderUniformDataType.Vec3, 1);
            Uploads++;
        }
        if (tiling >= 0 && ((known & TilingKnown) == 0 || !lastTiling.Equals(tile)))
        {
            known |= TilingKnown;
            lastTiling = tile;
            Rlgl.SetUniform(tiling, &tile, (int)ShaderUniformDataType.Float, 1);
            Uploads++;
        }
        if (smoothness >= 0 && ((known & SmoothnessKnown) == 0 || !lastSmoothness.Equals(smooth)))
        {
            known |= SmoothnessKnown;
            lastSmoothness = smooth;
            Rlgl.SetUniform(smoothness, &smooth, (int)ShaderUniformDataType.Float, 1);
            Uploads++;
        }
    }

    private bool Same(int bit, in Matrix4x4 last, in Matrix4x4 now)
    {
        if ((known & bit) != 0 && last == now) return true;
        known |= bit;
        return false;
    }
}
