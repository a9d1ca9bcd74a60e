/*
 * Checks the walkable grid, the path search over it and the agents that follow its paths, in small
 * scenes built from boxes. Yard supplies the floor and wall most tests use, Agent adds a walker,
 * and ClearOfWall tests a segment with a physics ray, independently of the grid. Only the rebake
 * test calls Bake; the others rely on the grid being made when a query needs it, so they place
 * scenery and set the agent radius first.
 */
using System.Numerics;

namespace Marshwick.Engine.Tests;

public class NavigationTests
{
    /// <summary>A 20 x 20 floor with a 2-high wall along x = 0 from z = -3 to z = 3.</summary>
    private static EngineContext Yard(out GameObject wall)
    {
        var ctx = Repo.NewContext();
        // Centred at -0.5 and 1 thick, so the walkable top lies at y = 0.
        Scenery.Box(ctx, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        wall = Scenery.Box(ctx, "Wall", new Vector3(0, 1, 0), new Vector3(0.4f, 2, 6));
        // Matches the radius Agent gives its walkers, so a path with room on the grid also has
        // room for them. The wall reaches x = 0.2, so walkable ground starts near x = 0.45.
        NavMesh.Settings.AgentRadius = 0.25f;
        return ctx;
    }

    private static NavMeshAgent Agent(EngineContext ctx, Vector3 at, float speed = 1.5f)
    {
        var go = ctx.CreateObject("Gardener");
        go.Transform.Position = at;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Radius = 0.25f;
        agent.AngularSpeed = 360f;
        return agent;
    }

    /// <summary>True when the segment, at knee height, passes clear of the wall.</summary>
    private static bool ClearOfWall(Vector3 a, Vector3 b)
    {
        // A height of 0.5 lies above the floor and below the wall's top at 2, so the ray can meet
        // the wall but not the ground.
        var from = new Vector3(a.X, 0.5f, a.Z);
        var to = new Vector3(b.X, 0.5f, b.Z);
        var d = to - from;
        // A segment of almost no length has no usable direction for a ray, so it counts as clear;
        // this happens when an agent stands still between two checks.
        return d.Length() < 1e-4f || !Physics.Raycast(from, d, d.Length());
    }

    [Fact]
    public void A_rebake_after_the_scenery_changed_matches_a_bake_from_scratch()
    {
        using var ctx = Yard(out var wall);
        var nav = NavigationWorld.Of(ctx);
        var physics = PhysicsWorld.Of(ctx);
        // A second wall that stays, so the static bounds do not change with the first.
        Scenery.Box(ctx, "Post", new Vector3(5, 1, 5), new Vector3(0.4f, 2, 0.4f));
        // The first bake fills the grid that the later ones update.
        Assert.True(nav.Bake());
        // Removes the wall, restores it and removes it again, so that cells are both opened and
        // closed by an update.
        foreach (bool wallStands in new[] { false, true, false })
        {
            wall.SetActive(wallStands);
            Assert.True(nav.Bake());
            var again = nav.Grid!;
            // At least one cell must be examined again, but no more than a tenth of the grid, or
            // the update would be no better than a full bake.
            Assert.InRange(again.CellsCast, 1, again.W * again.H / 10); // only round the wall
            var fresh = NavGrid.Bake(physics, nav.Settings)!;
            Assert.Equal(fresh.WalkableCount, again.WalkableCount);
            for (int i = 0; i < fresh.W * fresh.H; i++)
            {
                Assert.Equal(fresh.IsWalkable(i), again.IsWalkable(i));
                // Exact equality: updated cells must hold the same heights as freshly baked ones,
                // not merely close ones.
                Assert.Equal(fresh.HeightAt(i), again.HeightAt(i));
            }
        }
        // The loop ends with the wall down, so the ground where it stood must be open.
        Assert.True(nav.Grid!.IsWalkable(CellAt(nav.Grid, new Vector3(0, 0, 0))));
    }

    /// <summary>
    /// Cells are stored row by row along x: with W = 100, x = 3 and z = 2 give index 203. A point
    /// outside the grid fails the test here.
    /// </summary>
    private static int CellAt(NavGrid g, Vector3 p)
    {
        Assert.True(g.CellOf(p, out int x, out int z));
        return z * g.W + x;
    }

    [Fact]
    public void Path_goes_round_the_wall_and_is_pulled_taut()
    {
        using var ctx = Yard(out _);
        Assert.True(NavMesh.CalculatePath(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), out var path));

        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var c = path.Corners;
        // The path must begin and end at the requested points, not at the centres of their cells.
        Assert.True(Vector3.Distance(c[0], new Vector3(-3, 0, 0)) < 0.01f);
        Assert.True(Vector3.Distance(c[^1], new Vector3(3, 0, 0)) < 0.01f);
        for (int i = 1; i < c.Count; i++) Assert.True(ClearOfWall(c[i - 1], c[i]), $"segment {i} cuts the wall");
        // Round the end of the wall (z = +-3, plus clearance): taut, so few corners and near the shortest way.
        float shortest = 2f * MathF.Sqrt(9f + 9.1f);
        // The estimate is 2 * sqrt(18.1), about 8.51, against 6 straight through the wall. The
        // upper margin leaves room for clearance and the wall's thickness.
        Assert.InRange(path.Length, shortest - 0.1f, shortest + 0.8f);
        // Three corners are the least possible: start, one turn, end.
        Assert.InRange(c.Count, 3, 6);
        Assert.All(c, p => Assert.InRange(p.Y, -0.01f, 0.01f));
    }

