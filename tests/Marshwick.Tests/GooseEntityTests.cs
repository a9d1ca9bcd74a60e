/*
 * Shows a goose entity through GooseFixture, drives it with stick, run, honk and teleport input,
 * and checks what comes out: state names, sounds, log lines, door and guide events, settings and
 * native calls. A typical test calls Show with a level id, sends input, lets frames pass and then
 * compares the fixture's recorded lists. The level id selects the behaviour, because the first id
 * is the tutorial and later ones are ordinary play. Mall choices have to be stored before Show,
 * since the goose is already dressed when it returns. The last test leaves the goose out and uses
 * a bare GameHarness with a character controller.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;
public sealed class GooseEntityTests
{
    /// <summary>
    /// Level ids count up from this value. The water test ties the number down: Tutorial + 1 is the
    /// level logged as 200001, so this is 200000.
    /// </summary>
    private const int Tutorial = Constant.IdInterval.Level;

    [Fact]
    public void Move_speed_is_the_larger_stick_component()
    {
        using var f = new GooseFixture().Show(Tutorial + 1);
        // Speed is the larger absolute component, not the vector's length: (0.3, -0.6) must give
        // 0.6, where the length would be about 0.67. The pair with -1.05 shows that the sign is
        // dropped and that nothing is clamped to 1.
        foreach (var (x, y, expected) in new[] { (0.3f, -0.6f, 0.6f), (0.5f, 0.5f, 0.5f), (-1.05f, 0.2f, 1.05f), (0f, 0f, 0f) })
        {
            f.Stick(x, y);
            f.Frames();
            Assert.Equal(new Vector2(x, y), f.Goose.JoysticValue);
            Assert.Equal(expected, f.Goose.MoveSpeed);
        }
    }

    [Fact]
    public void Shown_in_the_tutorial_the_goose_waits_for_the_intro()
    {
        using var f = new GooseFixture();
        f.Settings.SetInt(Constant.SettingKey.Mall_Using + MallType.Decoration, 1201);
        f.Show(Tutorial);
        var g = f.Goose;

        Assert.Equal($"[GooseEntity {g.Id}]", g.Name);
        Assert.True(g.IsFirstGame);
        // In the tutorial the controller stays off and the joystick event carries false, so the
        // player can't walk during the intro. The tutorial contact tests below switch the
        // controller on by hand for this reason.
        Assert.False(g.Controller().Enabled);
        Assert.Equal(new Vector3(GooseEntity.WorldScale), g.CachedTransform.LocalScale);
        Assert.True(Vector3.Distance(GooseFixture.BornPosition, g.CachedTransform.Position) < 1e-4f);
        Assert.Equal(180f, g.CachedTransform.EulerAngles.Y, 2);
        Assert.Equal([(g, false)], f.Joystick);
        Assert.Equal(nameof(GooseIdle), f.State);
        Assert.NotNull(g.Fsm!.GetState<GooseIdle>()!.SequenceStart);
        Assert.Equal((0.9f, 0.45f, 0.2f), (g.CharacterHeight, g.CharacterCenterY, g.CharacterCenterRadius));

        // Dressed from the mall's choice: decoration02 is item 1201, the clothing is not chosen.
        var points = g.GetComponentsInChildren<ClothPoint>(includeInactive: true);
        Assert.Equal(["decoration02"], points.Where(p => p.GameObject.ActiveSelf).Select(p => p.Name));
        Assert.Equal(3, points.Length);
    }

    [Fact]
    public void Shown_in_a_later_level_the_goose_can_walk_at_once()
    {
        using var f = new GooseFixture().Show(Tutorial + 3);
        Assert.False(f.Goose.IsFirstGame);
        Assert.True(f.Goose.Controller().Enabled);
        Assert.Equal([(f.Goose, true)], f.Joystick);
        Assert.Null(f.Goose.Fsm!.GetState<GooseIdle>()!.SequenceStart);
        Assert.False(f.Goose.IsPicking);
        Assert.Null(f.Goose.CurrentPickedTarget);
    }

    [Fact]
    public void Wrong_data_leaves_a_goose_without_handlers_or_a_running_machine()
    {
        // Passes a plain EntityData where goose data is expected. The entity is still created, but
        // its GooseData stays null and its machine is never started.
        using var f = new GooseFixture().Show(Tutorial + 1, data: new EntityData(-9000, 10000));
        Assert.True(f.Logged("Goose data is invalid."));
        Assert.Null(f.Goose.GooseData);
        Assert.False(f.Goose.Fsm!.IsRunning);
        Assert.Empty(f.Joystick);
        // Input is sent only to prove that nothing listens: a subscribed handler would change
        // JoysticValue or play a honk within the three frames.
        f.Stick(0.5f, 0f);
        f.Honk();
        f.Frames(3);
        Assert.Equal(Vector2.Zero, f.Goose.JoysticValue);
        Assert.Empty(f.Sounds);
        Assert.False(f.Logged("current state is invalid"));
    }

    [Fact]
    public void Picking_state_and_target_are_set_by_the_objects()
    {
        using var f = new GooseFixture().Show(Tutorial + 1);
        var carrot = f.Ctx.CreateObject("Carrot");
        f.Goose.SetPickupState(true);
        f.Goose.SetCurrentPickedTarget(carrot);
        Assert.True(f.Logged("设置拾取状态为：True"));
        Assert.True(f.Goose.IsPicking);
        Assert.Same(carrot, f.Goose.CurrentPickedTarget);
    }

    [Fact]
    public void A_hidden_goose_shown_again_gets_a_new_machine_and_answers_once()
    {
        using var f = new GooseFixture().Show(Tutorial + 1);
        var first = f.Goose;
        // The count of live machines exposes a leak: it must drop to 0 at the hide and return to
        // 1, not 2, at the second show.
        var fsms = f.Harness.Get<FsmComponent>();
        first.SetPickupState(true);
        first.SetCurrentPickedTarget(f.Ctx.CreateObject("Spade"));
        f.Run(true);
        f.Frames();

        f.Entities.HideEntity(first);
        f.Frames();
        Assert.Null(first.Fsm);
        Assert.Equal(0, fsms.Count);
        f.Honk();                 // nobody listens while hidden
        f.Frames(3);
        Assert.Empty(f.Sounds);

        f.Show(Tutorial + 2);
        Assert.Same(first, f.Goose);          // the kept instance, without a second init
        Assert.Equal(nameof(GooseIdle), f.State);
        Assert.Equal(1, fsms.Count);
        Assert.False(f.Goose.IsPicking);
        Assert.Null(f.Goose.CurrentPickedTarget);
        Assert.Equal(0.9f, f.Goose.Controller().Height);   // not left crouched by the run held at the hide

        f.Honk();
        // Waits up to 30 frames for the first honk, then runs five more so that a handler
        // subscribed twice has time to add a second entry and fail the comparison.
        f.Ctx.RunUntil(() => f.Sounds.Count > 0, 30);
        f.Frames(5);
        Assert.Equal(["goose_honk_0"], f.Sounds);
    }

    [Fact]
    public void A_skin_honks_and_steps_with_its_own_sounds()
    {
        using var f = new GooseFixture().Show(Tutorial + 1, typeId: 10002, playerType: 2);
        Assert.Equal(2, f.Goose.PlayerType);
        f.Honk();
        f.Goose.PlaySoundWalk();
        Assert.True(f.Ctx.RunUntil(() => f.Sounds.Count >= 2, 30));
        // The sounds are sorted first, so the check doesn't depend on which of the two starts
        // earlier. The suffix is the player type, 2 here, where the default goose plays
        // goose_honk_0.
        Assert.Equal(["goose_honk_2", "goose_step_2"], f.Sounds.Order());
    }

    [Fact]
    public void The_walking_clip_steps_through_the_goose()
    {
        using var f = new GooseFixture().Show(Tutorial + 1, typeId: 10002, playerType: 2);
        f.Stick(0.3f, 0f);
        // No line here calls PlaySoundWalk, so the two steps can only come from the walking
        // animation that the stick sets going.
        Assert.True(f.Ctx.RunUntil(() => f.Sounds.Count >= 2, 120));
        Assert.All(f.Sounds, s => Assert.Equal("goose_step_2", s));
    }

    [Fact]
    public void The_shipped_goose_dresses_honks_steps_and_crouches()
    {
        using var f = new GooseFixture(useShippedGoose: true);
        // The item number in a name is the id's offset plus one: 1203 gives decoration04, and 1309
        // gives 10, hence clothing010.
        f.Settings.SetInt(Constant.SettingKey.Mall_Using + MallType.Decoration, 1203);
        f.Settings.SetInt(Constant.SettingKey.Mall_Using + MallType.Cloth, 1309);
        f.Show(Tutorial + 1, typeId: 10002, playerType: 2);
        var g = f.Goose;

        var worn = g.GetComponentsInChildren<ClothPoint>(includeInactive: true);
        Assert.Equal(20, worn.Length);
        Assert.Equal(["clothing010", "decoration04"], worn.Where(p => p.GameObject.ActiveSelf).Select(p => p.Name).Order());

        f.Honk();
        f.Frames();
        Assert.Equal(nameof(GooseStateShout), f.State);
        // The shout has to end by itself before the stick is pushed, so that the walk is entered
        // from idle.
        Assert.True(f.Ctx.RunUntil(() => f.State == nameof(GooseIdle), 120));
        Assert.Contains("goose_honk_2", f.Sounds);

        f.Stick(0.3f, 0f);
        Assert.True(f.Ctx.RunUntil(() => f.Sounds.Contains("goose_step_2"), 120));
        Assert.Equal(nameof(GooseStateWalk), f.State);

        f.Run(true);
        f.Frames();
        // Height, centre and radius are halved together, which keeps the capsule's bottom at the
        // feet: 0.9 high and centred at 0.45 starts at 0, and 0.45 high centred at 0.225 does too.
        Assert.Equal((g.CharacterHeight * 0.5f, g.CharacterCenterY * 0.5f, g.CharacterCenterRadius * 0.5f),
            (f.Controller.Height, f.Controller.Center.Y, f.Controller.Radius));
        // Rules out zero sizes, for which the halving comparison above would hold without proving
        // anything.
        Assert.True(g.CharacterHeight > 0f && g.CharacterCenterRadius > 0f);
    }

    // ---- contacts ----

    private static readonly Vector3 Away = new(20f, 0.25f, 20f);

    [Fact]
    public void Hint_zones_guide_the_tutorial_once_per_contact()
    {
        using var f = new GooseFixture().Show(Tutorial);
        f.Goose.Controller().Enabled = true;      // as after the intro
        // The goose is moved off before the zones exist, so each later teleport into one is a
        // fresh entry.
        f.Teleport(Away);
        var ladder = new Vector3(-5f, 0.25f, -5f);
        var bicycle = new Vector3(-2f, 0.25f, -5f);
        // Big enough to hold both the body and the beak.
        f.Zone("GuidedLadder", ladder, Constant.Tag.GuidedLadder, size: 2f);
        f.Zone("GuidedBicycle", bicycle, Constant.Tag.GuidedBicycle, size: 2f);
        f.Zone("Gate", new Vector3(1f, 0.25f, -5f), Constant.Tag.Fence, size: 2f);
        f.GuideSteps.Clear();

        f.Teleport(ladder);
        // Exactly one entry is expected although body and beak are both inside the zone. The
        // ladder reports step 2, the bicycle step 3, and leaving either reports -1.
        Assert.Equal([(f.Goose, 2)], f.GuideSteps);
        Assert.True(f.Logged("触碰到触发器的层是：Default"));
        f.Teleport(Away);
        Assert.Equal([(f.Goose, 2), (f.Goose, -1)], f.GuideSteps.Select(s => (s.sender, s.index)));

        f.GuideSteps.Clear();
        f.Teleport(bicycle);
        Assert.Equal([(f.Goose, 3)], f.GuideSteps);
        Assert.True(f.Logged("显示提示标识"));
        f.Teleport(Away);
        Assert.Equal([3, -1], f.GuideSteps.Select(s => s.index));
        Assert.True(f.Logged("隐藏提示标识"));

        // Gates stay shut in the tutorial.
        f.Teleport(new Vector3(1f, 0.25f, -5f));
        Assert.Empty(f.Doors);
    }

    [Fact]
    public void Outside_the_tutorial_gates_open_and_hint_zones_are_silent()
    {
        using var f = new GooseFixture().Show(Tutorial + 1);
        f.Teleport(Away);
        var fence = f.Zone("GardenGate", new Vector3(-5f, 0.25f, -5f), Constant.Tag.Fence, size: 2f);
        var other = f.Zone("BackGate", new Vector3(-2f, 0.25f, -5f), Constant.Tag.OtherFence, size: 2f);
        f.Zone("GuidedLadder", new Vector3(1f, 0.25f, -5f), Constant.Tag.GuidedLadder, size: 2f);
        f.GuideSteps.Clear();

        f.Teleport(fence.Transform.Position);
        f.Teleport(Away);
        f.Teleport(other.Transform.Position);
        f.Teleport(Away);
        f.Teleport(new Vector3(1f, 0.25f, -5f));
        f.Teleport(Away);
        // Each gate is entered and left, yet appears once: only the entry raises a door event.
        Assert.Equal([(fence, Constant.Tag.Fence), (other, Constant.Tag.OtherFence)], f.Doors);
        Assert.Empty(f.GuideSteps);
    }

    [Fact]
    public void Water_ends_the_tutorial_once_and_unlocks_the_next_level()
    {
        using var f = new GooseFixture().Show(Tutorial);
        f.Goose.Controller().Enabled = true;
        f.Teleport(Away);
        var pond = new Vector3(-5f, 0.1f, -5f);
        // Two overlapping water volumes: both report in the same physics step.
        f.Zone("Water", pond, layer: Constant.Layer.WaterLayerName, size: 2f);
        f.Zone("Water2", pond + new Vector3(0.2f, 0, 0), layer: Constant.Layer.WaterLayerName, size: 2f);

        f.Teleport(pond);
        f.Ctx.RunUntil(() => f.Sounds.Count > 0, 30);
        // Only the first volume counts as the tutorial's touch. It raises the current level, so
        // the second volume in the same step already takes the later-level path and logs the
        // sinking line instead.
        Assert.Equal(1, f.LogCount("触碰到水"));
        Assert.Equal(["ShowFullScreenAd"], f.NativeCalls);
        Assert.Equal(["water_splash"], f.Sounds);
        Assert.Equal([Tutorial + 1], f.Levels);
        Assert.True(f.Logged("关卡：200001解锁."));
        Assert.True(f.Settings.GetBool("App.LvUlk200001"));
        Assert.False(f.Settings.GetBool("App.LvUlk200002"));
        Assert.Equal(Tutorial + 1, f.Harness.Get<DataNodeComponent>().GetData(Constant.GameData.CurrentLevel, 0));
        Assert.False(f.Goose.IsFirstGame);
        Assert.Equal(1, f.LogCount("向下沉坐标"));      // the second volume of that step

        f.Teleport(Away);
        Assert.True(f.Logged("恢复坐标：Water"));
        f.Teleport(pond);
        // One from the first visit plus two from this one, as both volumes are touched again; the
        // ad and the level unlock are not repeated.
        Assert.Equal(3, f.LogCount("向下沉坐标"));      // now only a later level's touch of water
        Assert.Single(f.NativeCalls);
        Assert.Single(f.Levels);
    }

    [Fact]
    public void The_beak_reports_to_its_own_object_only()
    {
        using var f = new GooseFixture().Show(Tutorial + 1);
        var beak = f.Goose.CachedTransform.Find("Neck/Beak")!.GameObject;
        var seen = beak.AddComponent<TriggerLog>();
        f.Teleport(Away);
        var zone = f.Zone("Small", Vector3.Zero, size: 0.1f);
        // Only the beak reaches this small volume.
        f.Teleport(zone.Transform.Position - (beak.Transform.Position - f.Goose.CachedTransform.Position));
        Assert.Equal(["Small"], seen.Entered);
        // The goose's own handler must stay silent, which shows that a beak contact isn't passed
        // up to the parent.
        Assert.False(f.Logged("触碰到触发器的层是"));
    }

    private sealed class TriggerLog : Component
    {
        public readonly List<string> Entered = new();
        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.Name);
    }

    [Fact]
    public void The_grounding_aid_drops_a_controller_until_it_stands()
    {
        using var h = new GameHarness();
        var ground = h.Ctx.CreateObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        // The box is 1 high, so a centre at -0.5 puts its top at exactly 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var body = h.Ctx.CreateObject("Body");
        body.Transform.Position = new Vector3(0, 0.3f, 0);
        var cc = body.AddComponent<CharacterController>();
        // The capsule's bottom lies at 0.25 - 0.5 / 2 = 0 from the root, so a body placed at 0.3
        // has 0.3 to fall.
        cc.Height = 0.5f; cc.Radius = 0.1f; cc.Center = new Vector3(0, 0.25f, 0);
        body.AddComponent<CharacterCtrlTest>();
        // Two frames are too short for that fall, so only the airborne message may have been
        // logged yet.
        h.Frames(2);
        Assert.True(h.Logged("Not On Ground"));
        Assert.False(h.Logged("Grounded"));
        Assert.True(h.Ctx.RunUntil(() => h.Logged("Grounded"), 120));
        Assert.True(body.Transform.Position.Y < 0.1f);
    }
}

