/*
 * Checks the conventions that Transform and MathUtil must agree on: angles in degrees, +Z as
 * forward, +X to the right and +Y up. The Transform tests build objects in an empty TestWorld and
 * read poses back, while the MathUtil test needs no world. Most results go through Near, since the
 * trigonometry leaves rounding errors.
 */
using System.Numerics;
using Lockhouse.Engine;
using Lockhouse.Testing;

namespace Lockhouse.Engine.Tests;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {Fmt.Of(expected)}, got {Fmt.Of(actual)}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]     // yaw right turns forward toward +X
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]    // positive pitch tilts forward down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(-30f, 0f, 0f, 0f, 0.5f, 0.866f)]
    public void Euler_angles_turn_the_forward_axis(float x, float y, float z, float fx, float fy, float fz)
    {
        using var w = TestWorld.Empty();
        var t = w.Create("T").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    /// <summary>
    /// Each angle wraps by whole turns, so 400 comes back as 40 and -10 as 350. Near compares the
    /// plain numbers, so 359.99 in place of 0 would fail.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0f, 0f, 350f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(30f, 400f, 0f, 30f, 40f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    public void Euler_angles_are_reported_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        using var w = TestWorld.Empty();
        var t = w.Create("T").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(ex, ey, ez), t.EulerAngles, 0.01f);
    }

    [Fact]
    public void World_and_local_poses_compose_through_parents()
    {
        using var w = TestWorld.Empty();
        var parent = w.Create("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = w.Create("C", parent).Transform;
        // The parent's yaw of 90 turns local +Z into world +X, so 2 ahead of (10, 0, 0) is (12, 0,
        // 0).
        child.LocalPosition = new Vector3(0, 0, 2);
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        child.Position = new Vector3(10, 5, 0);
        Near(new Vector3(0, 5, 0), child.LocalPosition);
        // Detaching keeps the world pose, so the local values have to be recomputed.
        child.SetParent(null);
        Near(new Vector3(10, 5, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        Near(new Vector3(0, 0, 1), parent.InverseTransformDirection(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void Look_rotation_and_spherical_interpolation()
    {
        var q = MathUtil.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), MathUtil.Rotate(q, Vector3.UnitZ));
        Near(Vector3.UnitY, MathUtil.Rotate(q, Vector3.UnitY));
        var half = MathUtil.Slerp(Quaternion.Identity, MathUtil.Euler(0, 90, 0), 0.5f);
        Near(new Vector3(0, 45, 0), MathUtil.ToEuler(half), 0.01f);
        // A factor past 1 is clamped: 7 gives exactly the end rotation.
        Assert.Equal(MathUtil.Euler(0, 90, 0), MathUtil.Slerp(Quaternion.Identity, MathUtil.Euler(0, 90, 0), 7f));
        // No direction means no rotation, not NaN from normalizing a zero vector.
        Assert.Equal(Quaternion.Identity, MathUtil.LookRotation(Vector3.Zero, Vector3.UnitY));
    }
}