    [Fact]
    public void Agent_walks_round_the_wall_to_its_destination()
    {
        using var ctx = Yard(out _);
        var agent = Agent(ctx, new Vector3(-3, 0, 0.5f));
        var dest = new Vector3(3, 0, -0.5f);
        Assert.True(agent.SetDestination(dest));
        float start = agent.RemainingDistance;
        // The straight line is only about 6.1 long, so a value above 7.5 must follow the way round
        // the wall.
        Assert.True(start > 7.5f, $"remaining is the path length: {start}");
        Assert.True(agent.HasPath);
        // The path is ready when SetDestination returns; no frame has run yet.
        Assert.False(agent.PathPending);

        var prev = agent.Transform.Position;
        float lastRemaining = start;
        // The checks sit inside the condition so that they cover the whole walk, not only its end.
        // Twenty seconds at speed 1.5 allow about 30 units, far more than the path needs.
        bool arrived = ctx.RunUntil(() =>
        {
            var p = agent.Transform.Position;
            Assert.True(ClearOfWall(prev, p), $"walked through the wall at {p}");
            // Remaining distance may not grow, apart from rounding.
            Assert.True(agent.RemainingDistance <= lastRemaining + 1e-3f);
            lastRemaining = agent.RemainingDistance;
            prev = p;
            return agent.RemainingDistance <= 0.001f;
        }, 60 * 20);

        Assert.True(arrived, $"stuck at {agent.Transform.Position}, remaining {agent.RemainingDistance}");
        Assert.True(Vector3.Distance(agent.Transform.Position, dest) < 0.02f);
        ctx.RunFrames(30);
        Assert.True(agent.Velocity.Length() < 0.01f);
        // It turned to face its last leg (towards -z then +x): its forward is roughly along the final approach.
        Assert.True(agent.Transform.Forward.X > 0.3f);
    }

    [Fact]
    public void Stops_at_the_stopping_distance_and_follows_speed_changes()
    {
        using var ctx = Yard(out _);
        var agent = Agent(ctx, new Vector3(-6, 0, -6), speed: 1f);
        agent.StoppingDistance = 0.5f;
        // So high that the speed is reached almost at once, and the velocity checks below see
        // steady walking.
        agent.Acceleration = 100f;
        agent.SetDestination(new Vector3(-6, 0, 2));
        ctx.RunFrames(60);
        Assert.InRange(agent.Velocity.Length(), 0.98f, 1.02f);
        // Changed in mid-walk without a new SetDestination; the current path must pick it up.
        agent.Speed = 1.2f; // the gardener runs
        ctx.RunFrames(30);
        Assert.InRange(agent.Velocity.Length(), 1.18f, 1.22f);

        ctx.RunFrames(60 * 10);
        // The goal is z = 2, so stopping 0.5 short leaves the agent near z = 1.5.
        Assert.InRange(agent.RemainingDistance, 0.45f, 0.51f);
        Assert.InRange(agent.Transform.Position.Z, 1.49f, 1.55f);
    }

