/*
 * Plays the tasks of the yard and pond in the level scene: the gardener's patrol, the ducks, the
 * mooring, the dinner bell, the straw hat, the apple crate and the loose jetty boards. A test
 * opens the scene through Open, finds its objects by name, puts the goose, its beak or the
 * gardener in place, and lets frames run. What an object does at once is read from the object
 * itself, while a finished task is read from the settings through Done. A task may be recorded
 * some time after the act that earns it, so several tests first check that it is still open and
 * then wait for it.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>The cottage yard and the millpond of chapter 3, in the real level scene.</summary>
[Collection(LevelFlagsCollection.Name)]
public sealed class MillpondYardTests
{
    private const int Chapter3 = 200003;

    // Without the form table: a completion records its task and asks for its advert, but opens no
    // panel, which would hold the level's time still and the ducks, the boat and the gardener with it.
    private static InteractiveWorld Open(int levelId = Chapter3)
    {
        var w = LevelScene.Open(firstGame: false, levelId);
        w.H.Root.AddComponent<AdComponent>();
        return w;
    }

    /// <summary>
    /// Reads the stored setting under the task's key, so it tells whether the completion was
    /// recorded, not what the object in the scene looks like.
    /// </summary>
    private static bool Done(int task) => GameEntry.Setting.GetBool(TaskProgress.Key(task));

    [Theory]
    [InlineData(200001, false)]
    [InlineData(Chapter3, true)]
    public void The_gardener_patrols_the_yard_only_in_chapter_three_and_starts_there_and_its_tasks_are_played_only_then(int levelId, bool chapter3)
    {
        using var w = Open(levelId);
        var g = LevelScene.Get<Gardener>("Gardener");
        var patrol = GameObject.Find("GardenerPatrol_Millpond")!.Transform;
        var area = GameObject.Find("MillpondYard")!.GetComponent<ChapterArea>()!;
        Assert.NotEmpty(g.GardenerAttentionObjects);
        // The comparison works both ways: in chapter 3 each of his attention objects lies under
        // the yard's patrol, and in the other level none does.
        Assert.All(g.GardenerAttentionObjects, s => Assert.Equal(chapter3, s.Transform.IsChildOf(patrol)));
        // One child of the patrol is not among his attention objects, so the array is one shorter
        // than the child count.
        if (chapter3) Assert.Equal(patrol.ChildCount - 1, g.GardenerAttentionObjects.Length);
        // Started at the yard's spot in chapter 3; elsewhere where the garden puts him, south of the hedge.
        float fromStart = Vector3.Distance(g.Transform.Position, area.GardenerStart!.Position);
        Assert.True(chapter3 ? fromStart < 0.5f : g.Transform.Position.Z < 15f, $"gardener at {g.Transform.Position}");
        // The chapter's grab points and triggers are there only when it is played.
        Assert.All(area.PlayOnly, o => Assert.Equal(chapter3, o.ActiveSelf));
    }

    [Fact]
    public void A_honk_on_the_bank_sends_the_ducks_off_once_and_a_honk_elsewhere_does_not()
    {
        using var w = Open();
        var ducks = LevelScene.Get<MillpondDucks>("MillpondDucks");
        var duck = ducks.m_Ducks[0];
        // Vector3 is a value, so this keeps the duck's place from before the honk for the height
        // check below.
        var at = duck.Position;
        Honk(w, new Vector3(-4f, 0.047f, 20f));   // the yard, out of the ducks' hearing
        Assert.False(ducks.HaveFlown);
        Assert.False(Done(MillpondDucks.ScareTaskId));

        Honk(w, GameObject.Find("GardenerAttention_Jetty")!.Transform.Position);
        Assert.True(ducks.HaveFlown);
        Assert.True(duck.Position.Y > at.Y + 0.3f, "the duck is not flying");
        // Ticked off once they are away.
        Assert.False(Done(MillpondDucks.ScareTaskId));
        // HaveFlown is set by the honk itself, but the task waits until the ducks are gone from
        // view, which these 200 frames allow for.
        w.H.Frames(200);
        Assert.All(ducks.m_Ducks, d => Assert.False(d.GameObject.ActiveSelf));
        Assert.True(Done(MillpondDucks.ScareTaskId));
        Honk(w, GameObject.Find("GardenerAttention_Jetty")!.Transform.Position);
        // The second honk came from the same spot on the bank, so a count of one shows that the
        // ducks do not take off again.
        Assert.Equal(1, w.H.Ctx.Capture.Entries.Count(e => e.Message.Contains("野鸭被吓飞了")));
    }

    /// <summary>
    /// Stands the goose at the spot and lets it settle for three frames before the shout. No
    /// position is put into the event, so the place of the honk is where the goose stands. The 60
    /// frames afterwards give the listeners time to react.
    /// </summary>
    private static void Honk(InteractiveWorld w, Vector3 at)
    {
        w.GooseAt(at);
        w.H.Frames(3);
        w.H.Events.Fire(w, ReferencePool.Acquire<EventArgsPlayerShout>());
        w.H.Frames(60);
    }

    [Fact]
    public void The_mooring_knot_slipped_by_the_beak_lets_the_boat_drift_out()
    {
        using var w = Open();
        var knot = LevelScene.Get<TriggerObject_Chapter3_Mooring>("TriggerObject_Chapter3_Mooring");
        var boat = knot.m_Boat!;
        var moored = boat.Position;
        w.BeakAt(LevelScene.VolumeCentre(knot));
        w.Pick(30);
        Assert.True(knot.IsSlipped);
        Assert.False(knot.m_Rope!.ActiveSelf);
        // The knot and the rope change at once, but the boat needs time to drift. After 600 frames
        // it must lie within a centimetre of m_DriftTo and more than a metre from its mooring, so
        // a boat that hardly moved would fail.
        w.H.Frames(60 * 10);
        Assert.True(Done(TriggerObject_Chapter3_Mooring.AdriftTaskId));
        Assert.True(Vector3.Distance(boat.Position, knot.m_DriftTo!.Position) < 0.01f, $"boat at {boat.Position}");
        Assert.True(Vector3.Distance(boat.Position, moored) > 1f);
    }

    [Fact]
    public void The_dinner_bell_rings_at_a_tug_and_calls_the_gardener_to_the_back_door()
    {
        using var w = Open();
        var bell = LevelScene.Get<TriggerObject_Chapter3_DinnerBell>("TriggerObject_Chapter3_DinnerBell");
        var g = LevelScene.Get<Gardener>("Gardener");
        // Starts him away from the house, so that a destination at the back door comes from the
        // bell. Warp returns false if it cannot place him, hence the assert.
        Assert.True(g.nma!.Warp(GameObject.Find("GardenerAttention_Orchard")!.Transform.Position));
        w.H.Frames(2);
        w.BeakAt(LevelScene.VolumeCentre(bell));
        w.Pick();
        Assert.True(w.H.Ctx.RunUntil(() => Done(TriggerObject_Chapter3_DinnerBell.RingTaskId), 90));
        Assert.Contains(w.Played, a => a.Contains("dinner_bell", StringComparison.Ordinal));
        var door = bell.m_CallTo!.Position;
        // Heights are set to zero on both sides, because the agent's destination and the marker
        // need not lie at the same height.
        Assert.True(Vector3.Distance(g.nma.Destination with { Y = 0 }, door with { Y = 0 }) < 0.2f, $"he goes to {g.nma.Destination}");
    }

    [Fact]
    public void The_hat_sits_on_the_scarecrow_only_when_let_go_at_its_feet()
    {
        using var w = Open();
        var hat = LevelScene.Get<DanglingObject_StrawHat>("DanglingObject_StrawHat");
        var feet = GameObject.Find("Scarecrow Feet")!;
        w.BeakAt(LevelScene.VolumeCentre(hat));
        w.Pick();
        Assert.True(hat.IsPickedItem);

        // Carried into the scarecrow's feet: not yet.
        w.GooseAt(feet.Transform.Position with { Y = 0.047f } + new Vector3(0, 0, -0.3f));
        w.H.Frames(5);
        Assert.True(hat.IsPickedItem);
        Assert.False(hat.IsInPlace);

        // The second pick lets the hat go. Letting go is what puts it in place, as the checks
        // above show that reaching the feet does not.
        w.Pick(30);
        Assert.False(hat.IsPickedItem);
        Assert.True(hat.IsInPlace);
        Assert.True(w.H.Logged("稻草人戴上了草帽"));
        var perch = GameObject.Find("Hat Perch")!.Transform;
        // The hat's component sits on a child of the body that is carried, so the perch is the
        // parent of its parent.
        Assert.Same(perch, hat.Transform.Parent!.Parent);
        Assert.True(Vector3.Distance(hat.Transform.Parent.Position, perch.Position) < 0.01f);
    }

    [Fact]
    public void The_top_apple_crate_dragged_off_the_stack_tips_once_spills_its_apples_and_the_gardener_stacks_it_again()
    {
        using var w = Open();
        var crate = LevelScene.Get<DragObject_AppleCrate>("DragObject_AppleCrate");
        // The component sits on a child, and its parent is the body that is dragged and tips, so
        // the positions below are read from the body.
        var body = crate.Transform.Parent!;
        var home = body.Position;
        Assert.Equal(home, crate.StackedPosition);
        const string spilt = "The apple crate tipped off the stack: apples all over the grass.";

        // Taken from the south side and let go again on the stack: nothing falls.
        w.BeakAt(LevelScene.VolumeCentre(crate) + new Vector3(0, -0.1f, -0.25f));
        w.Pick();
        Assert.True(crate.IsPickedItem);
        w.H.Frames(30);
        Assert.False(crate.IsSpilled);
        Assert.True(crate.OnStack(body.Position));

        // Pulled back half a metre: off the top, over it goes, and out of the beak.
        w.GooseAt(w.Goose.Transform.Position + new Vector3(0, 0, -0.5f));
        w.H.Frames(2);
        Assert.True(crate.IsSpilled);
        // No second pick was made: the spill itself takes the crate out of the beak.
        Assert.False(w.Goose.IsPicking);
        Assert.False(crate.m_Load!.ActiveSelf);
        Assert.Contains(w.Played, a => a.Contains("crate_tumble", StringComparison.Ordinal));
        w.H.Frames(30);
        // IsSpilled is true at the moment of tipping, but the task is still open 30 frames later
        // and must be recorded within the next 60.
        Assert.False(Done(DragObject_AppleCrate.SpillTaskId));
        Assert.True(w.H.Ctx.RunUntil(() => Done(DragObject_AppleCrate.SpillTaskId), 60));
        Assert.True(body.Position.Y < home.Y - 0.1f, $"the crate is at {body.Position}");
        // The up vector has length 1, so a Z below -0.5 means the crate has tipped at least 30
        // degrees towards the south.
        Assert.True(body.Up.Z < -0.5f, $"the crate lies mouth to the south, its up {body.Up}");
        // The apples lie on the grass, out from the stack on the side it went over, and none in the crate.
        Assert.All(crate.m_Apples, a =>
        {
            Assert.False(a.IsChildOf(body));
            Assert.InRange(a.Position.Y, 0.07f, 0.1f);
            Assert.True(a.Position.Z < home.Z - 0.2f && !crate.OnStack(a.Position), $"an apple at {a.Position}");
        });

        // He misses his crate: he comes for it and stacks it again, empty, and the apples stay where they lie.
        var g = LevelScene.Get<Gardener>("Gardener");
        // ToArray fixes the positions now. A bare Select would be run again at the comparison
        // below and match the apples against themselves.
        var lying = crate.m_Apples.Select(a => a.Position).ToArray();
        // The first wait shows that he has taken up the search. The second ends when he has
        // dropped it with the crate within 5 cm of its old place. Each may last 1800 frames.
        Assert.True(w.H.Ctx.RunUntil(() => g.CurrentFindObjectPosInfo != null, 60 * 30), $"gardener at {g.Transform.Position}");
        Assert.True(w.H.Ctx.RunUntil(() => g.CurrentFindObjectPosInfo == null && Vector3.Distance(body.Position, home) < 0.05f, 60 * 30), $"crate at {body.Position}");
        w.H.Frames(60);
        Assert.True(crate.OnStack(body.Position));
        Assert.True(body.Up.Y > 0.99f);
        Assert.Equal(lying, crate.m_Apples.Select(a => a.Position));
        Assert.False(crate.m_Load.ActiveSelf);
        // Still one message after the crate was lifted back, so stacking it again does not count
        // as another spill.
        Assert.Equal(1, w.H.Ctx.Capture.Entries.Count(e => e.Message == spilt));
    }

    [Fact]
    public void The_gardener_out_on_the_loose_boards_goes_in_once_climbs_out_and_gives_up()
    {
        using var w = Open();
        var g = LevelScene.Get<Gardener>("Gardener");
        var end = LevelScene.Get<JettyEndPoint>("JettyEndPoint");
        var foot = GameObject.Find("GardenerAttention_Jetty")!.Transform.Position;
        Assert.True(g.nma!.Warp(foot));
        w.H.Frames(1);
        // Something of his lies out there: he goes for it.
        w.H.Events.FireEventGardenerThingsDis(w, end.GameObject);
        Assert.True(w.H.Ctx.RunUntil(() => end.IsDunking, 60 * 15), $"gardener at {g.Transform.Position}");
        // He is sidelined for as long as the dunking lasts, and this must be undone once he is
        // out, as checked below.
        Assert.True(g.IsSidelined);
        Assert.True(w.H.Ctx.RunUntil(() => w.H.Logged("园丁掉进了水塘"), 60));
        Assert.True(g.Transform.Position.Y < 0f, "waist deep in the pond");
        Assert.True(w.H.Ctx.RunUntil(() => Done(JettyEndPoint.DunkTaskId), 60));

        Assert.True(w.H.Ctx.RunUntil(() => !end.IsDunking, 60 * 5));
        Assert.False(g.IsSidelined);
        Assert.False(g.nma.IsStopped);
        // Giving up means that nothing is left to look for. An entry here or in CurrentFindObject
        // would show that he still wants the thing on the jetty.
        Assert.Empty(g.FindingObjects);
        Assert.Null(g.CurrentFindObject);
        Assert.False(g.IsPlayerTrouble);
        var outAt = GameObject.Find("Gardener Climbs Out")!.Transform.Position;
        Assert.True(Vector3.Distance(g.Transform.Position with { Y = 0 }, outAt with { Y = 0 }) < 0.3f, $"gardener at {g.Transform.Position}");
    }
}
