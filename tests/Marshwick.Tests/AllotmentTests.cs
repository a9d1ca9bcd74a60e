using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>Chapter 2's allotment in the real level scene: where the gardener works, and the pranks played there.</summary>
[Collection(LevelFlagsCollection.Name)]
public sealed class AllotmentTests
{
    private static Gardener TheGardener() => LevelScene.Get<Gardener>("Gardener");

    [Theory]
    [InlineData(200000, "GardenerAttention_Beds", false)]
    [InlineData(200001, "GardenerAttention_Beds", false)]
    [InlineData(200002, "GardenerAttention_Allotment", true)]
    public void The_gardener_watches_and_starts_in_the_area_of_the_chapter_being_played(int levelId, string oneOfHisSpots, bool startsInAllotment)
    {
        using var w = LevelScene.Open(firstGame: levelId == 200000, levelId);
        var gardener = TheGardener();
        var spots = gardener.GardenerAttentionObjects;
        Assert.Contains(spots, s => s.Name == oneOfHisSpots);
        var allotment = GameObject.Find("Allotment")!.Transform;
        Assert.All(spots, s => Assert.Equal(startsInAllotment, s.Transform.IsChildOf(allotment)));
        Assert.Equal(startsInAllotment ? 5 : 6, spots.Length);
        var start = GameObject.Find("GardenerStart_Allotment")!.Transform.Position;
        Assert.Equal(startsInAllotment, Vector3.Distance(gardener.Transform.Position, start) < 0.5f);
    }

    [Fact]
    public void Every_grab_point_and_trigger_of_the_chapter_is_reachable_on_foot_from_its_born_point()
    {
        using var w = LevelScene.Open(firstGame: false, levelId: 200002);
        NavMesh.Bake();
        var born = GameObject.Find("PlayerBornPoint_Normal2")!.Transform.Position;
        var names = new[]
        {
            "TriggerObject_Flowerpot", "DanglingObject_Hat", "DropZone_Shed", "DanglingObject_Beetroot", "DanglingObject_Leek",
            "DragObject_Marrow", "DropZone_Wheelbarrow", "TriggerObject_WashingLine", "RakeTrap",
        };
        foreach (var name in names)
        {
            var to = GameObject.Find(name)!.Transform.Position;
            NavMesh.CalculatePath(born, to, out var path);
            var end = path.Corners[^1];
            // Things on a wall or in a barrow stand off the walkable ground: the path ends beside them.
            Assert.True(new Vector2(end.X - to.X, end.Z - to.Z).Length() < 0.6f, $"{name} at {to}: the way ends at {end} ({path.Status})");
        }
    }

    [Fact]
    public void A_flap_knocks_the_flowerpot_off_the_wall_only_with_the_beak_at_it_and_it_smashes_once()
    {
        using var w = LevelScene.Open(firstGame: false, levelId: 200002);
        var pot = LevelScene.Get<TriggerObject_Flowerpot>("TriggerObject_Flowerpot");
        var body = pot.Transform.Parent!;
        var home = body.Position;

        // A flap with the beak elsewhere moves nothing.
        w.BeakAway();
        w.H.Events.Fire(this, ReferencePool.Acquire<EventArgsPlayerWing>());
        w.H.Frames(60);
        Assert.Equal(home, body.Position);

        // The goose stands in front of the wall, beak at the pot.
        w.GooseAt(home + new Vector3(0, -0.4f, -0.9f));
        w.BeakAt(LevelScene.VolumeCentre(pot) + new Vector3(0, 0, 0.2f));
        w.H.Events.Fire(this, ReferencePool.Acquire<EventArgsPlayerWing>());
        Assert.True(w.H.Ctx.RunUntil(() => pot.IsBroken, 240), "the pot never came down");
        Assert.True(body.Position.Y < home.Y - 0.2f, $"the pot broke at {body.Position}");
        Assert.True(body.Position.Z > home.Z, "the pot fell towards the goose");
        Assert.True(TaskProgress.IsFinished(pot.TaskId));
        Assert.False(pot.Whole!.ActiveSelf);
        Assert.True(pot.Shards!.ActiveSelf);

        w.H.Events.Fire(this, ReferencePool.Acquire<EventArgsPlayerWing>());
        w.H.Frames(60);
        Assert.Equal(1, w.H.Ctx.Capture.Entries.Count(e => e.Message == "The flowerpot smashed on the path."));
    }

    [Fact]
    public void The_rake_springs_only_under_a_gardener_who_is_running_after_the_goose()
    {
        using var w = LevelScene.Open(firstGame: false, levelId: 200002);
        var rake = LevelScene.Get<RakeTrap>("RakeTrap");
        var gardener = TheGardener();
        var agent = gardener.GetComponent<NavMeshAgent>()!;
        var across = rake.Transform.Position;

        // On his round he minds it.
        agent.Warp(across + new Vector3(0, 0, -1.5f));
        agent.SetDestination(across + new Vector3(0, 0, 1.5f));
        w.H.Frames(10);
        gardener.IsPlayerTrouble = false;
        Assert.True(w.H.Ctx.RunUntil(() => gardener.Transform.Position.Z > across.Z + 0.6f, 600), "he never crossed the gateway");
        Assert.False(w.H.Logged("The gardener stepped on the rake."));
        Assert.False(TaskProgress.IsFinished(rake.TaskId));

        // Running at the goose on the far side, he treads on it: the handle comes up, the task is done.
        var handle = rake.Handle!;
        var rest = handle.LocalEulerAngles;
        agent.Warp(across + new Vector3(0, 0, 0.9f));
        w.GooseAt(across + new Vector3(0, 0, -0.45f));
        w.H.Frames(3);
        gardener.IsPlayerTrouble = true;
        Assert.True(w.H.Ctx.RunUntil(() => w.H.Logged("The gardener stepped on the rake."), 600));
        w.H.Frames(6);
        Assert.NotEqual(rest, handle.LocalEulerAngles);
        Assert.True(TaskProgress.IsFinished(rake.TaskId));
    }

    [Fact]
    public void The_rake_springs_under_him_on_every_run_over_it_after_a_thing_taken_out_of_his_sight()
    {
        using var w = LevelScene.Open(firstGame: false, levelId: 200002);
        var rake = LevelScene.Get<RakeTrap>("RakeTrap");
        var gardener = TheGardener();
        var agent = gardener.GetComponent<NavMeshAgent>()!;
        var across = rake.Transform.Position;
        // Far beyond the gateway: while he runs for it, it stays out of his sight and his alarm is off every other frame.
        var taken = new GameObject("TakenFarOff");
        taken.Transform.Position = across + new Vector3(0, 0, -3.5f);
        int Sprung() => w.H.Ctx.Capture.Entries.Count(e => e.Message == "The gardener stepped on the rake.");

        // Each run starts a little further back, so he treads on it on frames of either kind.
        for (int run = 0; run < 4; run++)
        {
            gardener.GiveUp();
            agent.Warp(across + new Vector3(0, 0, 1.5f + 0.07f * run));
            w.H.Frames(60); // the handle is back down
            w.H.Events.FireEventGardenerThingsDis(w, taken);
            Assert.True(w.H.Ctx.RunUntil(() => gardener.Transform.Position.Z < across.Z - 0.6f, 600), $"run {run}: he never crossed the gateway");
            Assert.True(Vector3.Distance(gardener.Transform.Position, taken.Transform.Position) > gardener.ViewDistance);
            Assert.Equal(run + 1, Sprung());
        }
    }
}
