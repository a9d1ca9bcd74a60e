/*
 * Checks ray casts, sphere casts and overlap tests against boxes, spheres and capsules at known
 * places. Each test sets up shapes in its own context, then asks through the static physics calls
 * and compares names, distances and normals with values worked out from the shapes. Triggers are
 * left out of results unless a call asks for them. Some queries run before any frame has passed,
 * so new shapes must be visible to them at once.
 */
using System.Numerics;

namespace Marshwick.Engine.Tests;

public class PhysicsQueryTests
{
    [Fact]
    public void Raycast_finds_the_nearest_solid_and_honours_masks_and_triggers()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        var zone = Scenery.Box(ctx, "Zone", new Vector3(0, 0.5f, 2), Vector3.One, trigger: true);
        var near = Scenery.Box(ctx, "Near", new Vector3(0, 0.5f, 4), Vector3.One);
        Scenery.Box(ctx, "Far", new Vector3(0, 0.5f, 8), Vector3.One);
        var origin = new Vector3(0, 0.5f, 0);

        // The zone is nearer but is a trigger, so the first hit is the box at z = 4, whose face is
        // 0.5 closer, at 3.5.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(near.GetComponent<BoxCollider>(), hit.Collider);
        Assert.InRange(hit.Distance, 3.49f, 3.51f);
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitZ) < 1e-3f);
        Assert.True(Vector3.Distance(hit.Point, new Vector3(0, 0.5f, 3.5f)) < 1e-3f);

        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f, includeTriggers: true));
        Assert.Same(zone.GetComponent<BoxCollider>(), hit.Collider);

        // The solid face is 3.5 away, beyond the range of 3, and the zone in between does not
        // count.
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, 3f));

        near.Layer = 2; // Ignore Raycast
        // The default mask leaves out layer 2, so the ray goes on to the box behind.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f));
        Assert.Equal("Far", hit.Collider.Name);

        near.Layer = 8;
        // The mask holds one bit for each layer, so layer 8 is passed as 1 << 8 and not as 8.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f, layerMask: 1 << 8));
        Assert.Equal("Near", hit.Collider.Name);

        var all = Physics.RaycastAll(origin, Vector3.UnitZ, 100f, Physics.AllLayers, includeTriggers: true);
        // The comparison includes order: hits must come back from nearest to farthest.
        Assert.Equal(new[] { "Zone", "Near", "Far" }, all.Select(h => h.Collider.Name));
    }

    [Fact]
    public void Queries_see_bodies_where_they_are_now()
    {
        using var ctx = Repo.NewContext();
        var crate = Scenery.Box(ctx, "Crate", new Vector3(0, 0, 5), Vector3.One);
        ctx.RunFrames(2);
        // The box has already been in the simulation for two frames, so a stale copy of its old
        // place would show up below.
        crate.Transform.Position = new Vector3(5, 0, 0);
        ctx.RunFrames(1);

        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, 10f));
    }

    [Fact]
    public void Overlap_and_sphere_cast()
    {
        using var ctx = Repo.NewContext();
        Scenery.Box(ctx, "A", new Vector3(1, 0, 0), Vector3.One * 0.5f);
        Scenery.Box(ctx, "B", new Vector3(-1, 0, 0), Vector3.One * 0.5f);
        Scenery.Box(ctx, "T", new Vector3(0, 1, 0), Vector3.One * 0.5f, trigger: true);

        // The sphere reaches x = 0.8, just past the face of A at 0.75, and is far from B.
        Assert.Equal(new[] { "A" }, Physics.OverlapSphere(new Vector3(0.5f, 0, 0), 0.3f).Select(c => c.Name));
        Assert.Equal(2, Physics.OverlapSphere(Vector3.Zero, 1f).Length);
        Assert.Equal(3, Physics.OverlapSphere(Vector3.Zero, 1f, includeTriggers: true).Length);
        Assert.Empty(Physics.OverlapBox(Vector3.Zero, new Vector3(0.4f, 0.4f, 0.4f), Quaternion.Identity));
        // Half size 0.56 stops short of the faces at 0.75; turned 45 degrees its corners reach 0.79.
        Assert.Empty(Physics.OverlapBox(Vector3.Zero, new Vector3(0.56f, 0.1f, 0.56f), Quaternion.Identity));
        Assert.Equal(2, Physics.OverlapBox(Vector3.Zero, new Vector3(0.56f, 0.1f, 0.56f), MathUtil.FromEuler(0, 45, 0)).Length);

        Assert.True(Physics.SphereCast(new Vector3(0, 0, 0), 0.2f, Vector3.UnitX, out var hit, 5f));
        Assert.Equal("A", hit.Collider.Name);
        // The distance is how far the sphere's centre travels: 0.75 to the face less the radius of
        // 0.2 gives 0.55.
        Assert.InRange(hit.Distance, 0.54f, 0.56f);
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitX) < 1e-2f);
    }

    [Fact]
    public void Rotated_capsule_and_sphere_shapes_have_their_size()
    {
        using var ctx = Repo.NewContext();
        var log = ctx.CreateObject("Log");
        log.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        var cap = log.AddComponent<CapsuleCollider>();
        cap.Direction = 2; // along local Z, so along world X after the turn
        cap.Height = 4f;
        cap.Radius = 0.5f;
        var ball = ctx.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 0, 10);
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;

        Assert.True(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit, 10f));
        // The height counts the round ends, so the capsule reaches x = -2, which is 3 from the
        // ray's start.
        Assert.InRange(hit.Distance, 2.99f, 3.01f);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out hit, 10f));
        // The scale of 2 doubles the radius to 1, so the near side is at z = 9, 4 from the start.
        Assert.InRange(hit.Distance, 3.99f, 4.01f);
    }
}
