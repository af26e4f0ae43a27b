using System.Globalization;
using System.Numerics;

namespace Lockhouse.Engine;

/// <summary>
/// Rotation helpers. World convention: +X right, +Y up, +Z forward; Euler
/// angles are degrees applied roll (Z), then pitch (X), then yaw (Y), so a
/// positive yaw turns +Z toward +X and a positive pitch tilts +Z downward.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion Euler(float x, float y, float z)
    {
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles in degrees, each in 0..360, of a rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m02 = 2f * (x * z + w * y);
        float m12 = 2f * (y * z - w * x);
        float m22 = 1f - 2f * (x * x + y * y);
        float m10 = 2f * (x * y + w * z);
        float m11 = 1f - 2f * (x * x + z * z);
        float m00 = 1f - 2f * (y * y + z * z);
        float m20 = 2f * (x * z - w * y);
        float sx = Math.Clamp(-m12, -1f, 1f);
        float ax, ay, az;
        if (MathF.Abs(sx) > 0.99999f)
        {
            ax = MathF.Asin(sx);
            ay = MathF.Atan2(-m20, m00);
            az = 0f;
        }
        else
        {
            ax = MathF.Asin(sx);
            ay = MathF.Atan2(m02, m22);
            az = MathF.Atan2(m10, m11);
        }
        return new Vector3(Wrap360(ax * Rad2Deg), Wrap360(ay * Rad2Deg), Wrap360(az * Rad2Deg));
    }

    /// <summary>Maps an angle in degrees into 0 (inclusive) .. 360 (exclusive).</summary>
    public static float Wrap360(float deg)
    {
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        if (r >= 360f - 1e-4f) r = 0f;
        return r;
    }

    /// <summary>Maps an angle in degrees into -180 .. 180.</summary>
    public static float Wrap180(float deg)
    {
        float r = Wrap360(deg);
        return r > 180f ? r - 360f : r;
    }

    /// <summary>Rotates a vector by a rotation.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along the up axis: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation whose local X, Y, Z axes map to the given orthonormal world axes.</summary>
    public static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 fwd)
    {
        float m00 = right.X, m10 = right.Y, m20 = right.Z;
        float m01 = up.X, m11 = up.Y, m21 = up.Z;
        float m02 = fwd.X, m12 = fwd.Y, m22 = fwd.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>Spherical interpolation with the factor clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) =>
        Quaternion.Normalize(Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f)));

    /// <summary>A vector scaled to length 1, or zero when its length is 0.00001 or less.</summary>
    public static Vector3 NormalizeSafe(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    /// <summary>Projects a vector onto the plane with the given normal (a zero normal leaves it unchanged).</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        if (sq < 1e-12f) return v;
        return v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}

/// <summary>Text forms of engine values as they appear in log lines.</summary>
public static class Fmt
{
    public static string Of(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})");
    public static string Of(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");
    public static string Of(float f) => f.ToString(CultureInfo.InvariantCulture);
    public static string Of(int i) => i.ToString(CultureInfo.InvariantCulture);
    public static string Of(bool b) => b ? "True" : "False";
    /// <summary>The text of <see cref="Of(Vector3)"/> written in place (in a log line's hole) without making a string.</summary>
    public static FmtValue Inline(Vector3 v) => new(FmtValue.Kind.Vector3, v, 0);

    /// <summary>The text of <see cref="Of(int)"/> written in place.</summary>
    public static FmtValue Inline(int i) => new(FmtValue.Kind.Int, default, i);

    /// <summary>The text of <see cref="Of(float)"/> written in place.</summary>
    public static FmtValue Inline(float f) => new(FmtValue.Kind.Float, new Vector3(f, 0f, 0f), 0);

    public static string Of(object? o) => o switch
    {
        null => "null",
        Vector3 v => Of(v),
        Vector2 v2 => Of(v2),
        bool b => Of(b),
        float f => Of(f),
        IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
        _ => o.ToString() ?? "",
    };
}

/// <summary>A value that formats as <see cref="Fmt.Of(Vector3)"/> and its siblings do, into a span.</summary>
public readonly struct FmtValue : ISpanFormattable
{
    public enum Kind { Vector3, Int, Float }

    private readonly Kind kind;
    private readonly Vector3 v;
    private readonly int i;

    internal FmtValue(Kind kind, Vector3 v, int i)
    {
        this.kind = kind;
        this.v = v;
        this.i = i;
    }

    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (kind)
        {
            case Kind.Int: return i.TryFormat(destination, out charsWritten, default, inv);
            case Kind.Float: return v.X.TryFormat(destination, out charsWritten, default, inv);
            default:
                charsWritten = 0;
                int n = 0;
                if (!Put(destination, ref n, "(") || !Put(destination, ref n, v.X, inv) || !Put(destination, ref n, ", ") ||
                    !Put(destination, ref n, v.Y, inv) || !Put(destination, ref n, ", ") || !Put(destination, ref n, v.Z, inv) ||
                    !Put(destination, ref n, ")")) return false;
                charsWritten = n;
                return true;
        }
    }

    private static bool Put(Span<char> d, ref int n, ReadOnlySpan<char> s)
    {
        if (!s.TryCopyTo(d[n..])) return false;
        n += s.Length;
        return true;
    }

    private static bool Put(Span<char> d, ref int n, float f, IFormatProvider inv)
    {
        if (!f.TryFormat(d[n..], out int w, "F2", inv)) return false;
        n += w;
        return true;
    }

    public string ToString(string? format, IFormatProvider? formatProvider) => ToString();

    public override string ToString() => kind switch
    {
        Kind.Int => Fmt.Of(i),
        Kind.Float => Fmt.Of(v.X),
        _ => Fmt.Of(v),
    };
}
