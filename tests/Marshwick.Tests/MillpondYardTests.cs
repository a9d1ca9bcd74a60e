using System.Numerics;
using Marshwick.Engine;
using Marshwick.Framework;

namespace Marshwick.Tests;

/// <summary>The cottage yard and the millpond of chapter 3, in the real level scene.</summary>
[Collection(LevelFlagsCollection.Name)]
public sealed class MillpondYardTests
{
    private const int Chapter3 = 200003;

    private static InteractiveWorld Open(int levelId = Chapter3)
    {
        var w = LevelScene.Open(firstGame: false, levelId);
        w.H.Root.AddComponent<AdComponent>();
        Assert.Empty(w.H.LoadTables(false, "UIForm"));
        w.H.Get<UIComponent>().AddUIGroup("Popup");
        return w;
    }

    private static bool Done(int task) => GameEntry.Setting.GetBool(TaskProgress.Key(task));

    private static void Wing(InteractiveWorld w, int frames = 2)
    {
        w.H.Events.Fire(w, ReferencePool.Acquire<EventArgsPlayerWing>());
        w.H.Frames(frames);
    }

    [Theory]
    [InlineData(200001, false)]
    [InlineData(200002, false)]
    [InlineData(Chapter3, true)]
    public void The_gardener_patrols_the_yard_only_in_chapter_three_and_starts_there(int levelId, bool inTheYard)
    {
        using var w = Open(levelId);
        var g = LevelScene.Get<Gardener>("Gardener");
        var beat = LevelScene.Get<GardenerBeat>("GardenerBeat");
        Assert.NotEmpty(g.GardenerAttentionObjects);
        Assert.All(g.GardenerAttentionObjects, s => Assert.Equal(inTheYard, s.Transform.IsChildOf(beat.Transform)));
        if (inTheYard) Assert.Equal(beat.Transform.ChildCount - 1, g.GardenerAttentionObjects.Length);
        // Started at the beat's spot in chapter 3; elsewhere where the garden puts him, south of the hedge.
        float fromStart = Vector3.Distance(g.Transform.Position, beat.GardenerStart!.Position);
        Assert.True(inTheYard ? fromStart < 0.5f : g.Transform.Position.Z < 15f, $"gardener at {g.Transform.Position}");
    }

    [Fact]
    public void A_flap_beside_the_wall_knocks_the_flowerpot_off_once_and_a_flap_elsewhere_does_not()
    {
        using var w = Open();
        var pot = LevelScene.Get<TriggerObject_Chapter3_FlowerPot>("TriggerObject_Chapter3_FlowerPot");
        var body = pot.Transform.Parent!;
        var home = body.Position;

        w.GooseAt(new Vector3(-5f, 0.047f, 24f));   // the far side of the wall, outside the volume
        w.H.Frames(3);
        Wing(w, 60);
        Assert.False(pot.IsKnocked);
        Assert.Equal(home, body.Position);

        w.GooseAt(LevelScene.VolumeCentre(pot) with { Y = 0.047f });
        w.H.Frames(3);
        Wing(w, 60);
        Assert.True(pot.IsKnocked);
        Assert.True(w.H.Logged("花盆摔碎了"));
        Assert.True(Done(TriggerObject_Chapter3_FlowerPot.KnockTaskId));
        // In pieces on the ground on the far side of the wall, the whole pot hidden.
        Assert.Equal(0.047f, body.Position.Y, 3);
        Assert.True(body.Position.Z > home.Z, $"pot at {body.Position}");
        Assert.True(body.Find("Shards")!.GameObject.ActiveSelf);
        Assert.False(body.Find("Intact")!.GameObject.ActiveSelf);
        int breaks = w.H.Ctx.Capture.Entries.Count(e => e.Message.Contains("花盆摔碎了"));
        Wing(w, 60);
        Assert.Equal(breaks, w.H.Ctx.Capture.Entries.Count(e => e.Message.Contains("花盆摔碎了")));
    }

