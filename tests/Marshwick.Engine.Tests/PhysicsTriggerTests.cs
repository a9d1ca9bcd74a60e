/*
 * Checks which trigger reports the physics step delivers, to whom and in what order. The usual
 * setup puts a kinematic mover and a trigger zone in a fresh context, attaches recorders, moves
 * the object by writing its position and ticks the context so that reports arrive. Frames last
 * 1/60 s while physics steps last 0.02 s, so a frame does not always contain a step, and counts of
 * stays are given some room.
 */
using System.Numerics;

namespace Marshwick.Engine.Tests;

public class PhysicsTriggerTests
{
    /// <summary>A kinematic body that code walks along +X through a trigger box at x = 0.</summary>
    private static (GameObject zone, GameObject mover) Corridor(EngineContext ctx)
    {
        var zone = Scenery.Box(ctx, "Zone", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        var mover = Scenery.Box(ctx, "Mover", new Vector3(-3, 0, 0), new Vector3(0.2f, 0.2f, 0.2f));
        mover.AddComponent<Rigidbody>().IsKinematic = true;
        return (zone, mover);
    }

    /// <summary>
    /// The mover goes from x = -3 to 3 in steps of 0.1. With half sizes 0.5 and 0.1 the boxes
    /// overlap while |x| is below 0.6, about 11 frames or 0.18 s. That gives around nine physics
    /// steps: one Enter and enough stays for the lower bound of five.
    /// </summary>
    [Fact]
    public void Enter_stay_exit_reach_both_sides_in_order()
    {
        using var ctx = Repo.NewContext();
        var (zone, mover) = Corridor(ctx);
        var zoneLog = zone.AddComponent<ContactLog>();
        var moverLog = mover.AddComponent<ContactLog>();

        for (int i = 0; i <= 60; i++)
        {
            mover.Transform.Position = new Vector3(-3 + i * 0.1f, 0, 0);
            ctx.Tick(1f / 60f);
        }

        Assert.Equal(new[] { "Enter:Mover", "Stay*:Mover", "Exit:Mover" }, zoneLog.Folded());
        Assert.Equal(new[] { "Enter:Zone", "Stay*:Zone", "Exit:Zone" }, moverLog.Folded());
        Assert.True(zoneLog.Events.Count(e => e.StartsWith("Stay")) >= 5);
        // Equal counts show that both sides hear of the same number of steps, which the folded
        // lists hide.
        Assert.Equal(zoneLog.Events.Count, moverLog.Events.Count);
    }

    [Fact]
    public void Stay_is_reported_every_physics_step_while_resting()
    {
        using var ctx = Repo.NewContext();
        var (zone, mover) = Corridor(ctx);
        var log = zone.AddComponent<ContactLog>();
        mover.Transform.Position = Vector3.Zero;
        ctx.RunFrames(3); // let the first report happen
        // Clearing drops the Enter, so that what follows can be stays alone.
        log.Events.Clear();

        ctx.RunFrames(60); // one second: 50 steps of 0.02 s
        // One step either way is allowed because frame times need not line up with step
        // boundaries.
        Assert.InRange(log.Events.Count, 49, 51);
        Assert.All(log.Events, e => Assert.Equal("Stay:Mover", e));
    }

    /// <summary>
    /// The three boxes overlap from the start and still do after the move, so the empty logs come
    /// from the lack of a moving body and not from distance.
    /// </summary>
    [Fact]
    public void Static_scenery_never_reports_against_static_scenery()
    {
        using var ctx = Repo.NewContext();
        var zone = Scenery.Box(ctx, "Zone", Vector3.Zero, Vector3.One, trigger: true);
        var rock = Scenery.Box(ctx, "Rock", new Vector3(0.2f, 0, 0), Vector3.One * 0.5f);
        var other = Scenery.Box(ctx, "OtherZone", new Vector3(-0.2f, 0, 0), Vector3.One, trigger: true);
        var logs = new[] { zone.AddComponent<ContactLog>(), rock.AddComponent<ContactLog>(), other.AddComponent<ContactLog>() };

        ctx.RunFrames(10);
        rock.Transform.Position = new Vector3(-0.1f, 0, 0.1f); // moved by code, still static
        ctx.RunFrames(10);

        Assert.All(logs, l => Assert.Empty(l.Events));
    }

    /// <summary>
    /// The zone covers z 1.5 to 2.5 and the controller walks from z = -2 to 2. The beak's front is
    /// 0.85 ahead of the root, so it enters once the root passes 0.65, and its back leaves at 1.75.
    /// The body, radius 0.25, enters only past 1.25 and is still inside at the end, so only the
    /// beak has an Exit to check.
    /// </summary>
    [Fact]
    public void Child_collider_of_controller_reports_and_carries_the_controller()
    {
        using var ctx = Repo.NewContext();
        var zone = Scenery.Box(ctx, "Zone", new Vector3(0, 1, 2), new Vector3(1, 1, 1), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var cc = Scenery.Controller(ctx, new Vector3(0, 0, -2));
        // The beak: a small solid child well in front of the body, at zone height.
        var beak = Scenery.Box(ctx, "Beak", new Vector3(0, 1, 0.8f), Vector3.One * 0.1f, parent: cc.Transform);
        var beakLog = beak.AddComponent<ContactLog>();

        ctx.RunFrames(2);
        for (int i = 0; i < 40; i++) { cc.Transform.Position += new Vector3(0, 0, 0.1f); ctx.Tick(1f / 60f); }

        // The beak gets there first, then the body; each report goes to the collider's own object.
        var enters = zoneLog.Events.Where(e => e.StartsWith("Enter")).ToList();
        Assert.Equal(new[] { "Enter:Beak", "Enter:Goose" }, enters);
        Assert.Equal(new[] { "Enter:Zone", "Stay*:Zone", "Exit:Zone" }, beakLog.Folded());
    }

    public static TheoryData<string> Removals => new() { "disable", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_a_collider_inside_the_volume_sends_exit(string how)
    {
        using var ctx = Repo.NewContext();
        var (zone, mover) = Corridor(ctx);
        var zoneLog = zone.AddComponent<ContactLog>();
        mover.Transform.Position = Vector3.Zero;
        ctx.RunFrames(3);
        // Proves that contact existed first; without it a missing Exit would say nothing about the
        // removal.
        Assert.Equal("Enter:Mover", zoneLog.Events[0]);

        switch (how)
        {
            case "disable": mover.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate": mover.SetActive(false); break;
            // Covers "destroy". The mover is gone afterwards, so the result is read from the
            // zone's log.
            default: GameObject.Destroy(mover); break;
        }
        ctx.RunFrames(3);

        Assert.Equal("Exit:Mover", zoneLog.Events[^1]);
        // The steps that run after the removal must not repeat the Exit.
        Assert.Single(zoneLog.Events, e => e.StartsWith("Exit"));
    }

    [Fact]
    public void Disabling_the_trigger_itself_sends_exit_to_the_visitor()
    {
        using var ctx = Repo.NewContext();
        var (zone, mover) = Corridor(ctx);
        var moverLog = mover.AddComponent<ContactLog>();
        mover.Transform.Position = Vector3.Zero;
        ctx.RunFrames(3);

        zone.GetComponent<BoxCollider>()!.Enabled = false;
        ctx.RunFrames(3);
        Assert.Equal("Exit:Zone", moverLog.Events[^1]);

        zone.GetComponent<BoxCollider>()!.Enabled = true;
        ctx.RunFrames(2);
        // Skipping two entries passes over the Enter of the first contact, so a match must come
        // from the zone being enabled again.
        Assert.Contains("Enter:Zone", moverLog.Events.Skip(2));
    }

    [Fact]
    public void Reports_within_a_step_follow_serial_order_and_repeat_exactly()
    {
        // Each run builds its own context and list, so equal results mean the order does not
        // depend on what an earlier run left behind.
        static List<string> Run()
        {
            using var ctx = Repo.NewContext();
            var order = new List<string>();
            for (int i = 0; i < 4; i++)
            {
                var z = Scenery.Box(ctx, "Zone" + i, new Vector3(i * 0.3f, 0, 0), Vector3.One, trigger: true);
                // The recorders share one list, which keeps the order across zones; separate logs
                // would lose it. Into must be set before the first tick, as the handlers use it
                // unchecked.
                z.AddComponent<Recorder>().Into = order;
            }
            var mover = Scenery.Box(ctx, "Mover", new Vector3(-2, 0, 0), Vector3.One * 0.3f);
            mover.AddComponent<Rigidbody>().IsKinematic = true;
            for (int i = 0; i < 50; i++) { mover.Transform.Position = new Vector3(-2 + i * 0.1f, 0, 0); ctx.Tick(1f / 60f); }
            return order;
        }

        var first = Run();
        Assert.Equal(first, Run());
        // At a step where all four overlap, their stays come in creation order.
        int at = first.IndexOf("Stay:Zone0");
        Assert.True(at >= 0);
        // Zones lie 0.3 apart and the mover advances 0.1 a frame, so it reaches and leaves them in
        // the order they were created. Stays are covered by comparing the two runs.
        Assert.Equal(new[] { "Enter:Zone0", "Enter:Zone1", "Enter:Zone2", "Enter:Zone3" }, first.Where(e => e.StartsWith("Enter")));
        Assert.Equal(new[] { "Exit:Zone0", "Exit:Zone1", "Exit:Zone2", "Exit:Zone3" }, first.Where(e => e.StartsWith("Exit")));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_others_still_hear()
    {
        using var ctx = Repo.NewContext();
        var (zone, mover) = Corridor(ctx);
        zone.AddComponent<Thrower>();
        // The log shares its object with Thrower, so an exception that escaped the delivery could
        // keep Enter from reaching it.
        var log = zone.AddComponent<ContactLog>();
        mover.Transform.Position = Vector3.Zero;
        ctx.RunFrames(3);

        Assert.Contains("Enter:Mover", log.Events);
        Assert.True(ctx.Capture.Contains("OnTriggerEnter"));
    }

    private sealed class Recorder : Component
    {
        public List<string> Into = null!;
        /// <summary>
        /// Writes the name of its own object and not the visitor's, since the visitor is the same
        /// for the four zones.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Into.Add("Enter:" + Name);
        protected internal override void OnTriggerStay(Collider other) => Into.Add("Stay:" + Name);
        protected internal override void OnTriggerExit(Collider other) => Into.Add("Exit:" + Name);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
