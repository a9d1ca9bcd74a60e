/*
 * Drives Animator components through an engine context frame by frame and reads the result back
 * from bone transforms, state queries and the captured log. Most tests build a small object tree,
 * a controller and constant clips in code, so a bone's angle or position tells which state is
 * playing. The goose tests load the controller from the asset files instead, where binding happens
 * only after frames have run. The last two tests parse controller and clip text directly, with no
 * context. Curves reach bones by path below the animator's object, so object names and nesting
 * must match the clips.
 */
using System.Numerics;

namespace Marshwick.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// One frame at 60 per second, so frame counts below read as time: 40 frames are 0.667 s.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Both keys hold the same value, so sampling gives v at whatever time the clip has reached.
    /// Expected values then depend on which clip plays and its weight, not on exact timing.
    /// </summary>
    private static AnimationClip Constant(string name, float length, bool loop, string path, CurveProperty prop, Vector3 v)
        => new AnimationClip(name, length, loop).AddCurve(path, prop, CurveInterpolation.Linear, new Keyframe(0, v), new Keyframe(length, v));

    /// <summary>
    /// The neck gets a place other than zero so that a test can tell "left alone" from "reset to
    /// zero" when only its rotation is animated.
    /// </summary>
    private static (GameObject go, Transform neck, Transform leg) Rig(EngineContext ctx)
    {
        var go = ctx.CreateObject("Goose");
        var body = ctx.CreateObject("Body", go.Transform);
        var neck = ctx.CreateObject("Neck", body.Transform).Transform;
        var leg = ctx.CreateObject("Leg", go.Transform).Transform;
        neck.LocalPosition = new Vector3(0, 0.3f, 0.1f);
        return (go, neck, leg);
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_one_transition_that_takes_it()
    {
        using var ctx = Repo.NewContext();
        var (go, _, leg) = Rig(ctx);
        var c = new AnimatorController();
        c.AddParameter("Jump", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", Constant("Idle", 1f, true, "Leg", CurveProperty.Rotation, Vector3.Zero));
        var jump = layer.AddState("Jump", Constant("Jump", 0.5f, false, "Leg", CurveProperty.Rotation, new Vector3(40, 0, 0)));
        var other = layer.AddState("Other");
        // With no blend time the new pose holds in full on the very frame of the change, so the
        // leg is at 40 degrees after one frame. ToSelf(false) bars the jump from restarting
        // itself.
        layer.AddAnyStateTransition(jump).When("Jump", AnimatorConditionMode.Trigger).WithDuration(0f).ToSelf(false);
        jump.AddTransition(other).When("Jump", AnimatorConditionMode.Trigger); // would take a second trigger only
        jump.AddTransition(idle).WithExitTime(1f).WithDuration(0f);
        var anim = go.AddComponent<Animator>();
        anim.RuntimeController = c;

        anim.SetTrigger("Jump"); // before binding: kept and used once bound
        ctx.RunFrames(1, Dt);
        Assert.True(anim.IsInState(0, "Jump"));
        Assert.False(anim.IsTriggerSet("Jump"));
        Assert.Equal(40f, leg.LocalEulerAngles.X, 2);

        // 0.667 s outlasts the 0.5 s jump. Exit time 1 is the clip's end, and since the trigger
        // was spent, the way to Idle is the one left open; had it survived, "Other" would have
        // been entered.
        ctx.RunFrames(40, Dt);
        Assert.True(anim.IsInState(0, "Idle"));
        Assert.Equal(0f, MathUtil.DeltaAngle(0, leg.LocalEulerAngles.X), 2);

        // A reset trigger takes no transition; a set one is seen at once by state queries.
        anim.SetTrigger("Jump");
        Assert.True(anim.IsInState(0, "Jump"));
        // Undoes the pending jump in two steps: Play returns to Idle, and the reset removes the
        // trigger so that the next frames have nothing to act on.
        anim.Play("Idle");
        anim.ResetTrigger("Jump");
        ctx.RunFrames(5, Dt);
        Assert.True(anim.IsInState(0, "Idle"));
    }

    /// <summary>
    /// Builds two layers: Base always walks, with leg at 20 and neck at 10 degrees, and Action
    /// starts in a state without a clip, which lets the base pose through. The shout drives the
    /// neck alone, so its effect and its absence can both be seen on the same rig.
    /// </summary>
    private static (Animator anim, Transform neck, Transform leg) ShoutRig(EngineContext ctx)
    {
        var (go, neck, leg) = Rig(ctx);
        var c = new AnimatorController();
        c.AddParameter("Shout", AnimatorParameterType.Trigger);
        var walk = new AnimationClip("Walk", 1f, true)
            .AddCurve("Leg", CurveProperty.Rotation, CurveInterpolation.Linear, new Keyframe(0, new Vector3(20, 0, 0)), new Keyframe(1, new Vector3(20, 0, 0)))
            .AddCurve("Body/Neck", CurveProperty.Rotation, CurveInterpolation.Linear, new Keyframe(0, new Vector3(10, 0, 0)), new Keyframe(1, new Vector3(10, 0, 0)));
        c.AddLayer("Base").AddState("Walk", walk);
        var action = c.AddLayer("Action");
        var empty = action.AddState("Empty");
        var shout = action.AddState("Shout", Constant("Honk", 0.5f, false, "Body/Neck", CurveProperty.Rotation, new Vector3(-30, 0, 0)));
        action.AddAnyStateTransition(shout).When("Shout", AnimatorConditionMode.Trigger).WithDuration(0f);
        shout.AddTransition(empty).WithExitTime(1f).WithDuration(0.1f);
        var anim = go.AddComponent<Animator>();
        anim.RuntimeController = c;
        return (anim, neck, leg);
    }

    [Fact]
    public void The_shout_layer_overrides_only_the_bones_it_animates()
    {
        using var ctx = Repo.NewContext();
        var (anim, neck, leg) = ShoutRig(ctx);
        ctx.RunFrames(2, Dt);
        Assert.Equal(10f, neck.LocalEulerAngles.X, 2);
        Assert.Equal("Empty", anim.GetCurrentStateName(1));

        anim.SetTrigger("Shout");
        ctx.RunFrames(10, Dt);
        Assert.True(anim.IsInState(1, "Shout"));
        // DeltaAngle gives the signed turn from zero, so an angle reported as 330 still compares
        // as -30.
        Assert.Equal(-30f, MathUtil.DeltaAngle(0, neck.LocalEulerAngles.X), 2);
        Assert.Equal(20f, leg.LocalEulerAngles.X, 2); // locomotion keeps the legs
        Assert.Equal(new Vector3(0, 0.3f, 0.1f), neck.LocalPosition); // never animated: untouched
        var info = anim.GetCurrentStateInfo(1);
        Assert.Equal(("Shout", 0.5f), (info.Name, info.Length));
        // Time is a share of the clip: 10 frames are 0.167 s, and 0.167 / 0.5 = 0.333.
        Assert.InRange(info.NormalizedTime, 0.3f, 0.36f);

        // Together with the first 10 frames this is 0.83 s, beyond the 0.5 s shout and its 0.1 s
        // blend out, so the neck is fully back on the walk's 10 degrees.
        ctx.RunFrames(40, Dt);
        Assert.False(anim.IsInState(1, "Shout"));
        Assert.Equal(10f, neck.LocalEulerAngles.X, 2);
    }

    /// <summary>
    /// Expected heights come from mixing the two neighbouring clips: 0.3 lies half way between idle
    /// (0) and walk (0.6), giving 0.5, and 0.8 half way between walk and run (1), giving 1.5.
    /// Speeds beyond either end take the end clip alone.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.6f, 1f)]      // exactly the walk threshold
    [InlineData(0.8f, 1.5f)]    // half way from walk to run
    [InlineData(5f, 2f)]
    public void Locomotion_blend_mixes_by_move_speed(float moveSpeed, float expectedY)
    {
        using var ctx = Repo.NewContext();
        var go = ctx.CreateObject("Goose");
        var body = ctx.CreateObject("Body", go.Transform).Transform;
        var c = new AnimatorController();
        c.AddParameter("MoveSpeed", AnimatorParameterType.Float);
        // The children are listed out of threshold order on purpose of the check: the blend has to
        // find neighbours by threshold, not by position in the list.
        c.AddLayer("Base").AddBlendTreeState("Locomotion", "MoveSpeed",
            new BlendChild(Constant("Run", 0.5f, true, "Body", CurveProperty.Position, new Vector3(0, 2, 0)), 1f),
            new BlendChild(Constant("Idle", 2f, true, "Body", CurveProperty.Position, Vector3.Zero), 0f),
            new BlendChild(Constant("Walk", 1f, true, "Body", CurveProperty.Position, new Vector3(0, 1, 0)), 0.6f));
        var anim = go.AddComponent<Animator>();
        anim.RuntimeController = c;
        anim.SetFloat("MoveSpeed", moveSpeed);
        ctx.RunFrames(3, Dt);
        Assert.Equal(expectedY, body.LocalPosition.Y, 4);
        // Clamping applies to the blend only; the parameter still reads back as -1 or 5.
        Assert.Equal(moveSpeed, anim.GetFloat("MoveSpeed"));
    }

    /// <summary>
    /// Receives the clips' events, which are matched to methods by name, so renaming a method here
    /// breaks the link to the AddEvent calls without a build error.
    /// </summary>
    private sealed class Feet : Component
    {
        public int Steps, Thuds;
        public string? Said;
        public void PlaySoundWalk() => Steps++;
        /// <summary>
        /// Private and with an argument: the event must reach it all the same and hand over its
        /// "soft" text.
        /// </summary>
        private void Thud(string? what) { Thuds++; Said = what; }
    }

    [Fact]
    public void Animation_events_fire_once_per_pass_also_on_loops()
    {
        using var ctx = Repo.NewContext();
        var go = ctx.CreateObject("Goose");
        ctx.CreateObject("Leg", go.Transform);
        var feet = go.AddComponent<Feet>();
        var walk = Constant("Walk", 0.5f, true, "Leg", CurveProperty.Rotation, Vector3.Zero).AddEvent(0.25f, "PlaySoundWalk");
        // An event at time 0 sits on the very start of the clip, where a test for "time passed it
        // since last frame" could easily miss it.
        var land = Constant("Land", 0.3f, false, "Leg", CurveProperty.Rotation, Vector3.Zero).AddEvent(0f, "Thud", "soft");
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        layer.AddState("Walk", walk);
        layer.AddState("Land", land);
        var anim = go.AddComponent<Animator>();
        anim.RuntimeController = c;
        ctx.RunFrames(120, Dt); // 2 s = 4 loops, each passing 0.25 once
        Assert.Equal(4, feet.Steps);

        anim.Play("Land");
        // One second is far past the 0.3 s clip, which does not loop, so its event must stay at
        // one call while the end is held. The walk has stopped too, hence still 4 steps.
        ctx.RunFrames(60, Dt);
        Assert.Equal((1, "soft"), (feet.Thuds, feet.Said));
        Assert.Equal(4, feet.Steps);

        // Double speed plays 2 s of clip in 1 s of frames: four more loops of 0.5 s, so 4 + 4 = 8
        // steps.
        anim.Speed = 2f;
        anim.Play("Walk");
        ctx.RunFrames(60, Dt);
        Assert.Equal(8, feet.Steps);

        // A display model walks in silence: no calls, and no complaint about missing receivers.
        anim.EventsEnabled = false;
        ctx.RunFrames(60, Dt);
        Assert.Equal(8, feet.Steps);
        // This object carries no component with the event methods, so a walk with events on would
        // have nobody to call. The log check proves that switching events off also skips the
        // search for a receiver.
        var mute = ctx.CreateObject("Preview");
        ctx.CreateObject("Leg", mute.Transform);
        var silent = mute.AddComponent<Animator>();
        silent.EventsEnabled = false;
        silent.RuntimeController = c;
        ctx.RunFrames(60, Dt);
        Assert.DoesNotContain(ctx.Capture.Entries, e => e.Message.Contains("has no receiver"));
    }

    private sealed class Goose : Component
    {
        public int Steps;
        public void PlaySoundWalk() => Steps++;
    }

    /// <summary>
    /// Names and nesting have to stay in step with the paths in the goose's clip files; the test
    /// that loads them also demands a log without warnings.
    /// </summary>
    private static GameObject GooseModel(EngineContext ctx)
    {
        var go = ctx.CreateObject("Goose");
        var body = ctx.CreateObject("Body", go.Transform).Transform;
        var neck = ctx.CreateObject("Neck", body).Transform;
        ctx.CreateObject("Head", neck);
        ctx.CreateObject("WingL", body);
        ctx.CreateObject("WingR", body);
        ctx.CreateObject("LegL", go.Transform);
        ctx.CreateObject("LegR", go.Transform);
        return go;
    }

    [Fact]
    public void The_goose_controller_loads_from_its_files_and_animates()
    {
        using var ctx = Repo.NewContext();
        var go = GooseModel(ctx);
        var goose = go.AddComponent<Goose>();
        var anim = go.AddComponent<Animator>();
        anim.Controller = "Assets/GameMain/Animations/Goose/Goose.controller";
        var legL = go.Transform.Find("LegL")!;

        anim.SetFloat("MoveSpeed", 0.7f); // set before the file arrives
        anim.SetTrigger("Shout");
        Assert.False(anim.IsLoaded);
        // Queries work before the controller has arrived: the state name is empty, while the
        // parameters set above are kept and must survive the binding.
        Assert.Equal("", anim.GetCurrentStateName(0));
        Assert.True(ctx.RunUntil(() => anim.IsLoaded, 10), ctx.Capture.ToString());
        Assert.Equal(0.7f, anim.GetFloat("MoveSpeed"));
        Assert.Equal("Locomotion", anim.GetCurrentStateName(0));
        // Binding alone puts the layers in their first states; a further frame lets the stored
        // trigger start the shout.
        ctx.RunFrames(1, Dt);
        Assert.True(anim.IsInState(1, "Shout"));

        // Collects the leg's angles in whole degrees. More than ten different values in a second
        // show a real swing, which a frozen or barely moving leg would not give.
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            ctx.RunFrames(1, Dt);
            seen.Add((int)MathF.Round(MathUtil.DeltaAngle(0, legL.LocalEulerAngles.X)));
        }
        Assert.True(seen.Count > 10, "the running legs swing");
        Assert.InRange(goose.Steps, 2, 8);
        Assert.False(anim.IsInState(1, "Shout"));

        // A second animator with the same controller binds on its first frame.
        var other = GooseModel(ctx).AddComponent<Animator>();
        // The first animator already brought the controller in, so this one needs a single frame
        // where the first had to be waited for.
        other.Controller = anim.Controller;
        ctx.RunFrames(1, Dt);
        Assert.True(other.IsLoaded);
        Assert.DoesNotContain(ctx.Capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Steady_animators_do_not_allocate_per_frame()
    {
        using var ctx = Repo.NewContext();
        var anims = new List<Animator>();
        for (int i = 0; i < 20; i++)
        {
            var a = GooseModel(ctx).AddComponent<Animator>();
            a.Controller = "Assets/GameMain/Animations/Goose/Goose.controller";
            anims.Add(a);
        }
        ctx.RunFrames(5, Dt);
        // Sets a speed and a trigger so that the warm-up also runs blending and a transition, not
        // just the resting state.
        foreach (var a in anims) { a.SetFloat("MoveSpeed", 0.5f); a.SetTrigger("WingApp"); }
        ctx.RunFrames(60, Dt); // first passes look up event receivers once
        // The limit covers 20 animators over 60 frames, 1200 updates, which is about 3 bytes each.
        // Even one smallest object of 24 bytes per update would come to 28,800 and fail.
        long used = Allocations.Quietest(() => ctx.RunFrames(60, Dt));
        // Guards the measurement: animators that never loaded would do no work and pass the limit
        // for the wrong reason.
        Assert.True(anims.TrueForAll(a => a.IsLoaded));
        Assert.True(used < 4096, $"animators allocated {used} bytes in 60 frames");
    }

    [Fact]
    public void Missing_files_are_logged_and_the_animator_stays_harmless()
    {
        using var ctx = Repo.NewContext();
        var go = GooseModel(ctx);
        var anim = go.AddComponent<Animator>();
        anim.Controller = "Assets/GameMain/Animations/Nope.controller";
        anim.SetBool("LeanOver", true);
        // After the failed load the animator keeps its parameters and answers state queries with
        // false instead of throwing, even for a layer it does not have.
        ctx.RunFrames(5, Dt);
        Assert.False(anim.IsLoaded);
        Assert.True(anim.GetBool("LeanOver"));
        Assert.False(anim.IsInState(1, "Shout"));
        Assert.True(ctx.Capture.Contains("Animator controller 'Assets/GameMain/Animations/Nope.controller' could not be loaded"));
    }

    [Theory]
    [InlineData("{", "")]
    [InlineData("{\"parameters\":[]}", "layers")]
    [InlineData("{\"layers\":[{\"states\":[{\"name\":\"A\"},{\"name\":\"A\"}]}]}", "two states named 'A'")]
    [InlineData("{\"layers\":[{\"states\":[{\"name\":\"A\",\"transitions\":[{\"to\":\"B\",\"exitTime\":1}]}]}]}", "no state 'B'")]
    [InlineData("{\"layers\":[{\"states\":[{\"name\":\"A\",\"transitions\":[{\"to\":\"A\"}]}]}]}", "needs conditions or an exit time")]
    [InlineData("{\"layers\":[{\"states\":[{\"name\":\"A\"}],\"anyState\":[{\"to\":\"A\",\"conditions\":[{\"parameter\":\"X\",\"mode\":\"trigger\"}]}]}]}", "unknown parameter 'X'")]
    [InlineData("{\"parameters\":[{\"name\":\"X\",\"type\":\"vector\"}],\"layers\":[]}", "unknown type 'vector'")]
    public void Broken_controller_files_are_refused_with_a_reason(string json, string reason)
    {
        // The parser must throw rather than hand back a partly built controller, and the message
        // must name the culprit, such as the doubled state or the unknown parameter, so that a
        // file's author can find it.
        var ex = Record.Exception(() => AnimationAssets.ParseController(json, "Assets/GameMain/Animations/Test.controller"));
        Assert.NotNull(ex);
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void Clip_curves_interpolate_linear_smooth_and_step()
    {
        // Keys come in two spellings, a flat [time, x, y, z] and an object with "t" and "v"; both
        // are used here so both stay readable. The name comes from the second argument, not from
        // the text.
        var clip = AnimationAssets.ParseClip("""
            { "length": 1, "loop": true, "curves": [
              { "path": "A", "property": "position", "keys": [[0, 0, 0, 0], [1, 2, 0, 0]] },
              { "path": "A", "property": "scale", "interpolation": "step", "keys": [{ "t": 0, "v": [1, 1, 1] }, { "t": 0.5, "v": [2, 2, 2] }] },
              { "path": "B", "property": "rotation", "interpolation": "smooth", "keys": [[0, 0, 0, 0], [0.5, 10, 0, 0], [1, 20, 0, 0]] }
            ], "events": [ { "time": 0.5, "function": "Step" } ] }
            """, "Test");
        clip.Prepare();
        Assert.Equal(("Test", 1f, true, 1), (clip.Name, clip.Length, clip.Loop, clip.Events.Count));
        Assert.Equal(1f, clip.Curves[0].Sample(0.5f).X, 4);
        // A step curve holds the old value right up to the next key and takes the new one at the
        // key's own time.
        Assert.Equal(1f, clip.Curves[1].Sample(0.49f).X);
        Assert.Equal(2f, clip.Curves[1].Sample(0.5f).X);
        Assert.Equal(10f, clip.Curves[2].Sample(0.5f).X, 4);
        // The slope at the middle key is 20 / 1 = 20 and at the first key 0, so half way through
        // the 0.5 s segment the curve gives 5 - 0.5 × 20 / 8 = 3.75, where a straight line would
        // give 5.
        Assert.Equal(3.75f, clip.Curves[2].Sample(0.25f).X, 4); // leaves the flat first key slowly
    }
}