    [Fact]
    public void Unreachable_destination_is_reported_and_approached()
    {
        using var ctx = Repo.NewContext();
        Scenery.Box(ctx, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // A closed pen round (5, 0, 0).
        Scenery.Box(ctx, "PenW", new Vector3(3, 1, 0), new Vector3(0.4f, 2, 4.4f));
        Scenery.Box(ctx, "PenE", new Vector3(7, 1, 0), new Vector3(0.4f, 2, 4.4f));
        Scenery.Box(ctx, "PenN", new Vector3(5, 1, 2), new Vector3(4.4f, 2, 0.4f));
        var gate = Scenery.Box(ctx, "PenS", new Vector3(5, 1, -2), new Vector3(4.4f, 2, 0.4f));
        NavMesh.Settings.AgentRadius = 0.25f;
        var agent = Agent(ctx, new Vector3(-4, 0, 0), speed: 3f);
        var inside = new Vector3(5, 0, 0);

        // False means the goal itself cannot be reached, yet the path is still filled in with a
        // partial route.
        Assert.False(NavMesh.CalculatePath(agent.Transform.Position, inside, out var path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // Here a partial route counts as success, since the agent has somewhere to walk.
        Assert.True(agent.SetDestination(inside));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        // Ordinary play, not a fault: the console (warnings up) stays quiet.
        Assert.Contains(ctx.Capture.Entries, e => e.Message.Contains("cannot be reached") && e.Level == LogLevel.Info);
        ctx.RunFrames(60 * 6);
        // The pen's outer face is at x = 2.8 and the agent keeps 0.25 off, so it can come within
        // about 2.45 of the centre.
        Assert.True(Vector3.Distance(agent.Transform.Position, inside) < 2.8f, $"went near: {agent.Transform.Position}");

        // Far off any ground: no path at all, and the agent stays put.
        var here = agent.Transform.Position;
        Assert.False(agent.SetDestination(new Vector3(100, 0, 100)));
        // The failed request also drops the earlier partial path, so nothing is left to follow.
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.True(ctx.Capture.Contains("no walkable ground"));
        ctx.RunFrames(30);
        Assert.True(Vector3.Distance(here, agent.Transform.Position) < 0.1f);

        // Open the pen: the grid is baked again and the agent gets in.
        gate.GetComponent<BoxCollider>()!.Enabled = false;
        // Nothing here calls Bake, so these frames give the grid time to take in the opened gate
        // before the next request.
        ctx.RunFrames(40);
        Assert.True(agent.SetDestination(inside));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        Assert.True(ctx.RunUntil(() => agent.RemainingDistance < 0.01f, 60 * 10));
    }

    [Fact]
    public void Sample_position_finds_nearest_walkable_ground()
    {
        using var ctx = Yard(out _);
        Assert.True(NavMesh.SamplePosition(new Vector3(-2, 0.7f, 1), out var hit, 1f));
        // The query starts 0.7 above the floor and must drop straight down, keeping x and z.
        Assert.True(Vector3.Distance(hit.Position, new Vector3(-2, 0, 1)) < 1e-3f);
        // On the wall's top there is no room beside it; next to it, clearance pushes the point out.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0), out hit, 1f));
        // The nearest free ground is at 0.2 + 0.25 = 0.45 on either side; the range allows for the
        // size of a cell.
        Assert.InRange(MathF.Abs(hit.Position.X), 0.4f, 0.6f);
        // The floor ends at x = 10, far beyond the search distance of 1.
        Assert.False(NavMesh.SamplePosition(new Vector3(50, 0, 0), out _, 1f));
    }

    [Fact]
    public void Agents_keep_apart_and_their_triggers_report()
    {
        using var ctx = Yard(out _);
        var a = Agent(ctx, new Vector3(-6, 0, -5));
        var b = Agent(ctx, new Vector3(-6, 0, 5));
        // Renamed so the contact log can tell the two apart; both are created as "Gardener".
        b.Name = "Other";
        // The gardener's trigger volume meets the tap's static spray.
        var body = a.GameObject.AddComponent<CapsuleCollider>();
        body.IsTrigger = true;
        body.Center = new Vector3(0, 0.8f, 0);
        body.Height = 1.6f;
        body.Radius = 0.25f;
        // Sits halfway along the line both agents walk. It reaches 0.15 sideways and the body
        // 0.25, so an agent stepping aside by less than 0.4 still touches it.
        var spray = Scenery.Box(ctx, "Spray", new Vector3(-6, 0.5f, 0), new Vector3(0.3f, 0.3f, 0.3f), trigger: true);
        var log = spray.AddComponent<ContactLog>();

        a.SetDestination(new Vector3(-6, 0, 5));
        b.SetDestination(new Vector3(-6, 0, -5));
        float closest = float.MaxValue;
        // The two swap ends and meet head on. Ten units at 1.5 take about 6.7 seconds, so 12 leave
        // time for stepping aside.
        for (int i = 0; i < 60 * 12; i++)
        {
            ctx.Tick(1f / 60f);
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }

        // Two radii of 0.25 make 0.5; slightly less is accepted as a brush in passing.
        Assert.True(closest > 0.45f, $"agents passed through each other: {closest}");
        Assert.True(a.RemainingDistance < 0.05f && b.RemainingDistance < 0.05f);
        Assert.Contains("Enter:Gardener", log.Events);
        // Exit as well as Enter shows that the agent went through the volume and did not stop in
        // it.
        Assert.Contains("Exit:Gardener", log.Events);
    }
}
