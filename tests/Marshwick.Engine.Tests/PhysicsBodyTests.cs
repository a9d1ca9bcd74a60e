/*
 * Checks how rigid bodies fall, rest, get carried, teleport, collide and report contacts. Each
 * test builds a small scene in its own context, runs enough frames for the motion to settle and
 * compares positions with values worked out from the shapes. The floor's top is at height 0, so a
 * box resting on it has its centre at half its height. Ranges rather than exact values leave room
 * for the solver's slight sinking or hovering.
 */
using System.Numerics;

namespace Marshwick.Engine.Tests;

public class PhysicsBodyTests
{
    [Fact]
    public void Dynamic_body_falls_and_rests_on_static_ground()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        var crate = Scenery.Box(ctx, "Crate", new Vector3(0, 3, 0), new Vector3(1, 1, 1));
        var rb = crate.AddComponent<Rigidbody>();

        ctx.RunFrames(150);

        // The crate is 1 high with its origin at the centre, so it should rest near 0.5.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(MathF.Abs(crate.Transform.Position.X), 0f, 0.01f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Scale_and_center_shape_the_collider()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        // A unit box scaled to 2 high with its centre lifted by 0.5 local units (1 world unit).
        var crate = Scenery.Box(ctx, "Crate", new Vector3(0, 5, 0), Vector3.One);
        crate.Transform.LocalScale = new Vector3(1, 2, 1);
        crate.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0.5f, 0);
        // The raised centre could make the box tip; with rotation frozen, the resting height
        // depends on the scale and centre alone.
        crate.AddComponent<Rigidbody>().FreezeRotation = true;

        ctx.RunFrames(200);

        // Bottom of the shape = y + 1 (centre) - 1 (half height) = y: it rests with its origin on the floor.
        Assert.InRange(crate.Transform.Position.Y, -0.03f, 0.02f);
    }

    [Fact]
    public void Kinematic_body_follows_moving_parent_then_falls_when_dropped_at_root()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        var carrier = ctx.CreateObject("Carrier");
        carrier.Transform.Position = new Vector3(0, 2, 0);
        // The position is local to the carrier, so the box starts at (0.5, 2, 0) in the world.
        var carried = Scenery.Box(ctx, "Carrot", new Vector3(0.5f, 0, 0), new Vector3(0.2f, 0.2f, 0.2f), parent: carrier.Transform);
        var rb = carried.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // Something loose in the path of the carried body.
        var ball = ctx.CreateObject("Ball");
        ball.Transform.Position = new Vector3(3f, 0.1f, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.1f;
        var ballBody = ball.AddComponent<Rigidbody>();
        ballBody.Mass = 0.1f;

        ctx.RunFrames(5);
        // Carry at head height, then dip low through the ball's spot.
        for (int i = 0; i < 120; i++)
        {
            // The carried box leads by 0.5: it comes down to the ball's height at i = 20 with x =
            // 1.5 and meets the ball, which starts at x = 3, near i = 50.
            carrier.Transform.Position = new Vector3(i * 0.05f, i < 20 ? 2f : 0.1f, 0);
            ctx.Tick(1f / 60f);
        }
        var expected = carrier.Transform.Position + new Vector3(0.5f, 0, 0);
        // A kinematic body must match its parent exactly, even on frames where it shoves the ball.
        Assert.True(Vector3.Distance(expected, carried.Transform.Position) < 1e-4f, $"carried at {carried.Transform.Position}");
        Assert.True(ball.Transform.Position.X > 3.2f, $"the ball was pushed along: {ball.Transform.Position}");

        // Going from x = 5.95 back to 0 in one tick amounts to a speed of about 357 units a
        // second, none of which may survive into the drop.
        carrier.Transform.Position = new Vector3(0, 2, 0);
        ctx.Tick(1f / 60f);
        // The world position is kept on leaving the parent, so the box falls from x = 0.5. It is
        // detached before it turns dynamic, so the carrier no longer has a hold on it.
        carried.Transform.SetParent(null, true);
        rb.IsKinematic = false;
        ctx.RunFrames(120);

        Assert.InRange(carried.Transform.Position.Y, 0.05f, 0.12f);
        Assert.InRange(carried.Transform.Position.X, 0.4f, 0.6f); // straight down, no fling
    }

    [Fact]
    public void Rigidbody_added_at_run_time_takes_over_static_collider()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        var pot = Scenery.Box(ctx, "Pot", new Vector3(0, 2, 0), new Vector3(0.4f, 0.4f, 0.4f));
        ctx.RunFrames(30);
        // Exact equality is meant: without a rigid body the collider is static and must not drift
        // at all.
        Assert.Equal(2f, pot.Transform.Position.Y);

        pot.AddComponent<Rigidbody>();
        ctx.RunFrames(120);
        // The pot is 0.4 high, so it comes to rest near 0.2.
        Assert.InRange(pot.Transform.Position.Y, 0.15f, 0.22f);
    }

    [Fact]
    public void Code_teleports_dynamic_body_and_velocity_field_is_applied()
    {
        using var ctx = Repo.NewContext();
        var go = Scenery.Box(ctx, "Ball", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        var rb = go.AddComponent<Rigidbody>();
        // Without gravity or a floor, only the teleport and the velocity set below can move the
        // body.
        rb.UseGravity = false;
        ctx.RunFrames(3);

        go.Transform.Position = new Vector3(10, 0, 0);
        rb.Velocity = new Vector3(0, 0, 2);
        ctx.RunFrames(30); // 0.5 s

        Assert.InRange(go.Transform.Position.X, 9.99f, 10.01f);
        // 2 units a second for 0.5 s gives 1 unit along Z, while X stays where the teleport put
        // it.
        Assert.InRange(go.Transform.Position.Z, 0.95f, 1.05f);

        // The old velocity is cleared first; otherwise the change of -3 would add to 2 and give
        // -1.
        rb.Velocity = Vector3.Zero;
        // A velocity change disregards mass, so the body should move at exactly -3.
        rb.AddForce(new Vector3(0, 0, -3), ForceMode.VelocityChange);
        ctx.RunFrames(30);
        Assert.InRange(rb.Velocity.Z, -3.01f, -2.99f);
    }

    [Fact]
    public void Compound_child_collider_moves_with_its_body()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        var body = ctx.CreateObject("Body");
        body.Transform.Position = new Vector3(0, 3, 0);
        var rb = body.AddComponent<Rigidbody>();
        rb.FreezeRotation = true;
        // Only a child carries the solid shape, 0.5 below the body's origin.
        Scenery.Box(ctx, "Foot", new Vector3(0, -0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: body.Transform);

        ctx.RunFrames(150);
        // The foot's bottom (origin - 0.75) rests on the floor.
        Assert.InRange(body.Transform.Position.Y, 0.72f, 0.77f);
    }

    [Fact]
    public void Collision_reports_reach_both_objects()
    {
        using var ctx = Repo.NewContext();
        var floor = Scenery.Floor(ctx);
        var floorLog = floor.AddComponent<ContactLog>();
        var crate = Scenery.Box(ctx, "Crate", new Vector3(0, 1, 0), Vector3.One * 0.5f);
        crate.AddComponent<Rigidbody>();
        var crateLog = crate.AddComponent<ContactLog>();

        ctx.RunFrames(90);

        // A single event after 90 frames shows that lasting contact is not reported again and that
        // the crate did not bounce clear.
        Assert.Equal("HitEnter:Floor", Assert.Single(crateLog.Events));
        // The floor has no rigid body of its own, yet it is told of the hit as well.
        Assert.Equal("HitEnter:Crate", Assert.Single(floorLog.Events));

        // Teleporting away breaks the contact, and the exit must arrive within three frames.
        crate.Transform.Position = new Vector3(0, 5, 0);
        ctx.RunFrames(3);
        Assert.Equal("HitExit:Floor", crateLog.Events[^1]);
    }

    [Fact]
    public void Steady_state_steps_do_not_allocate()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        for (int i = 0; i < 5; i++)
        {
            var c = Scenery.Box(ctx, "Crate" + i, new Vector3(i * 1.5f, 1 + i, 0), Vector3.One * 0.5f);
            c.AddComponent<Rigidbody>();
        }
        // The trigger, the controller and the kinematic box it holds bring more than plain falling
        // bodies into the measured frames.
        Scenery.Box(ctx, "Zone", new Vector3(0, 0.5f, 3), new Vector3(2, 1, 2), trigger: true);
        var cc = Scenery.Controller(ctx, new Vector3(-2, 0, 3));
        var carried = Scenery.Box(ctx, "Held", new Vector3(0, 0.6f, 0.3f), Vector3.One * 0.1f, parent: cc.Transform);
        carried.AddComponent<Rigidbody>().IsKinematic = true;
        ctx.RunFrames(60);

        long allocated = Allocations.Quietest(() =>
        {
            for (int i = 0; i < 120; i++)
            {
                // The controller goes 1.8 units right and then back, from x = -2 to -0.2, crossing
                // the zone's edge at x = -1. Each run thus includes entering and leaving a trigger
                // and ends where it began.
                cc.Move(new Vector3(i < 60 ? 0.03f : -0.03f, -0.01f, 0));
                ctx.Tick(1f / 60f);
            }
        });
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 120 frames");
    }
}
