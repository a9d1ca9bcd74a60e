using System.Numerics;

namespace Marshwick.Engine.Tests;

/// <summary>Records every trigger and collision report its object receives, as "Kind:OtherName".</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    protected internal override void OnTriggerEnter(Collider other) => Events.Add("Enter:" + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("Stay:" + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("Exit:" + other.Name);
    protected internal override void OnCollisionEnter(Collision c) => Events.Add("HitEnter:" + c.Collider.Name);
    protected internal override void OnCollisionExit(Collision c) => Events.Add("HitExit:" + c.Collider.Name);

    /// <summary>The events (about <paramref name="other"/> only, if given) with consecutive stays folded into one "Stay*" entry.</summary>
    public List<string> Folded(string? other = null)
    {
        var r = new List<string>();
        foreach (var e in Events)
        {
            if (other != null && !e.EndsWith(":" + other, StringComparison.Ordinal)) continue;
            var f = e.StartsWith("Stay:") ? "Stay*:" + e[5..] : e;
            if (r.Count > 0 && r[^1] == f && f.StartsWith("Stay*")) continue;
            r.Add(f);
        }
        return r;
    }
}

internal static class Scenery
{
    public static GameObject Box(EngineContext ctx, string name, Vector3 position, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        var go = ctx.CreateObject(name, parent);
        // A child is placed relative to its parent, a root in world space.
        if (parent == null) go.Transform.Position = position; else go.Transform.LocalPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>A 40 x 1 x 40 floor whose top is at y = 0.</summary>
    public static GameObject Floor(EngineContext ctx) => Box(ctx, "Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>A controller of radius 0.25 and height 1 whose feet stand at <paramref name="feet"/>.</summary>
    public static CharacterController Controller(EngineContext ctx, Vector3 feet, float stepOffset = 0.3f)
    {
        var go = ctx.CreateObject("Goose");
        go.Transform.Position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.Radius = 0.25f;
        cc.Height = 1f;
        // The centre sits half the height plus the skin width above the feet, so the capsule spans
        // 0.02 to 1.02 and the skin fills the gap below.
        cc.Center = new Vector3(0, 0.5f + 0.02f, 0);
        cc.StepOffset = stepOffset;
        cc.SkinWidth = 0.02f;
        return cc;
    }
}
