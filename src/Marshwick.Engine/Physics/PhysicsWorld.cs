/*
 * Mirrors scene components into a Jitter world through body records, and turns the results back
 * into transforms and callbacks. The Add methods only register components, create owner records
 * and raise the dirty flags, while the Remove methods take shapes and bodies out of Jitter at
 * once. FixedStep drives the rest: sync, library step, write-back, contact reports, then trigger
 * checks. Records of rigid bodies and controllers sit in both m_Owned and m_ByOwner, which must
 * change together.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Marshwick.Engine;

internal enum BodyKind { Static, Dynamic, Kinematic }

/// <summary>One physics body: a rigid body, a controller or an agent with its colliders, or one static collider.</summary>
internal sealed class BodyRecord
{
    /// <summary>Rigidbody, CharacterController or agent; null for a static collider's own body.</summary>
    public Component? Owner;
    public Transform Frame = null!;
    public JBody? Body;
    public readonly List<Collider> Colliders = new();
    public BodyKind Kind;
    /// <summary>
    /// Starts at -1 and takes the transform's Version right after a write-back, so the body's own
    /// write can be told from a later move.
    /// </summary>
    public int FrameVersion = -1;
    public bool MassDirty = true;
    public bool Fresh = true;
    /// <summary>
    /// Set before the colliders are detached, because detaching a mover's last collider calls
    /// RemoveOwned again and must find the work already claimed.
    /// </summary>
    public bool Removed;
    // Last values seen on the Rigidbody's fields, so changes made by code are noticed.
    public bool LastKinematic, LastGravity, LastFreeze;
    /// <summary>
    /// A Rigidbody's defaults (1, 0 and 0.05) all differ from -1, so a first comparison sees a
    /// change.
    /// </summary>
    public float LastMass = -1f, LastDrag = -1f, LastAngularDrag = -1f;
    public Vector3 LastVelocity, LastAngularVelocity;

    /// <summary>
    /// Ownership decides this, not Kind: a kinematic body has an owner and so is not static.
    /// </summary>
    public bool IsStatic => Owner == null;
}

/// <summary>
/// The physics of one engine context: keeps a rigid-body world in step with the scene graph,
/// steps it at the fixed rate, writes dynamic poses back, and reports trigger and collision
/// contacts to components.
/// </summary>
internal sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    public static PhysicsWorld Of(EngineContext ctx) => ctx.GetService(static c => new PhysicsWorld(c));

    /// <summary>Kinematic bodies further than this from their target in one step jump there instead of sweeping.</summary>
    private const float TeleportDistance = 2f;

    private readonly EngineContext m_Context;
    private readonly World m_World;
    private readonly List<Collider> m_Colliders = new();
    private readonly List<BodyRecord> m_Owned = new();
    /// <summary>
    /// Keyed by reference, so two components can never share an entry through an Equals of their
    /// own.
    /// </summary>
    private readonly Dictionary<Component, BodyRecord> m_ByOwner = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Reused scratch for tree queries; it must be cleared before each one, and its contents mean
    /// nothing between uses.
    /// </summary>
    private readonly List<IDynamicTreeProxy> m_Hits = new(64);
    private readonly List<Component> m_Dispatch = new(8);
    private readonly List<ContactEvent> m_ContactEvents = new();
    private readonly Collision m_Collision = new();
    private int m_NextSerial;
    private bool m_OwnershipDirty;
    private bool m_StructureDirty;
    private long m_SyncedFrame = -1;
    private bool m_Disposed;

    public PhysicsWorld(EngineContext context)
    {
        m_Context = context;
        m_World = new World { Gravity = new JVector(0f, -9.81f, 0f) };
        // The filter already in place is read before it is replaced, so ContactFilter can pass on
        // the pairs it lets through.
        var filter = new ContactFilter(this, m_World.NarrowPhaseFilter);
        m_World.NarrowPhaseFilter = filter;
        m_World.BroadPhaseFilter = filter;
        Queries = new PhysicsQueries(this);
        Stats = new PhysicsStats(this);
        Motor = new CharacterMotor(this);
    }

    public int Order => -100;
    internal World JitterWorld => m_World;
    internal EngineContext Context => m_Context;
    internal bool IsDisposed => m_Disposed;

    /// <summary>Ray casts, sphere casts and overlaps.</summary>
    public PhysicsQueries Queries { get; }

    /// <summary>Moves character controllers and limits agents' steps.</summary>
    public CharacterMotor Motor { get; }
    public int ColliderCount => m_Colliders.Count;

    public Vector3 Gravity
    {
        get => ColliderShape.V(m_World.Gravity);
        set => m_World.Gravity = ColliderShape.J(value);
    }

    // ---- registration ----

    public void AddCollider(Collider c)
    {
        if (m_Disposed || c.m_World == this) return;
        c.m_World = this;
        // Zero means no serial yet, so the first is 1. Removal leaves it alone: a collider that
        // had 3 comes back as 3, which keeps trigger pair keys and report order steady.
        if (c.m_Serial == 0) c.m_Serial = ++m_NextSerial;
        c.m_PoseVersion = c.m_FrameVersion = -1;
        m_Colliders.Add(c);
        // A controller is both a collider and an owner, so it gets its record here; the Jitter
        // body stays null for now.
        if (c is CharacterController cc && !m_ByOwner.ContainsKey(cc))
        {
            var rec = new BodyRecord { Owner = cc, Frame = cc.Transform, Kind = BodyKind.Kinematic };
            m_ByOwner[cc] = rec;
            m_Owned.Add(rec);
            m_OwnershipDirty = true; // children now belong to the controller
        }
        m_StructureDirty = true;
    }

    public void RemoveCollider(Collider c)
    {
        if (c.m_World != this) return;
        // Must come first, as it needs the collider's body and shape. It may already remove an
        // owner's record, in which case the lookup below finds nothing.
        Detach(c);
        m_Colliders.Remove(c);
        c.m_World = null;
        if (c is CharacterController cc && m_ByOwner.TryGetValue(cc, out var rec)) RemoveOwned(rec);
        m_StructureDirty = true;
    }

    public void AddRigidbody(Rigidbody rb)
    {
        if (m_Disposed || rb.m_World == this) return;
        rb.m_World = this;
        var rec = new BodyRecord { Owner = rb, Frame = rb.Transform, Kind = rb.IsKinematic ? BodyKind.Kinematic : BodyKind.Dynamic };
        rb.m_Record = rec;
        m_ByOwner[rb] = rec;
        m_Owned.Add(rec);
        m_OwnershipDirty = true;
        m_StructureDirty = true;
    }

    public void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.m_World != this) return;
        // The colliders stay registered but lose their body; the dirty flags call for them to be
        // given a new one.
        if (rb.m_Record != null) RemoveOwned(rb.m_Record);
        rb.m_World = null;
        rb.m_Record = null;
    }

    /// <summary>An agent (or another mover) was switched on or off: its colliders change owner.</summary>
    public void MoverChanged(Component mover, bool active)
    {
        if (m_Disposed) return;
        // Switching off drops the record at once, while switching on only raises the flags.
        if (!active && m_ByOwner.TryGetValue(mover, out var rec)) RemoveOwned(rec);
        m_OwnershipDirty = true;
        m_StructureDirty = true;
    }

    private void RemoveOwned(BodyRecord rec)
    {
        if (rec.Removed) return;
        rec.Removed = true;
        // Runs backwards because Detach takes each collider out of this same list. The body is
        // still set here, so the shapes can come off it before it goes.
        for (int i = rec.Colliders.Count - 1; i >= 0; i--) Detach(rec.Colliders[i]);
        if (rec.Body != null && !m_Disposed) m_World.Remove(rec.Body);
        rec.Body = null;
        if (rec.Owner != null) m_ByOwner.Remove(rec.Owner);
        m_Owned.Remove(rec);
        m_OwnershipDirty = true;
        m_StructureDirty = true;
    }

    /// <summary>
    /// Unlinks a collider from its body. A static body goes with its collider and a mover's record
    /// with its last one, but a Rigidbody keeps its record even with no colliders left.
    /// </summary>
    private void Detach(Collider c)
    {
        var rec = c.m_Body;
        if (rec == null) return;
        // Read before the shape is cleared; without a shape the largest box stands in, so the
        // change counts everywhere.
        var box = c.m_Shape?.WorldBoundingBox ?? new JBoundingBox(JVector.MinValue, JVector.MaxValue);
        // Preserve leaves mass and inertia as they are; MassDirty marks them for working out
        // later.
        if (rec.Body != null && c.m_Shape != null && !m_Disposed) rec.Body.RemoveShape(c.m_Shape, MassInertiaUpdateMode.Preserve);
        rec.Colliders.Remove(c);
        rec.MassDirty = true;
        c.m_Body = null;
        c.m_Shape = null;
        if (rec.IsStatic)
        {
            BumpStaticVersion(box);
            if (rec.Body != null && !m_Disposed) m_World.Remove(rec.Body);
            rec.Body = null;
            rec.Removed = true;
        }
        else if (rec.Owner is IPhysicsMover && rec.Colliders.Count == 0) RemoveOwned(rec);
    }

    // ---- the step ----

    /// <summary>What the steps cost, part by part, while its timing is on.</summary>
    public PhysicsStats Stats { get; }

    public void FixedStep(float dt)
    {
        if (m_Disposed) return;
        var p = FrameProbe.Enabled ? FrameProbe.Begin() : default;
        // Read once, so a callback that switches timing on mid-step cannot cause a lap measured
        // from a mark of 0.
        bool timing = Stats.Timing;
        long mark = timing ? Stopwatch.GetTimestamp() : 0;
        Sync(true, dt);
        if (FrameProbe.Enabled) { FrameProbe.End(p, "physics sync", null); p = FrameProbe.Begin(); }
        if (timing) Lap(PhysicsStats.Part.Sync, ref mark);
        // False keeps the step on the calling thread.
        m_World.Step(dt, false);
        if (FrameProbe.Enabled) { FrameProbe.End(p, "physics step", null); p = FrameProbe.Begin(); }
        if (timing) Lap(PhysicsStats.Part.LibraryStep, ref mark);
        // Poses go out before any report, so callbacks see transforms from after the step.
        WriteBack();
        DispatchContacts();
        if (FrameProbe.Enabled) { FrameProbe.End(p, "physics contacts", null); p = FrameProbe.Begin(); }
        if (timing) Lap(PhysicsStats.Part.Contacts, ref mark);
        UpdateTriggers();
        if (FrameProbe.Enabled) FrameProbe.End(p, "physics triggers", null);
        if (timing)
        {
            Lap(PhysicsStats.Part.Triggers, ref mark);
            Stats.EndStep(m_World.DebugTimings);
        }
        m_SyncedFrame = -1; // code running after the step may move things again
    }

    private void Lap(PhysicsStats.Part part, ref long mark)
    {
        // One reading ends this part and starts the next, so no time falls between them: a mark of
        // 100 and a reading of 140 add 40, and the next part counts from 140.
        long now = Stopwatch.GetTimestamp();
        Stats.Add(part, now - mark);
        mark = now;
    }

    private void WriteBack()
    {
        for (int i = 0; i < m_Owned.Count; i++)
        {
            var rec = m_Owned[i];
            if (rec.Owner is not Rigidbody rb || rec.Body == null) continue;
            var b = rec.Body;
            var f = rec.Frame;
            if (rec.Kind == BodyKind.Dynamic)
            {
                // A sleeping body has not moved, so its transform and velocity fields are left
                // untouched.
                if (!b.IsActive) continue;
                f.SetPositionAndRotation(ColliderShape.V(b.Position), ColliderShape.Q(b.Orientation));
                rec.FrameVersion = f.Version;
                rb.Velocity = ColliderShape.V(b.Velocity);
                rb.AngularVelocity = ColliderShape.V(b.AngularVelocity);
            }
            else
            {
                // The transform takes the requested target itself, not the body's pose. Clearing
                // the flags makes a request last one step; an axis not asked for, position or
                // rotation, stays as it is.
                if (rb.m_HasMovePosition || rb.m_HasMoveRotation)
                {
                    if (rb.m_HasMovePosition) f.Position = rb.m_MovePosition;
                    if (rb.m_HasMoveRotation) f.Rotation = rb.m_MoveRotation;
                    rb.m_HasMovePosition = rb.m_HasMoveRotation = false;
                    rec.FrameVersion = f.Version;
                }
                rb.Velocity = ColliderShape.V(b.Velocity);
                rb.AngularVelocity = ColliderShape.V(b.AngularVelocity);
            }
            // Remembers what physics wrote, so a different value later means code set the
            // velocity.
            rec.LastVelocity = rb.Velocity;
            rec.LastAngularVelocity = rb.AngularVelocity;
        }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        // Links are cut directly rather than through Detach; with m_World null, a later disable or
        // removal of these components does nothing.
        foreach (var c in m_Colliders) { c.m_World = null; c.m_Body = null; c.m_Shape = null; }
        foreach (var rec in m_Owned) if (rec.Owner is Rigidbody rb) { rb.m_World = null; rb.m_Record = null; }
        m_Colliders.Clear();
        m_Owned.Clear();
        m_ByOwner.Clear();
        m_World.Dispose();
    }
}
