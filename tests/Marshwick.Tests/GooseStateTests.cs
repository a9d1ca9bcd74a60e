/*
 * Checks the goose's state machine on a level opened by GooseFixture: the stick thresholds between
 * idle, walk and run, the honk state, the leaning pose and the tutorial intro. Tests put input in
 * through the fixture, run frames, then read the state's name, the animator, the controller or the
 * lists of sounds, guide steps and joystick messages the fixture has gathered. Assertions
 * therefore come after frames, and their number and length matter to the timed checks. The intro
 * and the guide step belong to the Tutorial level, so tests about plain movement and honking use
 * Tutorial + 1.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

public sealed class GooseStateTests
{
    private const int Tutorial = Constant.IdInterval.Level;

    /// <summary>
    /// The stick keeps this value after the call, so later frames run at the same speed until the
    /// next Drive. The honk test counts on that.
    /// </summary>
    private static void Drive(GooseFixture f, float speed, int frames = 1)
    {
        f.Stick(speed, 0f);
        f.Frames(frames);
    }

    /// <summary>Brings the machine into a state by the stick, the way a player would.</summary>
    private static void Reach(GooseFixture f, string state)
    {
        // Starts from a resting stick whatever the last case left behind, then picks a speed well
        // inside the wanted band: 0.3 lies between 0.02 and 0.46, and 0.7 lies above 0.46.
        Drive(f, 0f, 2);
        if (state == nameof(GooseStateWalk)) Drive(f, 0.3f, 2);
        if (state == nameof(GooseStateRun)) Drive(f, 0.7f, 3);
        Assert.Equal(state, f.State);
    }

    [Fact]
    public void Thresholds_keep_the_state_when_met_exactly_and_change_it_past_them()
    {
        using var f = new GooseFixture().Show(Tutorial + 1);
        // Each boundary appears from both sides. At exactly 0.02 idle stays idle and walk stays
        // walk, so only 0.0201 leaves idle and only 0.0199 leaves walk; 0.46 works the same way
        // between walk and run.
        var cases = new (string from, float speed, string to)[]
        {
            (nameof(GooseIdle), 0.02f, nameof(GooseIdle)),
            (nameof(GooseIdle), 0.0201f, nameof(GooseStateWalk)),
            (nameof(GooseStateWalk), 0.02f, nameof(GooseStateWalk)),
            (nameof(GooseStateWalk), 0.0199f, nameof(GooseIdle)),
            (nameof(GooseStateWalk), 0.46f, nameof(GooseStateWalk)),
            (nameof(GooseStateWalk), 0.4601f, nameof(GooseStateRun)),
            (nameof(GooseStateRun), 0.46f, nameof(GooseStateRun)),
            (nameof(GooseStateRun), 0.4599f, nameof(GooseStateWalk)),
            // Full deflection without the run button already runs; with it, too.
            (nameof(GooseStateWalk), 0.7f, nameof(GooseStateRun)),
            (nameof(GooseStateWalk), 1.05f, nameof(GooseStateRun)),
        };
        foreach (var (from, speed, to) in cases)
        {
            Reach(f, from);
            // The change must happen within this single frame; a slower transition fails the case.
            Drive(f, speed);
            Assert.True(to == f.State, $"{from} at {speed}: {f.State}, expected {to}");
        }
    }

    [Fact]
    public void The_animator_speed_is_written_when_a_state_is_entered_only()
    {
        using var f = new GooseFixture().Show(Tutorial + 1);
        Drive(f, 0.3f, 2);
        Assert.Equal(nameof(GooseStateWalk), f.State);
        Assert.Equal(0.3f, f.Animator.GetFloat("MoveSpeed"));
        // 0.4 is still inside the walk band, so no state is entered and the animator keeps the 0.3
        // from the entry. 0.6 crosses 0.46, enters run and is written.
        Drive(f, 0.4f, 3);
        Assert.Equal(0.3f, f.Animator.GetFloat("MoveSpeed"));
        Drive(f, 0.6f, 2);
        Assert.Equal(0.6f, f.Animator.GetFloat("MoveSpeed"));
    }

    [Fact]
    public void A_honk_while_running_honks_then_idles_and_the_stick_takes_over_again()
    {
        using var f = new GooseFixture().Show(Tutorial + 1);
        Reach(f, nameof(GooseStateRun));
        f.Honk();
        f.Frames();
        Assert.Equal(nameof(GooseStateShout), f.State);
        Assert.True(f.Animator.IsInState(GooseStateShout.ShoutLayer, "Shout"));
        f.Frames(10);
        Assert.Equal(nameof(GooseStateShout), f.State);   // the stick does not end a honk

        Assert.True(f.Ctx.RunUntil(() => f.State != nameof(GooseStateShout), 120));
        // The honk ends in idle although the stick still stands at 0.7; two more frames let the
        // stick bring back run.
        Assert.Equal(nameof(GooseIdle), f.State);
        f.Frames(2);
        Assert.Equal(nameof(GooseStateRun), f.State);
        Assert.Equal(["goose_honk_0"], f.Sounds.Where(s => s.StartsWith("goose_honk", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_honk_during_a_honk_enters_the_honk_again()
    {
        using var f = new GooseFixture().Show(Tutorial + 1);
        f.Honk();
        f.Frames(10);
        Assert.Equal(nameof(GooseStateShout), f.State);
        f.Honk();
        f.Frames();
        Assert.Equal(nameof(GooseStateShout), f.State);
        // The state's name is the same before and after the second honk, so the time spent in the
        // state is the proof: ten frames had passed, and only a new entry can bring it back under
        // 0.02.
        Assert.True(f.Goose.Fsm!.CurrentStateTime < 0.02f, "the honk state was not entered again");
        Assert.True(f.Ctx.RunUntil(() => f.Sounds.Count == 2, 60));
        Assert.Equal(2, f.Sounds.Count(s => s == "goose_honk_0"));
    }

    [Fact]
    public void The_j_key_honks_on_the_run_without_sound_or_state_change()
    {
        using var f = new GooseFixture().Show(Tutorial + 1);
        Reach(f, nameof(GooseStateRun));
        // The shout plays on its own animator layer, which lets the state machine stay in run
        // meanwhile.
        f.Ctx.Input.SetScriptKey(Key.J, true);
        f.Frames();
        f.Ctx.Input.SetScriptKey(Key.J, false);
        Assert.True(f.Animator.IsInState(GooseStateShout.ShoutLayer, "Shout"));
        Assert.Equal(nameof(GooseStateRun), f.State);
        f.Frames(10);
        Assert.DoesNotContain(f.Sounds, s => s.StartsWith("goose_honk", StringComparison.Ordinal));
    }

    [Fact]
    public void The_run_button_crouches_the_controller_and_restores_it()
    {
        // Crouching halves height, centre and radius. The centre is half the height in both poses
        // (0.45 of 0.9, 0.225 of 0.45), so the capsule's bottom stays where it was. The step
        // offset differs by level and must survive both changes.
        foreach (var (level, step) in new[] { (Tutorial + 1, 0.1f), (Tutorial, 0.02f) })
        {
            using var f = new GooseFixture().Show(level);
            var cc = f.Controller;
            f.Run(true);
            f.Frames();
            Assert.Equal((0.45f, 0.225f, 0.1f, step), (cc.Height, cc.Center.Y, cc.Radius, cc.StepOffset));
            Assert.True(f.Animator.GetBool("LeanOver"));
            f.Run(false);
            f.Frames();
            Assert.Equal((0.9f, 0.45f, 0.2f, step), (cc.Height, cc.Center.Y, cc.Radius, cc.StepOffset));
            Assert.False(f.Animator.GetBool("LeanOver"));
        }
    }

    [Fact]
    public void Holding_something_keeps_the_neck_down_until_it_is_put_down()
    {
        using var f = new GooseFixture().Show(Tutorial + 1);
        var carrot = new CarrotStandIn();
        f.Goose.SetPickupState(true);
        f.PickProcess(carrot, true);
        f.Frames();
        Assert.True(f.Logged("转换到捡起状态,sender :CarrotStandIn"));
        Assert.True(f.Animator.GetBool("LeanOver"));
        Assert.True(f.Animator.IsInState(GooseStateShout.ShoutLayer, "Shout"));   // the beak goes down
        Assert.Equal(nameof(GooseIdle), f.State);
        Assert.Empty(f.Sounds);

        // The controller still crouches for the run button while something is held; only the lean
        // is kept apart from it.
        f.Run(true);
        f.Frames();
        Assert.Equal(0.45f, f.Controller.Height);
        f.Run(false);
        f.Frames();
        Assert.True(f.Animator.GetBool("LeanOver"));     // the run's release leaves the held pose alone

        f.Run(true);
        f.Goose.SetPickupState(false);
        f.PickProcess(carrot, false);
        f.Frames();
        Assert.True(f.Logged("转换到丢弃状态,sender :CarrotStandIn"));
        Assert.False(f.Animator.GetBool("LeanOver"));    // even with the run button held
    }

    /// <summary>
    /// The expected log lines contain this type's name, so renaming it breaks them.
    /// </summary>
    private sealed class CarrotStandIn { }

    [Fact]
    public void A_wing_flap_hides_the_guide_picture_only_in_the_tutorial()
    {
        foreach (var (level, steps) in new[] { (Tutorial, new[] { -1 }), (Tutorial + 1, Array.Empty<int>()) })
        {
            using var f = new GooseFixture().Show(level);
            f.Wing();
            f.Frames(2);
            Assert.Equal(steps, f.GuideSteps.Select(s => s.index));
            // Passes on an empty list, so outside the tutorial the check above it is the one that
            // counts.
            Assert.All(f.GuideSteps, s => Assert.Same(f.Goose, s.sender));
            Assert.Equal(nameof(GooseIdle), f.State);
        }
    }

    // ---- the tutorial intro ----

    [Fact]
    public void The_first_honk_of_the_tutorial_walks_the_goose_into_the_yard()
    {
        using var f = new GooseFixture().Show(Tutorial);
        var idle = f.Goose.Fsm!.GetState<GooseIdle>()!;
        var t = f.Goose.CachedTransform;
        // Drops what opening the level recorded, so the later checks see only what the intro
        // sends.
        f.Joystick.Clear();

        f.Honk();
        f.Frames(2);
        Assert.True(idle.IsShoutInFirst);
        Assert.Equal(nameof(GooseStateShout), f.State);

        f.Frames(40, 0.02f);                      // 0.8 s: at the first stop, the first picture hidden
        Assert.True(Vector3.Distance(GooseIdle.IntroFirstPosition, t.Position) < 1e-3f, t.Position.ToString());
        // The intro's guide steps carry the idle state as sender, whereas a wing flap sends the
        // goose itself.
        Assert.Equal([(idle, -1)], f.GuideSteps.Select(s => (s.sender, s.index)));
        // The controller is off here while the intro moves the transform, and must be on again at
        // the end or the player could not walk.
        Assert.False(f.Controller.Enabled);

        f.Frames(150, 0.02f);                     // 3.8 s: down on the ground
        Assert.Equal(GooseIdle.IntroGroundY, t.Position.Y, 3);
        f.Frames(100, 0.02f);                     // 5.8 s: walking
        Assert.Equal(1f, f.Animator.GetFloat("MoveSpeed"));
        Assert.Empty(f.Joystick);

        f.Frames(90, 0.02f);                      // 7.6 s: done
        Assert.True(Vector3.Distance(GooseIdle.IntroEndPosition, t.Position) < 1e-3f, t.Position.ToString());
        Assert.Equal([(idle, -1), (idle, 1)], f.GuideSteps.Select(s => (s.sender, s.index)));
        Assert.Equal([(f.Goose, true)], f.Joystick);
        Assert.True(f.Controller.Enabled);
        Assert.Equal(0f, f.Animator.GetFloat("MoveSpeed"));

        // The second honk only honks.
        f.Honk();
        // 200 frames of 0.02 s are 4 s, enough for a second intro to have moved the goose or added
        // guide steps.
        f.Frames(200, 0.02f);
        Assert.True(Vector3.Distance(GooseIdle.IntroEndPosition, t.Position) < 1e-2f, t.Position.ToString());
        Assert.Equal(2, f.GuideSteps.Count);
        Assert.Equal(2, f.Sounds.Count(s => s == "goose_honk_0"));
    }

    [Fact]
    public void Each_idle_entry_replaces_the_unplayed_intro_and_the_honk_plays_the_latest()
    {
        using var f = new GooseFixture().Show(Tutorial);
        var idle = f.Goose.Fsm!.GetState<GooseIdle>()!;
        // Entering idle prepares this sequence before any honk; walking off and coming back makes
        // another one.
        var first = idle.SequenceStart!;
        Drive(f, 0.3f, 2);
        Drive(f, 0f, 2);
        Assert.Equal(nameof(GooseIdle), f.State);
        var latest = idle.SequenceStart!;
        Assert.NotSame(first, latest);
        Assert.False(first.IsActive);             // dropped, never to be played

        f.Honk();
        f.Frames(3);
        Assert.True(latest.IsPlaying);

        // Idle comes back while the intro plays: the intro keeps going, and no other is made.
        Assert.True(f.Ctx.RunUntil(() => f.State == nameof(GooseIdle), 120));
        Assert.Same(latest, idle.SequenceStart);
        Assert.True(latest.IsPlaying);
        // The joystick being shown again marks the intro's end. The exact list -1, 1 after it
        // shows that one intro ran, not two.
        Assert.True(f.Ctx.RunUntil(() => f.Joystick.Any(j => j.show), 600));
        Assert.Equal([-1, 1], f.GuideSteps.Select(s => s.index));
    }

    [Fact]
    public void Hiding_the_goose_mid_intro_stops_the_intro()
    {
        using var f = new GooseFixture().Show(Tutorial);
        f.Honk();
        // Past the honk, so idle has prepared a fresh intro beside the one playing.
        f.Frames(90);
        Assert.Equal(nameof(GooseIdle), f.State);
        var at = f.Goose.CachedTransform.Position;
        f.Entities.HideEntity(f.Goose);
        // 12 s, longer than the whole 7.6 s intro, so a sequence left alive would have moved the
        // goose, sent step 1 or shown the joystick.
        f.Frames(600, 0.02f);
        Assert.Equal(at, f.Goose.CachedTransform.Position);
        Assert.DoesNotContain(f.GuideSteps, s => s.index == 1);
        Assert.DoesNotContain(f.Joystick, j => j.show);
    }

    [Fact]
    public void Outside_the_tutorial_a_honk_plays_no_intro()
    {
        using var f = new GooseFixture().Show(Tutorial + 1);
        var at = f.Goose.CachedTransform.Position;
        f.Honk();
        f.Frames(300, 0.02f);
        Assert.False(f.Goose.Fsm!.GetState<GooseIdle>()!.IsShoutInFirst);
        // The margin allows small movement, since only a walk into the yard has to be ruled out.
        Assert.True(Vector3.Distance(at, f.Goose.CachedTransform.Position) < 0.5f);
        Assert.Empty(f.GuideSteps);
    }
}
