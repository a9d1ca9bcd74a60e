/*
 * Loads the goose templates through the scene loader and checks their rig, controller, beak, worn
 * items, colours and animation. Each test takes a new engine context from NewContext, instantiates
 * templates with Load, runs frames of a sixtieth of a second and inspects the resulting objects.
 * Problems gathers the captured log entries from warning level up, and an empty result is the
 * usual sign that a template loaded and ran without complaint. Helpers find bones by path, decode
 * item names and work out the drawn height from render matrices.
 */
using System.Numerics;

using Marshwick.Engine;

namespace Marshwick.Tests;

/// <summary>Stands in for the goose entity's footstep handler, so walk events have a receiver.</summary>
public sealed class GooseModelFootsteps : Component
{
    /// <summary>
    /// Counts footstep events. The animation test reads it to prove that the running clip fires
    /// them and that they reach a component on the goose object.
    /// </summary>
    public int Steps;
    public void PlaySoundWalk() => Steps++;
}

/// <summary>The goose templates as the game and the mall load them: set-up, worn items, skins, animation.</summary>
public class GooseModelTests
{
    private const string Folder = "Assets/GameMain/Entities/";
    private const string Base = Folder + "Goose.template";
    /// <summary>
    /// Sixty of these steps make one second, which is how the frame counts below turn into time: 12
    /// frames are 0.2 s and 30 are half a second.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The classic goose is in the list too, so it must meet the same rig and height rules as its
    /// skins and must differ from each of them in colour.
    /// </summary>
    public static readonly TheoryData<string> AllTemplates = new()
    {
        Base,
        Folder + "Goose_Skin1.template", Folder + "Goose_Skin2.template", Folder + "Goose_Skin3.template",
        Folder + "Goose_Skin4.template", Folder + "Goose_Skin5.template", Folder + "Goose_Skin6.template",
        Folder + "Goose_Skin7.template", Folder + "Goose_Skin8.template", Folder + "Goose_Skin9.template",
    };

    /// <summary>
    /// Paths start below the goose's root. The legs hang beside Body, not under it, so turning the
    /// body leaves them in place. Only these transforms may be rotated by the clips.
    /// </summary>
    private static readonly string[] Bones = { "Body", "Body/Neck", "Body/Neck/Head", "Body/WingL", "Body/WingR", "LegL", "LegR" };

    private static EngineContext NewContext()
    {
        // Makes the components declared in this assembly, such as the footstep counter, known to
        // the engine.
        ComponentTypes.Register(typeof(GooseModelTests).Assembly);
        var ctx = Repo.NewContext();
        ProjectSettings.Load(ctx);
        return ctx;
    }

    private static string[] Problems(EngineContext ctx, LogLevel atLeast = LogLevel.Warning)
        => ctx.Capture.Entries.Where(e => e.Level >= atLeast).Select(e => e.Message).ToArray();

    private static GameObject Load(EngineContext ctx, string template)
    {
        var go = SceneLoader.Of(ctx).InstantiateTemplate(template);
        Assert.NotNull(go);
        return go!;
    }

    /// <summary>
    /// A missing bone throws with its path and the goose's name, which tells more than a null
    /// reference later on.
    /// </summary>
    private static Transform Bone(GameObject goose, string path)
        => goose.Transform.Find(path) ?? throw new InvalidOperationException($"no bone '{path}' in '{goose.Name}'");

