using Marshwick.Engine;

namespace Marshwick.Tests;

[Collection(LevelFlagsCollection.Name)]
public sealed class LevelVolumeTests
{
    /// <summary>
    /// A thing's volume that holds part of another thing has a contact before the goose comes near,
    /// and that part's reports compete with the beak's: the upper bolt's volume held the lower
    /// lock's hasp, so a press across the yard slid it, and the two volumes overlapped, so the bolt's
    /// and the lock's cards flickered in turn. Checked as the level starts and once the bolt is open
    /// (when the lower lock's volume comes on).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_interactive_volume_overlaps_another_thing(bool firstGame)
    {
        using var w = LevelScene.Open(firstGame);
        var things = new List<InteractiveObjectBase>();
        foreach (var go in w.H.Ctx.Scenes.Walk(false)) go.GetComponents(things);
        var faults = Overlaps(things);
        var bolt = LevelScene.Get<TriggerObject_Chapter1_LockUpper>("TriggerObject_Chapter1_LockUpper");
        var lockLower = LevelScene.Get<TriggerObject_Chapter1_LockLower>("TriggerObject_Chapter1_LockLower");
        bolt.ShowOpen();
        lockLower.Enabled = true;
        w.H.Frames(2);
        faults.AddRange(Overlaps(things));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    private static List<string> Overlaps(List<InteractiveObjectBase> things)
    {
        var faults = new List<string>();
        var hits = new List<Collider>();
        foreach (var t in things)
        {
            var box = t.GetComponent<BoxCollider>();
            if (box == null || !box.Enabled) continue;
            hits.Clear();
            Physics.OverlapBox(t.Transform.TransformPoint(box.Center), box.Size * t.Transform.LossyScale * 0.5f, t.Transform.Rotation, hits, includeTriggers: true);
            var own = BodyOf(t);
            foreach (var c in hits)
            foreach (var other in things)
                if (other != t && (own == null || BodyOf(other) != own) && IsPartOf(c, other)) faults.Add($"{t.Name}'s volume overlaps {c.Name} of {other.Name}");
        }
        return faults;
    }

    /// <summary>A thing is its volume, the body that carries it and, for the lower lock, its hasp. (The spade's two grips share one body.)</summary>
    private static bool IsPartOf(Collider c, InteractiveObjectBase thing)
    {
        if (c.GameObject == thing.GameObject) return true;
        if (thing is TriggerObject_Chapter1_LockLower l && l.LowerGateRigidbody != null && c.Transform.IsChildOf(l.LowerGateRigidbody.Transform)) return true;
        var body = BodyOf(thing);
        return body != null && c.Transform.IsChildOf(body);
    }

    /// <summary>The nearest ancestor with a rigid body.</summary>
    private static Transform? BodyOf(InteractiveObjectBase thing)
    {
        var body = thing.Transform.Parent;
        while (body != null && body.GameObject.GetComponent<Rigidbody>() == null) body = body.Parent;
        return body;
    }
}
