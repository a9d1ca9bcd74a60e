/*
 * Works the yard gate, the bicycle bell and the water tap in the level scene, mostly through an
 * InteractiveWorld that moves the goose or its beak, asks for a pick and keeps the events and
 * sounds. The gate has a fixed order: sliding the upper bolt enables the lower lock, and pulling
 * that lock out opens the gate, whose leaves then take time to swing. Several tests show who may
 * work a thing and when it refuses. LevelHelper's flags are static, so both classes belong to
 * LevelFlagsCollection. The second class repeats the gate with the shipped goose template.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Tests;

[Collection(LevelFlagsCollection.Name)]
public sealed class PrologueTests
{
    /// <summary>
    /// Compares whole messages, so a longer line that merely contains the text is not counted.
    /// </summary>
    private static int Count(InteractiveWorld w, string text) => w.H.Ctx.Capture.Entries.Count(e => e.Message == text);

    /// <summary>
    /// Keeps the order of delivery and picks out one sender by reference, so that the cards of the
    /// bolt, the lock and the gate can be checked apart.
    /// </summary>
    private static IEnumerable<string> From(InteractiveWorld w, object sender) => w.Delivered.Where(d => d.Sender == sender).Select(d => d.What);

    [Fact]
    public void The_bell_rings_for_the_goose_beak_or_body_and_guides_only_in_the_prologue()
    {
        // The later level still rings the bell. FirstGame decides whether guide cards are
        // expected, and ByBody decides which part of the goose touches the bicycle.
        var cases = new (string Name, bool FirstGame, bool ByBody, bool Rings)[]
        {
            ("beak, prologue", true, false, true),
            ("body, prologue", true, true, true),
            ("beak, later level", false, false, true),
        };
        foreach (var c in cases)
        {
            using var w = LevelScene.Open(c.FirstGame);
            var bike = LevelScene.Get<TriggerObject_Bicycle>("TriggerObject_Bicycle");
            var centre = LevelScene.VolumeCentre(bike);
            // The body is set a little below the centre so that it fills the volume, and three
            // frames let the contact register before the pick.
            if (c.ByBody) { w.GooseAt(centre - new Vector3(0, 0.15f, 0)); w.H.Frames(3); }
            else w.BeakAt(centre);
            // Makes sure the intended part is the one in contact, or a case could pass through the
            // other.
            Assert.Equal(c.ByBody ? "Goose" : "Beak", bike.LastContact!.Name);

            w.Pick(3);
            Assert.True(c.Rings == w.Played.Contains("Assets/GameMain/Sounds/bicycle_bell.mp3"), c.Name);
            Assert.False(w.Goose.IsPicking);
            w.BeakAway();
            w.H.Frames(1);
            // In the prologue the card shows at the touch and -1 takes it down as the beak leaves.
            // In a later level the bicycle sends nothing.
            Assert.Equal(c.FirstGame ? new[] { "Guide:3", "Guide:-1" } : [], From(w, bike));
        }
    }

    [Fact]
    public void A_stranger_at_the_bicycle_rings_nothing()
    {
        using var w = LevelScene.Open();
        var bike = LevelScene.Get<TriggerObject_Bicycle>("TriggerObject_Bicycle");
        var stick = new GameObject("Stick");
        stick.AddComponent<BoxCollider>().Size = new Vector3(0.05f);
        // A trigger contact needs a rigid body on one side, and a kinematic one stays where it is
        // put instead of falling.
        stick.AddComponent<Rigidbody>().IsKinematic = true;
        stick.Transform.Position = LevelScene.VolumeCentre(bike);
        w.H.Frames(3);
        w.Pick(3);
        Assert.DoesNotContain("Assets/GameMain/Sounds/bicycle_bell.mp3", w.Played);
    }

    [Fact]
    public void Sliding_the_bolt_frees_the_lower_lock_and_pulling_the_lock_opens_the_gate()
    {
        using var w = LevelScene.Open();
        var gate = LevelScene.Get<TriggerObject_Chapter1_Gate>("TriggerObject_Chapter1_Gate");
        var bolt = LevelScene.Get<TriggerObject_Chapter1_LockUpper>("TriggerObject_Chapter1_LockUpper");
        var lockLower = LevelScene.Get<TriggerObject_Chapter1_LockLower>("TriggerObject_Chapter1_LockLower");
        var boltBody = bolt.Transform.Parent!.GameObject.GetComponent<Rigidbody>()!;
        var hasp = lockLower.LowerGateRigidbody!;
        var gateCollider = gate.GetComponent<BoxCollider>()!;
        var lockBody = lockLower.Transform.Parent!;

        // Locked: the scene and the gate's creation set this up.
        Assert.Same(gate, bolt.Gate);
        Assert.Same(gate, lockLower.Gate);
        Assert.False(lockLower.Enabled);
        Assert.Same(w.Goose, lockLower.Owner);
        // Both bodies are held still while the gate is locked and let go once it is open, as
        // checked near the end.
        Assert.True(boltBody.IsKinematic && hasp.IsKinematic);
        Assert.False(gateCollider.Enabled);

        // The lower lock does not come out while the bolt is shut.
        w.BeakAt(LevelScene.VolumeCentre(lockLower));
        w.Pick();
        Assert.False(lockLower.IsCompleted);
        Assert.False(w.Goose.IsPicking);
        Assert.Null(lockLower.LastContact);             // its volume is off until the bolt is open
        w.BeakAway();

        float boltY = bolt.Transform.LocalPosition.Y;
        w.BeakAt(LevelScene.VolumeCentre(bolt));
        w.Pick();
        // Outlasts the slide, which ends at local X 0.49 and leaves the height as it was.
        w.H.Frames(70);
        Assert.Equal(0.49f, bolt.Transform.LocalPosition.X, 4);
        Assert.Equal(boltY, bolt.Transform.LocalPosition.Y, 4);
        Assert.True(bolt.IsCompleted);
        Assert.True(LevelHelper.isUnlockUp);
        // With its volume off, the open bolt can no longer be touched and picked.
        Assert.False(bolt.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(lockLower.Enabled);
        // The bolt alone does not open the gate: this message waits until the lock is out as well.
        Assert.False(w.H.Logged("引导结束"));
        w.BeakAway();

        w.BeakAt(LevelScene.VolumeCentre(lockLower));
        w.Pick();
        Assert.True(w.H.Logged("嘴叼起锁"));
        // The body that holds the lock's volume now hangs under the carry point at a fixed offset.
        // It is kinematic, so gravity does not pull it out of the beak.
        Assert.Same(w.CarryPoint, lockBody.Parent);
        Assert.Equal(new Vector3(-0.018f, -0.097f, 0.015f), lockBody.LocalPosition);
        Assert.True(lockBody.GameObject.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(lockLower.IsCompleted && gate.IsOpen);
        Assert.True(LevelHelper.isUnlockDown);
        // The goose's target is the object with the lock's component, not the body that was moved
        // under the carry point.
        Assert.Same(lockLower.GameObject, w.Goose.CurrentPickedTarget);
        Assert.True(w.H.Logged("引导结束"));
        Assert.True(gateCollider.Enabled);              // on while the leaves swing

        w.H.Frames(70);
        Assert.True(w.H.Logged("恭喜你，序章通过"));
        // Carried to the water, the lock brushes past things; the last card stays up.
        int lockSteps = From(w, lockLower).Count(s => s.StartsWith("Guide:", StringComparison.Ordinal));
        var post = new GameObject("Fence Post");
        post.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
        post.AddComponent<Rigidbody>().IsKinematic = true;
        post.Transform.Position = LevelScene.VolumeCentre(lockLower);
        w.H.Frames(3);
        post.Transform.Position = new Vector3(0, -5, 0);
        w.H.Frames(3);
        Assert.Equal(lockSteps, From(w, lockLower).Count(s => s.StartsWith("Guide:", StringComparison.Ordinal)));
        foreach (var leaf in new[] { gate.DoorLeft!, gate.DoorRight! })
        {
            var e = leaf.Transform.EulerAngles;
            // An angle near zero can read as almost 360, so Y and Z go through Wrap. X is near 90
            // and can be compared directly.
            Assert.True(MathF.Abs(e.X - 90) < 0.5f && Wrap(e.Y) < 0.5f && Wrap(e.Z) < 0.5f, $"{leaf.Name}: {e}");
            Assert.False(leaf.GetComponent<BoxCollider>()!.Enabled);
        }
        Assert.False(boltBody.IsKinematic || hasp.IsKinematic);
        Assert.False(gateCollider.Enabled);
        Assert.Contains("Guide:5", From(w, gate));

        // Letting the lock go once the gate is open opens nothing again and shows no card again.
        int cards = w.GuideSteps.Count();
        w.Pick();
        Assert.True(w.H.Logged("放开锁"));
        Assert.True(w.H.Logged("丢下了哈哈"));
        Assert.False(w.Goose.IsPicking);
        // The dropped lock goes back to the top of the hierarchy, and it must still belong to the
        // gate's scene.
        Assert.Null(lockBody.Parent);
        Assert.Same(gate.GameObject.Scene, lockBody.GameObject.Scene);
        w.H.Frames(70);
        // These counts cover the opening and the drop together, so a gate opened a second time by
        // the drop would give 2.
        Assert.Equal(1, Count(w, "引导结束"));
        Assert.Equal(1, Count(w, "恭喜你，序章通过"));
        Assert.Equal(1, From(w, gate).Count(s => s == "Guide:5"));
        Assert.Equal(cards, w.GuideSteps.Count());
        // The lock's volume comes on with the bolt open, and the beak still at the bolt reaches into it:
        // its card shows then, goes as the beak leaves, and shows again at the lock.
        Assert.Equal(new[] { "Guide:4", "Guide:-1", "Guide:4" }, From(w, lockLower).Where(s => s.StartsWith("Guide:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Only_the_beak_works_the_bolt_and_the_lower_lock()
    {
        using var w = LevelScene.Open();
        var bolt = LevelScene.Get<TriggerObject_Chapter1_LockUpper>("TriggerObject_Chapter1_LockUpper");
        var lockLower = LevelScene.Get<TriggerObject_Chapter1_LockLower>("TriggerObject_Chapter1_LockLower");
        float x = bolt.Transform.LocalPosition.X;

        // The goose is across the yard: a press there works nothing at the gate.
        w.Pick();
        w.H.Frames(70);
        Assert.False(bolt.IsCompleted);
        Assert.Equal(x, bolt.Transform.LocalPosition.X);

        // Nor does anything else that pokes into a volume, even one with a child to hang a lock from.
        var stick = new GameObject("Stick");
        stick.AddComponent<BoxCollider>().Size = new Vector3(0.05f);
        stick.AddComponent<Rigidbody>().IsKinematic = true;
        new GameObject("Hook", stick.Transform);
        stick.Transform.Position = LevelScene.VolumeCentre(bolt);
        w.H.Frames(3);
        // Shows that the stick really is in contact, so the refusal below comes from what is
        // touching and not from a missed touch.
        Assert.Same(stick, bolt.LastContact!.GameObject);
        w.Pick();
        w.H.Frames(70);
        Assert.False(bolt.IsCompleted);

        // Sets up by hand what a finished slide would leave behind, because nothing in this test
        // may work the bolt.
        bolt.ShowOpen();
        lockLower.Enabled = true;
        stick.Transform.Position = LevelScene.VolumeCentre(lockLower);
        w.H.Frames(3);
        Assert.Same(stick, lockLower.LastContact!.GameObject);
        w.Pick();
        Assert.False(lockLower.IsCompleted || w.Goose.IsPicking);
        // The stick has a child to hang something from, so this rules out that the lock was moved
        // there instead of to the beak.
        Assert.NotSame(stick.Transform.GetChild(0), lockLower.Transform.Parent!.Parent);
    }

    /// <summary>
    /// Gives the distance from zero on a circle for angles within one turn: 359.7 gives 0.3, and
    /// -0.2 gives 0.2.
    /// </summary>
    private static float Wrap(float degrees) => MathF.Min(MathF.Abs(degrees), MathF.Abs(360 - degrees));

    [Fact]
    public void Outside_the_prologue_the_bolt_and_the_lower_lock_ignore_requests()
    {
        using var w = LevelScene.Open(firstGame: false);
        var bolt = LevelScene.Get<TriggerObject_Chapter1_LockUpper>("TriggerObject_Chapter1_LockUpper");
        var lockLower = LevelScene.Get<TriggerObject_Chapter1_LockLower>("TriggerObject_Chapter1_LockLower");
        // Enabled by hand, so that the refusal comes from the level being past the prologue and
        // not from a component that is switched off.
        lockLower.Enabled = true;
        float x = bolt.Transform.LocalPosition.X;

        w.BeakAt(LevelScene.VolumeCentre(bolt));
        w.Pick();
        w.H.Frames(70);
        w.BeakAt(LevelScene.VolumeCentre(lockLower));
        w.Pick();

        Assert.Equal(x, bolt.Transform.LocalPosition.X);
        Assert.False(lockLower.IsCompleted || w.Goose.IsPicking);
        // The prologue was passed: the yard gate lies open, its bolt slid, the bicycle in reach.
        var gate = LevelScene.Get<TriggerObject_Chapter1_Gate>("TriggerObject_Chapter1_Gate");
        // The bolt counts as completed from the start and x was already 0.49, so the unchanged
        // position above means it stayed open.
        Assert.True(bolt.IsCompleted);
        Assert.Equal(0.49f, x, 3);
        Assert.All(new[] { gate.DoorLeft!, gate.DoorRight! }, leaf =>
        {
            Assert.False(leaf.GetComponent<BoxCollider>()!.Enabled);
            Assert.True(Wrap(leaf.Transform.EulerAngles.X - 90) < 0.5f);
        });
        Assert.Empty(From(w, bolt));
        Assert.Empty(From(w, lockLower));
    }

    [Fact]
    public void A_second_pick_during_the_slide_slides_again_and_both_completions_open_the_gate()
    {
        using var w = LevelScene.Open();
        var bolt = LevelScene.Get<TriggerObject_Chapter1_LockUpper>("TriggerObject_Chapter1_LockUpper");
        var lockLower = LevelScene.Get<TriggerObject_Chapter1_LockLower>("TriggerObject_Chapter1_LockLower");
        // With the lock counted as out, a finished slide is enough to open the gate, and each
        // completion leaves one message to count.
        lockLower.IsCompleted = true;                   // as if the lock were already out

        w.BeakAt(LevelScene.VolumeCentre(bolt));
        w.Pick();
        // Stops in the middle of the slide, so that the second pick comes before the first
        // completion.
        w.H.Frames(20);
        w.BeakAt(LevelScene.VolumeCentre(bolt));        // the volume slides with the bolt
        w.Pick();
        w.H.Frames(90);
        Assert.Equal(2, Count(w, "引导结束"));
        // Both slides end at the same place, so the target is a fixed position and not a further
        // step from where the bolt stood.
        Assert.Equal(0.49f, bolt.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void The_lower_lock_refuses_while_the_goose_holds_something_else()
    {
        using var w = LevelScene.Open();
        var lockLower = LevelScene.Get<TriggerObject_Chapter1_LockLower>("TriggerObject_Chapter1_LockLower");
        // Wakes the lock without the bolt, which leaves the held apple as the reason for the
        // refusal.
        lockLower.Enabled = true;
        var apple = new GameObject("Held Apple");
        // Both the state and the target are set, since together they tell the lock that the beak
        // is busy with another object.
        w.Goose.SetPickupState(true);
        w.Goose.SetCurrentPickedTarget(apple);

        w.BeakAt(LevelScene.VolumeCentre(lockLower));
        w.Pick();
        Assert.True(w.H.Logged("引导锁(下)不是当前被拾取的物体."));
        Assert.False(lockLower.IsCompleted);
        // A refused pick must leave the goose holding what it held before.
        Assert.Same(apple, w.Goose.CurrentPickedTarget);
    }

    [Fact]
    public void The_tap_sprays_for_four_seconds_from_the_first_pick_and_only_for_the_beak()
    {
        using var w = LevelScene.Open();
        var tap = LevelScene.Get<TriggerObject_Chapter2_Faucet>("TriggerObject_Chapter2_Faucet");
        var water = tap.WaterEffect!;
        Assert.Equal("WaterEffect", water.Tag);
        // The water starts switched off, so the search has to include inactive objects.
        Assert.NotNull(water.GetComponentInChildren<ParticleSystem>(includeInactive: true));
        var centre = LevelScene.VolumeCentre(tap);

        w.GooseAt(centre - new Vector3(0, 0.15f, 0));  // the body, not the beak
        w.H.Frames(3);
        w.Pick();
        Assert.False(water.ActiveSelf);

        w.BeakAt(centre);
        w.Pick(1);                                      // delivered: t = 0
        Assert.True(w.H.Logged("水龙头放水"));
        Assert.True(water.ActiveSelf);
        w.H.Frames(180);                                // 3 s
        // A second pick at 3 s must not start the four seconds again. If it did, the water would
        // still be running at the last check, 248 frames or about 4.1 s after the first pick.
        w.Pick(1);
        w.H.Frames(55);                                 // 3.9 s after the first
        Assert.True(water.ActiveSelf);
        w.H.Frames(12);                                 // 4.1 s
        Assert.False(water.ActiveSelf);
    }
}

/// <summary>
/// Tries the gate with the goose's own template and scale instead of the test world's goose. It
/// stands in one place for both presses, so its beak must reach the bolt and then the lock from
/// there.
/// </summary>
[Collection(LevelFlagsCollection.Name)]
public sealed class PrologueReachTests
{
    [Fact]
    public void A_shipped_goose_pressed_against_the_gate_works_the_bolt_and_pulls_the_lock_with_its_beak()
    {
        using var h = new GameHarness();
        ComponentTypes.Register(typeof(GameInfo).Assembly);
        Assert.NotNull(SceneLoader.Of(h.Ctx).LoadScene(LevelScene.Asset));
        h.Frames(2);
        // The flags are static, so they are cleared before the objects are wired and the first
        // press is made.
        LevelHelper.ResetForTests();
        var go = SceneLoader.Of(h.Ctx).InstantiateTemplate("Assets/GameMain/Entities/Goose.template", h.Root.Transform)!;
        go.Transform.LocalScale = new Vector3(0.48f);
        // Body against the leaves: the leaf's face is at z -2.455 and the scaled body is about 0.1 thick.
        go.Transform.Position = new Vector3(-9.6f, 0.047f, -2.57f);
        var goose = go.AddComponent<GooseEntity>();
        // Set before the objects get their goose, because the bolt and the lower lock ignore
        // requests outside the prologue.
        InteractiveWorld.SetFirstGame(goose, true);
        var things = new List<InteractiveObjectBase>();
        foreach (var g in h.Ctx.Scenes.Walk(false)) g.GetComponents(things);
        // Init gives each object its goose, including the lower lock, which is still switched off
        // and has to be ready when the bolt wakes it.
        foreach (var t in things) t.Init(goose);
        var bolt = LevelScene.Get<TriggerObject_Chapter1_LockUpper>("TriggerObject_Chapter1_LockUpper");
        var lockLower = LevelScene.Get<TriggerObject_Chapter1_LockLower>("TriggerObject_Chapter1_LockLower");
        h.Frames(3);

        h.Events.FireEventPlayerPickup(this, false);
        h.Frames(70);
        Assert.True(bolt.IsCompleted);
        // The lock's volume has just come on, and a few frames let it find the beak that is
        // already inside it.
        h.Frames(3);
        Assert.Equal("Beak", lockLower.LastContact?.Name);

        h.Events.FireEventPlayerPickup(this, false);
        h.Frames(2);
        // The component's parent is the lock's body, so the carry point is one level further up.
        Assert.Equal("CarryPoint", lockLower.Transform.Parent!.Parent?.Name);
        h.Frames(70);
        Assert.True(h.Logged("恭喜你，序章通过"));
        LevelHelper.ResetForTests();
    }
}
