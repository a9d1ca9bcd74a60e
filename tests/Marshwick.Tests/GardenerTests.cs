/*
 * Runs the gardener frame by frame and checks how he answers honks, thefts and the spray. Most
 * checks use the Level fixture, which opens the level scene with a test goose and records adverts
 * and put-downs; some play chapter 1 with scripted input. A stolen thing passes through his state
 * in order: FindingObjects, CurrentFindObject, the put-down event when he takes it, his hand, then
 * CurrentFindObjectPosInfo while he walks it home, which is cleared once it is down. Checks wait
 * for these fields to change, because his speed and waiting times vary.
 */
using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>A carried thing the gardener watches and can bring home, as the carrot will be: it records its body's pose.</summary>
public sealed class TestWatchedThing : InteractiveDanglingBase
{
    /// <summary>
    /// Home is the world pose of the parent body at the moment of the call, not that of the grab
    /// point. The fetch checks compare the returned body with these values.
    /// </summary>
    public override void InitialTransformInfo()
    {
        Body = Transform.Parent;
        InitialPos = Body!.Position;
        InitialEuler = Body.EulerAngles;
    }

    /// <summary>
    /// With the beak guard on, a pick is refused unless the beak was the last contact. Telling the
    /// gardener is what puts the thing on his list.
    /// </summary>
    protected override void PlayerPickUpProcess(object? sender, EventArgsPlayerPickup args)
        => StandardCarry(beakGuard: true, null, notifyGardener: true, releaseLog: true);

    protected override void SetPosition() => Transform.Parent!.LocalPosition = new Vector3(0, -0.1f, 0.05f);
}

/// <summary>The gardener of the real level scene, with the test goose of <see cref="InteractiveWorld"/>.</summary>
[Collection(LevelFlagsCollection.Name)]
public sealed class GardenerTests
{
    // Open lawn between the beds and the blanket, clear of anything solid.
    private static readonly Vector3 Lawn = new(-4.2f, 0.047f, 8f);
    // In the middle of the garden, by the bean bed: where the goose is put to play chapter 1 in the garden itself.
    private static readonly Vector3 GardenMiddle = new(-2.6f, 0.047f, 10.6f);

    /// <summary>Chapter 1, the gardener on his round of the garden and the goose in the middle of it.</summary>
    private static LevelGame InTheGarden()
    {
        // The goose can be moved once the level is ready, so its start position is overridden
        // afterwards.
        var level = new LevelGame(Constant.IdInterval.Level + 1);
        level.RunUntilReady();
        var goose = level.Goose!.CachedTransform;
        goose.Position = GardenMiddle;
        goose.EulerAngles = new Vector3(0, 200, 0);
        level.Game.Frames(2);
        return level;
    }

    /// <summary>Counts the full-screen adverts asked of the bridge.</summary>
    private sealed class AdvertCounter : INativeSide
    {
        /// <summary>
        /// Stands for completed tasks in the checks: a task that completed twice would ask for a
        /// second advert. Other bridge calls get a plain zero.
        /// </summary>
        public int FullScreen;
        public void Call(string method, string[] args) { if (method == "ShowFullScreenAd") FullScreen++; }
        public string CallString(string method, string[] args) => "0";
        public int CallInt(string method, string[] args) => 0;
    }

    private sealed class Level : IDisposable
    {
        public readonly InteractiveWorld W;
        public readonly Gardener Gardener;
        public readonly AdvertCounter Adverts = new();
        public readonly List<string> PutDowns = new();

        /// <summary>
        /// Replaces the native side with the counter before the advert component exists. The form
        /// table and the Popup group are set up because a finished task opens a panel.
        /// </summary>
        public Level()
        {
            W = LevelScene.Open(firstGame: false);
            Gardener = LevelScene.Get<Gardener>("Gardener");
            NativeBridge.Of(W.H.Ctx).Side = Adverts;
            W.H.Root.AddComponent<AdComponent>();
            Assert.Empty(W.H.LoadTables(false, "UIForm"));
            W.H.Get<UIComponent>().AddUIGroup("Popup");
            // Names are copied when the event arrives, so a check does not depend on the event
            // object or its target later on.
            W.H.Events.Subscribe(EventArgsPlayerPutdown.EventId, (_, e) => PutDowns.Add(((EventArgsPlayerPutdown)e).PutdownTarget?.Name ?? "null"));
        }

        public EngineContext Ctx => W.H.Ctx;
        public float Now => Ctx.Time.Time;

        /// <summary>Puts him on a walkable spot, without a path.</summary>
        public void GardenerAt(Vector3 p) => Assert.True(Gardener.nma!.Warp(p), $"cannot put the gardener at {p}");