    [Fact]
    public void The_hat_counts_only_when_let_go_at_the_scarecrow_and_then_sits_on_its_head()
    {
        using var w = Open();
        var hat = LevelScene.Get<DanglingObject_StrawHat>("DanglingObject_StrawHat");
        var feet = GameObject.Find("Scarecrow Feet")!;
        w.BeakAt(LevelScene.VolumeCentre(hat));
        w.Pick();
        Assert.True(hat.IsPickedItem);

        // Carried into the scarecrow's feet: not yet.
        w.GooseAt(feet.Transform.Position with { Y = 0.047f } + new Vector3(0, 0, -0.3f));
        w.H.Frames(5);
        Assert.True(hat.IsPickedItem);
        Assert.False(hat.IsInPlace);
        Assert.False(Done(DanglingObject_StrawHat.ScarecrowTaskId));

        w.Pick(30);
        Assert.False(hat.IsPickedItem);
        Assert.True(hat.IsInPlace);
        Assert.True(Done(DanglingObject_StrawHat.ScarecrowTaskId));
        var perch = GameObject.Find("Hat Perch")!.Transform;
        Assert.Same(perch, hat.Transform.Parent!.Parent);
        Assert.True(Vector3.Distance(hat.Transform.Parent.Position, perch.Position) < 0.01f);
    }

    [Fact]
    public void The_shirt_dipped_in_the_pond_slips_from_the_beak_and_floats()
    {
        using var w = Open();
        var shirt = LevelScene.Get<DanglingObject_Shirt>("DanglingObject_Shirt");
        w.BeakAt(LevelScene.VolumeCentre(shirt));
        w.Pick();
        Assert.True(shirt.IsPickedItem);
        Assert.False(Done(DanglingObject_Shirt.SoakTaskId));

        // Out over the water off the west side of the jetty.
        w.GooseAt(new Vector3(-11f, 0.047f, 24.6f));
        w.H.Frames(10);
        Assert.False(shirt.IsPickedItem);
        Assert.False(w.Goose.IsPicking);
        Assert.True(shirt.IsInPlace);
        Assert.True(Done(DanglingObject_Shirt.SoakTaskId));
        var body = shirt.Transform.Parent!;
        Assert.True(body.GameObject.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(body.IsChildOf(w.Goose.Transform));
        Assert.InRange(body.Position.Y, 0.05f, 0.09f);
    }

    [Fact]
    public void The_gardener_out_on_the_loose_boards_goes_in_once_climbs_out_and_gives_up()
    {
        using var w = Open();
        var g = LevelScene.Get<Gardener>("Gardener");
        var end = LevelScene.Get<JettyEndPoint>("JettyEndPoint");
        var foot = GameObject.Find("GardenerAttention_Jetty")!.Transform.Position;
        Assert.True(g.nma!.Warp(foot));
        w.H.Frames(1);
        // Something of his lies out there: he goes for it.
        w.H.Events.FireEventGardenerThingsDis(w, end.GameObject);
        Assert.True(w.H.Ctx.RunUntil(() => end.IsDunking, 60 * 15), $"gardener at {g.Transform.Position}");
        Assert.False(g.nma.Enabled);
        Assert.True(w.H.Ctx.RunUntil(() => w.H.Logged("园丁掉进了水塘"), 60));
        Assert.True(Done(JettyEndPoint.DunkTaskId));
        Assert.True(g.Transform.Position.Y < 0f, "waist deep in the pond");

        Assert.True(w.H.Ctx.RunUntil(() => !end.IsDunking, 60 * 5));
        Assert.True(g.nma.Enabled);
        Assert.Empty(g.FindingObjects);
        Assert.Null(g.CurrentFindObject);
        Assert.False(g.IsPlayerTrouble);
        var outAt = GameObject.Find("Gardener Climbs Out")!.Transform.Position;
        Assert.True(Vector3.Distance(g.Transform.Position with { Y = 0 }, outAt with { Y = 0 }) < 0.3f, $"gardener at {g.Transform.Position}");
    }
}
