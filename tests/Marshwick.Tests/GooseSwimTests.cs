/*
 * Takes a goose built from the shipped template through the level's pond and back to the yard. The
 * test loads the level scene, hands the goose to the interactive objects found there, and lets it
 * pick up the apple before moving it over the water. That order matters, because the drop can only
 * be checked on a goose that is already holding something. After each move it runs frames, so that
 * physics, events and the swim can catch up before the checks.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Tests;

[Collection(LevelFlagsCollection.Name)]
public sealed class GooseSwimTests
{
    [Fact]
    public void In_the_pond_the_shipped_goose_sinks_to_the_water_line_splashes_and_drops_what_it_held()
    {
        using var h = new GameHarness();
        ComponentTypes.Register(typeof(GameInfo).Assembly);
        Assert.NotNull(SceneLoader.Of(h.Ctx).LoadScene(LevelScene.Asset));
        h.Frames(2);
        LevelHelper.ResetForTests();
        var go = SceneLoader.Of(h.Ctx).InstantiateTemplate("Assets/GameMain/Entities/Goose.template", h.Root.Transform)!;
        go.Transform.LocalScale = new Vector3(GooseEntity.WorldScale);
        var goose = go.AddComponent<GooseEntity>();
        var things = new List<InteractiveObjectBase>();
        foreach (var g in h.Ctx.Scenes.Walk(false)) g.GetComponents(things);
        foreach (var t in things) t.Init(goose);
        var swim = GooseSwim.AddTo(go);                 // as the goose does when it is made
        var body = go.Transform.Find("Body")!;
        // Read before the goose touches water, as the baseline for both the sinking and the return
        // to the old height.
        float restY = body.LocalPosition.Y;

        // The apple in the beak.
        var apple = LevelScene.Get<DanglingObject_Apple>("DanglingObject_Apple");
        go.Transform.Position = Vector3.Zero;
        h.Frames(1);
        var beak = go.GetComponentsInChildren<Collider>().First(c => c.CompareTag(Constant.Tag.PlayerMouse));
        // World offset from the goose's root to the centre of the beak's collider. Subtracting it
        // from the apple's centre puts the beak on the apple, not the root.
        var reach = beak.Transform.TransformPoint(((SphereCollider)beak).Center) - go.Transform.Position;
        go.Transform.Position = LevelScene.VolumeCentre(apple) - reach;
        h.Frames(3);
        h.Events.FireEventPlayerPickup(this, false);
        h.Frames(2);
        Assert.Same(apple.GameObject, goose.CurrentPickedTarget);

        var water = h.Ctx.Scenes.Find("Water")!;
        go.Transform.Position = new Vector3(water.Transform.Position.X, 0.047f, water.Transform.Position.Z);
        h.Frames(3);
        Assert.True(swim.IsSwimming);
        Assert.True(swim.m_Splash!.ParticleCount > 0 && swim.m_Ripples!.IsPlaying);
        Assert.False(goose.IsPicking);
        Assert.False(apple.Transform.IsChildOf(go.Transform));
        Assert.False(apple.Transform.Parent!.GameObject.GetComponent<Rigidbody>()!.IsKinematic);
        h.Frames(60);
        Assert.Equal(swim.SinkDepth, swim.Depth, 3);
        // The body bobs while it floats, so the check accepts up to twice BobHeight less than the
        // full depth.
        Assert.True(restY - body.LocalPosition.Y > swim.SinkDepth - 2 * swim.BobHeight);
        Assert.All(go.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.CastShadows));

        go.Transform.Position = new Vector3(-8.8f, 0.047f, -4.3f);   // back in the yard
        h.Frames(60);
        Assert.False(swim.IsSwimming || swim.m_Ripples!.IsEmitting);
        Assert.Equal(restY, body.LocalPosition.Y, 4);
        Assert.Contains(go.GetComponentsInChildren<MeshRenderer>(), r => r.CastShadows);
        LevelHelper.ResetForTests();
    }
}
