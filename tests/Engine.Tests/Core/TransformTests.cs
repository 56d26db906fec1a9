/*
 * Checks the transform's rotation, scale, hierarchy and sibling-order rules against hand-worked
 * vectors. A headless runtime is made for each test, since xUnit builds the class anew every time,
 * and it is disposed after the test, so objects are created only while a runtime is up. The tests
 * write through one member, such as eulerAngles or SetParent, and read back through others, such
 * as forward, up or lossyScale. AssertClose does the vector comparisons, with a distance tolerance
 * that a test can widen.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because the engine allows one runtime at a time and its state is static.
/// </summary>
[Collection("Engine")]
public sealed class TransformTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Each row holds the angles in degrees, then the expected forward and up. The third row fixes
    /// the sign of pitch: +90 about X turns forward from +Z to -Y, so a positive pitch looks down.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> ForwardOfEuler => new()
    {
        { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0) },
        { new Vector3(0, 90, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        { new Vector3(90, 0, 0), new Vector3(0, -1, 0), new Vector3(0, 0, 1) },
        { new Vector3(0, 0, 90), new Vector3(0, 0, 1), new Vector3(-1, 0, 0) },
        // Roll first, then pitch, then yaw: the yaw turns the pitched forward, the roll only spins up about it.
        { new Vector3(45, 90, 0), new Vector3(0.70711f, -0.70711f, 0), new Vector3(0.70711f, 0.70711f, 0) },
        { new Vector3(0, 180, 30), new Vector3(0, 0, -1), new Vector3(0.5f, 0.86603f, 0) },
    };

    [Theory]
    [MemberData(nameof(ForwardOfEuler))]
    public void Euler_angles_apply_roll_then_pitch_then_yaw(Vector3 euler, Vector3 forward, Vector3 up)
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = euler;
        AssertClose(forward, t.forward);
        AssertClose(up, t.up);
        // The angles must come back as written, so a new row has to lie in 0 to 360 and use the
        // triple the getter picks. At pitch 90 several triples describe one orientation, and the
        // row (90, 0, 0) expects the one with zero roll.
        AssertClose(euler, t.eulerAngles);
    }

    [Theory]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    [InlineData(0f, -30f, 370f, 0f, 330f, 10f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new GameObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        // The values are degrees up to 360, where float error is larger than on unit vectors,
        // hence the wider tolerance. Whole turns drop out: -90 reads as 270 and 370 as 10.
        AssertClose(new Vector3(ex, ey, ez), t.localEulerAngles, 1e-3f);
    }

    [Fact]
    public void Looking_straight_down_keeps_a_usable_euler_reading()
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(90, 30, 0);
        // At pitch 90, yaw and roll turn about the same world axis, so the three numbers read may
        // differ from those written. The test therefore feeds the reading to a second object and
        // compares orientations, not angles.
        var read = t.eulerAngles;
        var again = new GameObject("u").transform;
        again.eulerAngles = read;
        AssertClose(t.forward, again.forward);
        AssertClose(t.up, again.up);
    }

    [Fact]
    public void Lossy_scale_read_once_follows_every_later_change_above_and_at_the_object()
    {
        var grand = new GameObject("g").transform;
        var parent = new GameObject("p").transform;
        parent.SetParent(grand, false);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localScale = new Vector3(1, 2, 3);
        AssertClose(new Vector3(1, 2, 3), child.lossyScale);
        // The scale is read before and after every change, so a result kept from an earlier read
        // would show up as a stale value.
        AssertClose(new Vector3(1, 2, 3), child.lossyScale);
        child.localScale = new Vector3(2, 2, 2);
        AssertClose(new Vector3(2, 2, 2), child.lossyScale);
        parent.localScale = new Vector3(3, 3, 3);
        // Scales multiply down the chain: 3 from the parent times 2 from the child gives 6. The
        // grandparent's 0.5 then brings it to 3.
        AssertClose(new Vector3(6, 6, 6), child.lossyScale);
        grand.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        AssertClose(new Vector3(3, 3, 3), child.lossyScale);
        // A turn keeps a uniform scale; leaving the parents keeps only the object's own.
        grand.eulerAngles = new Vector3(0, 45, 0);
        AssertClose(new Vector3(3, 3, 3), child.lossyScale, 1e-4f);
        child.SetParent(null, false);
        AssertClose(new Vector3(2, 2, 2), child.lossyScale);
    }

    [Fact]
    public void World_and_local_round_trip_under_a_rotated_scaled_parent()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(1, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);

        // The parent's yaw of 90 turns local +Z to world +X and its scale doubles it, so (0, 0, 1)
        // becomes (2, 0, 0). Adding the parent's position (1, 0, 0) gives (3, 0, 0).
        AssertClose(new Vector3(3, 0, 0), child.position);
        AssertClose(new Vector3(2, 2, 2), child.lossyScale);
        AssertClose(new Vector3(1, 0, 0), child.forward);

        child.position = new Vector3(1, 4, 0);
        // The way back: (1, 4, 0) less the parent's (1, 0, 0) is (0, 4, 0). The yaw leaves Y
        // alone, and dividing by the scale of 2 gives (0, 2, 0).
        AssertClose(new Vector3(0, 2, 0), child.localPosition);
        var point = new Vector3(0.3f, -2f, 5f);
        AssertClose(point, child.InverseTransformPoint(child.TransformPoint(point)));
        // Vector3.Transform multiplies a row vector, so the matrix must hold its translation in
        // the fourth row to agree with TransformPoint.
        AssertClose(Vector3.Transform(point, child.localToWorldMatrix), child.TransformPoint(point));
        // Local +X points to world -Z under the yaw. A vector also takes the scale and gets length
        // 2, while a direction is only turned and keeps length 1. Neither takes the position.
        AssertClose(new Vector3(0, 0, -2), child.TransformVector(new Vector3(1, 0, 0)));
        AssertClose(new Vector3(0, 0, -1), child.TransformDirection(new Vector3(1, 0, 0)));
        AssertClose(new Vector3(1, 0, 0), child.InverseTransformDirection(new Vector3(0, 0, -1)));
        AssertClose(new Vector3(1, 0, 0), child.InverseTransformVector(new Vector3(0, 0, -2)));
        var identity = child.localToWorldMatrix * child.worldToLocalMatrix;
        // Matrix equality is exact, so the product is rounded first to drop float noise.
        Assert.True(Matrix4x4.Identity.Equals(Round(identity)), identity.ToString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_the_world_or_the_local_pose(bool worldPositionStays)
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(0, 5, 0);
        parent.eulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(3, 3, 3);
        var child = new GameObject("c").transform;
        child.position = new Vector3(1, 2, 3);
        child.eulerAngles = new Vector3(0, 45, 0);

        // The child has no parent until here, so its world and local pose are the same numbers.
        // That lets (1, 2, 3) serve as the expected world position in one case and the expected
        // local position in the other.
        child.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            AssertClose(new Vector3(1, 2, 3), child.position);
            AssertClose(RotatedForward(45), child.forward, 1e-3f);
            // Staying in place means the child's own scale has to offset the parent's 3, so the
            // product comes back to 1.
            AssertClose(Vector3.One, child.lossyScale, 1e-3f);
        }
        else
        {
            AssertClose(new Vector3(1, 2, 3), child.localPosition);
            // The child's own scale of 1 is kept, so the parent's 3 shows through.
            AssertClose(new Vector3(3, 3, 3), child.lossyScale, 1e-3f);
        }
        Assert.Same(parent, child.parent);
        Assert.Same(parent, child.root);

        static Vector3 RotatedForward(float yawDegrees) =>
            new(MathF.Sin(yawDegrees * MathF.PI / 180f), 0, MathF.Cos(yawDegrees * MathF.PI / 180f));
    }

    [Fact]
    public void Look_at_and_rotate()
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(2, 1, 1));
        AssertClose(new Vector3(1, 0, 0), t.forward);
        AssertClose(new Vector3(0, 90, 0), t.eulerAngles);

        // The target is straight above, so the view direction is parallel to the world's up and
        // leaves the roll open. Only forward is compared, and up just has to be a number, not the
        // NaN a zero cross product would give.
        t.LookAt(new Vector3(1, 5, 1));
        AssertClose(new Vector3(0, 1, 0), t.forward);
        Assert.False(float.IsNaN(t.up.X));

        t.rotation = Quaternion.Identity;
        t.Rotate(0, 90, 0);
        // Space.Self pitches about the object's own X axis, which the yaw has already turned, so
        // forward tips down to -Y.
        t.Rotate(90, 0, 0, Space.Self);
        AssertClose(new Vector3(0, -1, 0), t.forward);

        t.rotation = Quaternion.Identity;
        t.Rotate(0, 90, 0);
        // Space.World turns about the world's X axis. Forward already lies along it and stays put,
        // while up goes from Y to Z.
        t.Rotate(new Vector3(1, 0, 0), 90, Space.World);
        AssertClose(new Vector3(1, 0, 0), t.forward);
        AssertClose(new Vector3(0, 0, 1), t.up);

        t.position = new Vector3(1, 0, 0);
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        AssertClose(new Vector3(0, 0, -1), t.position);
    }

    [Fact]
    public void Direction_setters_turn_the_object()
    {
        var t = new GameObject("t").transform;
        // The length of 3 must not matter: forward reads back as a unit vector.
        t.forward = new Vector3(0, 0, -3);
        AssertClose(new Vector3(0, 0, -1), t.forward);
        AssertClose(new Vector3(0, 1, 0), t.up);
        t.up = new Vector3(1, 0, 0);
        AssertClose(new Vector3(1, 0, 0), t.up);
        t.right = new Vector3(0, 1, 0);
        AssertClose(new Vector3(0, 1, 0), t.right);
        t.Translate(0, 0, 2);
        // Translate moves along the object's own axes here, and the object was still at the
        // origin, so its position is twice its forward.
        AssertClose(t.forward * 2, t.position);
    }

    [Fact]
    public void Children_keep_sibling_order_and_paths_find_them()
    {
        var root = new GameObject("root").transform;
        var a = Child(root, "a");
        var b = Child(root, "b");
        var c = Child(root, "c");
        var deep = Child(b, "deep");

        Assert.Equal(3, root.childCount);
        Assert.Same(b, root.GetChild(1));
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/missing"));
        Assert.Same(root, deep.root);
        Assert.True(deep.IsChildOf(root));
        Assert.True(deep.IsChildOf(deep));
        Assert.False(root.IsChildOf(deep));

        c.SetAsFirstSibling();
        Assert.Equal([c, a, b], root.Cast<Transform>());
        // An index past the end is cut to the last place: c, a, b becomes c, b, a, which puts a at
        // 2. GetChild is strict instead and throws for the same kind of index.
        a.SetSiblingIndex(5);
        Assert.Equal(2, a.GetSiblingIndex());
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));

        root.DetachChildren();
        Assert.Equal(0, root.childCount);
        Assert.Null(b.parent);
        // Detaching reaches only direct children, so the grandchild stays under b.
        Assert.Same(b, deep.parent);
    }

    [Fact]
    public void Parenting_into_ones_own_subtree_is_refused()
    {
        using var log = new LogCapture();
        var root = new GameObject("root").transform;
        var child = Child(root, "child");
        // The refusal is a logged error and not an exception, and the root is left without a
        // parent.
        root.SetParent(child);
        Assert.Null(root.parent);
        Assert.Contains(log.Errors, e => e.Contains("inside"));
    }

    [Fact]
    public void Root_sibling_index_follows_the_scene_roots()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.SetAsFirstSibling();
        Assert.Equal([b, a], a.scene.GetRootGameObjects());
        Assert.Equal(1, a.transform.GetSiblingIndex());
        var child = Child(a.transform, "child");
        child.SetParent(null);
        // An object that loses its parent joins the scene's roots at the end.
        Assert.Equal([b, a, child.gameObject], a.scene.GetRootGameObjects());
    }

    private static Transform Child(Transform parent, string name)
    {
        // Parenting with false keeps the new object's local pose. Children are added in call
        // order, which the sibling tests rely on.
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        return t;
    }

    private static Matrix4x4 Round(Matrix4x4 m)
    {
        // Four decimals hide float noise, so 0.99998 becomes 1, and adding 0f turns a negative
        // zero into a plain one.
        static float R(float v) => MathF.Round(v, 4) + 0f;
        return new Matrix4x4(R(m.M11), R(m.M12), R(m.M13), R(m.M14), R(m.M21), R(m.M22), R(m.M23), R(m.M24),
            R(m.M31), R(m.M32), R(m.M33), R(m.M34), R(m.M41), R(m.M42), R(m.M43), R(m.M44));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
    {
        // The tolerance bounds the distance between the vectors, not each component. A NaN in
        // either vector fails, because no comparison with NaN is true.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