        /// <summary>
        /// Moves along x at the same height, so the distance given is purely horizontal: from x
        /// -4.2 and 1 m the goose lands at x -3.2.
        /// </summary>
        public void GooseAtFlat(Vector3 from, float distance)
        {
            W.GooseAt(new Vector3(from.X + distance, from.Y, from.Z));
        }

        /// <summary>
        /// Builds a small solid body with a larger trigger as its grab child. The body starts 0.05
        /// m up, half its size, so its underside touches the given ground point. Its turn of 30
        /// degrees lets a check notice if the rotation is not restored on the way home.
        /// </summary>
        public TestWatchedThing Thing(Vector3 groundPoint)
        {
            var body = new GameObject("WatchedBody");
            body.Transform.Position = groundPoint + new Vector3(0, 0.05f, 0);
            body.Transform.EulerAngles = new Vector3(0, 30, 0);
            body.AddComponent<BoxCollider>().Size = new Vector3(0.1f);
            body.AddComponent<Rigidbody>();
            var grab = new GameObject("WatchedThing", body.Transform);
            var box = grab.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.3f);
            var thing = grab.AddComponent<TestWatchedThing>();
            W.H.Frames(30); // settles on the lawn
            thing.Init(W.Goose);
            return thing;
        }

        /// <summary>
        /// Seconds become frames at 60 a second, with fractions cut off: 0.05 s is 3 frames.
        /// </summary>
        public bool Until(Func<bool> condition, float seconds) => Ctx.RunUntil(condition, (int)(seconds * 60));

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// The two distances bracket his view distance, which lies between 1.3 and 1.5 m. The honk is
    /// the same in both cases, so distance alone decides.
    /// </summary>
    [Theory]
    [InlineData(1.3f, true)]
    [InlineData(1.5f, false)]
    public void A_honk_alarms_him_only_within_his_view_distance(float distance, bool alarmed)
    {
        using var l = new Level();
        // The chase task done already: its panel would stop the level to show it.
        l.W.H.Get<SettingComponent>().SetBool(TaskProgress.Key(Gardener.ChaseTaskId), true);
        l.GardenerAt(Lawn);
        l.W.H.Frames(2);
        Assert.False(l.Gardener.IsPlayerTrouble);
        // Measured from where he stands now, as the frames since the warp may have moved him off
        // the lawn point.
        l.GooseAtFlat(l.Gardener.Transform.Position, distance);
        l.W.H.Events.Fire(l, ReferencePool.Acquire<EventArgsPlayerShout>());
        l.W.H.Frames(1);
        Assert.Equal(alarmed, l.Gardener.IsPlayerTrouble);
        if (!alarmed) return;

        // He runs at the goose, a fifth faster than he walks, while it stays within sight.
        float before = l.Gardener.PlayerDis();
        l.W.H.Frames(20);
        // His run is at least 0.701 * 1.2 = 0.84 m/s by the speed check further down, or about
        // 0.28 m in these 20 frames, so 0.1 m leaves room for turning and starting.
        Assert.True(l.Gardener.PlayerDis() < before - 0.1f, $"{before} -> {l.Gardener.PlayerDis()}");
        Assert.Equal(l.Gardener.OriginMoveSpeed * 1.2f, l.Gardener.nma!.Speed, 4);
        // MoveSpeed tells the animator his gait: 1 is running, 0.5 walking his round and 0
        // standing to stare.
        Assert.Equal(1f, l.Gardener.animator!.GetFloat("MoveSpeed"));
        // Out of sight: he gives up and walks back to his round.
        l.W.GooseAt(new Vector3(0, 0, -10));
        l.W.H.Frames(2);
        Assert.False(l.Gardener.IsPlayerTrouble);
        Assert.Equal(l.Gardener.OriginMoveSpeed, l.Gardener.nma.Speed, 4);
    }

    [Fact]
    public void Right_by_the_goose_he_stares_for_his_look_time_then_calms_down()
    {
        using var l = new Level();
        var g = l.Gardener;
        Assert.Equal(0f, g.lookPlayerCd);
        // Warps him back each time, so both stares start from the same place, then puts the goose
        // 0.1 m away, close enough for him to stare at once instead of running.
        var honk = () =>
        {
            l.GardenerAt(Lawn);
            l.W.H.Frames(1);
            l.GooseAtFlat(g.Transform.Position, 0.1f);
            l.W.H.Events.Fire(l, ReferencePool.Acquire<EventArgsPlayerShout>());
        };

        // The level's look time is 0: the first stare ends on its first frame.
        honk();
        Assert.True(l.Until(() => g.lookPlayerCd > 0f, 0.05f));
        Assert.False(g.IsPlayerTrouble);
        Assert.Equal(0f, g.animator!.GetFloat("MoveSpeed"));
        float look = g.lookPlayerCd;
        // When a stare ends a new look time is drawn, so the value is random and can be checked by
        // range alone.
        Assert.InRange(look, 2f, 6.2f);

        // The next one lasts the new look time, measured from what the first left in the timer.
        float left = g.timer;
        // The timer is not reset when a stare starts. With a look time of 4 s and 0.1 s left over,
        // this stare ends after 3.9 s; the tolerance is three frames either way.
        honk();
        float start = l.Now;
        Assert.True(l.Until(() => g.IsPlayerTrouble, 0.05f));
        // Eight seconds is more than the longest look time allowed above, so running out means he
        // is stuck.
        Assert.True(l.Until(() => !g.IsPlayerTrouble, 8));
        Assert.InRange(l.Now - start, look - left - 0.05f, look - left + 0.05f);
        // Another draw follows the second stare. Equality would mean the old value was kept.
        Assert.NotEqual(look, g.lookPlayerCd);
    }

