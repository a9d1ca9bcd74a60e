using System.Numerics;

using Marshwick.Engine;

namespace Marshwick.Tests;

/// <summary>Counts what a walking test goose touches.</summary>
public sealed class WorldSceneToucher : Component
{
    public readonly List<string> Entered = new();
    protected override void OnTriggerEnter(Collider other) => Entered.Add(other.GameObject.Name);
}

/// <summary>The two shipped scenes, loaded for real: what later code finds in them, and whether the goose and the gardener can get about.</summary>
// The scene's own things run here and read the process-wide level flags.
[Collection(LevelFlagsCollection.Name)]
public class WorldSceneTests
{
    private const string MainAsset = "Assets/GameMain/Scenes/Main.scene";
    private const string MenuAsset = "Assets/GameMain/Scenes/Menu.scene";
    private const float Ground = 0.047f;
    private static readonly Vector3 IntroHop = new(-8.8156f, 0.257f, -4.2825f);
    private static readonly Vector3 IntroEnd = new(-9.449f, 0.047f, -5.229f);

    private static EngineContext Load(string asset)
    {
        LevelHelper.ResetForTests();
        // The scene's own things are the game's: they run here as they do in play, whichever test ran first.
        ComponentTypes.Register(typeof(GameInfo).Assembly);
        var ctx = Repo.NewContext();
        ProjectSettings.Load(ctx);
        Assert.NotNull(SceneLoader.Of(ctx).LoadScene(asset));
        return ctx;
    }

    private static GameObject Find(string name)
        => GameObject.Find(name) ?? EngineContext.Current.Scenes.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no object '{name}'");

