using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>What a camera fills its view with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>The background colour and a fresh depth buffer.</summary>
    SolidColor,

    /// <summary>Only the depth buffer: the camera draws over the cameras before it.</summary>
    Depth,

    /// <summary>Nothing is cleared.</summary>
    Nothing,
}

/// <summary>
/// A view into the scene. Enabled cameras on active objects draw in order of
/// <see cref="depth"/> (lowest first); hiding a camera's object stops it
/// drawing, so switching cameras is hiding one object and showing another.
/// The camera looks along its object's forward axis (+Z).
/// </summary>
public sealed class Camera : Behaviour, ISceneValidation
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    public float nearClip = 0.05f;
    public float farClip = 200f;

    /// <summary>Drawing order among cameras: lower draws first, higher draws on top.</summary>
    public float depth;

    public Color backgroundColor = new(0.02f, 0.02f, 0.03f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>Layers this camera draws.</summary>
    public LayerMask cullingMask = LayerMask.Everything;

    /// <summary>Part of the screen the camera draws into, in 0..1 from the bottom-left: x, y, width, height.</summary>
    public Vector4 viewport = new(0f, 0f, 1f, 1f);

    protected internal override void OnEnable() => Scene.Rendering.Add(this);
    protected internal override void OnDisable() => Scene.Rendering.Remove(this);

    /// <summary>World-to-camera matrix (row-vector form): camera space has +X right, +Y up, +Z forward.</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            var rot = Transform.Rotation;
            var pos = Transform.Position;
            var world = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
            Matrix4x4.Invert(world, out var inv);
            return inv;
        }
    }

    /// <summary>
    /// Perspective projection of camera space (+Z forward) to clip space with
    /// depth -1..1, in row-vector form. The image is not mirrored: +X in camera
    /// space is the right of the screen.
    /// </summary>
    public Matrix4x4 Projection(float aspect) => PerspectiveLH(ViewFieldOfView, aspect, nearClip, farClip);

    /// <summary>The field of view drawn: <see cref="fieldOfView"/> scaled by the player's field-of-view setting.</summary>
    public float ViewFieldOfView => IsAttached ? Math.Clamp(fieldOfView * Host.Settings.FieldOfViewScale, 1f, 179f) : fieldOfView;

    public static Matrix4x4 PerspectiveLH(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        // Row-vector form: clip = (x, y, z, 1) * M, with w = z.
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>Where a world point appears on the screen, in pixels from the bottom-left; z is the distance along the view (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        var v = Vector3.Transform(world, WorldToCamera);
        float w = screenWidth * viewport.Z, h = screenHeight * viewport.W;
        var clip = Vector4.Transform(new Vector4(v, 1f), Projection(w / MathF.Max(h, 1f)));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, v.Z);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3(screenWidth * viewport.X + (nx * 0.5f + 0.5f) * w, screenHeight * viewport.Y + (ny * 0.5f + 0.5f) * h, v.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, int screenWidth, int screenHeight)
    {
        float w = screenWidth * viewport.Z, h = screenHeight * viewport.W;
        float nx = ((screen.X - screenWidth * viewport.X) / MathF.Max(w, 1f)) * 2f - 1f;
        float ny = ((screen.Y - screenHeight * viewport.Y) / MathF.Max(h, 1f)) * 2f - 1f;
        float t = MathF.Tan(ViewFieldOfView * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3(nx * t * (w / MathF.Max(h, 1f)), ny * t, 1f);
        var dir = MathUtil.NormalizeSafe(Transform.TransformDirection(local));
        return (Transform.Position, dir);
    }

    public void Validate(SceneValidationContext ctx)
    {
        if (!(fieldOfView > 0f && fieldOfView < 180f)) ctx.Error(nameof(fieldOfView), "must be between 0 and 180 degrees");
        if (!(nearClip > 0f)) ctx.Error(nameof(nearClip), "must be above 0");
        if (!(farClip > nearClip)) ctx.Error(nameof(farClip), "must be beyond nearClip");
        if (viewport.Z <= 0f || viewport.W <= 0f) ctx.Error(nameof(viewport), "width and height must be above 0");
    }
}
