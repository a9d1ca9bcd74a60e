/*
 * Turns contacts reported during the physics step into OnCollisionEnter and OnCollisionExit calls
 * on components. OnContact only queues an event; DispatchContacts later walks the queue, picks a
 * collider for each side and derives an approximate point and normal. For each receiving object it
 * fills the shared m_Collision and then calls DispatchCollision, so a Fill must come right before
 * its dispatch. m_Collision and m_Dispatch are reused between calls.
 */
using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Marshwick.Engine;

/// <summary>Collision enter / exit reports of dynamic bodies, gathered during the step and dispatched after it.</summary>
internal sealed partial class PhysicsWorld
{
    private readonly struct ContactEvent
    {
        public readonly BodyRecord Self;
        public readonly JBody Other;
        public readonly bool Begin;
        public ContactEvent(BodyRecord self, JBody other, bool begin) { Self = self; Other = other; Begin = begin; }
    }

    private void OnContact(BodyRecord self, Arbiter a, bool begin)
    {
        if (self.Removed || self.Body == null) return;
        // The arbiter may hold self's body in either slot, so the other body is picked by
        // comparison.
        var other = a.Body1 == self.Body ? a.Body2 : a.Body1;
        m_ContactEvents.Add(new ContactEvent(self, other, begin));
    }

    private void DispatchContacts()
    {
        if (m_ContactEvents.Count == 0) return;
        // Count is read again on each turn, so an event queued by a handler during this loop is
        // still dispatched before the Clear.
        for (int i = 0; i < m_ContactEvents.Count; i++)
        {
            var e = m_ContactEvents[i];
            // Checked again here because either record may have been removed after the event was
            // queued, for example by an earlier handler.
            if (e.Self.Removed || e.Self.Kind != BodyKind.Dynamic || e.Other.Tag is not BodyRecord other || other.Removed) continue;
            var mine = FirstSolid(e.Self);
            var theirs = FirstSolid(other);
            if (mine == null || theirs == null) continue;
            var rel = e.Self.Body != null && other.Body != null && other.Body.MotionType != MotionType.Static
                ? ColliderShape.V(e.Self.Body.Velocity) - ColliderShape.V(other.Body.Velocity)
                : e.Self.Body != null ? ColliderShape.V(e.Self.Body.Velocity) : Vector3.Zero;
            var pa = ColliderShape.V(e.Self.Body!.Position);
            var pb = other.Body != null ? ColliderShape.V(other.Body.Position) : pa;
            // The direction runs between body positions, from the other body towards self, not
            // from the real contact surface. Self at (0,2,0) over a body at the origin gives
            // normal (0,1,0) and point (0,1,0); coincident positions fall back to up.
            var n = pa - pb;
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;

            var selfGo = e.Self.Owner!.GameObject;
            Fill(theirs, (pa + pb) * 0.5f, n, rel);
            DispatchCollision(selfGo, e.Begin);
            // The other side hears it too when it will not report the contact itself.
            if (other.Kind != BodyKind.Dynamic && theirs.GameObject != selfGo)
            {
                Fill(mine, (pa + pb) * 0.5f, -n, -rel);
                DispatchCollision(theirs.GameObject, e.Begin);
            }
        }
        m_ContactEvents.Clear();
    }

    private void Fill(Collider c, Vector3 point, Vector3 normal, Vector3 rel)
    {
        m_Collision.Collider = c;
        m_Collision.Point = point;
        m_Collision.Normal = normal;
        m_Collision.RelativeVelocity = rel;
    }

    private static Collider? FirstSolid(BodyRecord rec)
    {
        foreach (var c in rec.Colliders) if (!c.EffectiveTrigger) return c;
        // With triggers only, the first of them stands in; null means the record has no colliders.
        return rec.Colliders.Count > 0 ? rec.Colliders[0] : null;
    }

    private void DispatchCollision(GameObject go, bool begin)
    {
        if (go.IsDestroyed || !go.ActiveInHierarchy) return;
        Snapshot(go);
        for (int i = 0; i < m_Dispatch.Count; i++)
        {
            var comp = m_Dispatch[i];
            if (comp.IsDestroyed) continue;
            // Caught per component, so one throwing handler does not keep the rest from being
            // called.
            try
            {
                if (begin) comp.OnCollisionEnter(m_Collision);
                else comp.OnCollisionExit(m_Collision);
            }
            catch (Exception ex) { Log.Exception(ex, $"{comp.GetType().Name}.OnCollision{(begin ? "Enter" : "Exit")} on '{go.Name}'"); }
        }
        m_Dispatch.Clear();
    }

    private void Snapshot(GameObject go)
    {
        // Handlers may add or remove components, so the loop runs over this copy instead of the
        // live list.
        m_Dispatch.Clear();
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is not Collider) m_Dispatch.Add(comps[i]);
    }
}
