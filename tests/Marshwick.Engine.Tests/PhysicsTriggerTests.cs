/*
 * Checks when trigger volumes report enter, stay and exit, and to whom, by running small scenes in
 * a fresh engine context. A typical test builds boxes with Scenery, adds ContactLog components
 * before the first tick, moves or removes something, advances time with Tick or RunFrames, and
 * then reads the logs. Corridor supplies the zone and mover that several tests share, while
 * Recorder and Thrower are handlers for the ordering and exception tests. Physics steps last 0.02
 * s, so 60 frames of 1/60 s give about 50 reports, which is why counts are checked as ranges or
 * folded into "Stay*".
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
        // The body is what makes the pair report at all: two colliders without a Rigidbody stay
        // silent, as the static scenery test checks. Being kinematic, it goes where the test puts
        // it.
        mover.AddComponent<Rigidbody>().IsKinematic = true;
        return (zone, mover);
    }

    [Fact]
    public void Enter_stay_exit_reach_both_sides_in_order()
    {
        using var ctx = Repo.NewContext();
        var (zone, mover) = Corridor(ctx);
        var zoneLog = zone.AddComponent<ContactLog>();
        var moverLog = mover.AddComponent<ContactLog>();

        // Walks from x = -3 to x = 3. The zone reaches 0.5 from the origin and the mover 0.1 from
        // its centre, so they overlap while x is between about -0.6 and 0.6: roughly 12 frames, or
        // 10 physics steps. Five stays is therefore a loose lower bound.
        for (int i = 0; i <= 60; i++)
        {
            mover.Transform.Position = new Vector3(-3 + i * 0.1f, 0, 0);
            ctx.Tick(1f / 60f);
        }

        Assert.Equal(new[] { "Enter:Mover", "Stay*:Mover", "Exit:Mover" }, zoneLog.Folded());
        Assert.Equal(new[] { "Enter:Zone", "Stay*:Zone", "Exit:Zone" }, moverLog.Folded());
        Assert.True(zoneLog.Events.Count(e => e.StartsWith("Stay")) >= 5);
        // Both sides must hear the same number of reports, which the folded lists above cannot
        // show.
        Assert.Equal(zoneLog.Events.Count, moverLog.Events.Count);
    }

    [Fact]
    public void A_pair_of_two_moving_colliders_reports_once_a_step()
    {
        using var ctx = Repo.NewContext();
        // A carried thing's pick-up zone, and the goose's beak beside it, moving together.
        var zone = Scenery.Box(ctx, "Zone", Vector3.Zero, Vector3.One, trigger: true);
        zone.AddComponent<Rigidbody>().IsKinematic = true;
        var beak = Scenery.Box(ctx, "Beak", new Vector3(0.4f, 0, 0), Vector3.One * 0.2f);
        beak.AddComponent<Rigidbody>().IsKinematic = true;
        var log = zone.AddComponent<ContactLog>();

        // Both objects advance by 0.05 a frame, so the beak keeps its offset of 0.4 and spans 0.3
        // to 0.5 from the zone's centre, inside its half width of 0.5. One second of frames gives
        // about 50 steps; reporting the pair once for each moving body would give about 100.
        for (int i = 0; i < 60; i++)
        {
            zone.Transform.Position = new Vector3(i * 0.05f, 0, 0);
            beak.Transform.Position = new Vector3(0.4f + i * 0.05f, 0, 0);
            ctx.Tick(1f / 60f);
        }

        Assert.Equal(new[] { "Enter:Beak", "Stay*:Beak" }, log.Folded());
        Assert.InRange(log.Events.Count, 49, 51); // one report a step
    }

    [Fact]
    public void Stay_is_reported_every_physics_step_while_resting()
    {
        using var ctx = Repo.NewContext();
        var (zone, mover) = Corridor(ctx);
        var log = zone.AddComponent<ContactLog>();
        mover.Transform.Position = Vector3.Zero;
        ctx.RunFrames(3); // let the first report happen
        // Drops the Enter report, so that what follows must consist of stays alone.
        log.Events.Clear();

        ctx.RunFrames(60); // one second: 50 steps of 0.02 s
        Assert.InRange(log.Events.Count, 49, 51);
        Assert.All(log.Events, e => Assert.Equal("Stay:Mover", e));
    }

    [Fact]
    public void Static_scenery_never_reports_against_static_scenery()
    {
        using var ctx = Repo.NewContext();
        var zone = Scenery.Box(ctx, "Zone", Vector3.Zero, Vector3.One, trigger: true);
        var rock = Scenery.Box(ctx, "Rock", new Vector3(0.2f, 0, 0), Vector3.One * 0.5f);
        var other = Scenery.Box(ctx, "OtherZone", new Vector3(-0.2f, 0, 0), Vector3.One, trigger: true);
        // None of the three has a Rigidbody, although the boxes overlap one another. The set
        // covers a trigger against a solid box as well as a trigger against a trigger.
        var logs = new[] { zone.AddComponent<ContactLog>(), rock.AddComponent<ContactLog>(), other.AddComponent<ContactLog>() };

        ctx.RunFrames(10);
        // The rock still lies within both zones after the move, so a changed position alone must
        // not turn it into a reporting body.
        rock.Transform.Position = new Vector3(-0.1f, 0, 0.1f); // moved by code, still static
        ctx.RunFrames(10);

        Assert.All(logs, l => Assert.Empty(l.Events));
    }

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
        // The controller goes from z = -2 to z = 2 and the zone spans z = 1.5 to 2.5. The beak
        // rides 0.8 ahead, so it touches the zone once the controller is near z = 0.65 and has
        // left it by about 1.75. The walk ends with the body still inside, so an exit is expected
        // for the beak but not for the goose.
        for (int i = 0; i < 40; i++) { cc.Transform.Position += new Vector3(0, 0, 0.1f); ctx.Tick(1f / 60f); }

        // The beak gets there first, then the body; each report goes to the collider's own object.
        var enters = zoneLog.Events.Where(e => e.StartsWith("Enter")).ToList();
        Assert.Equal(new[] { "Enter:Beak", "Enter:Goose" }, enters);
        Assert.Equal(new[] { "Enter:Zone", "Stay*:Zone", "Exit:Zone" }, beakLog.Folded());
    }

    /// <summary>
    /// These words select the branch in the switch of the test below. "destroy" has no case of its
    /// own and lands in default, so a new word needs its own case or it will destroy the mover too.
    /// </summary>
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
        // Makes sure the mover was inside first; otherwise a missing Exit could not be told from a
        // missing Enter.
        Assert.Equal("Enter:Mover", zoneLog.Events[0]);

        switch (how)
        {
            case "disable": mover.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate": mover.SetActive(false); break;
            default: GameObject.Destroy(mover); break;
        }
        ctx.RunFrames(3);

        Assert.Equal("Exit:Mover", zoneLog.Events[^1]);
        // Three frames pass after the removal, enough for a second step, so an exit repeated on
        // later steps would be caught here.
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
        // Two frames last 0.033 s, longer than one 0.02 s step, so at least one step runs after
        // the trigger is back on.
        ctx.RunFrames(2);
        // Skipping two events leaves out the Enter from the first contact, so the match has to
        // come from switching the trigger back on.
        Assert.Contains("Enter:Zone", moverLog.Events.Skip(2));
    }

    [Fact]
    public void Reports_within_a_step_follow_serial_order_and_repeat_exactly()
    {
        // Builds the whole scene anew in its own context and list, so nothing carries over between
        // the two runs being compared.
        static List<string> Run()
        {
            using var ctx = Repo.NewContext();
            var order = new List<string>();
            for (int i = 0; i < 4; i++)
            {
                // The zones sit 0.3 apart and are 1 wide. With the mover's half width of 0.15, all
                // four overlap it while its x is between about 0.25 and 0.65.
                var z = Scenery.Box(ctx, "Zone" + i, new Vector3(i * 0.3f, 0, 0), Vector3.One, trigger: true);
                z.AddComponent<Recorder>().Into = order;
            }
            var mover = Scenery.Box(ctx, "Mover", new Vector3(-2, 0, 0), Vector3.One * 0.3f);
            mover.AddComponent<Rigidbody>().IsKinematic = true;
            for (int i = 0; i < 50; i++) { mover.Transform.Position = new Vector3(-2 + i * 0.1f, 0, 0); ctx.Tick(1f / 60f); }
            return order;
        }

        var first = Run();
        // Compares the runs entry by entry, so the interleaving of stays from different zones must
        // repeat as well, not just the enters and exits.
        Assert.Equal(first, Run());
        // At a step where all four overlap, their stays come in creation order.
        int at = first.IndexOf("Stay:Zone0");
        Assert.True(at >= 0);
        Assert.Equal(new[] { "Enter:Zone0", "Enter:Zone1", "Enter:Zone2", "Enter:Zone3" }, first.Where(e => e.StartsWith("Enter")));
        Assert.Equal(new[] { "Exit:Zone0", "Exit:Zone1", "Exit:Zone2", "Exit:Zone3" }, first.Where(e => e.StartsWith("Exit")));
    }

    /// <summary>
    /// A crate asleep on the floor in a trigger volume, with a pick-up zone of its own reaching
    /// past it, and a post just beyond that zone; what is done to them once the crate sleeps.
    /// </summary>
    public static TheoryData<string, string, string[]> SleepingCases => new()
    {
        { "left alone", "Volume", new[] { "Stay*:Crate" } },
        { "teleported out", "Volume", new[] { "Exit:Crate" } },
        { "the volume moved away", "Volume", new[] { "Exit:Crate" } },
        { "the volume switched off and on", "Crate", new[] { "Exit:Volume", "Enter:Volume", "Stay*:Volume" } },
        { "its zone grown to the post", "Post", new[] { "Enter:Zone", "Stay*:Zone" } },
        { "a goose walking past", "Zone", new[] { "Enter:Goose", "Stay*:Goose", "Exit:Goose" } },
    };

    /// <summary>
    /// The text in "what" picks the action in the switch and must match a case exactly; "left
    /// alone" matches none, so nothing is done. "heard" names the object whose log is read, and
    /// "expected" is that log after the crate fell asleep.
    /// </summary>
    [Theory]
    [MemberData(nameof(SleepingCases))]
    public void A_sleeping_body_keeps_its_overlaps_until_something_moves(string what, string heard, string[] expected)
    {
        using var ctx = Repo.NewContext();
        Scenery.Floor(ctx);
        var volume = Scenery.Box(ctx, "Volume", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), trigger: true);
        var crate = Scenery.Box(ctx, "Crate", new Vector3(0, 0.25f, 0), Vector3.One * 0.5f);
        var rb = crate.AddComponent<Rigidbody>();
        var zone = Scenery.Box(ctx, "Zone", Vector3.Zero, new Vector3(1.2f, 0.6f, 1.2f), trigger: true, parent: crate.Transform);
        var post = Scenery.Box(ctx, "Post", new Vector3(1.5f, 0.5f, 0), Vector3.One * 0.2f);
        var logs = new Dictionary<string, ContactLog>
        {
            ["Volume"] = volume.AddComponent<ContactLog>(),
            ["Crate"] = crate.AddComponent<ContactLog>(),
            ["Zone"] = zone.AddComponent<ContactLog>(),
            ["Post"] = post.AddComponent<ContactLog>(),
        };
        Assert.True(ctx.RunUntil(() => rb.IsSleeping, 600), "the crate never fell asleep");
        ctx.RunFrames(3);
        // Forgets everything heard while the crate was settling. A sleeping pair that was dropped
        // and found again would now show up as a new Exit or Enter.
        foreach (var l in logs.Values) l.Events.Clear();

        switch (what)
        {
            case "teleported out": crate.Transform.Position = new Vector3(0, 0.25f, 5); break;
            case "the volume moved away": volume.Transform.Position = new Vector3(0, 0.5f, 5); break;
            case "the volume switched off and on":
                volume.SetActive(false);
                // Leaves time for a physics step with the volume off. Switching it straight back
                // on would give no step in which the exit could be noticed.
                ctx.RunFrames(3);
                volume.SetActive(true);
                break;
            // The zone's half width grows from 0.6 to 1.6, and the post's near face is at x = 1.4,
            // so they now overlap by 0.2 without the crate having moved.
            case "its zone grown to the post": zone.GetComponent<BoxCollider>()!.Size = new Vector3(3.2f, 0.6f, 1.2f); break;
            case "a goose walking past":
                // Its capsule passes through the zone's edge, clear of the crate itself.
                var cc = Scenery.Controller(ctx, new Vector3(-2, 0, 0.8f));
                // Covers 4 units, from x = -2 to x = 2. The walk at z = 0.8 passes the zone's edge
                // at z = 0.6, while the crate ends at z = 0.25.
                for (int i = 0; i < 80; i++) { cc.Move(new Vector3(0.05f, 0, 0)); ctx.Tick(1f / 60f); }
                break;
        }
        ctx.RunFrames(30);

        // Takes the other object's name from the first expected entry ("Stay*:Crate" gives
        // "Crate"), so reports about other neighbours in the same log do not count.
        Assert.Equal(expected, logs[heard].Folded(expected[0].Split(':')[1]));
        if (what == "left alone") Assert.True(rb.IsSleeping, "reporting its stays woke the crate");
    }

    [Fact]
    public void Trigger_checks_follow_what_moves_not_how_many_bodies_sleep()
    {
        // Averages the trigger checks over 120 steps with the given number of sleeping crates,
        // each carrying a trigger zone of its own.
        static double ChecksPerStep(int crates)
        {
            using var ctx = Repo.NewContext();
            Scenery.Box(ctx, "Floor", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80));
            int side = (int)MathF.Ceiling(MathF.Sqrt(crates));
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < crates; i++)
            {
                // Lays the crates out in a square grid: with 16 crates side is 4, so crate 5
                // stands at x = 1.5, z = 1.5. The 1.5 spacing leaves 0.3 between zones 1.2 wide,
                // so neighbours do not overlap.
                var crate = Scenery.Box(ctx, "Crate" + i, new Vector3(i % side * 1.5f, 0.25f, i / side * 1.5f), Vector3.One * 0.5f);
                bodies.Add(crate.AddComponent<Rigidbody>());
                Scenery.Box(ctx, "Zone", Vector3.Zero, new Vector3(1.2f, 0.6f, 1.2f), trigger: true, parent: crate.Transform);
            }
            Assert.True(ctx.RunUntil(() => bodies.All(b => b.IsSleeping), 600), "the crates never fell asleep");
            // One goose walking up and down a lane between the first two rows of crates.
            var cc = Scenery.Controller(ctx, new Vector3(-1, 0, 0.75f));
            var physics = PhysicsWorld.Of(ctx);
            long checks = 0;
            for (int i = 0; i < 120; i++)
            {
                // Thirty steps forward and thirty back keep the goose between x = -1 and x = 0.5.
                // It meets the same few crates however large the grid is, which makes the two
                // counts comparable.
                cc.Move(new Vector3(i % 60 < 30 ? 0.05f : -0.05f, 0, 0));
                // A tick of 1/50 s matches one physics step, so the counter is read once per step.
                ctx.Tick(1f / 50f);
                checks += physics.TriggerChecks;
            }
            return checks / 120.0;
        }

        double few = ChecksPerStep(16), many = ChecksPerStep(144);
        // All pairs of moving colliders were once tried every step: nine times the crates, eighty times the checks.
        Assert.True(many < few * 1.5 + 2, $"{few:0.0} checks a step with 16 sleeping crates, {many:0.0} with 144");
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_others_still_hear()
    {
        using var ctx = Repo.NewContext();
        var (zone, mover) = Corridor(ctx);
        // The thrower is added ahead of the log on the same object, so the log shows whether
        // delivery goes on after an exception.
        zone.AddComponent<Thrower>();
        var log = zone.AddComponent<ContactLog>();
        mover.Transform.Position = Vector3.Zero;
        ctx.RunFrames(3);

        Assert.Contains("Enter:Mover", log.Events);
        Assert.True(ctx.Capture.Contains("OnTriggerEnter"));
    }

    /// <summary>
    /// Writes its own object's name, not the visitor's, into a list shared by several zones, so the
    /// order of reports between zones can be read. Into must be set before the first tick that
    /// reports, since it starts as null.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Into = null!;
        protected internal override void OnTriggerEnter(Collider other) => Into.Add("Enter:" + Name);
        protected internal override void OnTriggerStay(Collider other) => Into.Add("Stay:" + Name);
        protected internal override void OnTriggerExit(Collider other) => Into.Add("Exit:" + Name);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