    [Fact]
    public void In_a_played_level_his_body_and_the_gooses_stop_each_other_and_he_stares_from_where_they_meet()
    {
        using var level = InTheGarden();
        // Being chased is a task of chapter 1: done already, or its panel would hold the level still.
        GameEntry.Setting.SetBool(TaskProgress.Key(Gardener.ChaseTaskId), true);
        var g = LevelScene.Get<Gardener>("Gardener");
        var goose = level.Goose!.CachedTransform;
        Assert.True(g.nma!.Warp(Lawn));
        // He is held still so that the goose does the walking and the place where they meet
        // depends on the bodies alone.
        g.nma.IsStopped = true;
        goose.Position = Lawn + new Vector3(1.2f, 0.02f, 0);
        // The script asks for 0.05 m, nearer than the bodies allow, so it has to fail. The frame
        // limit of 6 s lies beyond the script's own 4, which lets the script report the failure
        // itself.
        var runner = LevelScriptTests.Run(level, "walkto Gardener 0.05 4\n", 60 * 6);
        Assert.Contains("Gardener", runner.Failure);   // never got there: his body is in the way
        Assert.InRange(g.PlayerDis(), 0.28f, 0.36f);

        // Alarmed, he runs at the goose and is stopped by it, close enough to stare it down.
        goose.Position = g.Transform.Position + new Vector3(1.2f, 0.02f, 0);
        g.nma.IsStopped = false;
        // The alarm is set directly, so this part depends on the chase and not on hearing a honk.
        g.IsPlayerTrouble = true;
        float closest = float.MaxValue;
        bool stared = level.Game.RunUntil(() =>
        {
            // The smallest distance over all frames is kept, because a brief overlap would not
            // show in the distance at the end.
            closest = MathF.Min(closest, g.PlayerDis());
            // The look time is 0 until a first stare has ended, so a positive value proves that he
            // stared.
            return g.lookPlayerCd > 0f;
        }, 60 * 4);
        Assert.True(stared, $"he never stared; closest {closest:0.00} m");
        Assert.True(closest > 0.28f, $"he walked into the goose: {closest:0.00} m");
    }

