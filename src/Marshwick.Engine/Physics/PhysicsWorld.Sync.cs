/*
 * Carries state from transforms, colliders and Rigidbody fields into the Jitter world.
 * EnsureSynced and SyncTransforms do this outside a step; FixedStep calls Sync with a real dt, and
 * only then are kinematic targets driven and pending velocity changes spent. Sync makes bodies
 * first, then attaches or re-poses colliders, then syncs owned bodies, because shapes need a body
 * and mass needs the shapes. Changes are found by comparing versions and last-seen values, so a
 * write that should not count as a change from game code must refresh those copies.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Marshwick.Engine;

/// <summary>Keeping bodies and shapes in step with the scene graph: ownership, shapes, poses and rigid-body fields.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Brings bodies and shapes up to date with the scene, at most once a frame outside physics steps.</summary>
    public void EnsureSynced()
    {
        if (m_Disposed) return;
        long frame = m_Context.Time.FrameCount;
        // Repeated calls within one frame stop here, but either dirty flag overrides that: a
        // collider added after the first sync of frame 10 is still picked up in frame 10.
        if (frame == m_SyncedFrame && !m_StructureDirty && !m_OwnershipDirty) return;
        Sync(false, 0f);
        m_SyncedFrame = frame;
    }

    /// <summary>Forces a full sync now (after code moved colliders within the frame).</summary>
    public void SyncTransforms()
    {
        if (m_Disposed) return;
        Sync(false, 0f);
        m_SyncedFrame = m_Context.Time.FrameCount;
    }

    private void Sync(bool step, float dt)
    {
        // Read before clearing, and both flags are cleared before the loops: Attach and Detach can
        // reach RemoveOwned, which raises them again, and that request must survive for the next
        // sync.
        bool full = m_OwnershipDirty;
        m_OwnershipDirty = false;
        m_StructureDirty = false;
        for (int i = 0; i < m_Owned.Count; i++) EnsureBody(m_Owned[i]);
        for (int i = 0; i < m_Colliders.Count; i++) SyncCollider(m_Colliders[i], full);
        for (int i = 0; i < m_Owned.Count; i++) SyncOwned(m_Owned[i], step, dt);
    }

    private void EnsureBody(BodyRecord rec)
    {
        if (rec.Body != null || rec.Removed) return;
        var b = m_World.CreateRigidBody();
        var f = rec.Frame;
        b.Position = ColliderShape.J(f.Position);
        b.Orientation = ColliderShape.J(f.Rotation);
        b.Tag = rec;
        if (rec.IsStatic) b.MotionType = MotionType.Static;
        else if (rec.Owner is Rigidbody)
        {
            Subscribe(rec, b);
            b.MotionType = rec.Kind == BodyKind.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
        }
        else b.MotionType = MotionType.Kinematic;
        // Storing the version of the pose just copied keeps SyncRigidbody from taking it for a
        // move made by code.
        rec.FrameVersion = f.Version;
        rec.Body = b;
    }

    // Kept apart from EnsureBody: a lambda capturing its parameter would allocate on every call.
    private void Subscribe(BodyRecord rec, JBody b)
    {
        b.BeginCollide += a => OnContact(rec, a, true);
        b.EndCollide += a => OnContact(rec, a, false);
    }

    /// <summary>
    /// Searches from the collider's object up through its parents; null means the collider gets a
    /// static body of its own. On one object a Rigidbody beats a CharacterController, which beats
    /// an active mover, whatever their component order, but a nearer object beats a farther one.
    /// </summary>
    private Component? FindOwner(Collider c)
    {
        if (c is CharacterController self) return self;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            Component? cc = null, mover = null;
            for (int i = 0; i < comps.Count; i++)
            {
                var comp = comps[i];
                if (comp.IsDestroyed) continue;
                if (comp is Rigidbody rb) { if (rb.m_World == this) return rb; }
                else if (comp is CharacterController ctl) { if (cc == null && ctl.m_World == this) cc = ctl; }
                else if (comp is IPhysicsMover m && mover == null && m.MoverActive) mover = comp;
            }
            if (cc != null) return cc;
            if (mover != null) return mover;
        }
        return null;
    }

    /// <summary>
    /// A record made here lasts until MoverChanged switches the mover off or Detach takes its last
    /// collider.
    /// </summary>
    private BodyRecord GetOwnedRecord(Component owner)
    {
        if (m_ByOwner.TryGetValue(owner, out var rec)) return rec;
        // Only agents get a record on demand; bodies and controllers register themselves.
        rec = new BodyRecord { Owner = owner, Frame = owner.Transform, Kind = BodyKind.Kinematic };
        m_ByOwner[owner] = rec;
        m_Owned.Add(rec);
        return rec;
    }

    /// <summary>
    /// Attaches c when it has no body or its owner changed, otherwise refreshes its shape in place.
    /// The owner search walks the hierarchy, so it runs only when the transform's version changed,
    /// ownership changed somewhere or no body exists.
    /// </summary>
    private void SyncCollider(Collider c, bool full)
    {
        var t = c.Transform;
        int v = t.Version;
        bool moved = v != c.m_PoseVersion;
        if (moved || full || c.m_Body == null)
        {
            var owner = FindOwner(c);
            if (c.m_Body == null || c.m_Body.Owner != owner)
            {
                Attach(c, owner);
                c.m_PoseVersion = t.Version;
                c.m_FrameVersion = c.m_Body!.Frame.Version;
                return;
            }
        }
        var rec = c.m_Body!;
        int fv = rec.Frame.Version;
        c.ReadRaw(out var raw);
        bool rawChanged = raw != c.m_RawA || c.Center != c.m_RawB || c.EffectiveTrigger != c.m_RawTrigger;
        if (moved || rawChanged || fv != c.m_FrameVersion)
        {
            var s = c.m_Shape!;
            // Taken before PoseStaticBody moves the body, so the merged box below covers both the
            // place left and the place reached: a unit box going from x 0..1 to x 3..4 reports
            // 0..4.
            var before = s.WorldBoundingBox;
            if (rec.IsStatic) PoseStaticBody(rec);
            // A static body shares its collider's transform, so a plain move leaves the local
            // geometry as it was and ComputeGeometry returns false; the IsStatic test still
            // refreshes the box and the tree.
            if (ComputeGeometry(c, s, rec) || rec.IsStatic)
            {
                s.UpdateWorldBoundingBox();
                m_World.DynamicTree.Update(s);
                if (rawChanged && rec.Kind == BodyKind.Dynamic) rec.MassDirty = true;
                if (rec.IsStatic)
                {
                    var changed = JBoundingBox.CreateMerged(before, s.WorldBoundingBox);
                    if (rawChanged) BumpStaticVersion(changed);
                    else StaticMoved(changed);
                }
            }
        }
        c.m_PoseVersion = v;
        c.m_FrameVersion = fv;
    }

    private void Attach(Collider c, Component? owner)
    {
        Detach(c);
        BodyRecord rec;
        if (owner == null)
        {
            rec = new BodyRecord { Owner = null, Frame = c.Transform, Kind = BodyKind.Static };
            EnsureBody(rec);
        }
        else
        {
            rec = GetOwnedRecord(owner);
            EnsureBody(rec);
        }
        var shape = new ColliderShape(c);
        ComputeGeometry(c, shape, rec);
        // Size and local pose are set before the shape joins the body. Preserve leaves the mass
        // alone; MassDirty, set below, makes SyncRigidbody work it out through ApplyMass.
        rec.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (rec.IsStatic)
        {
            shape.UpdateWorldBoundingBox();
            BumpStaticVersion(shape.WorldBoundingBox);
        }
        rec.Colliders.Add(c);
        rec.MassDirty = true;
        c.m_Body = rec;
        c.m_Shape = shape;
        if (!rec.IsStatic) rec.Body.SetActivationState(true);
    }

    private static void PoseStaticBody(BodyRecord rec)
    {
        var b = rec.Body!;
        var p = ColliderShape.J(rec.Frame.Position);
        var q = ColliderShape.J(rec.Frame.Rotation);
        var bp = b.Position;
        var bq = b.Orientation;
        if (p.X != bp.X || p.Y != bp.Y || p.Z != bp.Z) b.Position = p;
        if (q.X != bq.X || q.Y != bq.Y || q.Z != bq.Z || q.W != bq.W) b.Orientation = q;
    }

    /// <summary>Sets the shape's size and its pose in the body's frame; true when anything changed.</summary>
    private static bool ComputeGeometry(Collider c, ColliderShape s, BodyRecord rec)
    {
        var t = c.Transform;
        var oldHalf = s.Half;
        float oldR = s.Radius, oldHs = s.HalfSegment;
        var oldKind = s.Kind;
        int oldAxis = s.Axis;
        c.BuildGeometry(s, t.LossyScale);
        c.ReadRaw(out c.m_RawA);
        c.m_RawB = c.Center;
        c.m_RawTrigger = c.EffectiveTrigger;

        var f = rec.Frame;
        var worldCenter = t.TransformPoint(c.Center);
        // Undoes the frame's position, then its rotation. Scale is not divided out, as the body
        // has none: an unrotated frame at (10, 0, 0) and a centre at (10, 2, 0) give (0, 2, 0) at
        // any frame scale.
        var inv = Quaternion.Conjugate(f.Rotation);
        var lp = ColliderShape.J(Vector3.Transform(worldCenter - f.Position, inv));
        var lr = ColliderShape.J(Quaternion.Normalize(inv * c.ShapeRotation));
        bool changed = oldKind != s.Kind || oldAxis != s.Axis || oldR != s.Radius || oldHs != s.HalfSegment
            || oldHalf.X != s.Half.X || oldHalf.Y != s.Half.Y || oldHalf.Z != s.Half.Z
            || !Near(lp, s.LocalPosition) || !Near(lr, s.LocalRotation);
        if (changed) s.SetLocalPose(lp, lr);
        return changed;
    }

    /// <summary>
    /// The trip to world space and back shifts the last digits as a body moves; an exact test would
    /// re-pose the shape for that rounding alone.
    /// </summary>
    private static bool Near(in JVector a, in JVector b)
        => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Y - b.Y) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;

    private static bool Near(in JQuaternion a, in JQuaternion b)
        => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Y - b.Y) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f && MathF.Abs(a.W - b.W) < 1e-6f;

    /// <summary>
    /// Controllers and movers are driven only in a step; between steps their body keeps its pose.
    /// Fresh is cleared after the first pass with a body, so first-time branches run once.
    /// </summary>
    private void SyncOwned(BodyRecord rec, bool step, float dt)
    {
        var b = rec.Body;
        if (b == null) return;
        if (rec.Owner is Rigidbody rb)
        {
            SyncRigidbody(rec, rb, b, step, dt);
        }
        else if (step)
        {
            Drive(rec, b, rec.Frame.Position, rec.Frame.Rotation, dt);
        }
        rec.Fresh = false;
    }

    private void SyncRigidbody(BodyRecord rec, Rigidbody rb, JBody b, bool step, float dt)
    {
        var f = rec.Frame;
        bool kin = rb.IsKinematic;
        if (rec.Fresh || kin != rec.LastKinematic)
        {
            // WriteBack stores the same velocity in rb and in the record, so a difference means
            // code set it since. A body carried at 5 m/s is released from rest, unless code also
            // wrote 8, which it then keeps.
            bool codeSetVelocity = rb.Velocity != rec.LastVelocity;
            b.MotionType = kin ? MotionType.Kinematic : MotionType.Dynamic;
            rec.Kind = kin ? BodyKind.Kinematic : BodyKind.Dynamic;
            if (!rec.Fresh && !codeSetVelocity)
            {
                // Let go of a carried body: it drops from rest rather than flying off with the carrier's motion.
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            b.Velocity = kin ? JVector.Zero : ColliderShape.J(rb.Velocity);
            b.AngularVelocity = kin ? JVector.Zero : ColliderShape.J(rb.AngularVelocity);
            rec.LastVelocity = rb.Velocity;
            rec.LastAngularVelocity = rb.AngularVelocity;
            rec.LastKinematic = kin;
            // Teleport to where the transform is now (it may have been re-parented while kinematic).
            b.Position = ColliderShape.J(f.Position);
            b.Orientation = ColliderShape.J(f.Rotation);
            rec.FrameVersion = f.Version;
            b.SetActivationState(true);
        }
        if (rec.Fresh || rb.UseGravity != rec.LastGravity)
        {
            b.AffectedByGravity = rb.UseGravity;
            rec.LastGravity = rb.UseGravity;
            b.SetActivationState(true);
        }
        // Must stay ahead of the mass block: it sets MassDirty so that the mass is applied again
        // in this same pass.
        if (rec.Fresh || rb.FreezeRotation != rec.LastFreeze)
        {
            b.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
            rec.LastFreeze = rb.FreezeRotation;
            rec.MassDirty = true;
        }
        if (rec.MassDirty || rb.Mass != rec.LastMass)
        {
            ApplyMass(rec, rb, b);
            rec.LastMass = rb.Mass;
            rec.MassDirty = false;
        }
        if (rb.Drag != rec.LastDrag || rb.AngularDrag != rec.LastAngularDrag)
        {
            float fdt = m_Context.Time.FixedDeltaTime;
            // Turns drag per second into the share of velocity lost in one step, staying below 1
            // even for large drag. Drag 1 at a 0.02 s step gives 0.02 / 1.02, about 0.0196;
            // negative drag counts as 0.
            float lin = Math.Clamp(MathF.Max(rb.Drag, 0f) * fdt / (1f + MathF.Max(rb.Drag, 0f) * fdt), 0f, 1f);
            float ang = Math.Clamp(MathF.Max(rb.AngularDrag, 0f) * fdt / (1f + MathF.Max(rb.AngularDrag, 0f) * fdt), 0f, 1f);
            b.Damping = (lin, ang);
            rec.LastDrag = rb.Drag;
            rec.LastAngularDrag = rb.AngularDrag;
        }

        if (!kin)
        {
            // For a dynamic body a requested move is a jump: writing the transform changes its
            // version, and the check below copies the pose to the body.
            if (rb.m_HasMovePosition || rb.m_HasMoveRotation)
            {
                if (rb.m_HasMovePosition) f.Position = rb.m_MovePosition;
                if (rb.m_HasMoveRotation) f.Rotation = rb.m_MoveRotation;
                rb.m_HasMovePosition = rb.m_HasMoveRotation = false;
            }
            if (f.Version != rec.FrameVersion)
            {
                // Code moved the transform of a simulated body: jump there.
                b.Position = ColliderShape.J(f.Position);
                b.Orientation = ColliderShape.J(f.Rotation);
                rec.FrameVersion = f.Version;
            }
            if (rb.Velocity != rec.LastVelocity) { b.Velocity = ColliderShape.J(rb.Velocity); rec.LastVelocity = rb.Velocity; }
            if (rb.AngularVelocity != rec.LastAngularVelocity) { b.AngularVelocity = ColliderShape.J(rb.AngularVelocity); rec.LastAngularVelocity = rb.AngularVelocity; }
            if (rb.m_PendingDv != Vector3.Zero || rb.m_PendingDw != Vector3.Zero)
            {
                // Held back outside a step, so a sync made between steps does not spend them
                // early; WriteBack later reports the result in rb.Velocity.
                if (step)
                {
                    b.Velocity += ColliderShape.J(rb.m_PendingDv);
                    b.AngularVelocity += ColliderShape.J(rb.m_PendingDw);
                    rb.m_PendingDv = rb.m_PendingDw = Vector3.Zero;
                    rb.m_WakeRequest = true;
                }
            }
            if (rb.m_SleepRequest) { b.SetActivationState(false); rb.m_SleepRequest = false; rb.m_WakeRequest = false; }
            if (rb.m_WakeRequest) { b.SetActivationState(true); rb.m_WakeRequest = false; }
        }
        else
        {
            // Pending changes are dropped, so they do not fire when the body turns dynamic later.
            // A move request stays set for WriteBack, which puts the transform at the target and
            // clears it.
            rb.m_PendingDv = rb.m_PendingDw = Vector3.Zero;
            rb.m_WakeRequest = rb.m_SleepRequest = false;
            if (step)
            {
                var p = rb.m_HasMovePosition ? rb.m_MovePosition : f.Position;
                var q = rb.m_HasMoveRotation ? rb.m_MoveRotation : f.Rotation;
                Drive(rec, b, p, q, dt);
            }
        }
    }

    private static void ApplyMass(BodyRecord rec, Rigidbody rb, JBody b)
    {
        float mass = MathF.Max(rb.Mass, 1e-4f);
        // Solid box over the solid shapes' bounds in the body frame, about the body origin.
        var lo = new JVector(float.MaxValue);
        var hi = new JVector(float.MinValue);
        bool any = false;
        foreach (var c in rec.Colliders)
        {
            if (c.EffectiveTrigger || c.m_Shape == null) continue;
            c.m_Shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var bb);
            lo = JVector.Min(lo, bb.Min);
            hi = JVector.Max(hi, bb.Max);
            any = true;
        }
        // Twice the larger reach on each axis gives a box centred on the body origin that covers
        // the shapes: a reach from x 0 to 1 yields a width of 2. With no solid shape it is a unit
        // cube, where mass 6 gives 6 / 12 * (1 + 1) = 1 per axis.
        JVector ext = any ? JVector.Max(JVector.Abs(lo), JVector.Abs(hi)) * 2f : new JVector(1f);
        ext = JVector.Max(ext, new JVector(0.01f));
        var inertia = JSymmetricMatrix.CreateScale(
            mass / 12f * (ext.Y * ext.Y + ext.Z * ext.Z),
            mass / 12f * (ext.X * ext.X + ext.Z * ext.Z),
            mass / 12f * (ext.X * ext.X + ext.Y * ext.Y));
        b.SetMassInertia(inertia, mass);
    }

    /// <summary>Moves a kinematic body to a target pose over one step, so it pushes what it meets.</summary>
    private static void Drive(BodyRecord rec, JBody b, Vector3 target, Quaternion targetRot, float dt)
    {
        var cur = ColliderShape.V(b.Position);
        var delta = target - cur;
        // Jumps when the body is new, the target is over 2 units away or there is no time to
        // divide by. Zero velocity keeps the jump from pushing things as a sweep would.
        if (rec.Fresh || delta.LengthSquared() > TeleportDistance * TeleportDistance || dt <= 0f)
        {
            b.Position = ColliderShape.J(target);
            b.Orientation = ColliderShape.J(targetRot);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            return;
        }
        // The velocity that closes the gap in one step: 0.1 units in 0.02 s is 5 per second.
        var v = delta / dt;
        var curRot = ColliderShape.Q(b.Orientation);
        var dq = Quaternion.Normalize(targetRot * Quaternion.Conjugate(curRot));
        // q and -q are the same rotation; a positive W picks the shorter way, so 270 degrees one
        // way becomes 90 the other.
        if (dq.W < 0) dq = -dq;
        Vector3 w = Vector3.Zero;
        float sinHalf = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        // With almost no turn left the axis is undefined, so the spin stays zero instead of
        // dividing by nearly nothing.
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            w = new Vector3(dq.X, dq.Y, dq.Z) / sinHalf * (angle / dt);
        }
        var bv = b.Velocity;
        var bw = b.AngularVelocity;
        if (bv.X != v.X || bv.Y != v.Y || bv.Z != v.Z) b.Velocity = ColliderShape.J(v);
        if (bw.X != w.X || bw.Y != w.Y || bw.Z != w.Z) b.AngularVelocity = ColliderShape.J(w);
    }
}
