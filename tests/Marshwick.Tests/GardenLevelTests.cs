/*
 * Plays the garden and prologue in the real level scene: gates, tasks, the lock, what is left
 * after leaving, and whether paths and obstacles hold. LevelScene opens just the scene, where the
 * beak can be placed and a pick made directly; LevelGame runs the whole game for tests that change
 * procedure or walk the goose. Task progress and the picnic flags are static and outlive a level,
 * so the class belongs to a collection whose tests xUnit runs one after another. The layout tests
 * measure the scene itself, so moving props can fail them.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>Fence gates, the level's own tasks and what a level leaves behind, in the real level scene.</summary>
[Collection(LevelFlagsCollection.Name)]
public sealed class GardenLevelTests
{
    /// <summary>
    /// The gate test adds and subtracts 90 from this value directly, so it must not jump by a full
    /// turn between the two open positions.
    /// </summary>
    private static float Yaw(Transform t) => AngleUtility.CheckAngle(t.EulerAngles.Y);

    [Fact]
    public void A_gate_opened_through_Fence_closes_when_entered_through_OtherFence_and_ignores_walks_while_it_swings()
    {
        using var w = LevelScene.Open(firstGame: false);
        var leaf = GameObject.Find("GardenGate")!.Transform;
        var fence = leaf.GameObject.GetComponent<FenceHelper>()!;
        var front = GameObject.Find("GardenGate_Fence")!;
        var back = GameObject.Find("GardenGate_OtherFence")!;
        float closed = Yaw(leaf);
        Assert.True(fence.IsOriginalPos(leaf));

        w.H.Events.FireOpenDoorEvent(this, front, Constant.Tag.Fence);
        w.H.Frames(20);
        Assert.True(fence.isdoorOpening);
        w.H.Events.FireOpenDoorEvent(this, back, Constant.Tag.OtherFence);   // mid-swing: ignored
        w.H.Frames(100);
        // 120 frames after the first event the swing is over. The flags and the angle tell the
        // same story: open up is closed + 90, compared to one decimal place.
        Assert.False(fence.isdoorOpening);
        Assert.False(fence.isAtOriginPos);
        Assert.True(fence.isOpenUp && !fence.isOpenDown);
        Assert.Equal(closed + 90f, Yaw(leaf), 1);
        // One log line for two events shows that the one sent mid-swing was dropped, not kept for
        // later.
        Assert.Equal(1, w.H.Ctx.Capture.Entries.Count(e => e.Message == "开门"));

        // Entered from the other side, the open leaf swings shut rather than through.
        w.H.Events.FireOpenDoorEvent(this, back, Constant.Tag.OtherFence);
        w.H.Frames(110);
        Assert.True(w.H.Logged("关门"));
        Assert.True(fence.isAtOriginPos && !fence.isOpenUp && !fence.isOpenDown);
        Assert.Equal(closed, Yaw(leaf), 1);

        // From the closed position the side of entry picks the direction: Fence swung the leaf to
        // +90, and OtherFence now swings it to -90.
        w.H.Events.FireOpenDoorEvent(this, back, Constant.Tag.OtherFence);
        w.H.Frames(110);
        Assert.True(fence.isOpenDown);
        Assert.Equal(closed - 90f, Yaw(leaf), 1);
    }

    [Fact]
    public void The_bell_and_the_spade_complete_their_tasks_once_in_the_garden_level_and_not_in_the_prologue()
    {
        // The prologue round ends after the bell, which must leave the task unfinished there. The
        // spade is tried only in the garden round.
        foreach (bool firstGame in new[] { true, false })
        {
            using var w = LevelScene.Open(firstGame);
            var bike = LevelScene.Get<TriggerObject_Bicycle>("TriggerObject_Bicycle");
            w.BeakAt(LevelScene.VolumeCentre(bike));
            w.Pick(3);
            Assert.Equal(!firstGame, TaskProgress.IsFinished(TriggerObject_Bicycle.RingTaskId));
            if (firstGame) continue;
            w.H.Frames(5);

            var spade = LevelScene.Get<DragObject_SM_Prop_Tool_Spade_01_CHANZI>("DragObject_SM_Prop_Tool_Spade_01_CHANZI");
            w.BeakAt(LevelScene.VolumeCentre(spade));
            // The beak already lies in the spade's volume here, so nearness alone does not
            // complete the task; the pick does.
            Assert.False(TaskProgress.IsFinished(DragObject_SM_Prop_Tool_Spade_01_CHANZI.StealTaskId));
            w.Pick();
            Assert.True(w.Goose.IsPicking);
            Assert.True(TaskProgress.IsFinished(DragObject_SM_Prop_Tool_Spade_01_CHANZI.StealTaskId));
            // Done once: later rings and thefts do not complete anything again.
            Assert.False(TaskProgress.CompleteRow(3));
            Assert.False(TaskProgress.CompleteRow(4));
        }
    }

    [Fact]
    public void The_lower_lock_can_be_put_down_after_the_pond_though_not_taken_again()
    {
        using var w = LevelScene.Open(firstGame: true);
        var bolt = LevelScene.Get<TriggerObject_Chapter1_LockUpper>("TriggerObject_Chapter1_LockUpper");
        var lockLower = LevelScene.Get<TriggerObject_Chapter1_LockLower>("TriggerObject_Chapter1_LockLower");
        w.BeakAt(LevelScene.VolumeCentre(bolt));
        // The upper lock is dealt with first, and 80 frames let its movement end before the goose
        // goes to the lower one.
        w.Pick(80);
        w.BeakAt(LevelScene.VolumeCentre(lockLower));
        w.Pick(80);
        Assert.True(w.Goose.IsPicking);
        Assert.Same(lockLower.GameObject, w.Goose.CurrentPickedTarget);

        // The splash: the goose is out of the prologue, still holding the lock.
        InteractiveWorld.SetFirstGame(w.Goose, false);
        // The same action takes and puts down, depending on what the beak holds. Putting down must
        // work outside the prologue too, or the goose would carry the lock for good.
        w.Pick();
        Assert.False(w.Goose.IsPicking);
        Assert.Null(w.Goose.CurrentPickedTarget);
        Assert.True(w.H.Logged("放开锁"));
        // Clearing the target is not enough: the lock must also leave the goose's hierarchy, or it
        // would go on moving with her.
        Assert.False(lockLower.Transform.Parent!.IsChildOf(w.Goose.Transform));

        // The beak has not moved, so the lock is still in reach, and it is the end of the prologue
        // that stops a second taking.
        w.Pick();
        Assert.False(w.Goose.IsPicking);
    }

    [Fact]
    public void A_thing_in_the_beak_stays_in_its_level_when_the_level_is_left_and_the_picnic_starts_afresh_on_each_visit()
    {
        using var level = new LevelGame(Constant.IdInterval.Level + 1);
        level.RunUntilReady();
        var goose = level.Goose!;
        var carrot = level.Ctx.Scenes.Find("DanglingObject_Carrot")!;
        var beak = goose.GetComponentsInChildren<Collider>().First(c => c.CompareTag(Constant.Tag.PlayerMouse));
        goose.CharacterController!.Enabled = false;
        // The whole goose is shifted by the distance from beak to carrot, so the beak's collider,
        // not the goose's root, lands on the carrot. The controller is switched off first so that
        // the position is set by the transform alone.
        goose.CachedTransform.Position += carrot.Transform.Position - beak.Transform.Position;
        level.Game.Frames(3);
        GameEntry.Event.FireEventPlayerPickup(this, false);
        level.Game.Frames(3);
        Assert.True(goose.IsPicking);
        Assert.True(carrot.Transform.IsChildOf(goose.CachedTransform));
        // Set by hand as if the picnic were half done, to see at the end that a new visit clears
        // them.
        LevelHelper.isApple = LevelHelper.isCarrot = true;

        level.Main.GotoMenu();
        Assert.True(level.Game.RunUntil<ProcedureMenu>(300));
        // The held carrot is a child of the goose, so it has to be destroyed along with her and
        // not carried into the menu.
        Assert.True(carrot.IsDestroyed, "the carrot went with the goose");
        Assert.Null(level.Ctx.Scenes.Find("Carrot"));

        level.Game.Procedure<ProcedureMenu>().StartGame();
        Assert.True(level.Game.RunUntil<ProcedureMain>(300));
        level.RunUntilReady();
        Assert.False(level.Goose!.IsPicking);
        // Exactly one carrot: the reloaded level brings its own, and none is left over from the
        // first visit.
        Assert.Equal(1, level.Ctx.Scenes.Walk(true).Count(g => g.Name == "Carrot"));
        Assert.False(LevelHelper.isApple || LevelHelper.isCarrot);
    }

    [Fact]
    public void Every_thing_of_the_garden_can_be_walked_to_from_the_level_one_born_point()
    {
        using var w = LevelScene.Open(firstGame: false);
        var born = GameObject.Find("PlayerBornPoint_Normal1")!.Transform.Position;
        // Keeps the two born points clearly apart, more than 3 m from each other.
        Assert.True(Vector3.Distance(born, GameObject.Find("PlayerBornPoint_Normal2")!.Transform.Position) > 3f);
        var names = new[]
        {
            "DanglingObject_Apple", "DanglingObject_Carrot", "DanglingObject_Pop_Can", "DanglingObject_Radio", "DanglingObject_Sandwitch",
            "DanglingObject_SunFlower", "DragObject_Box", "DragObject_Flour", "DragObject_Fork", "DragObject_Hammer", "DragObject_Kettle",
            "DragObject_Pitchfork", "DragObject_Pumpkin", "DragObject_SM_Prop_Tool_Spade_01_CHANZI", "DragObject_Tool_Hoe",
            "Blanket", "EnterGardenPoint", "TriggerObject_Bicycle", "TriggerObject_Chapter2_Faucet",
        };
        var path = new NavMeshPath();
        foreach (var name in names)
        {
            var to = GameObject.Find(name)!.Transform.Position;
            NavMesh.CalculatePath(born, to, path);
            Assert.NotEqual(NavMeshPathStatus.PathInvalid, path.Status);
            // A partial path is let through, so its last corner decides. Only X and Z are
            // compared, since a thing may lie above the ground the path runs on; within 0.5 m
            // counts as reached.
            var end = path.Corners[^1];
            Assert.True(new Vector2(end.X - to.X, end.Z - to.Z).Length() < 0.5f, $"{name}: the path ends at {end}, {to} is out of reach");
        }
    }

    [Fact]
    public void The_gardener_plans_round_every_bed_and_the_goose_walking_into_one_stays_off_it()
    {
        using var level = new LevelGame(Constant.IdInterval.Level + 1);
        level.RunUntilReady();
        var beds = level.Ctx.Scenes.Walk(false).Where(g => g.Name.StartsWith("Bed ", StringComparison.Ordinal) && g.Transform.Find("Bed Fill") != null).ToList();
        // Without a minimum, a renamed bed would leave the loop empty and the test would pass
        // without checking anything.
        Assert.True(beds.Count >= 4, $"{beds.Count} beds");
        var goose = level.Goose!;
        var cc = goose.GetComponent<CharacterController>()!;
        var path = new NavMeshPath();
        foreach (var bed in beds)
        {
            var (min, max) = bed.Transform.Find("Bed Fill")!.GameObject.GetComponent<BoxCollider>()!.Bounds;
            // The borders stand 0.07 m round the fill.
            min -= new Vector3(0.07f, 0, 0.07f);
            max += new Vector3(0.07f, 0, 0.07f);
            bool OnBed(Vector3 p) => p.X > min.X && p.X < max.X && p.Z > min.Z && p.Z < max.Z;
            float x = (min.X + max.X) * 0.5f;
            // Both points lie 0.4 m outside the borders at the middle of the bed, so the straight
            // line between them would cross it and the planner has to go round.
            var south = new Vector3(x, 0.047f, min.Z - 0.4f);
            var north = new Vector3(x, 0.047f, max.Z + 0.4f);

            Assert.True(NavMesh.CalculatePath(south, north, path), $"{bed.Name}: no way round");
            // Corners alone could all lie outside while a leg cuts across, so each leg is sampled
            // in steps of a fiftieth of its length.
            for (int i = 1; i < path.Corners.Count; i++)
                for (float t = 0; t <= 1f; t += 0.02f)
                {
                    var p = Vector3.Lerp(path.Corners[i - 1], path.Corners[i], t);
                    Assert.False(OnBed(p), $"{bed.Name}: his way crosses it at {p}");
                }

            goose.CachedTransform.Position = south + new Vector3(0, 0.02f, 0);
            // Ninety steps of 0.02 m would carry her 1.8 m north, past the 0.4 m gap and well into
            // the bed if nothing stopped her. The small downward part of each step keeps her on
            // the ground.
            for (int i = 0; i < 90; i++) { cc.Move(new Vector3(0, -0.01f, 0.02f)); level.Game.Frames(1); }
            Assert.False(OnBed(goose.CachedTransform.Position), $"{bed.Name}: the goose got onto it at {goose.CachedTransform.Position}");
            // She starts at a height of 0.067 m, so 0.1 m leaves room for settling but not for
            // stepping up onto a border.
            Assert.True(goose.CachedTransform.Position.Y < 0.1f, $"{bed.Name}: the goose climbed to {goose.CachedTransform.Position}");
        }
    }

    [Fact]
    public void The_flower_clumps_stop_the_goose_and_the_gardener_plans_round_them()
    {
        using var level = new LevelGame(Constant.IdInterval.Level + 1);
        level.RunUntilReady();
        var clumps = level.Ctx.Scenes.Walk(false).Where(g => g.Name.Contains("Flowers ", StringComparison.Ordinal) && g.Transform.Find("Leaves 1") != null).ToList();
        Assert.True(clumps.Count >= 10, $"{clumps.Count} clumps");
        var goose = level.Goose!;
        var cc = goose.GetComponent<CharacterController>()!;
        var path = new NavMeshPath();
        int planned = 0;
        var bad = new List<string>();
        foreach (var clump in clumps)
        {
            var c = clump.Transform.Position;
            // A square of 0.4 m round the clump, with its centre shifted 0.02 m along X; the
            // points below use the same shift.
            bool OnClump(Vector3 p) => MathF.Abs(p.X - c.X - 0.02f) < 0.2f && MathF.Abs(p.Z - c.Z) < 0.2f;
            // Come at it from the side with room (a clump may stand by a hedge).
            var high = c + new Vector3(0.02f, 0.35f, 0);
            // The ray looks 1.2 m along +X from 0.35 m above the clump's position. If it hits
            // something, the goose comes from the -X side instead.
            float side = Physics.Raycast(high, Vector3.UnitX, 1.2f) ? -1f : 1f;
            var from = new Vector3(c.X + 0.02f + side * 0.6f, 0.047f, c.Z);
            var across = new Vector3(c.X + 0.02f - side * 0.6f, 0.047f, c.Z);

            // A clump against a hedge may have no complete way round; it is left out here and not
            // counted in planned, but the goose still walks at it.
            if (NavMesh.CalculatePath(from, across, path) && path.Status == NavMeshPathStatus.PathComplete)
            {
                planned++;
                for (int i = 1; i < path.Corners.Count; i++)
                    for (float t = 0; t <= 1f; t += 0.02f)
                        Assert.False(OnClump(Vector3.Lerp(path.Corners[i - 1], path.Corners[i], t)), $"{clump.Name}: his way crosses it");
            }

            goose.CachedTransform.Position = from + new Vector3(0, 0.02f, 0);
            // Sixty steps of 0.02 m make 1.2 m, exactly the distance from one side to the other,
            // so an unhindered goose would end at the far point.
            for (int i = 0; i < 60; i++) { cc.Move(new Vector3(-side * 0.02f, -0.01f, 0)); level.Game.Frames(1); }
            var at = goose.CachedTransform.Position;
            // Multiplying by side makes the distance positive on the side she came from. Stopped
            // at -0.35 with side -1 gives 0.35 and passes; walking through to +0.6 gives -0.6 and
            // is noted. Failures are collected so that one run names each clump at fault.
            if ((at.X - c.X - 0.02f) * side < 0.2f) bad.Add($"{clump.Name}: the goose walked into it, to {at} from {from}");
        }
        Assert.Empty(bad);
        // Keeps the path check from passing with hardly a path looked at: at least half the
        // clumps, rounded down, must have had a way round, so 5 of 11.
        Assert.True(planned >= clumps.Count / 2, $"only {planned} clumps had a way round to check");
    }
}