    private static IEnumerable<Transform> Descendants(Transform t)
    {
        // Goes depth first, each parent before its children, and leaves out the starting
        // transform. It follows the child list without looking at the active flag, so hidden worn
        // items are found too.
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    /// <summary>The mall's naming rule: the item id a worn object's name stands for, or -1.</summary>
    private static int ItemId(string name)
    {
        // The zero belongs to the prefix and isn't padding: clothing010 leaves "10" and gives 1300
        // + 10 - 1 = 1309, while decoration01 gives 1200. A "_1" ending is dropped, so
        // decoration02_1 is 1201. A name without either prefix, or without a number after it,
        // gives -1.
        int baseId = name.Contains("decoration0") ? 1200 : name.Contains("clothing0") ? 1300 : -1;
        var rest = name.Replace("decoration0", "").Replace("_1", "").Replace("clothing0", "");
        return baseId > 0 && int.TryParse(rest, out int n) ? baseId + n - 1 : -1;
    }

    /// <summary>World height range covered by one drawn primitive (exact for spheres and boxes, close for the rest).</summary>
    private static (float Min, float Max) VerticalExtent(MeshRenderer r)
    {
        // With row vectors, M12, M22 and M32 are the world heights of the local x, y and z axes,
        // and M42 is the centre's height. The factors of 0.5 take each primitive as reaching half
        // a unit from its centre.
        var m = r.ModelMatrix;
        float y = m.M42;
        // The highest point of a tilted disc is the root of the squared axis heights. For an
        // upright shape this is 0; for one lying on its side at unit scale it is 0.5, while axis
        // becomes 0.
        float across = 0.5f * MathF.Sqrt(m.M12 * m.M12 + m.M32 * m.M32);
        float full = 0.5f * MathF.Sqrt(m.M12 * m.M12 + m.M22 * m.M22 + m.M32 * m.M32);
        float axis = 0.5f * MathF.Abs(m.M22);
        switch (r.Mesh)
        {
            case PrimitiveMesh.Sphere: return (y - full, y + full);
            case PrimitiveMesh.Box:
                // A box's highest corner adds up all three axis heights: a unit cube turned 45
                // degrees about z reaches 0.5 * (0.707 + 0.707), about 0.707.
                float h = 0.5f * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
                return (y - h, y + h);
            case PrimitiveMesh.Capsule: return (y - axis - full, y + axis + full);
            case PrimitiveMesh.Cone:
                // M22 keeps its sign here, so a cone turned upside down has its tip below its
                // base; the Min and Max that follow cover both cases.
                float tip = y + 0.5f * m.M22, baseY = y - 0.5f * m.M22;
                return (MathF.Min(tip, baseY - across), MathF.Max(tip, baseY + across));
            default: return (y - axis - across, y + axis + across);
        }
    }

    private static (float Min, float Max) DrawnHeight(GameObject goose)
    {
        // Starting from reversed limits means that a goose with no visible renderer returns an
        // impossible range and fails the height checks. Hidden items aren't asked for, so hats
        // don't add height.
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var r in goose.GetComponentsInChildren<MeshRenderer>())
        {
            var (a, b) = VerticalExtent(r);
            lo = MathF.Min(lo, a);
            hi = MathF.Max(hi, b);
        }
        return (lo, hi);
    }

    [Fact]
    public void The_goose_is_set_up_as_the_player()
    {
        using var ctx = NewContext();
        var goose = Load(ctx, Base);
        // Bones rest unturned, so the clips' angles mean the same on every skin.
        foreach (var path in Bones)
            Assert.Equal(Quaternion.Identity, Bone(goose, path).LocalRotation);
        ctx.RunFrames(3, Dt); // the controller asset arrives on a later frame
        Assert.Empty(Problems(ctx));

        Assert.Equal("Player", goose.Tag);
        Assert.Equal("Player", Layers.LayerToName(goose.Layer));

        var cc = goose.GetComponent<CharacterController>();
        Assert.NotNull(cc);
        Assert.Equal(0.1f, cc!.StepOffset, 4);
        // Running halves height, centre and radius: the capsule must stay standing on the feet.
        Assert.Equal(cc.Height / 2, cc.Center.Y, 4);
        Assert.True(cc.Radius * 2 <= cc.Height, "controller is wider than it is tall");
        Assert.InRange(cc.Height, 0.8f, 1.0f);
        Assert.InRange(cc.Radius, 0.15f, 0.25f);

        var anim = goose.GetComponent<Animator>();
        Assert.Equal("Assets/GameMain/Animations/Goose/Goose.controller", anim!.Controller);
        foreach (var p in new[] { "MoveSpeed", "Shout", "WingApp", "LeanOver" })
            Assert.True(anim.HasParameter(p), $"animator has no parameter {p}");
        Assert.Equal(1, anim.GetLayerIndex("Action"));
    }

    [Fact]
    public void The_beak_is_a_small_trigger_with_the_carry_point_first()
    {
        using var ctx = NewContext();
        var goose = Load(ctx, Base);
        ctx.RunFrames(1, Dt);

        var beak = Assert.Single(Descendants(goose.Transform), t => t.GameObject.CompareTag("PlayerMouse")).GameObject;
        Assert.Same(Bone(goose, "Body/Neck/Head"), beak.Transform.Parent);
        var trigger = beak.GetComponent<SphereCollider>();
        Assert.NotNull(trigger);
        Assert.True(trigger!.IsTrigger);
        Assert.True(trigger.IsRegistered);
        Assert.InRange(trigger.Radius, 0.02f, 0.12f);
        // The goose's only solid shape is its controller; everything else it touches through the beak.
        Assert.Single(goose.GetComponentsInChildren<Collider>(true), c => !c.IsTrigger);

        // The carry point is taken by index, so a child placed before it under the beak would
        // break this check.
        var carry = beak.Transform.GetChild(0);
        Assert.Equal("CarryPoint", carry.GameObject.Name);
        Assert.Empty(carry.GameObject.Components); // a bare point to hang things from
        // Ahead of the head and below the beak's centre, in the goose's forward direction.
        var head = Bone(goose, "Body/Neck/Head").Position;
        Assert.True(carry.Position.Z > beak.Transform.Position.Z && carry.Position.Z > head.Z, "carry point is not ahead of the beak");
        Assert.True(carry.Position.Y < beak.Transform.Position.Y, "carry point is not below the beak");
    }

