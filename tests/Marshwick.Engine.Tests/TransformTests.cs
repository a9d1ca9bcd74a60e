/*
 * Pins down the conventions of Transform: Euler angles in degrees, the direction of Forward, how
 * parent and child poses combine, and how the hierarchy is ordered and searched. Each test that
 * makes objects opens a context first, because new GameObject is not told which context it belongs
 * to. Expected poses are worked out by hand and compared through Near, since rotations go through
 * floating-point conversions. The last test covers the angle helper in MathUtil and needs no
 * context.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// Measures the distance between the two vectors as plain numbers. For angles this means 0 and
    /// 360 count as far apart, so expected values must be given in the folded form the getter
    /// returns.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The same three numbers can only come back if the pitch is within 90 degrees of level: 300
    /// qualifies because it equals -60, and 89 stays just short of straight down.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 350, 0)]
    [InlineData(300, 120, 200)]
    [InlineData(89, 10, 20)]
    [InlineData(0, 180, 0)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z)
    {
        using var ctx = Repo.NewContext();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var back = t.EulerAngles;
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
        Near(new Vector3(x, y, z), back, 0.02f);
    }

    /// <summary>
    /// Whole turns are added or removed per axis: -10 + 360 = 350, 370 - 360 = 10, -90 + 360 = 270.
    /// </summary>
    [Fact]
    public void Negative_and_large_angles_fold_into_range()
    {
        using var ctx = Repo.NewContext();
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(-10, 370, -90);
        Near(new Vector3(350, 10, 270), t.LocalEulerAngles, 0.02f);
    }

    /// <summary>
    /// Reading back need not return what was set. A pitch of 120 goes past vertical, so it is given
    /// as 180 - 120 = 60 with yaw and roll both turned by 180.
    /// </summary>
    [Fact]
    public void Pitch_beyond_ninety_reads_back_as_equivalent_rotation()
    {
        using var ctx = Repo.NewContext();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(120, 0, 0);
        // Same orientation, expressed with pitch in [-90, 90]: (60, 180, 180).
        Near(new Vector3(60, 180, 180), t.EulerAngles, 0.05f);
    }

    [Fact]
    public void Yaw_rotates_forward_towards_positive_x()
    {
        using var ctx = Repo.NewContext();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
    }

    [Fact]
    public void Child_world_pose_follows_parent_and_set_parent_keeps_or_drops_world_pose()
    {
        using var ctx = Repo.NewContext();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(0, 1, 0);

        // Keeping the world pose means solving for the local one. The child is (-10, 1, 0) away
        // from the parent; the parent's forward is +X, so -10 lands on local z, and scale 2 halves
        // it all to (0, 0.5, -5).
        child.SetParent(parent, true);
        Near(new Vector3(0, 1, 0), child.Position);
        Near(new Vector3(0, 0.5f, -5), child.LocalPosition);

        parent.Position = new Vector3(10, 5, 0);
        Near(new Vector3(0, 6, 0), child.Position);

        child.LocalPosition = new Vector3(0, 0, 1); // parent forward is +X, scale 2
        Near(new Vector3(12, 5, 0), child.Position);

        // Dropping the world pose keeps the local numbers, so (0, 0, 1) is now read as a world
        // position; attaching again below brings back (12, 5, 0).
        child.SetParent(null, false);
        Near(new Vector3(0, 0, 1), child.Position);

        child.SetParent(parent, false);
        Near(new Vector3(12, 5, 0), child.Position);
        Assert.Same(parent, child.Root);
    }

    /// <summary>
    /// The case tells the two orders apart. Pitching first turns forward to +Y, which the parent's
    /// yaw leaves alone; yawing first would give +X, which a pitch about X cannot move.
    /// </summary>
    [Fact]
    public void World_rotation_composes_parent_then_child()
    {
        using var ctx = Repo.NewContext();
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c", parent).Transform;
        parent.EulerAngles = new Vector3(0, 90, 0);
        child.LocalEulerAngles = new Vector3(-90, 0, 0); // pitch up in the parent's frame
        Near(Vector3.UnitY, child.Forward);
        // Setting a world rotation removes the parent's share: 180 - 90 leaves a local yaw of 90.
        child.EulerAngles = new Vector3(0, 180, 0);
        Near(new Vector3(0, 90, 0), child.LocalEulerAngles, 0.02f);
    }

    /// <summary>
    /// Transform.Find takes a path below the transform, while GameObject.Find accepts a full path
    /// from the root or a bare name. The final assertion guards the tree against cycles: root
    /// cannot be moved under its own descendant.
    /// </summary>
    [Fact]
    public void Sibling_order_and_path_lookups()
    {
        using var ctx = Repo.NewContext();
        var root = new GameObject("Root").Transform;
        var a = new GameObject("A", root).Transform;
        var b = new GameObject("B", root).Transform;
        var leaf = new GameObject("Leaf", b).Transform;
        Assert.Equal(new[] { a, b }, root.Children);
        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, root.Children);
        Assert.Same(leaf, root.Find("B/Leaf"));
        Assert.Null(root.Find("A/Leaf"));
        Assert.Equal("Root/B/Leaf", leaf.GetPath());
        Assert.Same(leaf.GameObject, GameObject.Find("Root/B/Leaf"));
        Assert.Same(leaf.GameObject, GameObject.Find("Leaf"));
        Assert.Throws<InvalidOperationException>(() => root.SetParent(leaf));
    }

    /// <summary>
    /// The result is signed, from the first angle to the second: 10 - 350 = -340, plus a full turn
    /// is 20. An exact half turn comes out as +180.
    /// </summary>
    [Fact]
    public void Shortest_angle_difference()
    {
        Assert.Equal(20f, MathUtil.DeltaAngle(350f, 10f), 3);
        Assert.Equal(-20f, MathUtil.DeltaAngle(10f, 350f), 3);
        Assert.Equal(180f, MathUtil.DeltaAngle(0f, 180f), 3);
    }
}
