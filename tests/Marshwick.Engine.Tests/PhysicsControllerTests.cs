/*
 * Moves a character controller through small scenes and checks where it ends up, whether it is
 * grounded and what its collision flags say. Moves are displacements for one frame, each followed
 * by a tick, so expected travel is the step times the number of frames. Unless a test changes it,
 * the capsule has radius 0.25 and height 1 with its origin at the feet. It therefore stops with
 * its origin 0.25 short of a wall, and standing on the floor puts it at height 0.
 */
using System.Numerics;

namespace Marshwick.Engine.Tests;

public class PhysicsControllerTests
{
    /// <summary>
    /// Repeats one move and one tick per frame. The vector is a distance, not a speed: 0.02 a frame
    /// is 1.2 units a second.
    /// </summary>
    private static void Walk(EngineContext ctx, CharacterController cc, Vector3 perFrame, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            cc.Move(perFrame);
            ctx.Tick(1f / 60f);
        }
    }

    [Fact]
    public void Falls_until_grounded_when_moved_down()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        var cc = Scenery.Controller(ctx, new Vector3(0, 1, 0));
        ctx.Tick(1f / 60f);

        int frames = 0;
        // At 1 unit a second the fall from height 1 takes about 60 frames. The cap of 200 ends the
        // loop if the floor is never found, and the assertion below then fails.
        while (!cc.IsGrounded && frames++ < 200) { cc.Move(new Vector3(0, -1f / 60f, 0)); ctx.Tick(1f / 60f); }

        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, -0.001f, 0.03f);
        // Standing still keeps it grounded; without a downward move it does not sink.
        var flags = cc.Move(Vector3.Zero);
        // A zero move must still find the floor, since game code may not push down on every frame.
        Assert.True(cc.IsGrounded);
        Assert.True(flags.HasFlag(CollisionFlags.Below));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.047f)]
    public void Starts_walking_when_its_feet_rest_exactly_on_the_floor(float floorTop)
    {
        using var ctx = Repo.NewContext();
        // The box is 1 high, so a centre 0.5 below the wanted height puts its top exactly there.
        Scenery.Box(ctx, "Floor", new Vector3(0, floorTop - 0.5f, 0), new Vector3(40, 1, 40));
        var go = ctx.CreateObject("Goose");
        var cc = go.AddComponent<CharacterController>();
        cc.Height = 0.9f;
        cc.Radius = 0.2f;
        cc.Center = new Vector3(0, 0.45f, 0); // capsule bottom flush with the floor top
        cc.StepOffset = 0.1f;
        go.Transform.Position = new Vector3(0, floorTop, 0);
        ctx.Tick(1f / 60f);

        // The move has no downward part and should cover 0.7 units. Touching the floor at the
        // start must neither hold the capsule back nor count as a side hit.
        Walk(ctx, cc, new Vector3(0.7f / 60f, 0, 0), 60);

        Assert.InRange(go.Transform.Position.X, 0.65f, 0.71f);
        Assert.InRange(go.Transform.Position.Y, floorTop - 0.001f, floorTop + 0.03f);
        Assert.False(cc.CollisionFlags.HasFlag(CollisionFlags.Sides));
    }

    [Fact]
    public void Slides_along_a_wall()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        Scenery.Box(ctx, "Wall", new Vector3(1.5f, 1, 0), new Vector3(1, 2, 20));
        var cc = Scenery.Controller(ctx, new Vector3(0, 0, 0));
        ctx.Tick(1f / 60f);

        // Diagonally into the wall (its face at x = 1).
        Walk(ctx, cc, new Vector3(0.02f, 0, 0.02f), 100);

        var p = cc.Transform.Position;
        Assert.InRange(p.X, 0.7f, 0.75f);  // radius 0.25 from the face, minus skin
        // 100 frames of 0.02 give 2 units along Z; losing speed to the wall would show as less.
        Assert.InRange(p.Z, 1.9f, 2.01f);  // the along-wall part is kept
        Assert.InRange(p.Y, -0.01f, 0.03f);
        Assert.True(cc.CollisionFlags.HasFlag(CollisionFlags.Sides));
    }

    /// <summary>
    /// Pairs a step height with whether it is climbed at the offset of 0.3 used below; 0.25 and 0.4
    /// lie on either side of it.
    /// </summary>
    public static TheoryData<float, bool> Steps => new()
    {
        { 0.1f, true },
        { 0.25f, true },
        { 0.4f, false },
        { 0.6f, false },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Climbs_steps_up_to_the_step_offset_only(float stepHeight, bool climbs)
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        // The step stands on the floor and spans x = 1 to 3.
        Scenery.Box(ctx, "Step", new Vector3(2, stepHeight / 2f, 0), new Vector3(2, stepHeight, 4));
        var cc = Scenery.Controller(ctx, Vector3.Zero, stepOffset: 0.3f);
        ctx.Tick(1f / 60f);

        // A free walk covers 2.4 units, so a climber ends on top of the step, short of its far
        // edge. The small downward part keeps it on the ground.
        Walk(ctx, cc, new Vector3(0.02f, -0.005f, 0), 120);

        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.X > 1.5f, $"should be on the step: {p}");
            Assert.InRange(p.Y, stepHeight - 0.01f, stepHeight + 0.03f);
            Assert.True(cc.IsGrounded);
        }
        else
        {
            Assert.InRange(p.X, 0.7f, 0.76f); // stopped at the face (x = 1)
            Assert.InRange(p.Y, -0.01f, 0.03f);
        }
    }

    /// <summary>
    /// Slope angle, step offset and whether it is climbed, for a limit of 45 degrees. The gentle
    /// slope must work with no step offset, and the steep one must not be climbed in small steps
    /// even with an offset of 0.3.
    /// </summary>
    public static TheoryData<float, float, bool> Slopes => new()
    {
        { 30f, 0.1f, true },
        { 30f, 0f, true },
        { 60f, 0.1f, false },
        { 60f, 0.3f, false },
    };

    [Theory]
    [MemberData(nameof(Slopes))]
    public void Walks_up_slopes_within_the_limit(float degrees, float stepOffset, bool climbs)
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        // The ramp's centre is at floor level, so its lower half is buried. At 30 degrees its
        // surface leaves the floor at x = 3 - 0.1 / sin 30 = 2.8.
        var ramp = Scenery.Box(ctx, "Ramp", new Vector3(3, 0, 0), new Vector3(4, 0.2f, 4));
        ramp.Transform.Rotation = MathUtil.FromEuler(0, 0, degrees);
        var cc = Scenery.Controller(ctx, Vector3.Zero, stepOffset);
        cc.SlopeLimit = 45f;
        ctx.Tick(1f / 60f);

        // The walk is 4 units at full pace, about 1.2 past the foot of the gentle ramp. That
        // allows a rise of nearly 0.7, so 0.5 leaves some margin.
        Walk(ctx, cc, new Vector3(0.02f, -0.02f, 0), 200);

        var p = cc.Transform.Position;
        if (climbs) Assert.True(p.Y > 0.5f, $"should have walked up: {p}");
        else Assert.True(p.Y < 0.15f, $"should not climb: {p}");
    }

    [Fact]
    public void Halved_controller_fits_under_a_low_beam()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        // Beam bottom at 0.7: the 1-high capsule is blocked, a 0.5-high one passes.
        Scenery.Box(ctx, "Beam", new Vector3(1.5f, 1.2f, 0), new Vector3(0.5f, 1f, 4));
        var cc = Scenery.Controller(ctx, Vector3.Zero);
        ctx.Tick(1f / 60f);

        Walk(ctx, cc, new Vector3(0.02f, -0.005f, 0), 100);
        // The beam's face is at x = 1.25, less the radius of 0.25.
        Assert.InRange(cc.Transform.Position.X, 0.9f, 1.01f);

        // The centre must come down with the height: the capsule now spans 0.02 to 0.52 above the
        // feet and clears the beam's underside at 0.7.
        cc.Height = 0.5f;
        cc.Radius = 0.125f;
        cc.Center = new Vector3(0, 0.27f, 0);
        Walk(ctx, cc, new Vector3(0.02f, -0.005f, 0), 100);
        Assert.True(cc.Transform.Position.X > 2.5f, $"crouched goose passes: {cc.Transform.Position}");

        // Its trigger capsule shrank too: a trigger just above the low capsule no longer holds it.
        var zone = Scenery.Box(ctx, "Zone", cc.Transform.Position + new Vector3(0, 0.8f, 0), new Vector3(1, 0.4f, 1), trigger: true);
        var log = zone.AddComponent<ContactLog>();
        // The zone spans 0.6 to 1.0 above the feet, over the low capsule's top at 0.52 but within
        // reach of the former one.
        ctx.RunFrames(3);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Disabled_controller_neither_moves_nor_collides_nor_reports()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        var zone = Scenery.Box(ctx, "Zone", new Vector3(0, 0.5f, 0), Vector3.One, trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var cc = Scenery.Controller(ctx, Vector3.Zero);
        // Disabled before the first frame, so the zone has no earlier entry to report.
        cc.Enabled = false;
        var crate = Scenery.Box(ctx, "Crate", new Vector3(0, 2, 0), Vector3.One * 0.2f);
        crate.AddComponent<Rigidbody>();

        var flags = cc.Move(new Vector3(1, 0, 0));
        ctx.RunFrames(90);

        Assert.Equal(CollisionFlags.None, flags);
        Assert.Equal(Vector3.Zero, cc.Transform.Position);
        // The falling crate may enter the zone too, so only events naming the controller are ruled
        // out.
        Assert.DoesNotContain(log.Events, e => e.Contains("Goose"));
        Assert.InRange(crate.Transform.Position.Y, 0.08f, 0.12f); // fell through where the controller stands

        // The controller already stands inside the zone, so being enabled there has to count as
        // entering.
        cc.Enabled = true;
        ctx.RunFrames(3);
        Assert.Contains("Enter:Goose", log.Events);
    }

    [Fact]
    public void Passes_through_triggers_and_ignores_what_it_carries()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        Scenery.Box(ctx, "Zone", new Vector3(1.5f, 0.5f, 0), new Vector3(1, 1, 4), trigger: true);
        var cc = Scenery.Controller(ctx, Vector3.Zero);
        // The held box spans x = 0.25 to 0.55, right against the capsule's front, and would block
        // every step if it counted as an obstacle.
        var held = Scenery.Box(ctx, "Held", new Vector3(0.4f, 0.5f, 0), new Vector3(0.3f, 0.3f, 0.3f), parent: cc.Transform);
        held.AddComponent<Rigidbody>().IsKinematic = true;
        ctx.Tick(1f / 60f);

        Walk(ctx, cc, new Vector3(0.03f, -0.005f, 0), 100);
        // An unhindered walk covers 3 units, through the zone at x = 1 to 2.
        Assert.True(cc.Transform.Position.X > 2.9f);
    }

    [Fact]
    public void Blocked_by_dynamic_bodies_but_nudges_light_ones()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        // Taller than the step offset, so it is pushed rather than stepped onto.
        var ball = Scenery.Box(ctx, "Pumpkin", new Vector3(1, 0.25f, 0), Vector3.One * 0.5f);
        ball.AddComponent<Rigidbody>().Mass = 0.2f;
        var cc = Scenery.Controller(ctx, Vector3.Zero);
        ctx.RunFrames(10);

        Walk(ctx, cc, new Vector3(0.015f, -0.005f, 0), 120);
        // Contact begins with the controller near x = 0.5, and its whole walk is 1.8 units, so the
        // box must be driven along for much of the way to pass 1.5.
        Assert.True(ball.Transform.Position.X > 1.5f, $"pumpkin pushed: {ball.Transform.Position}");
        Assert.True(cc.Transform.Position.X < ball.Transform.Position.X);
    }

    [Fact]
    public void Recovers_when_placed_inside_a_wall()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        Scenery.Box(ctx, "Wall", new Vector3(0.5f, 1, 0), new Vector3(1, 2, 4));
        var cc = Scenery.Controller(ctx, new Vector3(-0.1f, 0, 0)); // overlaps the face at x = 0 by 0.15
        ctx.Tick(1f / 60f);

        // A zero move is enough to resolve the overlap; no step away from the wall is needed.
        cc.Move(Vector3.Zero);
        Assert.True(cc.Transform.Position.X <= -0.249f, $"pushed out: {cc.Transform.Position}");
    }

    [Fact]
    public void Simple_move_applies_gravity_and_follows_ground()
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        var cc = Scenery.Controller(ctx, new Vector3(0, 0.5f, 0));
        ctx.Tick(1f / 60f);
        // The argument is a speed in units a second, so 90 frames give 1.5 units. The upward 5
        // must have no effect, or the controller would not end on the floor.
        for (int i = 0; i < 90; i++) { cc.SimpleMove(new Vector3(1, 5, 0)); ctx.Tick(1f / 60f); }

        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.03f);
        Assert.InRange(cc.Transform.Position.X, 1.45f, 1.55f);
        Assert.InRange(cc.Velocity.X, 0.99f, 1.01f);
    }
}