    [Fact]
    public void Twenty_worn_items_start_hidden_and_follow_the_naming_rule()
    {
        using var ctx = NewContext();
        var goose = Load(ctx, Base);

        var items = Descendants(goose.Transform).Where(t => ItemId(t.GameObject.Name) > 0).ToList();
        var names = items.Select(t => t.GameObject.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        // For 10 the names become decoration010 and clothing010. Ordinal order puts these between
        // 01 and 02, which does no harm because both lists are sorted in the same way.
        var expected = Enumerable.Range(1, 10).SelectMany(i => new[] { $"decoration0{i}", $"clothing0{i}" })
            .OrderBy(n => n, StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, names);
        Assert.Equal(Enumerable.Range(1200, 10).Concat(Enumerable.Range(1300, 10)),
            items.Select(t => ItemId(t.GameObject.Name)).OrderBy(i => i));

        var head = Bone(goose, "Body/Neck/Head");
        var body = Bone(goose, "Body");
        foreach (var item in items)
        {
            var go = item.GameObject;
            Assert.False(go.ActiveSelf, $"{go.Name} is shown by default");
            Assert.NotEmpty(go.GetComponentsInChildren<MeshRenderer>(true));
            // Decorations ride on the head; clothes on the neck or body, so they move with those bones.
            if (go.Name.StartsWith("decoration", StringComparison.Ordinal)) Assert.Same(head, item.Parent);
            else Assert.True(item.Parent == body || item.Parent == Bone(goose, "Body/Neck"), $"{go.Name} hangs on {item.Parent!.GameObject.Name}");
        }

        // Shown, an item draws without a fault; hidden again, it draws nothing.
        int before = RenderRegistry.Of(ctx).Renderers.Count;
        foreach (var item in items) item.GameObject.SetActive(true);
        ctx.RunFrames(1, Dt);
        // Every item has at least one renderer, so twenty items add twenty or more; the strict
        // comparison also demands that some item has more than one.
        Assert.True(RenderRegistry.Of(ctx).Renderers.Count > before + 20);
        foreach (var item in items) item.GameObject.SetActive(false);
        Assert.Equal(before, RenderRegistry.Of(ctx).Renderers.Count);
        Assert.Empty(Problems(ctx));
    }

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void Every_skin_has_the_same_rig_and_stands_on_its_feet(string template)
    {
        using var ctx = NewContext();
        var goose = Load(ctx, template);
        foreach (var path in Bones) Assert.Equal(Quaternion.Identity, Bone(goose, path).LocalRotation);
        ctx.RunFrames(1, Dt);
        Assert.Empty(Problems(ctx));

        Assert.Equal("Player", goose.Tag);
        Assert.NotNull(goose.GetComponent<CharacterController>());
        Assert.Equal("Assets/GameMain/Animations/Goose/Goose.controller", goose.GetComponent<Animator>()!.Controller);
        Assert.Equal("CarryPoint", Bone(goose, "Body/Neck/Head/Beak").GetChild(0).GameObject.Name);
        Assert.Equal("PlayerMouse", Bone(goose, "Body/Neck/Head/Beak").GameObject.Tag);
        Assert.Equal(20, Descendants(goose.Transform).Count(t => ItemId(t.GameObject.Name) > 0 && !t.GameObject.ActiveSelf));

        // Feet on the ground, head at goose height (0.43-0.48 once the game scales it by 0.48).
        var (lo, hi) = DrawnHeight(goose);
        Assert.InRange(lo, -0.005f, 0.005f);
        Assert.InRange(hi, 0.9f, 1.0f);
    }

    [Fact]
    public void Skins_differ_from_the_classic_goose_and_from_each_other()
    {
        using var ctx = NewContext();
        var looks = new HashSet<string>();
        foreach (string template in AllTemplates)
        {
            var goose = Load(ctx, template);
            var colours = goose.GetComponentsInChildren<MeshRenderer>().Select(r => r.Color.ToString());
            // Add returns false for a repeated value. Only the ordered colours of the visible
            // renderers are compared, so a skin that differs in shape alone would fail here.
            Assert.True(looks.Add(string.Join(",", colours)), $"{template} looks like another skin");
        }
        Assert.Empty(Problems(ctx));
    }

    [Fact]
    public void Running_and_honking_turn_the_bones_and_nothing_comes_apart()
    {
        using var ctx = NewContext();
        var goose = Load(ctx, Base);
        var steps = goose.AddComponent<GooseModelFootsteps>();
        var anim = goose.GetComponent<Animator>()!;
        ctx.RunFrames(1, Dt);

        var all = Descendants(goose.Transform).ToArray();
        // Kept in the same order as all, so one index pairs a transform with its resting pose in
        // the loop at the end. It must be taken before MoveSpeed is set.
        var restLocal = all.Select(t => (t.LocalPosition, t.LocalRotation, t.LocalScale)).ToArray();
        float Span(string a, string b) => Vector3.Distance(Bone(goose, a).Position, Bone(goose, b).Position);
        float neckToHead = Span("Body/Neck", "Body/Neck/Head"), hipToHip = Span("LegL", "LegR"), wingToWing = Span("Body/WingL", "Body/WingR");

        anim.SetFloat("MoveSpeed", 0.7f);
        var legL = Bone(goose, "LegL");
        float minLeg = float.MaxValue, maxLeg = float.MinValue;
        for (int i = 0; i < 60; i++)
        {
            ctx.RunFrames(1, Dt);
            // DeltaAngle gives a signed angle from zero, so 350 counts as -10. Without it a leg
            // passing zero would seem to swing through almost a full turn.
            float x = MathUtil.DeltaAngle(0, legL.LocalEulerAngles.X);
            minLeg = MathF.Min(minLeg, x);
            maxLeg = MathF.Max(maxLeg, x);
        }
        Assert.True(maxLeg - minLeg > 50f, $"legs swing only {minLeg:0}..{maxLeg:0} degrees at a run");
        Assert.True(steps.Steps >= 3, $"{steps.Steps} footsteps in a second of running");

        anim.SetTrigger("Shout");
        ctx.RunFrames(12, Dt); // well into the honk
        // Layer 1 is the Action layer, as the set-up test checks; the honk plays there while the
        // run goes on.
        Assert.True(anim.IsInState(1, "Shout"));
        var neck = Bone(goose, "Body/Neck");
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(0, neck.LocalEulerAngles.X)) > 10f, "the neck does not move in the honk");

