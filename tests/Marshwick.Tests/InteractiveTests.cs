/*
 * Exercises how the goose picks up, carries, drags and puts down objects, using a small
 * InteractiveWorld in place of the level. An object hears pick and put-down events only after Init
 * has subscribed it, while its contact flags follow colliders entering and leaving its trigger
 * volume, with or without Init. The usual order is therefore to place the thing, call Init, bring
 * the beak to it, and pick. The component under test sits on a grab point whose parent is the
 * physical body, so checks on who holds a thing look at the parent of that body.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(LevelFlagsCollection.Name)]
public sealed class InteractiveTests
{
    /// <summary>
    /// The common meeting point. Things placed here overlap, so one beak position touches them all.
    /// </summary>
    private static readonly Vector3 Spot = new(0, 0.4f, 0);

    [Fact]
    public void Init_registers_on_the_interactive_layer_and_records_the_home_pose_and_shutdown_unsubscribes()
    {
        using var w = new InteractiveWorld();
        var thing = w.Thing<TestDangling>("Apple", new Vector3(1, 0.4f, 2));
        thing.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        // Counts are taken before Init and compared as differences, so handlers that the world
        // itself adds do not matter.
        int pickHandlers = w.H.Events.Count(EventArgsPlayerPickup.EventId);
        int downHandlers = w.H.Events.Count(EventArgsPlayerPutdown.EventId);

        thing.Init(w.Goose);

        Assert.Equal("InteractiveObject", Layers.LayerToName(thing.GameObject.Layer));
        Assert.Equal(pickHandlers + 1, w.H.Events.Count(EventArgsPlayerPickup.EventId));
        Assert.Equal(downHandlers + 1, w.H.Events.Count(EventArgsPlayerPutdown.EventId));
        // The home pose is the one the thing has when Init runs; the 30 degree turn above is
        // recorded because it was made before the call.
        Assert.Equal(new Vector3(1, 0.4f, 2), thing.InitialPos);
        Assert.Equal(30f, thing.InitialEuler.Y, 3);
        Assert.Null(thing.Body);
        Assert.Same(w.Goose, thing.Owner);

        thing.Shutdown();
        // Both counts return to their starting values, so neither handler outlives the object's
        // use.
        Assert.Equal(pickHandlers, w.H.Events.Count(EventArgsPlayerPickup.EventId));
        Assert.Equal(downHandlers, w.H.Events.Count(EventArgsPlayerPutdown.EventId));
    }

    [Fact]
    public void The_hint_sparkle_waits_hidden_on_the_grab_point_and_shows_while_the_beak_is_inside()
    {
        using var w = new InteractiveWorld();
        var thing = w.Thing<TestDangling>("Apple", Spot);
        // A grab point that already shows an effect of its own gets no second one.
        var lit = w.Thing<CountingTrigger>("Lamp", new Vector3(3, 0.4f, 0));
        new GameObject("Glow", lit.Transform).AddComponent<ParticleSystem>();
        w.H.Frames(2);

        // Inactive children must be included, because the hint exists from the start but is
        // switched off.
        var tip = Assert.Single(thing.GetComponentsInChildren<ParticleSystem>(includeInactive: true));
        Assert.Equal("Particle_Tips", tip.Name);
        Assert.False(tip.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, tip.Transform.LocalPosition);
        Assert.Equal(0.12f, tip.ShapeRadius);
        // The one effect found is the Glow added above, so no hint was created beside it.
        Assert.Single(lit.GetComponentsInChildren<ParticleSystem>(includeInactive: true));

        w.BeakAt(Spot);
        Assert.True(w.H.Logged("特效出现"));
        Assert.True(tip.GameObject.ActiveSelf);
        Assert.True(thing.IsEnter);
        Assert.True(thing.IsMouseChecked);
        // The recorded contact is the collider that entered, here the beak's own sphere.
        Assert.Same(w.Beak.GetComponent<SphereCollider>(), thing.LastContact);

        w.BeakAway();
        Assert.True(w.H.Logged("特效消失"));
        Assert.False(tip.GameObject.ActiveSelf);
        Assert.False(thing.IsEnter);
        Assert.False(thing.IsMouseChecked);
        Assert.NotNull(thing.LastContact);      // leaving does not forget the last contact
    }

    [Fact]
    public void A_pick_request_reaches_an_object_only_while_registered_and_in_contact()
    {
        // Each row changes registration or contact. Only the row with both expects a request; a
        // touch that has ended counts as no contact.
        var cases = new (string Name, bool Register, Action<InteractiveWorld> Contact, int Expected)[]
        {
            ("never touched", true, _ => { }, 0),
            ("touched and left", true, w => { w.BeakAt(Spot); w.BeakAway(); }, 0),
            ("beak inside", true, w => w.BeakAt(Spot), 1),
            ("inside but never registered", false, w => w.BeakAt(Spot), 0),
        };
        foreach (var c in cases)
        {
            // A new world for each case keeps contact flags and subscriptions from leaking into
            // the next.
            using var w = new InteractiveWorld();
            var thing = w.Thing<CountingTrigger>("Bell", Spot);
            w.H.Frames(1);
            if (c.Register) thing.Init(w.Goose);
            c.Contact(w);
            w.Pick();
            // Assert.True with a message is used so that a failure names the case.
            Assert.True(c.Expected == thing.PickUps, $"{c.Name}: {thing.PickUps} requests");
        }
    }

    [Fact]
    public void Stay_reports_restore_the_contact_flag_of_carried_things_but_not_of_trigger_objects()
    {
        using var w = new InteractiveWorld();
        var carried = w.Thing<TestDangling>("Apple", Spot);
        var trigger = w.Thing<CountingTrigger>("Bell", Spot);
        var stick = new GameObject("Stick");
        stick.AddComponent<BoxCollider>().Size = new Vector3(0.05f);
        // The stick needs a rigidbody to take part in trigger reports, and a kinematic one stays
        // where it is put.
        stick.AddComponent<Rigidbody>().IsKinematic = true;
        stick.Transform.Position = new Vector3(5, 0, 0);
        w.BeakAt(Spot);

        stick.Transform.Position = Spot;    // a second collider comes in ...
        w.H.Frames(3);
        stick.Transform.Position = new Vector3(5, 0, 0);  // ... and leaves while the beak stays
        w.H.Frames(1);
        // The stick's exit cleared the flag although the beak never left: the flag is a single yes
        // or no, not a count of colliders inside.
        Assert.False(trigger.IsEnter);
        w.H.Frames(3);

        // The beak's stay reports set the flag again for the carried thing. The trigger object
        // ignores them and would need a new entry.
        Assert.True(carried.IsEnter);
        Assert.False(trigger.IsEnter);
    }

    [Fact]
    public void Forced_put_downs_name_their_target_for_carried_and_dragged_things_and_need_contact_for_triggers()
    {
        using var w = new InteractiveWorld();
        var apple = w.Thing<TestDangling>("Apple", new Vector3(2, 0.4f, 0));
        var crate = w.Thing<TestDraggable>("Crate", new Vector3(4, 0.4f, 0));
        var bell = w.Thing<CountingTrigger>("Bell", Spot);
        foreach (var t in new InteractiveObjectBase[] { apple, crate, bell }) t.Init(w.Goose);

        // Three requests that nobody may act on: the bell is out of contact, its body is no target
        // for the carried things, and null names nothing.
        w.H.Events.FireEventPlayerPutdown(this, bell.GameObject);   // not in contact
        w.H.Events.FireEventPlayerPutdown(this, bell.Transform.Parent!.GameObject); // neither the grab point nor the body
        w.H.Events.FireEventPlayerPutdown(this, null);
        w.H.Frames(2);
        Assert.Equal(0, bell.PutDowns);
        Assert.False(w.H.Logged("被强制放下"));

        w.BeakAt(Spot);
        // A carried thing is named by its grab point, while the dragged crate below is named by
        // its body.
        w.H.Events.FireEventPlayerPutdown(this, apple.GameObject);
        w.H.Events.FireEventPlayerPutdown(this, crate.Transform.Parent!.GameObject); // the gardener names the body
        w.H.Frames(2);
        // The bell does not compare the target: the requests for the apple and the crate count
        // once each, making 2.
        Assert.Equal(2, bell.PutDowns);                   // any target, once in contact
        Assert.True(w.H.Logged("Apple被强制放下..."));
        Assert.True(w.H.Logged("Crate被强制放下."));
        // Nothing was being held, so a forced put-down must also cope with an empty beak.
        Assert.False(w.Goose.IsPicking);
    }

    [Fact]
    public void A_pick_takes_a_carried_thing_into_the_beak_and_the_next_lets_it_fall_back_into_the_level()
    {
        using var w = new InteractiveWorld();
        var apple = w.Thing<TestDangling>("Apple", Spot);
        var body = apple.Transform.Parent!;
        // Remembered before the pick, because the body changes parent twice and must still end up
        // in this scene.
        var level = body.GameObject.Scene;
        apple.Init(w.Goose);
        w.BeakAt(Spot);

        w.Pick();
        // The whole body moves under the carry point, and the grab point comes along as its child.
        Assert.Same(w.CarryPoint, body.Parent);
        Assert.Equal(new Vector3(0, -0.1f, 0.05f), body.LocalPosition);
        var rb = body.GameObject.GetComponent<Rigidbody>()!;
        // Kinematic keeps physics from pulling the body out of the beak. Gravity stays on, so
        // clearing that one flag is enough to make it fall later.
        Assert.True(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        Assert.True(w.Goose.IsPicking);
        Assert.Same(apple.GameObject, w.Goose.CurrentPickedTarget);
        Assert.True(apple.IsPickedItem);
        Assert.True(w.H.Logged("设置拾取状态为：True"));
        // The goose's state changes during the pick, but the resulting events are delivered a
        // frame later.
        w.H.Frames(1);
        Assert.Contains((apple, "PickProcess:True"), w.Delivered);
        Assert.Contains((apple, "ThingsDis:AppleBody"), w.Delivered);

        w.Pick();
        Assert.False(w.Goose.IsPicking);
        Assert.Null(w.Goose.CurrentPickedTarget);
        // Released, the body has no parent at all; it does not return to a former one.
        Assert.Null(body.Parent);
        Assert.Same(level, body.GameObject.Scene);
        Assert.False(rb.IsKinematic);
        Assert.True(w.H.Logged("丢下了哈哈"));
        float y = body.Position.Y;
        w.H.Frames(20);
        Assert.True(body.Position.Y < y - 0.05f, "it falls");
        w.H.Frames(1);
        Assert.Contains((apple, "PickProcess:False"), w.Delivered);
    }

    [Fact]
    public void The_beak_guard_and_a_missing_carry_point_take_nothing()
    {
        using var w = new InteractiveWorld();
        var carrot = w.Thing<TestDangling>("Carrot", Spot);
        carrot.BeakGuard = true;
        carrot.Init(w.Goose);
        // Something without children, not the beak, is the last thing recorded in the volume.
        var stick = new GameObject("Stick");
        stick.AddComponent<BoxCollider>().Size = new Vector3(0.05f);
        stick.AddComponent<Rigidbody>().IsKinematic = true;
        stick.Transform.Position = Spot;
        // Frames for physics to report the stick, which makes it the last contact the carrot
        // knows.
        w.H.Frames(3);
        w.Pick();
        Assert.False(w.Goose.IsPicking);

        carrot.BeakGuard = false;                        // unguarded, but the stick has no carry point
        // The carry point is looked for under the last contact. The stick has no children, so the
        // pick must end without taking or moving anything.
        w.Pick();
        Assert.False(w.Goose.IsPicking);
        Assert.Null(carrot.Transform.Parent!.Parent);
    }

    [Fact]
    public void One_request_in_two_volumes_follows_the_registration_order()
    {
        // Both free: the first registered takes, the second finds the goose busy.
        using (var w = new InteractiveWorld())
        {
            var a = w.Thing<TestDangling>("A", Spot);
            var b = w.Thing<TestDangling>("B", Spot);
            a.Init(w.Goose);
            b.Init(w.Goose);
            // A and B overlap and so touch each other too. The beak has to be the last contact of
            // both, or the search for a carry point would fail.
            w.ShowBeakLast();
            w.BeakAt(Spot);
            w.Pick();
            // Both objects hear the one request in the order of Init: A takes it, and B then sees
            // a goose that is already holding something.
            Assert.Same(a.GameObject, w.Goose.CurrentPickedTarget);
            Assert.Null(b.Transform.Parent!.Parent);
        }

        // Holding A with the beak also in free B: A is let go; B is taken only if it comes after A.
        foreach (bool bAfterA in new[] { true, false })
        {
            using var w = new InteractiveWorld();
            // Small volumes: held A and B both hold the beak but do not touch each other.
            var a = w.Thing<TestDangling>("A", Spot, size: 0.12f);
            var b = w.Thing<TestDangling>("B", new Vector3(5, 0.4f, 0), size: 0.12f);
            if (bAfterA) { a.Init(w.Goose); b.Init(w.Goose); }
            else { b.Init(w.Goose); a.Init(w.Goose); }
            w.BeakAt(Spot);
            w.Pick();
            Assert.Same(a.GameObject, w.Goose.CurrentPickedTarget);
            // B is brought to the beak only after A is held, so the first pick could not choose
            // it.
            b.Transform.Parent!.Position = w.Beak.Transform.Position + new Vector3(0, 0.05f, 0);
            w.H.Frames(3);

            w.Pick();
            Assert.Null(a.Transform.Parent!.Parent);
            // With A first, A lets go and B then finds the goose free and is taken by the same
            // request. With B first, B still sees the goose busy and passes, then A lets go and
            // the beak ends empty.
            if (bAfterA)
            {
                Assert.Same(b.GameObject, w.Goose.CurrentPickedTarget);
                Assert.Same(w.CarryPoint, b.Transform.Parent!.Parent);
            }
            else
            {
                Assert.False(w.Goose.IsPicking);
                Assert.Null(b.Transform.Parent!.Parent);
            }
        }
    }

    [Fact]
    public void A_dragged_thing_registers_its_body_and_any_of_its_grab_points_lets_it_go()
    {
        using var w = new InteractiveWorld();
        var front = w.Thing<TestDraggable>("Spade", Spot);
        var body = front.Transform.Parent!;
        // The second grab point is where the beak is once the body hangs in its drag pose.
        var back = new GameObject("SpadeBack", body).AddComponent<TestDraggable>();
        // The drag pose puts the body at x = -0.3 under the carry point, so this grab point lands
        // at -0.3 + 0.3 = 0, right at the carry point.
        back.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
        var box = back.GameObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.3f);
        front.Init(w.Goose);
        back.Init(w.Goose);
        w.BeakAt(Spot);

        w.Pick();
        // Dragging records the body as the target, where carrying records the grab point. That is
        // why both grab points count as picked below.
        Assert.Same(body.GameObject, w.Goose.CurrentPickedTarget);
        Assert.True(front.IsPickedItem);
        Assert.True(back.IsPickedItem);
        Assert.Equal(new Vector3(-0.3f, 0, 0), body.LocalPosition);

        w.H.Frames(3);
        // The pose has moved the front grab point away from the beak, so the release must come
        // through the back one, which did not make the pick.
        Assert.False(front.IsEnter);
        Assert.True(back.IsEnter);
        w.Pick();
        Assert.False(w.Goose.IsPicking);
        Assert.Null(body.Parent);
    }
}