    private static T One<T>(GameObject go) where T : Component
        => go.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"'{go.Name}' has no {typeof(T).Name}");

    private static IEnumerable<GameObject> All(GameObject go)
        => go.Transform.Children.SelectMany(c => All(c.GameObject)).Prepend(go);

    private static void AssertTrigger(GameObject go)
    {
        var box = One<BoxCollider>(go);
        Assert.True(box.IsTrigger, $"'{go.Name}' should be a trigger volume");
        Assert.True(box.Size.X > 0.1f && box.Size.Y > 0.1f && box.Size.Z > 0.1f, $"'{go.Name}' trigger is too thin: {box.Size}");
    }

    [Theory]
    [InlineData(MainAsset)]
    [InlineData(MenuAsset)]
    public void Scene_loads_and_settles_without_complaint(string asset)
    {
        using var ctx = Load(asset);
        ctx.RunFrames(90);
        // The game's own components are unknown here; the game's tests load the scene with them.
        Assert.DoesNotContain(ctx.Capture.Entries, e => e.Level >= LogLevel.Warning && !e.Message.Contains("unknown component type '"));
        var cam = Camera.Main;
        Assert.NotNull(cam);
        Assert.Equal("MainCamera", cam!.GameObject.Tag);
        Assert.NotNull(cam.GameObject.GetComponent<AudioListener>());
        Assert.Single(GameObject.FindObjectsOfType<Light>(), l => l.Type == LightType.Directional && l.Shadows != ShadowMode.None);
        Assert.Single(GameObject.FindObjectsOfType<RenderEnvironment>());
    }

    [Fact]
    public void Born_points_and_camera_rig_are_where_the_level_run_looks()
    {
        using var ctx = Load(MainAsset);
        var first = Find("PlayerBornPoint_First").Transform;
        Assert.True(Vector3.Distance(first.Position, IntroHop) < 0.1f, $"tutorial born point at {first.Position}");
        // Faces along the intro's walk from the nest to the yard floor.
        var walk = Vector3.Normalize(new Vector3(IntroEnd.X - IntroHop.X, 0, IntroEnd.Z - IntroHop.Z));
        Assert.True(Vector3.Dot(first.Forward, walk) > 0.98f, $"born point faces {first.Forward}, walk goes {walk}");
        // Something solid holds it ~0.21 above the yard floor.
        Assert.True(Physics.Raycast(first.Position + Vector3.UnitY * 0.05f, -Vector3.UnitY, out var under, 1f));
        Assert.InRange(under.Point.Y, 0.24f, 0.27f);
        Assert.True(Physics.Raycast(IntroEnd + Vector3.UnitY * 0.05f, -Vector3.UnitY, out var floor, 1f));
        Assert.InRange(floor.Point.Y, Ground - 0.005f, Ground + 0.005f);

        for (int n = 1; n <= 3; n++)
        {
            var p = Find("PlayerBornPoint_Normal" + n).Transform.Position;
            Assert.True(Physics.Raycast(p + Vector3.UnitY * 0.05f, -Vector3.UnitY, out var hit, 1f), $"born point {n} has no ground");
            Assert.InRange(hit.Point.Y, Ground - 0.005f, Ground + 0.005f);
            Assert.False(Physics.CheckSphere(p + Vector3.UnitY * 0.2f, 0.15f), $"born point {n} at {p} is inside something");
        }
        // The first later level starts outside the garden, so entering it is still a task.
        var entry = One<BoxCollider>(Find("EnterGardenPoint")).Bounds;
        var normal1 = Find("PlayerBornPoint_Normal1").Transform.Position;
        Assert.True(normal1.Z < entry.Min.Z - 0.5f, $"Normal1 at {normal1} is not outside the garden entry");

        var cam = Camera.Main!;
        var rig = cam.Transform.Parent;
        Assert.NotNull(rig);
        Assert.Equal("CameraRig", rig!.GameObject.Name);
        Assert.Equal("Main Camera", cam.GameObject.Name);
        Assert.InRange(cam.FieldOfView, 40f, 50f);
        var toGoose = Vector3.Normalize(first.Position + Vector3.UnitY * 0.25f - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toGoose) > 0.99f, "camera does not look at the tutorial born point");
        Assert.True(cam.Transform.Position.Y > first.Position.Y + 1f, "camera is not above the goose");
        Assert.True(Vector3.Dot(first.Forward, first.Position - cam.Transform.Position) > 0, "camera is not behind the goose");
    }

    [Fact]
    public void Tagged_zones_and_layers_are_in_place()
    {
        using var ctx = Load(MainAsset);
        var water = Find("Water");
        Assert.Equal("Water", Layers.LayerToName(water.Layer));
        AssertTrigger(water);
        Assert.Equal(Find("Pond").Transform, water.Transform.Parent);

        foreach (var (name, tag) in new[] { ("GuidedLadder", "GuidedLadder"), ("GuidedBicycle", "GuidedBicycle"), ("Blanket", "Blanket") })
        {
            var go = Find(name);
            Assert.Equal(tag, go.Tag);
            AssertTrigger(go);
        }
        AssertTrigger(Find("EnterGardenPoint"));
        AssertTrigger(Find("PaiZiItem"));

        var spots = GameObject.FindGameObjectsWithTag("GardenerAttention");
        Assert.True(spots.Length >= 4, $"only {spots.Length} patrol spots");
        Find("Gardener");

        // Fence gates: each leaf is a moving body with a trigger of each tag below it.
        foreach (var tag in new[] { "Fence", "OtherFence" })
        {
            var triggers = GameObject.FindGameObjectsWithTag(tag);
            Assert.NotEmpty(triggers);
            foreach (var t in triggers)
            {
                AssertTrigger(t);
                var leaf = t.Transform.Parent!.GameObject;
                Assert.True(One<Rigidbody>(leaf).IsKinematic, $"leaf '{leaf.Name}' must be kinematic");
                Assert.False(One<BoxCollider>(leaf).IsTrigger);
            }
        }

        // The spray starts off; it is the tap's child and carries the tag the gardener reacts to.
        var spray = Find("WaterEffect");
        Assert.False(spray.ActiveSelf);
        Assert.Equal("WaterEffect", spray.Tag);
        Assert.Equal("GardenTap", spray.Transform.Parent!.GameObject.Name);
        Assert.True(One<BoxCollider>(spray).IsTrigger);
    }

    public enum Grip { Carried, Dragged, Lock, InPlace }

    public static TheoryData<string, Grip> GrabPoints => new()
    {
        { "DanglingObject_Apple", Grip.Carried }, { "DanglingObject_Carrot", Grip.Carried }, { "DanglingObject_Pop_Can", Grip.Carried },
        { "DanglingObject_Radio", Grip.Carried }, { "DanglingObject_Sandwitch", Grip.Carried }, { "DanglingObject_SunFlower", Grip.Carried },
        { "DragObject_Box", Grip.Dragged }, { "DragObject_Flour", Grip.Dragged }, { "DragObject_Fork", Grip.Dragged },
        { "DragObject_Hammer", Grip.Dragged }, { "DragObject_Kettle", Grip.Dragged }, { "DragObject_Pitchfork", Grip.Dragged },
        { "DragObject_Pumpkin", Grip.Dragged }, { "DragObject_SM_Prop_Tool_Spade_01_CHANZI", Grip.Dragged }, { "DragObject_Tool_Hoe", Grip.Dragged },
        { "TriggerObject_Chapter1_LockUpper", Grip.Lock }, { "TriggerObject_Chapter1_LockLower", Grip.Lock },
        { "TriggerObject_Bicycle", Grip.InPlace }, { "TriggerObject_Chapter1_Gate", Grip.InPlace }, { "TriggerObject_Chapter2_Faucet", Grip.InPlace },
        { "TriggerObject_Chapter2_Faucet1", Grip.InPlace }, { "TriggerObject_Chapter2_Radio", Grip.InPlace },
    };

    [Theory]
    [MemberData(nameof(GrabPoints))]
    public void Grab_point_is_a_reachable_trigger_under_its_body(string name, Grip grip)
    {
        using var ctx = Load(MainAsset);
        var points = ctx.Scenes.ActiveScene.Roots.SelectMany(All).Where(g => g.Name == name).ToList();
        Assert.NotEmpty(points);
        Assert.Equal(name.Contains("Spade") ? 2 : 1, points.Count);
        foreach (var gp in points)
        {
            AssertTrigger(gp);
            Assert.Equal("InteractiveObject", Layers.LayerToName(gp.Layer));
            var body = gp.Transform.Parent!.GameObject;
            Assert.True(body.GetComponentsInChildren<Collider>().Any(c => !c.IsTrigger), $"body '{body.Name}' of {name} has nothing solid");
            var rb = body.GetComponent<Rigidbody>();
            switch (grip)
            {
                case Grip.Carried or Grip.Dragged:
                    Assert.True(rb is { IsKinematic: false, UseGravity: true }, $"'{body.Name}' must be a free body");
                    break;
                case Grip.Lock:
                    Assert.True(rb is { IsKinematic: true }, $"'{body.Name}' must hang still until the gate opens");
                    break;
            }
            // The beak of a standing goose (about 0.3 to 0.4 above the ground) can get into the volume.
            // The gate's own volume is on only while it swings, the lower lock's once the bolt is
            // open: measure them as authored.
            var box = One<BoxCollider>(gp);
            bool wasOn = box.Enabled;
            box.Enabled = true;
            Physics.SyncTransforms();
            var b = box.Bounds;
            box.Enabled = wasOn;
            Assert.True(b.Min.Y < Ground + 0.3f && b.Max.Y > Ground + 0.4f, $"{name} volume spans y {b.Min.Y:0.00}..{b.Max.Y:0.00}");
        }
        if (name.Contains("Spade"))
            Assert.Single(points, p => p.Transform.LocalPosition.Y >= 0); // one grip at the handle, one at the blade
    }

    [Fact]
    public void Prologue_gate_is_two_solid_leaves_with_their_locks()
    {
        using var ctx = Load(MainAsset);
        var left = Find("GateLeafLeft");
        var right = Find("GateLeafRight");
        foreach (var leaf in new[] { left, right })
        {
            Assert.True(One<Rigidbody>(leaf).IsKinematic);
            Assert.False(One<BoxCollider>(leaf).IsTrigger);
            // Each leaf is its hinge, at the foot of its post; the boards hang on a child. Closed, they
            // stand upright across the gateway; the opening's turn of the hinge to (90, 0, 0) swings
            // them a quarter turn about the post, still upright, out towards the lane (+z).
            var boards = leaf.Transform.Find("Leaf")!;
            Assert.True(Angle(boards.Rotation, Quaternion.Identity) < 0.01f, $"{leaf.Name} closed at {boards.EulerAngles}");
            Assert.InRange(leaf.Transform.Position.Y, Ground - 0.005f, Ground + 0.005f);
            var hinge = leaf.Transform.Position;
            var closed = leaf.Transform.Rotation;
            leaf.Transform.EulerAngles = new Vector3(90, 0, 0);
            Assert.True(Vector3.Dot(boards.Up, Vector3.UnitY) > 0.9999f, $"{leaf.Name} does not stand upright when open");
            Assert.True(boards.Position.Z - hinge.Z > 0.3f && MathF.Abs(boards.Position.X - hinge.X) < 0.01f, $"{leaf.Name} opens to {boards.Position}");
            leaf.Transform.Rotation = closed;
        }
        var upper = Find("TriggerObject_Chapter1_LockUpper");
        Assert.Equal(0f, upper.Transform.LocalPosition.X, 3);
        // The bolt's slide to local x 0.49 moves it off the seam onto the leaf it is mounted on.
        var seam = (left.Transform.Position + right.Transform.Position) / 2;
        var slid = upper.Transform.Parent!.LocalToWorldMatrix;
        var open = Vector3.Transform(new Vector3(0.49f, upper.Transform.LocalPosition.Y, upper.Transform.LocalPosition.Z), slid);
        Assert.True(MathF.Abs(upper.Transform.Position.X - seam.X) < 0.05f, "bolt does not cross the seam");
        Assert.True(MathF.Abs(open.X - seam.X) > 0.4f && MathF.Abs(open.X - left.Transform.Position.X) < 0.32f, $"slid bolt at {open}");
        Assert.True(One<Rigidbody>(Find("LockLowerHasp")).IsKinematic);
    }

    private static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void Free_bodies_rest_where_they_are_placed()
    {
        using var ctx = Load(MainAsset);
        var bodies = GameObject.FindObjectsOfType<Rigidbody>().Where(r => !r.IsKinematic).ToList();
        Assert.True(bodies.Count >= 15, $"only {bodies.Count} free bodies");
        var start = bodies.ToDictionary(b => b, b => b.Transform.Position);
        ctx.RunFrames(180);
        foreach (var b in bodies)
        {
            float moved = Vector3.Distance(start[b], b.Transform.Position);
            Assert.True(moved < 0.03f, $"'{b.GameObject.Name}' moved {moved:0.000} m from {start[b]} to {b.Transform.Position}");
        }
    }

    [Fact]
    public void Gardener_can_walk_from_the_yard_past_the_gate_and_round_his_patrol()
    {
        using var ctx = Load(MainAsset);
        var places = GameObject.FindGameObjectsWithTag("GardenerAttention").Select(g => g.Transform.Position)
            .Append(Find("Gardener").Transform.Position).ToList();
        Assert.True(NavMesh.CalculatePath(IntroEnd, places[^1], out var fromYard), $"no path from the yard: {fromYard.Status}");
        // The way out of the yard is the prologue gate.
        var gate = Find("TriggerObject_Chapter1_Gate").Transform.Position;
        Assert.Contains(Enumerable.Range(1, fromYard.Corners.Count - 1), i => CrossesZ(fromYard.Corners[i - 1], fromYard.Corners[i], gate.Z, gate.X, 0.7f));
        for (int i = 0; i < places.Count; i++)
            for (int j = i + 1; j < places.Count; j++)
                Assert.True(NavMesh.CalculatePath(places[i], places[j], out var p), $"no path {places[i]} -> {places[j]}: {p.Status}");
    }

    private static bool CrossesZ(Vector3 a, Vector3 b, float z, float x, float halfWidth)
    {
        if ((a.Z - z) * (b.Z - z) > 0 || MathF.Abs(b.Z - a.Z) < 1e-5f) return false;
        float t = (z - a.Z) / (b.Z - a.Z);
        return MathF.Abs(a.X + (b.X - a.X) * t - x) < halfWidth;
    }

    /// <summary>Walks a goose-sized controller from the end of the intro towards the pond for up to 20 s.</summary>
    private static (Vector3 end, WorldSceneToucher touched) WalkGooseToPond(EngineContext ctx)
    {
        var goose = ctx.CreateObject("Test Goose");
        goose.Tag = "Player";
        goose.Transform.Position = IntroEnd;
        var cc = goose.AddComponent<CharacterController>();
        cc.Height = 0.43f;
        cc.Radius = 0.1f;
        // Centre lifted by the skin width, so the capsule starts clear of the floor it stands on.
        cc.Center = new Vector3(0, 0.215f + cc.SkinWidth, 0);
        cc.StepOffset = 0.05f;
        var touched = goose.AddComponent<WorldSceneToucher>();
        var pond = Find("Water").Transform.Position;
        Assert.True(NavMesh.CalculatePath(IntroEnd, pond with { Y = Ground }, out var path), $"no path to the pond: {path.Status}");
        int corner = 1;
        ctx.RunUntil(() =>
        {
            var p = goose.Transform.Position;
            while (corner < path.Corners.Count - 1 && Vector2.Distance(new(p.X, p.Z), new(path.Corners[corner].X, path.Corners[corner].Z)) < 0.1f) corner++;
            var to = path.Corners[corner] - p;
            var dir = Vector3.Normalize(to with { Y = 0 });
            cc.SimpleMove(dir * 0.7f);
            return touched.Entered.Contains("Water");
        }, 60 * 20);
        return (goose.Transform.Position, touched);
    }

    [Fact]
    public void Tutorial_goose_reaches_the_pond_only_once_the_gate_is_open()
    {
        using (var ctx = Load(MainAsset))
        {
            var (end, touched) = WalkGooseToPond(ctx);
            Assert.DoesNotContain("Water", touched.Entered);
            Assert.True(end.Z < -2.4f, $"goose got past the closed gate to {end}");
            // It got as far as the gate (whose own volume is off while it is shut).
            var gate = Find("TriggerObject_Chapter1_Gate").Transform.Position;
            Assert.True(Vector2.Distance(new(end.X, end.Z), new(gate.X, gate.Z)) < 1.2f, $"goose stopped at {end}, short of the gate at {gate}");
        }
        using (var ctx = Load(MainAsset))
        {
            // Opened: the leaves lie flat with their colliders off.
            foreach (var name in new[] { "GateLeafLeft", "GateLeafRight" })
            {
                var leaf = Find(name);
                leaf.Transform.EulerAngles = new Vector3(90, 0, 0);
                One<BoxCollider>(leaf).Enabled = false;
                foreach (var c in leaf.GetComponentsInChildren<Collider>()) c.Enabled = false;
            }
            var (end, touched) = WalkGooseToPond(ctx);
            Assert.Contains("Water", touched.Entered);
            Assert.True(end.Y > Ground - 0.02f && end.Y < Ground + 0.05f, $"goose ended at {end}");
        }
    }
}