    [Fact]
    public void While_he_stares_he_keeps_turned_to_the_goose_as_it_goes_round_him()
    {
        using var l = new Level();
        var g = l.Gardener;
        l.GardenerAt(Lawn);
        g.nma!.IsStopped = true;
        // Long enough for one stare to cover all three sides: 3 * 12 frames take 0.6 s of the 3 s.
        g.lookPlayerCd = 3f;
        l.W.H.Frames(2);
        foreach (var side in new[] { new Vector3(0.3f, 0, 0), new Vector3(0, 0, -0.3f), new Vector3(-0.2f, 0, 0.2f) })
        {
            l.W.GooseAt(Lawn + side);
            g.IsPlayerTrouble = true;
            l.W.H.Frames(12);
            Assert.True(g.animator!.GetBool(Gardener.StareParameter));
            var f = g.Transform.Forward;
            // The angle between his facing and the goose, seen from above. Rounding can push the
            // dot of two unit vectors just past 1, where Acos gives NaN, hence the clamp. The
            // limit of 0.1 rad is about 6 degrees.
            float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(new Vector2(f.X, f.Z)), Vector2.Normalize(new Vector2(side.X, side.Z))), -1f, 1f));
            Assert.True(angle < 0.1f, $"facing {f} with the goose at {side}");
        }
        Assert.True(l.Until(() => !g.IsPlayerTrouble, 4));
        l.W.H.Frames(2);
        Assert.False(g.animator!.GetBool(Gardener.StareParameter));
    }

    [Fact]
    public void In_a_played_level_a_goose_that_walks_up_to_him_and_honks_gets_chased()
    {
        // In the middle of the garden, in his sight.
        using var level = InTheGarden();
        var gardener = LevelScene.Get<Gardener>("Gardener");
        // 1.2 m is inside the view distance, so the honk that follows is noticed.
        var runner = LevelScriptTests.Run(level, "walkto Gardener 1.2 40\npress honk\nwait 20\n", 60 * 60);
        Assert.True(runner.Failure == null, runner.Failure);
        Assert.True(GameEntry.Setting.GetBool("App.Task5"));
        Assert.Equal(1f, gardener.animator!.GetFloat("MoveSpeed"));
        // The goose stopped at about 1.2 m and does not move again, so a smaller distance means he
        // came closer.
        Assert.True(gardener.PlayerDis() < 1.2f);
    }

    /// <summary>
    /// The same chase is played twice. The setting alone cannot show a repeated completion, as it
    /// stays true, so the advert count does.
    /// </summary>
    [Fact]
    public void Getting_him_to_run_at_the_goose_completes_task_5_once()
    {
        using var l = new Level();
        var setting = l.W.H.Get<SettingComponent>();
        for (int chase = 0; chase < 2; chase++)
        {
            l.GardenerAt(Lawn);
            l.W.H.Frames(2);
            l.GooseAtFlat(l.Gardener.Transform.Position, 1f);
            l.W.H.Events.Fire(l, ReferencePool.Acquire<EventArgsPlayerShout>());
            l.W.H.Frames(10);
            Assert.True(setting.GetBool("App.Task5"));
            // Out of his sight, so that he gives up and the second honk starts a new chase.
            l.W.GooseAt(new Vector3(0, 0, -10));
            l.W.H.Frames(5);
        }
        Assert.Equal(1, l.Adverts.FullScreen);
    }

    /// <summary>
    /// Follows one theft through its whole course with the time of each stage. If his wait is 3 s,
    /// he takes the thing 3 s after arriving, has it in his hand at 4 s and sets off home at 5 s.
    /// </summary>
    [Fact]
    public void A_stolen_thing_is_fetched_after_his_wait_carried_home_and_left_there_as_a_free_body()
    {
        using var l = new Level();
        l.GardenerAt(Lawn + new Vector3(0, 0, 3.5f));
        var thing = l.Thing(Lawn);
        var body = thing.Body!;
        var home = thing.InitialPos;
        var homeEuler = thing.InitialEuler;

        // Taken, carried a metre and dropped; the goose walks off out of his sight.
        l.W.BeakAt(LevelScene.VolumeCentre(thing));
        l.W.Pick();
        Assert.Same(thing.GameObject, l.W.Goose.CurrentPickedTarget);
        Assert.Contains("ThingsDis:WatchedBody", l.W.Delivered.Select(d => d.What));
        // Both places are searched, since he may already have moved it from the list to his
        // current target.
        Assert.Contains(body.GameObject, l.Gardener.FindingObjects.Concat([l.Gardener.CurrentFindObject!]));
        l.W.BeakAt(LevelScene.VolumeCentre(thing) + new Vector3(1f, 0, 0));
        l.W.Pick();
        Assert.False(l.W.Goose.IsPicking);
        l.W.BeakAway();

        Assert.True(l.Until(() => l.Gardener.CurrentFindObject == body.GameObject && l.Gardener.TargetDis() < l.Gardener.ArriveDistance, 20), "he never reached it");
        float arrived = l.Now;
        // Read on arrival, because this is the wait that applies to this thing.
        float wait = l.Gardener.AttackCd;
        Assert.InRange(wait, 2.2f, 4f);
        Assert.True(l.Until(() => l.PutDowns.Count > 0, 5));
        float grabbed = l.Now;
        Assert.InRange(grabbed - arrived, wait - 0.05f, wait + 0.05f);
        Assert.Equal(new[] { "WatchedBody" }, l.PutDowns);
        Assert.True(l.W.H.Logged("WatchedThing被强制放下..."));

        Assert.True(l.Until(() => l.Gardener.IsPicking, 2));
        // One second passes between the put-down event, which frees the thing from the goose, and
        // the moment it hangs in his hand.
        Assert.InRange(l.Now - grabbed, 0.95f, 1.05f);
        Assert.Same(l.Gardener.HandPointTransform, body.Parent);
        Assert.Equal(Vector3.Zero, body.LocalPosition);
        Assert.True(body.GameObject.GetComponent<Rigidbody>()!.IsKinematic);

        Assert.True(l.Until(() => l.Gardener.CurrentFindObjectPosInfo != null, 2));
        Assert.InRange(l.Now - grabbed, 1.95f, 2.05f);
        // IsPicking covers just the act of taking. It is false again while he carries the thing
        // home, so it cannot be used to ask whether his hand is full.
        Assert.False(l.Gardener.IsPicking);
        Assert.Null(l.Gardener.CurrentFindObject);

        Assert.True(l.Until(() => l.Gardener.CurrentFindObjectPosInfo == null, 20), "he never got it home");
        Assert.Null(body.Parent);
        Assert.True(Vector3.Distance(home, body.Position) < 1e-3f, $"put down at {body.Position}, home is {home}");
        Assert.True(Vector3.Distance(homeEuler, body.EulerAngles) < 0.01f, $"turned {body.EulerAngles}, home is {homeEuler}");
        Assert.Null(l.Gardener.CurrentTargetScr);

        // An ordinary body again: it rests on the lawn, and lifted it falls back onto it.
        var rb = body.GameObject.GetComponent<Rigidbody>()!;
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        l.W.H.Frames(30);
        Assert.True(Vector3.Distance(home, body.Position) < 0.02f, $"left to rest it moved to {body.Position}");
        // Lying still at home would also pass for a frozen body. Lifting it shows that gravity and
        // contacts work on it again.
        body.Position = home + new Vector3(0, 0.4f, 0);
        l.W.H.Frames(60);
        Assert.True(Vector3.Distance(home, body.Position) < 0.03f, $"lifted, it came to rest at {body.Position}");
    }

    [Fact]
    public void With_a_thing_in_his_hand_he_takes_it_home_before_one_taken_meanwhile_yet_runs_at_a_goose_honking_beside_him()
    {
        using var l = new Level();
        l.GardenerAt(Lawn + new Vector3(0, 0, 3.5f));
        var first = l.Thing(Lawn);
        var second = l.Thing(Lawn + new Vector3(-2.5f, 0, 0));
        var firstBody = first.Body!;
        var secondBody = second.Body!;
        // Takes the thing, carries it 1 m aside, drops it and moves the beak away, so that he sees
        // no goose when he comes for it.
        void Steal(TestWatchedThing thing)
        {
            l.W.BeakAt(LevelScene.VolumeCentre(thing));
            l.W.Pick();
            l.W.BeakAt(LevelScene.VolumeCentre(thing) + new Vector3(1f, 0, 0));
            l.W.Pick();
            l.W.BeakAway();
        }

        Steal(first);
        Assert.True(l.Until(() => l.Gardener.IsPicking, 10), "he never took the first");
        // Taken while the first is in his hand: it waits until the first is home.
        Steal(second);
        Assert.Contains(secondBody.GameObject, l.Gardener.FindingObjects);
        Assert.True(l.Until(() => l.Gardener.CurrentFindObjectPosInfo != null, 3));
        // Half a second in which a wrong choice of target would show as a run.
        l.W.H.Frames(30);
        Assert.False(l.Gardener.IsRunning);

        // The goose itself, honking beside him on his way home, he runs at, the first still in his hand.
        l.GooseAtFlat(l.Gardener.Transform.Position, 1f);
        l.W.H.Events.Fire(l, ReferencePool.Acquire<EventArgsPlayerShout>());
        Assert.True(l.Until(() => l.Gardener.IsRunning, 0.2f), "a honk beside him did not set him on the goose");
        Assert.Same(l.Gardener.HandPointTransform, firstBody.Parent);
        l.W.BeakAway();
        // Ends on a new target as well as on a finished errand. If he turned to the second thing
        // too early, the wait stops there and the next check fails, instead of the mistake passing
        // unseen.
        Assert.True(l.Until(() => l.Gardener.CurrentFindObject != null || l.Gardener.CurrentFindObjectPosInfo == null, 20), "he never got the first home");
        Assert.Null(l.Gardener.CurrentFindObjectPosInfo);
        Assert.Null(firstBody.Parent);
        Assert.True(Vector3.Distance(first.InitialPos, firstBody.Position) < 1e-3f, $"the first was left at {firstBody.Position}");

        Assert.True(l.Until(() => l.Gardener.CurrentFindObject == secondBody.GameObject, 3), "he did not go for the second once the first was home");
    }

    [Fact]
    public void In_a_played_level_the_carrot_taken_from_its_bed_is_fetched_carried_home_and_put_back_as_it_lay()
    {
        using var level = InTheGarden();
        var gardener = LevelScene.Get<Gardener>("Gardener");
        var carrot = LevelScene.Get<DanglingObject_Carrot>("DanglingObject_Carrot");
        var body = carrot.Body!;
        var (home, homeEuler) = (carrot.InitialPos, carrot.InitialEuler);
        // Confirms that the carrot still lies at its recorded home before the theft; otherwise the
        // comparison at the end would prove little.
        Assert.True(Vector3.Distance(body.Position, home) < 1e-3f);
        var puts = new List<GameObject?>();
        GameEntry.Event.Subscribe(EventArgsPlayerPutdown.EventId, (_, e) => puts.Add(((EventArgsPlayerPutdown)e).PutdownTarget));
        // He is at the far end of the garden while the goose steals from his bed.
        Assert.True(gardener.nma!.Warp(GameObject.Find("GardenerAttention_Shed")!.Transform.Position));

        var runner = LevelScriptTests.Run(level, """
            walkto DanglingObject_Carrot 0.12 40
            press pick
            wait 10
            walkto GardenerAttention_Beds 0.3 20
            press pick
            wait 10
            walkto GardenerAttention_Lawn 0.5 30
            """, 60 * 90);
        Assert.True(runner.Failure == null, runner.Failure);
        Assert.False(level.Goose!.IsPicking);
        // On his way to it, or (when his draws made him quick) already with it in his hand.
        Assert.True(gardener.FindingObjects.Append(gardener.CurrentFindObject).Contains(body.GameObject) || gardener.CurrentTargetScr == carrot,
            $"he is not after the carrot: after {gardener.CurrentFindObject?.Name}, carrying {gardener.CurrentTargetScr?.Name}, at {gardener.Transform.Position}, carrot at {body.Position}");

        Assert.True(level.Game.RunUntil(() => puts.Count > 0, 60 * 30), "he never took it");
        Assert.Equal(new[] { body.GameObject }, puts);
        Assert.True(level.Game.RunUntil(() => body.Parent == gardener.HandPointTransform, 60 * 2), "it is not in his hand");
        // The home information is also empty just after his hand closes, before he sets off.
        // Asking for an empty hand as well keeps the wait from ending at that point.
        Assert.True(level.Game.RunUntil(() => gardener.CurrentFindObjectPosInfo == null && gardener.CurrentTargetScr == null, 60 * 30), "he never got it home");
        Assert.True(Vector3.Distance(home, body.Position) < 1e-3f, $"put down at {body.Position}, home is {home}");
        Assert.True(Vector3.Distance(homeEuler, body.EulerAngles) < 0.01f);
        Assert.False(body.GameObject.GetComponent<Rigidbody>()!.IsKinematic);
        level.Game.Frames(60);
        Assert.True(Vector3.Distance(home, body.Position) < 0.03f, $"it did not stay where it lay: {body.Position}");
    }

    /// <summary>
    /// He puts a thing down once he is within PutdownTargetMinDis of its home. A home farther than
    /// that from walkable ground would leave him carrying it for good.
    /// </summary>
    [Fact]
    public void Every_thing_he_brings_home_has_a_home_he_can_reach_and_stand_on()
    {
        using var l = new Level();
        var watched = l.Ctx.Scenes.Walk(false).SelectMany(g => g.GetComponents<InteractiveObjectBase>()).Where(t => t.Body != null).ToList();
        // Guards the loop below, which would pass without checking anything if the list were
        // empty.
        Assert.True(watched.Count >= 3, $"only {watched.Count} things with a home");
        foreach (var t in watched)
        {
            var feet = t.InitialPos with { Y = 0.047f };
            Assert.True(NavMesh.SamplePosition(feet, out var hit, 0.3f), $"{t.Name}: no ground near its home {t.InitialPos}");
            // Height is left out, because a home may lie above the ground he stands on.
            var flat = new Vector2(hit.Position.X - feet.X, hit.Position.Z - feet.Z).Length();
            Assert.True(flat < l.Gardener.PutdownTargetMinDis, $"{t.Name}: he can get no nearer than {flat:0.00} m to its home {t.InitialPos}");
        }
    }

    /// <summary>
    /// The object is destroyed while it waits on his list. He must drop the entry without taking it
    /// as a target, and go on walking his round.
    /// </summary>
    [Fact]
    public void A_reported_thing_that_is_gone_by_his_turn_is_skipped()
    {
        using var l = new Level();
        l.GardenerAt(Lawn);
        var gone = new GameObject("Gone");
        gone.Transform.Position = Lawn + new Vector3(3, 0, 0);
        l.W.H.Events.FireEventGardenerThingsDis(l, gone);
        l.W.H.Frames(1);
        Assert.Contains(gone, l.Gardener.FindingObjects);
        GameObject.Destroy(gone);
        l.W.H.Frames(3);
        Assert.Empty(l.Gardener.FindingObjects);
        Assert.Null(l.Gardener.CurrentFindObject);
        Assert.False(l.Gardener.IsPlayerTrouble);
        Assert.Equal(0.5f, l.Gardener.animator!.GetFloat("MoveSpeed"));
    }

    [Fact]
    public void When_he_takes_what_the_goose_holds_the_goose_lets_go()
    {
        using var l = new Level();
        l.GardenerAt(Lawn + new Vector3(0, 0, 3f));
        var thing = l.Thing(Lawn);
        var body = thing.Body!;
        l.W.BeakAt(LevelScene.VolumeCentre(thing));
        l.W.Pick();
        Assert.Same(l.W.CarryPoint, body.Parent);

        // The goose stands with it in its beak until he comes and takes it.
        Assert.True(l.Until(() => l.PutDowns.Count > 0, 20), "he never took it");
        // Gives the goose a frame to act on the put-down event before its state is read.
        l.W.H.Frames(1);
        Assert.False(l.W.Goose.IsPicking);
        Assert.Null(l.W.Goose.CurrentPickedTarget);
        Assert.Equal("PickProcess:False", l.W.Delivered.Last(d => d.What.StartsWith("PickProcess", StringComparison.Ordinal)).What);
        Assert.False(body.IsChildOf(l.W.Goose.Transform));
        // The body leaves the goose's hierarchy at once and must return to the level's scene,
        // although his hand closes a second later.
        Assert.Same(l.Gardener.GameObject.Scene, body.GameObject.Scene);

        Assert.True(l.Until(() => l.Gardener.IsPicking, 2));
        Assert.Same(l.Gardener.HandPointTransform, body.Parent);
        // A press of the pick button now puts nothing down from an empty beak: the thing stays in
        // his hand, or, with the beak at it, the goose takes it back.
        l.W.Pick();
        // Both outcomes are right, depending on whether the beak is still in the thing's volume.
        // What must not happen is a release that pulls the thing out of his hand.
        if (l.W.Goose.IsPicking) Assert.Same(l.W.CarryPoint, body.Parent);
        else Assert.Same(l.Gardener.HandPointTransform, body.Parent);
    }

    /// <summary>
    /// Covers the second between the put-down event and his hand closing, in which the thing
    /// belongs to nobody and the goose can take it again. His hand wins, and the goose must end up
    /// holding nothing.
    /// </summary>
    [Fact]
    public void A_thing_the_goose_takes_back_before_his_hand_closes_is_let_go_when_he_takes_it()
    {
        using var l = new Level();
        l.GardenerAt(Lawn + new Vector3(0, 0, 3f));
        var thing = l.Thing(Lawn);
        var body = thing.Body!;
        l.W.BeakAt(LevelScene.VolumeCentre(thing));
        l.W.Pick();
        Assert.True(l.Until(() => l.PutDowns.Count > 0, 20), "he never took it");
        l.W.H.Frames(1);
        Assert.False(l.W.Goose.IsPicking);

        // In the second before his hand closes, the goose snatches it back.
        l.W.BeakAt(LevelScene.VolumeCentre(thing), frames: 2);
        l.W.Pick();
        Assert.True(l.W.Goose.IsPicking, "the goose did not take it back");
        Assert.False(l.Gardener.IsPicking);

        Assert.True(l.Until(() => l.Gardener.IsPicking, 2));
        Assert.Same(l.Gardener.HandPointTransform, body.Parent);
        Assert.False(l.W.Goose.IsPicking);
        Assert.Null(l.W.Goose.CurrentPickedTarget);
        Assert.False(thing.IsPickedItem);
    }

    [Fact]
    public void A_pick_while_he_stands_in_a_things_volume_hangs_nothing_on_him()
    {
        using var l = new Level();
        // Without the beak guard the last collider reported in the volume decides, and that is his.
        var thing = l.W.Thing<TestDangling>("Flower", Lawn + new Vector3(0, 0.3f, 0));
        thing.Init(l.W.Goose);
        l.GardenerAt(Lawn);
        // Held in place so that he remains inside the volume until the pick.
        l.Gardener.nma!.IsStopped = true;
        l.W.H.Frames(3);
        // Shows that his collider is the one a pick would use; without this the refused pick would
        // prove nothing.
        Assert.Contains(thing.LastContact!, l.Gardener.GetComponentsInChildren<Collider>());
        l.W.Pick();
        Assert.False(l.W.Goose.IsPicking);
        Assert.Null(thing.Transform.Parent!.Parent);
    }

    [Fact]
    public void The_spray_reaching_him_completes_task_2_once()
    {
        using var l = new Level();
        var setting = l.W.H.Get<SettingComponent>();
        var spray = l.Ctx.Scenes.FindIncludingInactive("WaterEffect")!;
        Assert.Equal("WaterEffect", spray.Tag);
        // The centre of the spray's box in world space, brought down to ground height so that he
        // can be warped there. It can be worked out while the spray is still switched off.
        var inSpray = spray.Transform.TransformPoint(spray.GetComponent<BoxCollider>()!.Center) with { Y = 0.047f };
        var dry = inSpray + new Vector3(0, 0, 2.5f);

        l.GardenerAt(inSpray);
        l.W.H.Frames(3);
        Assert.False(setting.GetBool("App.Task2"));   // the tap is off
        // Each soaking makes him start (his body jumps and shivers), drip and splutter; the ground gets wet.
        var soaked = l.Gardener.GetComponent<GardenerSoaked>()!;
        var body = l.Gardener.Transform.Find("Body")!;
        var rest = body.LocalPosition;
        var wet = LevelScene.Get<WetGround>("Wet Ground");
        for (int soak = 0; soak < 2; soak++)
        {
            // He is taken out to the dry spot before the spray is turned on, so each round has him
            // enter it afresh.
            l.GardenerAt(dry);
            l.W.H.Frames(2);
            spray.SetActive(true);
            l.W.H.Frames(2);
            l.GardenerAt(inSpray);
            l.W.H.Frames(3);
            Assert.True(setting.GetBool("App.Task2"));
            Assert.True(soaked.IsReacting && soaked.m_Drops!.ParticleCount > 0);
            Assert.True(Vector3.Distance(rest, body.LocalPosition) > 0.005f);
            // The count must grow by exactly one in each round, so a sound restarted on every
            // frame in the spray would fail.
            Assert.Equal(soak + 1, l.W.Played.Count(p => p.EndsWith("gardener_soaked.mp3", StringComparison.Ordinal)));
            // (The task panel the first soaking opens holds the level's time for a while.)
            Assert.True(l.Ctx.RunUntil(() => !soaked.IsReacting, 60 * 12));
            Assert.Equal(rest, body.LocalPosition);
            Assert.True(wet.Wetness > 0.5f);
            spray.SetActive(false);
        }
        l.W.H.Frames(5);
        Assert.Equal(1, l.Adverts.FullScreen);
        float wetness = wet.Wetness;
        l.W.H.Frames(60);
        // After a second the ground must have lost at least 0.05 of its wetness but not all of it.
        Assert.InRange(wet.Wetness, 0.01f, wetness - 0.05f);   // drying, slowly
    }

    [Fact]
    public void In_the_level_he_is_a_gardener_who_walks_a_little_faster_than_the_goose_and_runs_slower_than_it()
    {
        using var l = new Level();
        var g = l.Gardener;
        Assert.Equal("Gardener", GameObject.Find("Gardener")!.Name);
        Assert.Same(g.GameObject, GameObject.Find("Gardener"));
        Assert.InRange(g.OriginMoveSpeed, 0.701f, 1.049f);
        // Walking and running must both fit the same range. As the run is 1.2 times the walk, the
        // walk can be at most about 0.874.
        Assert.InRange(g.OriginMoveSpeed * 1.2f, 0.701f, 1.049f);
        Assert.NotNull(g.capsule);
        // The path finder must plan for the body that really collides, or it would lead him
        // through gaps he cannot pass.
        Assert.Equal(g.capsule!.Height, g.nma!.Height);
        Assert.Equal(g.capsule.Radius, g.nma.Radius);
        Assert.Contains(g.GetComponentsInChildren<BoxCollider>(), b => b.IsTrigger);
        Assert.NotNull(g.HandPointTransform);
        Assert.True(g.HandPointTransform!.IsChildOf(g.Transform));
        foreach (var p in new[] { "MoveSpeed", "Atk", "FindGround", "Plant" }) Assert.True(g.animator!.HasParameter(p), p);

        // His round: spots on open garden ground that he can reach and stand on.
        Assert.True(g.GardenerAttentionObjects.Length >= 4);
        foreach (var spot in g.GardenerAttentionObjects)
        {
            var p = spot.Transform.Position;
            Assert.True(NavMesh.SamplePosition(p, out var hit, 0.05f), $"{spot.Name} at {p} is not walkable");
            // The sphere reaches from 0.25 to 0.75 m above the spot, so it misses the ground
            // itself and finds things standing there.
            Assert.False(Physics.CheckSphere(p + new Vector3(0, 0.5f, 0), 0.25f), $"{spot.Name} at {p} is inside something");
        }
        // Left alone he walks from spot to spot without a word of complaint.
        var start = g.Transform.Position;
        l.W.H.Frames(600);
        // Ten seconds of walking at his speed is several metres, so 2 m allows for pauses at the
        // spots.
        Assert.True(Vector3.Distance(start, g.Transform.Position) > 2f);
        Assert.DoesNotContain(l.Ctx.Capture.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Builds a bare scene with ground, agent, capsule and hand but no patrol spots. Two seconds of
    /// frames follow, so a warning repeated per frame would show up as more than one.
    /// </summary>
    [Fact]
    public void Without_patrol_spots_he_stands_still_and_says_why_once()
    {
        using var h = new GameHarness();
        var ground = new GameObject("Ground");
        // The box is 1 m high, so this puts its top at height 0, where his feet are.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        var man = new GameObject("Gardener");
        man.AddComponent<NavMeshAgent>().Speed = 0.75f;
        var capsule = man.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.2f; capsule.Height = 1.5f; capsule.Center = new Vector3(0, 0.75f, 0);
        new GameObject("Hand", man.Transform).AddComponent<HandPoint>();
        var g = man.AddComponent<Gardener>();
        h.Frames(120);

        Assert.Empty(g.GardenerAttentionObjects);
        var warnings = h.Ctx.Capture.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("GardenerAttention", warnings[0].Message);
        Assert.Equal(Vector3.Zero, man.Transform.Position);
        Assert.Null(g.CurrentFindObject);
    }
}