        anim.SetFloat("MoveSpeed", 0f);
        anim.SetBool("LeanOver", true);
        anim.SetTrigger("WingApp");
        ctx.RunFrames(30, Dt);
        Assert.True(Bone(goose, "Body/Neck/Head/Beak").Position.Y > 0.1f, "the beak goes into the ground when leaning over");

        // The animator only turns bones: no part moves, scales or twists on its own bone.
        for (int i = 0; i < all.Length; i++)
        {
            var t = all[i];
            Assert.Equal(restLocal[i].LocalPosition, t.LocalPosition);
            Assert.Equal(restLocal[i].LocalScale, t.LocalScale);
            // Bones may be turned at this moment, so only the other parts must keep their resting
            // rotation. Position and scale are checked for bones as well.
            if (!Bones.Contains(PathOf(goose, t))) Assert.Equal(restLocal[i].LocalRotation, t.LocalRotation);
        }
        // These are world distances, compared to four decimals. A turning parent carries both
        // joints with it, so the gaps must match those measured at rest.
        Assert.Equal(neckToHead, Span("Body/Neck", "Body/Neck/Head"), 4);
        Assert.Equal(hipToHip, Span("LegL", "LegR"), 4);
        Assert.Equal(wingToWing, Span("Body/WingL", "Body/WingR"), 4);
        Assert.Empty(Problems(ctx)); // every clip path found a bone, every event a receiver
    }

    private static string PathOf(GameObject root, Transform t)
    {
        var parts = new List<string>();
        // Climbs from the transform to the root and inserts each name in front, which gives the
        // same form as Bones, such as Body/Neck. The root itself gives an empty string.
        for (var c = t; c != null && c != root.Transform; c = c.Parent) parts.Insert(0, c.GameObject.Name);
        return string.Join("/", parts);
    }
}
