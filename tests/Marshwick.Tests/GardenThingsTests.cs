/*
 * Takes the garden's carryable things with the test goose and checks what take and release leave
 * behind: pose, parent, scene, physics state, logs and the report to the gardener. A check opens
 * the level, finds a grab point by name, moves the beak into its volume and calls Pick, which
 * takes with an empty beak and lets go with a full one. The grab point is a child of the body, and
 * the body is what gets hung on the carry point. The picnic check moves bodies directly, and the
 * last check tries angle folding and the turntable on bare objects.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Tests;

/// <summary>The carried and dragged things of the garden, in the real level scene.</summary>
[Collection(LevelFlagsCollection.Name)]
public sealed class GardenThingsTests
{
    // Class (= grab point name), body, whether the body is what the goose holds, whether the gardener
    // is told, the carry pose (null angles: kept from the take), the take log.
    private static readonly (string Grab, string Body, bool HoldsBody, bool Gardener, Vector3 Pos, Vector3? Euler, string? TakeLog)[] s_Things =
    {
        ("DanglingObject_Apple", "Apple", false, false, new(-0.077f, -0.029f, 0.27f), new(68.328f, 168.6f, -46.207f), null),
        ("DanglingObject_Carrot", "Carrot", false, true, new(-0.079f, 0.054f, -0.47f), new(0, 0, 90), null),
        ("DanglingObject_Pop_Can", "JamJar", false, false, new(-0.267f, 0.066f, 0.318f), new(80.6f, -52f, 133.793f), null),
        ("DanglingObject_Radio", "Radio", false, false, new(0.118f, 0.34f, -0.017f), new(201.2f, 98.33f, -1.03f), null),
        ("DanglingObject_Sandwitch", "Sandwich", false, false, new(-0.077f, 0.01f, 0.27f), new(68.328f, 168.6f, -46.207f), null),
        ("DanglingObject_SunFlower", "SunflowerLoose", false, true, new(-0.5f, 0, -1.25f), new(0, -90, -90), null),
        ("DragObject_Box", "PicnicBasket", true, false, new(-1.05f, 1, -0.1144f), null, "箱子"),
        ("DragObject_Fork", "HandFork", true, false, new(-0.12f, 0.019f, 0), new(-69.29501f, 0, -276), "叉子"),
        ("DragObject_Hammer", "Hammer", true, false, new(-1.05f, 0.39f, 0), null, "箱子"),
        ("DragObject_Kettle", "WateringCan", true, false, new(-0.65f, 0.7f, 0), new(180, 0, 0), "水壶"),
        ("DragObject_Pitchfork", "Pitchfork", true, false, new(-0.067f, 0.029f, 0), new(-90, 0, -90), "箱子"),
        ("DragObject_Pumpkin", "Pumpkin", true, true, new(-0.45f, 1.17f, 0.02f), null, "箱子"),
        ("DragObject_Tool_Hoe", "Hoe", true, false, new(-0.12f, 0.019f, 0), new(-90, 0, -98.84f), "箱子"),
        ("DragObject_Flour", "FlourSack", true, false, new(-0.95f, 0.22f, -0.08f), new(180, 180, 0), "面粉拾取"),
    };

    // The level with the test goose's carry point turned and scaled as on the real goose.
    private static InteractiveWorld OpenLikeTheGoose()
    {
        var w = LevelScene.Open(firstGame: false);
        // With a carry point left unturned and unscaled, a pose written in world axes could pass
        // for a local one. The turn and scale make the two differ, so the local pose checks mean
        // something.
        w.CarryPoint.LocalEulerAngles = new Vector3(0, 90, 30);
        w.CarryPoint.LocalScale = new Vector3(0.27f * GooseEntity.WorldScale);
        return w;
    }

    private static void AssertEuler(Vector3 expected, Transform t, string name)
    {
        // Compare as rotations: Euler triples have more than one spelling.
        var want = MathUtil.FromEuler(expected);
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // is the cosine of half the angle between the two, so 0.9999 lets through an error of
        // about 1.6 degrees.
        float dot = MathF.Abs(Quaternion.Dot(want, t.LocalRotation));
        Assert.True(dot > 0.9999f, $"{name}: carry orientation {t.LocalEulerAngles}, expected {expected}");
    }

    /// <summary>
    /// Walks through the table with a fresh level for each row, so a thing taken earlier cannot lie
    /// in the way, and its log lines cannot satisfy the check of a later row.
    /// </summary>
    [Fact]
    public void Every_thing_is_taken_hung_in_its_pose_and_let_go_falling_back_into_the_level()
    {
        foreach (var c in s_Things)
        {
            using var w = OpenLikeTheGoose();
            var grab = GameObject.Find(c.Grab)!.GetComponent<InteractiveObjectBase>()!;
            var body = grab.Transform.Parent!;
            Assert.Equal(c.Body, body.Name);
            // The body's rotation as seen from the carry point, measured before the take. It
            // equals the local rotation the body must have afterwards if hanging it up did not
            // turn it, which is what rows without angles expect.
            var keptRotation = Quaternion.Inverse(w.CarryPoint.Rotation) * body.Rotation;

            w.BeakAt(LevelScene.VolumeCentre(grab));
            w.Pick();
            Assert.True(w.Goose.IsPicking, c.Grab + " last contact " + grab.LastContact?.Name);
            // The dangling rows report the grab point as the picked target and the drag rows the
            // body, but in both cases the body is the object moved under the carry point.
            Assert.Same(c.HoldsBody ? body.GameObject : grab.GameObject, w.Goose.CurrentPickedTarget);
            Assert.True(grab.IsPickedItem, c.Grab);
            Assert.Same(w.CarryPoint, body.Parent);
            Assert.True(Vector3.Distance(c.Pos, body.LocalPosition) < 1e-4f, $"{c.Grab}: {body.LocalPosition}");
            if (c.Euler is { } e) AssertEuler(e, body, c.Grab);
            else Assert.True(MathF.Abs(Quaternion.Dot(keptRotation, body.LocalRotation)) > 0.9999f, c.Grab + " turned");
            var rb = body.GameObject.GetComponent<Rigidbody>()!;
            // Gravity stays switched on while the thing hangs; being kinematic is what keeps it
            // from falling. Clearing that one flag on release therefore makes it fall again.
            Assert.True(rb.IsKinematic && rb.UseGravity);
            // Checked in both directions: a row marked false fails if the gardener is told about
            // its body after all.
            Assert.Equal(c.Gardener, w.Delivered.Any(d => d.What == "ThingsDis:" + c.Body));
            if (c.TakeLog != null) Assert.True(w.H.Logged(c.TakeLog), c.Grab);

            // Let go where the beak is: back in the level's scene, falling.
            var levelScene = w.H.Ctx.Scenes.ActiveScene;
            w.Pick();
            Assert.False(w.Goose.IsPicking, c.Grab);
            Assert.Null(w.Goose.CurrentPickedTarget);
            Assert.Null(body.Parent);
            // Losing the parent is not enough: the body must also belong to the level's scene
            // again, or it would share the fate of whichever scene it was carried in.
            Assert.Same(levelScene, body.GameObject.Scene);
            Assert.False(rb.IsKinematic);
        }
    }

    /// <summary>
    /// The picnic needs all seven things on the blanket at once. The carrot goes on and off first,
    /// then the other six are laid, so a count that forgot to drop the carrot would reach seven too
    /// early and fail here.
    /// </summary>
    [Fact]
    public void A_picnic_thing_counts_only_while_it_lies_on_the_blanket()
    {
        using var w = LevelScene.Open(firstGame: false);
        var blanket = GameObject.Find("Blanket")!.Transform.Position + new Vector3(0, 0.1f, 0);
        var things = new[] { "DanglingObject_Carrot", "DanglingObject_Apple", "DanglingObject_Sandwitch", "DanglingObject_Pop_Can",
                             "DanglingObject_Radio", "DragObject_Box", "DragObject_Pumpkin" }
            .Select(n => GameObject.Find(n)!.GetComponent<InteractiveObjectBase>()!).ToArray();
        // Home positions are read before anything is moved, since Lay sends things back to them.
        var homes = things.Select(t => t.Transform.Parent!.Position).ToArray();
        void Lay(int i, bool onBlanket)
        {
            var body = things[i].Transform.Parent!;
            // Kinematic, so the body stays exactly where it is put instead of falling or being
            // pushed by things laid on the same point. The frames afterwards let the blanket
            // notice the change before a check reads it.
            body.GameObject.GetComponent<Rigidbody>()!.IsKinematic = true;
            body.Position = onBlanket ? blanket : homes[i];
            w.H.Frames(3);
        }
        var carrot = (IPicnicThing)things[0];

        // Laid on the blanket and taken off again (as the gardener does): it no longer counts.
        Lay(0, onBlanket: true);
        Assert.True(carrot.Placed);
        Lay(0, onBlanket: false);
        Assert.False(carrot.Placed);

        for (int i = 1; i < things.Length; i++) Lay(i, onBlanket: true);
        Assert.False(LevelHelper.IsPicnic());
        Assert.False(w.H.Logged("野餐完成...."));
        Assert.False(TaskProgress.IsFinished(PicnicBlanket.TaskId));

        // Back on it, the seventh completes the picnic; once done, taking one off changes nothing.
        Lay(0, onBlanket: true);
        Assert.True(w.H.Logged("野餐完成...."));
        Assert.True(TaskProgress.IsFinished(PicnicBlanket.TaskId));
        Lay(0, onBlanket: false);
        // Still placed although it was carried off: a finished picnic is frozen.
        Assert.True(carrot.Placed);
    }

    /// <summary>
    /// A stick is put where the beak would be, so the grab point has a contact, but the wrong one.
    /// A thing that trusted its last contact blindly would hang itself on the stick.
    /// </summary>
    [Fact]
    public void Guarded_things_ignore_a_request_when_the_last_contact_is_not_the_beak()
    {
        foreach (var name in new[] { "DanglingObject_Carrot", "DragObject_Pumpkin", "DragObject_Pitchfork", "DragObject_Flour" })
        {
            using var w = LevelScene.Open(firstGame: false);
            var grab = GameObject.Find(name)!.GetComponent<InteractiveObjectBase>()!;
            var stick = new GameObject("Stick");
            stick.AddComponent<BoxCollider>().Size = new Vector3(0.05f);
            stick.AddComponent<Rigidbody>().IsKinematic = true;
            // Gives the stick a first child, the place where a wrongly accepted pick could hang
            // the body; the last check of the loop looks there.
            new GameObject("Tip", stick.Transform);
            stick.Transform.Position = LevelScene.VolumeCentre(grab);
            w.H.Frames(3);
            // Makes sure the stick really is the last contact. Otherwise the refused pick could
            // just mean that nothing was in the volume.
            Assert.Equal("Stick", grab.LastContact!.Name);

            w.Pick();
            Assert.False(w.Goose.IsPicking, name);
            Assert.NotSame(stick.Transform.GetChild(0), grab.Transform.Parent!.Parent);
        }
    }

    /// <summary>
    /// The two grips share one body and differ in the pose they give it: grip 0 hangs it at x -0.3,
    /// grip 1 at x -3.1 and turned by a further 90 degrees about z.
    /// </summary>
    [Fact]
    public void The_spade_hangs_by_whichever_end_the_beak_took_and_either_grip_lets_it_go()
    {
        var cases = new (int Grip, Vector3 Pos, Vector3 Euler, string Log)[]
        {
            (0, new(-0.3f, 0, 0), new(0, 181, 90), "铲子拾取角度调整1"),
            (1, new(-3.1f, 0, 0), new(0, 181, 271), "铲子拾取角度调整2"),
        };
        foreach (var c in cases)
        {
            using var w = OpenLikeTheGoose();
            var spade = GameObject.Find("Spade")!.Transform;
            var grips = spade.GameObject.GetComponentsInChildren<DragObject_SM_Prop_Tool_Spade_01_CHANZI>();
            Assert.Equal(2, grips.Length);
            // Both grips have the same component type, so they are told apart by local height:
            // index 0 is the higher one, index 1 the lower.
            var grip = grips.OrderByDescending(g => g.Transform.LocalPosition.Y).ElementAt(c.Grip);

            w.BeakAt(LevelScene.VolumeCentre(grip));
            w.Pick();
            // On failure the message gathers the log lines about the spade and about picking,
            // which show what was taken instead.
            Assert.True(spade.GameObject == w.Goose.CurrentPickedTarget, $"grip {c.Grip}: " + string.Join(" / ", w.H.Ctx.Capture.Entries.Select(x => x.Message).Where(m => m.Contains("铲子") || m.Contains("拾取"))));
            Assert.True(w.H.Logged("拾取铲子的部分是：DragObject_SM_Prop_Tool_Spade_01_CHANZI"));
            Assert.True(w.H.Logged(c.Log));
            Assert.True(w.H.Logged("拾取铲子"));
            Assert.True(Vector3.Distance(c.Pos, spade.LocalPosition) < 1e-4f);
            AssertEuler(c.Euler, spade, c.Log);
            // Both grips compare with the body: the other one counts the spade as held too.
            Assert.All(grips, g => Assert.True(g.IsPickedItem));

            w.Pick();
            Assert.False(w.Goose.IsPicking);
            Assert.True(w.H.Logged("放下铲子"));
        }
    }

    [Fact]
    public void Angle_folding_and_the_turntable_follow_their_rules()
    {
        // Values above 180 lose 360 once, so 200 gives -160 but 541 gives 181. The fold has no
        // lower side: -200 stays as it is. Values very close to zero become exactly 0.
        var folds = new (float In, float Out)[] { (359, -1), (0.01f, 0), (-0.01f, 0), (180, 180), (200, -160), (-200, -200), (541, 181) };
        foreach (var (i, o) in folds) Assert.Equal(o, AngleUtility.CheckAngle(i), 3);

        using var h = new GameHarness();
        var model = new GameObject("Model").Transform;
        var table = new GameObject("Table").AddComponent<AbsDragObject>();
        table.Turn(new Vector2(30, 0));              // no target yet: nothing happens, nothing breaks
        table.SetTarget(model);
        model.EulerAngles = new Vector3(0, 350, 0);
        table.Turn(new Vector2(30, 12));
        // 350 + 30 = 380, which reads back as 20.
        Assert.Equal(20f, model.EulerAngles.Y, 3);
        Assert.Equal(0f, AngleUtility.CheckAngle(model.EulerAngles.X), 3);   // no tilt with maxXAngle 0

        table.maxYAngle = 45;
        // 20 + 100 would be 120, so the limit of 45 decides.
        table.Turn(new Vector2(100, 0));
        Assert.Equal(45f, model.EulerAngles.Y, 3);

        var t = new GameObject("Clamp").Transform;
        // The angles are folded before they are limited: 350 becomes -10 and is held at -5, and
        // 200 becomes -160 and is held at -90. Without the fold both would end at their upper
        // limits. Z keeps its 300, the same turn as -60, although both its limits are 0.
        AngleUtility.CheckAndClampLocalAngle(t, new Vector3(350, 200, 300), new Vector3(-5, -90, 0), new Vector3(5, 90, 0));
        AssertEuler(new Vector3(-5, -90, -60), t, "clamped");
    }
}
