/*
 * Checks the maths of Transform and Mathf with small scenes whose results can be worked out by
 * hand: composing a child with its parent, reparenting, and turning Euler angles into a quaternion
 * and back. Vectors are compared through Near, since rotations leave small rounding errors.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_poses_compose_with_the_parent_and_convert_back()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        // False keeps the child's local values as they are, so its world pose comes from the
        // parent.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Yaw 90° turns +X into −Z in this right-handed frame; scale 2 doubles the offset.
        Near(new Vector3(10, 0, -2), child.Transform.Position);
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // Right is a direction of length one: the parent's yaw turns it, but its scale of 2 does
        // not stretch it.
        Near(new Vector3(0, 0, -1), child.Transform.Right);

        child.Transform.Position = new Vector3(10, 4, 0);
        // The offset from the parent is (0, 4, 0); yaw leaves Y alone and the scale of 2 halves
        // it.
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_when_asked()
    {
        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(0, 5, 0);
        a.Transform.EulerAngles = new Vector3(0, 45, 0);
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(3, 1, 2);
        b.Transform.EulerAngles = new Vector3(0, 30, 0);

        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(3, 1, 2), b.Transform.Position);
        Assert.Equal(30f, b.Transform.EulerAngles.Y, 2);
        // The local yaw is 30 - 45 = -15 degrees, reported in the range from 0 to 360 as 345.
        Assert.Equal(345f, b.Transform.LocalEulerAngles.Y, 2);
        // A is already the parent of B, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 0f)]
    [InlineData(0f, 270f, 10f)]
    [InlineData(350f, 120f, 200f)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var back = Mathf.Euler(Mathf.ToEuler(q));
        // The rotations are compared, not the angles, because different angles can describe the
        // same turn. A quaternion and its negative are the same rotation too, hence the absolute
        // value. The limit allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }
}
