using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Marshwick.Engine;

/// <summary>
/// Collide-and-slide movement of character controllers, and the steps of navigation agents
/// against characters and kinematic bodies, in one physics world.
/// </summary>
internal sealed class CharacterMotor
{
    private const int SlideIterations = 5;
    private const int RecoverIterations = 4;

    private readonly PhysicsWorld m_Physics;
    private readonly DynamicTree.SweepCastFilterPre m_MotorPre;
    private readonly DynamicTree.RayCastFilterPre m_MotorRayPre;
    private readonly DynamicTree.SweepCastFilterPre m_AgentPre;
    private readonly List<IDynamicTreeProxy> m_Hits = new(64);
    private CharacterController? m_Mover;
    private BodyRecord? m_MoverBody;
    private Component? m_Agent;
    private int m_AgentLayer;

    public CharacterMotor(PhysicsWorld physics)
    {
        m_Physics = physics;
        m_MotorPre = AcceptForMotor;
        m_MotorRayPre = AcceptForMotor;
        m_AgentPre = AcceptForAgent;
    }

    private DynamicTree Tree => m_Physics.JitterWorld.DynamicTree;

    /// <summary>Solid colliders on layers it collides with, outside the controller's own hierarchy (what it carries moves with it).</summary>
    private bool AcceptForMotor(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Collider;
        if (c.EffectiveTrigger || c == m_Mover) return false;
        if (s.Collider.m_Body == m_MoverBody && m_MoverBody != null) return false;
        if (!m_Physics.LayersCollide(m_Mover!.GameObject.Layer, c.GameObject.Layer)) return false;
        return !c.Transform.IsChildOf(m_Mover!.Transform);
    }

    /// <summary>
    /// Sizes in world units with scale applied. HalfSegment runs from the centre to the middle of
    /// either round cap, so the feet lie HalfHeight below the centre.
    /// </summary>
    private struct Capsule
    {
        public float Radius, HalfSegment, Skin;
        public readonly float HalfHeight => HalfSegment + Radius;
    }

    public CollisionFlags Move(CharacterController cc, Vector3 motion)
    {
        if (m_Physics.IsDisposed) return CollisionFlags.None;
        if (cc.MinMoveDistance > 0f && motion.LengthSquared() < cc.MinMoveDistance * cc.MinMoveDistance) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.EngineWarning($"CharacterController.Move on '{cc.GameObject.Name}' ignored a non-finite motion.");
            return CollisionFlags.None;
        }
        m_Physics.EnsureSynced();

        var t = cc.Transform;
        var scale = t.LossyScale;
        var cap = new Capsule { Radius = MathF.Max(MathF.Abs(cc.Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 1e-4f) };
        cap.HalfSegment = MathF.Max(0f, MathF.Abs(cc.Height) * MathF.Abs(scale.Y) * 0.5f - cap.Radius);
        cap.Skin = Math.Clamp(cc.SkinWidth, 1e-4f, cap.Radius * 0.5f);
        float stepOffset = Math.Clamp(cc.StepOffset, 0f, 2f * cap.HalfHeight);
        float cosSlope = MathF.Cos(Math.Clamp(cc.SlopeLimit, 0f, 90f) * MathUtil.Deg2Rad) - 1e-4f;

        m_Mover = cc;
        m_MoverBody = cc.m_Body;
        try
        {
            var start = t.TransformPoint(cc.Center);
            var pos = start;
            Recover(ref pos, cap);
            // A capsule resting exactly on the ground would start every sideways sweep in contact
            // and read the floor as a wall: keep a skin's gap below it.
            if (Sweep(pos, cap, -Vector3.UnitY, cap.Skin, out float gap, out _, out _, out _) && gap < cap.Skin)
                pos.Y += cap.Skin - gap;
            var basePos = pos;
            float feet0 = pos.Y - cap.HalfHeight;
            var horiz = new Vector3(motion.X, 0f, motion.Z);
            float vert = motion.Y;
            bool hasHoriz = horiz.LengthSquared() > 1e-14f;
            bool wasGrounded = cc.IsGrounded;
            var time = m_Physics.Context.Time;
            float dt = time.InFixedStep ? time.FixedDeltaTime : time.DeltaTime;

            var flags = CollisionFlags.None;
            bool grounded = false;
            bool tryStep = hasHoriz && stepOffset > 0f && vert <= 1e-6f;
            var move = new MoveInput(horiz, vert, feet0, stepOffset, cosSlope, wasGrounded && vert <= 0f ? stepOffset : 0f, dt);
            bool ok = Attempt(ref pos, cap, move, tryStep, ref flags, ref grounded);
            if (tryStep && (!ok || (flags & CollisionFlags.Sides) != 0))
            {
                // Lifted by the step offset the capsule can catch on an overhang it would pass
                // under, or end on a steep face: also try at the original height, keep the better.
                var pos2 = basePos;
                var flags2 = CollisionFlags.None;
                bool grounded2 = false;
                bool ok2 = Attempt(ref pos2, cap, move, false, ref flags2, ref grounded2);
                var dirH = Vector3.Normalize(horiz);
                float gain1 = Vector3.Dot(pos - basePos, dirH), gain2 = Vector3.Dot(pos2 - basePos, dirH);
                if (!ok || (ok2 && gain2 > gain1 + 1e-5f))
                {
                    pos = pos2;
                    flags = flags2;
                    grounded = grounded2;
                }
            }

            var delta = pos - start;
            if (delta.LengthSquared() > 0f) t.Position += delta;
            cc.Velocity = dt > 0f ? delta / dt : Vector3.Zero;
            cc.IsGrounded = grounded;
            if (grounded) flags |= CollisionFlags.Below;
            cc.CollisionFlags = flags;
            return flags;
        }
        finally
        {
            m_Mover = null;
            m_MoverBody = null;
        }
    }

    private readonly struct MoveInput
    {
        public readonly Vector3 Horizontal;
        public readonly float Vertical, Feet, StepOffset, CosSlope, Snap, Dt;
        public MoveInput(Vector3 horizontal, float vertical, float feet, float stepOffset, float cosSlope, float snap, float dt)
        {
            Horizontal = horizontal; Vertical = vertical; Feet = feet; StepOffset = stepOffset; CosSlope = cosSlope; Snap = snap; Dt = dt;
        }
    }

    /// <summary>Up (step offset or upward motion), across with sliding, then down; false when it ended on a steep face above the start.</summary>
    private bool Attempt(ref Vector3 pos, in Capsule cap, in MoveInput m, bool useStep, ref CollisionFlags flags, ref bool grounded)
    {
        float stepUp = 0f;
        if (useStep) stepUp = CastUp(ref pos, cap, m.StepOffset, ref flags, recordAbove: false);
        if (m.Vertical > 0f) CastUp(ref pos, cap, m.Vertical, ref flags, recordAbove: true);
        Slide(ref pos, cap, m.Horizontal, m.Feet, useStep ? m.StepOffset : 0f, m.CosSlope, m.Dt, ref flags);
        float want = stepUp + MathF.Max(0f, -m.Vertical);
        return Land(ref pos, cap, want, m.Snap, m.Feet, m.StepOffset, m.CosSlope, ref flags, ref grounded);
    }

    /// <summary>Pushes the capsule out of solid colliders it already overlaps.</summary>
    private void Recover(ref Vector3 pos, in Capsule cap)
    {
        var support = new CapsuleSupport(cap.Radius, cap.HalfSegment);
        for (int iter = 0; iter < RecoverIterations; iter++)
        {
            var ext = new JVector(cap.Radius + cap.Skin, cap.HalfHeight + cap.Skin, cap.Radius + cap.Skin);
            var c = ColliderShape.J(pos);
            var box = new JBoundingBox(c - ext, c + ext);
            m_Hits.Clear();
            Tree.Query(m_Hits, box);
            bool any = false;
            for (int i = 0; i < m_Hits.Count; i++)
            {
                if (m_Hits[i] is not ColliderShape s || !AcceptForMotor(s)) continue;
                var body = s.RigidBody;
                if (body == null || JBoundingBox.Disjoint(box, s.WorldBoundingBox)) continue;
                var jc = ColliderShape.J(pos);
                if (!NarrowPhase.MprEpa(support, s, JQuaternion.Identity, body.Orientation, jc, body.Position,
                        out _, out _, out var n, out var pen))
                    continue;
                if (pen <= 1e-5f) continue;
                // The normal points from the capsule into the other shape: back out against it.
                pos -= ColliderShape.V(n) * (pen + 1e-4f);
                any = true;
            }
            m_Hits.Clear();
            if (!any) break;
        }
    }

    /// <summary>Sweeps the capsule; the normal returned faces the capsule.</summary>
    private bool Sweep(Vector3 pos, in Capsule cap, Vector3 dir, float dist, out float hitDist, out Vector3 normal, out Vector3 point, out ColliderShape? shape)
    {
        hitDist = dist;
        normal = default;
        point = default;
        shape = null;
        if (dist <= 0f) return false;
        var support = new CapsuleSupport(cap.Radius, cap.HalfSegment);
        var ext = new JVector(cap.Radius, cap.HalfHeight, cap.Radius);
        if (!m_Physics.Queries.SweepTree(support, ext, ColliderShape.J(pos), ColliderShape.J(dir * dist), m_MotorPre,
                out var proxy, out var pb, out var n, out var lambda))
            return false;
        shape = proxy as ColliderShape;
        hitDist = lambda * dist;
        point = ColliderShape.V(pb);
        var nn = -ColliderShape.V(n);
        if (lambda <= 0f || nn.LengthSquared() < 1e-12f)
        {
            // Started touching: take the separating direction from the overlap itself.
            hitDist = 0f;
            nn = -dir;
            if (shape?.RigidBody is { } body)
            {
                if (NarrowPhase.MprEpa(support, shape, JQuaternion.Identity, body.Orientation, ColliderShape.J(pos), body.Position,
                        out _, out var pB, out var sep, out _))
                {
                    var s = -ColliderShape.V(sep);
                    if (s.LengthSquared() > 1e-12f) nn = s;
                    point = ColliderShape.V(pB);
                }
            }
        }
        normal = Vector3.Normalize(nn);
        return true;
    }

    /// <summary>
    /// Returns the height actually gained, stopping a skin width short of the obstacle. With dist
    /// 0.3, skin 0.02 and a hit at 0.25 it rises 0.23. Lifting for a step passes recordAbove as
    /// false, so a low ceiling is not reported as a head bump.
    /// </summary>
    private float CastUp(ref Vector3 pos, in Capsule cap, float dist, ref CollisionFlags flags, bool recordAbove)
    {
        if (Sweep(pos, cap, Vector3.UnitY, dist + cap.Skin, out float hit, out _, out _, out _))
        {
            float moved = MathF.Max(0f, MathF.Min(dist, hit - cap.Skin));
            pos.Y += moved;
            if (recordAbove && hit - cap.Skin < dist) flags |= CollisionFlags.Above;
            return moved;
        }
        pos.Y += dist;
        return dist;
    }

    private void Slide(ref Vector3 pos, in Capsule cap, Vector3 motion, float feet0, float stepOffset, float cosSlope, float dt, ref CollisionFlags flags)
    {
        var remaining = motion;
        var original = motion;
        for (int iter = 0; iter < SlideIterations; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-7f) break;
            var dir = remaining / len;
            if (!Sweep(pos, cap, dir, len + cap.Skin, out float hit, out var n, out var point, out var shape))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, MathF.Min(len, hit - cap.Skin));
            pos += dir * travel;
            if (shape != null) Nudge(shape, dir, len, dt);

            // Ground you may walk onto keeps its normal (sliding up it); anything else is a wall.
            bool wall = n.Y < cosSlope || (point.Y - feet0 > stepOffset + 1e-3f && TouchesSteepFace(point, pos, cosSlope));
            if (n.Y < -0.5f) flags |= CollisionFlags.Above;
            if (wall)
            {
                flags |= CollisionFlags.Sides;
                n.Y = 0f;
                if (n.LengthSquared() < 1e-8f) break;
                n = Vector3.Normalize(n);
            }
            else flags |= CollisionFlags.Below;

            var rest = remaining - dir * travel;
            remaining = rest - n * Vector3.Dot(rest, n);
            if (Vector3.Dot(remaining, original) <= 0f) break;
        }
    }

    /// <summary>
    /// Moves down by <paramref name="want"/> (plus up to <paramref name="snap"/> to follow the ground);
    /// false when it came to rest on ground too steep to stand on.
    /// </summary>
    private bool Land(ref Vector3 pos, in Capsule cap, float want, float snap, float feet0, float stepOffset, float cosSlope,
        ref CollisionFlags flags, ref bool grounded)
    {
        // Looks past the drop itself so that ground just beyond it still counts as support.
        float probe = want + snap + cap.Skin * 2f;
        if (!Sweep(pos, cap, -Vector3.UnitY, probe, out float hit, out var n, out var point, out _))
        {
            // With nothing below, only the requested drop is applied; using the snap here would
            // yank a controller down as it walks off a ledge.
            pos.Y -= want;
            return true;
        }
        float drop = MathF.Max(0f, hit - cap.Skin);
        if (drop > want + snap + cap.Skin)
        {
            pos.Y -= want;
            return true;
        }
        bool walkable = n.Y >= cosSlope || StandsOnEdge(point, pos, cap, cosSlope, feet0, stepOffset);
        pos.Y -= MathF.Min(drop, want + snap);
        if (walkable)
        {
            grounded = true;
            flags |= CollisionFlags.Below;
            return true;
        }
        flags |= CollisionFlags.Sides;
        // Resting higher than where the move began means the step lifted us onto the slope.
        return pos.Y - cap.HalfHeight <= feet0 + 1e-4f;
    }

    /// <summary>
    /// A capsule resting on a step's edge sees a slanted normal; a short ray just past the
    /// edge tells a flat top (stand) from a steep face (slide).
    /// </summary>
    private bool StandsOnEdge(Vector3 point, Vector3 pos, in Capsule cap, float cosSlope, float feet0, float stepOffset)
    {
        if (point.Y - feet0 > stepOffset + 1e-3f) return false;
        // Just beyond the contact, away from the capsule's axis: on a step that is the flat top.
        var away = new Vector3(point.X - pos.X, 0f, point.Z - pos.Z);
        float l = away.Length();
        away = l > 1e-6f ? away / l : Vector3.Zero;
        var origin = point + away * MathF.Min(0.05f * cap.Radius, 0.01f) + Vector3.UnitY * (cap.Skin + 0.01f);
        if (!Tree.RayCast(ColliderShape.J(origin), -JVector.UnitY, cap.Skin * 2f + 0.02f, m_MotorRayPre, null,
                out _, out var normal, out _))
            return false;
        return normal.Y >= cosSlope;
    }

    /// <summary>
    /// Above the step offset, a slanted contact normal may come from a ramp (walk up it) or from
    /// the edge of a block (a wall). A short ray at the contact, level with it, tells them apart.
    /// </summary>
    private bool TouchesSteepFace(Vector3 point, Vector3 pos, float cosSlope)
    {
        var away = new Vector3(point.X - pos.X, 0f, point.Z - pos.Z);
        float l = away.Length();
        if (l < 1e-6f) return true;
        away /= l;
        const float back = 0.02f, below = 0.001f;
        var origin = point - away * back - Vector3.UnitY * below;
        if (!Tree.RayCast(ColliderShape.J(origin), ColliderShape.J(away), back * 2f, m_MotorRayPre, null,
                out _, out var normal, out _))
            return true;
        return normal.Y < cosSlope;
    }

    /// <summary>Light dynamic bodies in the way are nudged along at up to the controller's speed.</summary>
    private static void Nudge(ColliderShape shape, Vector3 dir, float len, float dt)
    {
        var rec = shape.Collider.m_Body;
        if (rec == null || rec.Kind != BodyKind.Dynamic || rec.Owner is not Rigidbody rb || dt <= 0f) return;
        var push = new Vector3(dir.X, 0f, dir.Z);
        if (push.LengthSquared() < 1e-8f) return;
        push = Vector3.Normalize(push);
        // Mass 1 or less takes the full speed, mass 4 a quarter, and 10 or more a tenth. At 4
        // units per second against mass 4 the goal is 1, so a body already moving at 0.4 gains
        // 0.6.
        float speed = len / dt * Math.Clamp(1f / MathF.Max(rb.Mass, 1e-3f), 0.1f, 1f);
        float along = Vector3.Dot(rb.Velocity, push);
        // Replace rather than add, so several moves before one step do not stack up.
        if (along < speed) { rb.m_PendingDv = push * (speed - along); rb.m_WakeRequest = true; }
    }

    // ---- agents: stopped by characters and kinematic bodies they collide with ----

    /// <summary>
    /// Solid colliders of characters and kinematic bodies on layers the agent collides with,
    /// outside its own hierarchy (what it carries). Loose bodies it pushes; other agents it steers round.
    /// </summary>
    private bool AcceptForAgent(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Collider;
        var rec = c.m_Body;
        if (c.EffectiveTrigger || rec == null || rec.Kind != BodyKind.Kinematic || rec.Owner is null or IPhysicsMover) return false;
        if (!m_Physics.LayersCollide(m_AgentLayer, c.GameObject.Layer)) return false;
        return !c.Transform.IsChildOf(m_Agent!.Transform);
    }

    /// <summary>
    /// How far of a flat <paramref name="step"/> an agent's upright capsule can go before it meets
    /// a character or a kinematic body on a layer it collides with; the rest slides along what it
    /// met. Static scenery is the walkable grid's business.
    /// </summary>
    public Vector3 LimitAgentStep(Component agent, Vector3 feet, float radius, float height, Vector3 step)
    {
        if (m_Physics.IsDisposed || step.LengthSquared() < 1e-14f) return step;
        m_Physics.EnsureSynced();
        radius = MathF.Max(radius, 1e-3f);
        var cap = new Capsule { Radius = radius, HalfSegment = MathF.Max(0f, height * 0.5f - radius), Skin = MathF.Min(0.01f, radius * 0.5f) };
        var support = new CapsuleSupport(cap.Radius, cap.HalfSegment);
        var ext = new JVector(cap.Radius, cap.HalfHeight, cap.Radius);
        var centre = feet + new Vector3(0f, cap.HalfHeight, 0f);
        var moved = Vector3.Zero;
        m_Agent = agent;
        m_AgentLayer = agent.GameObject.Layer;
        try
        {
            for (int iter = 0; iter < 3; iter++)
            {
                float len = step.Length();
                if (len < 1e-7f) break;
                if (!m_Physics.Queries.SweepTree(support, ext, ColliderShape.J(centre), ColliderShape.J(step), m_AgentPre, out var hit, out _, out var n, out var lambda))
                {
                    moved += step;
                    break;
                }
                Vector3 away;
                if (lambda <= 0f)
                {
                    // Already touching: only the part of the step that leads away from it.
                    var other = hit?.RigidBody is { } body ? ColliderShape.V(body.Position) : centre - step;
                    away = Flat(centre - other);
                    if (away.LengthSquared() < 1e-12f) break;
                    away = Vector3.Normalize(away);
                    float into = Vector3.Dot(step, away);
                    if (into >= -1e-6f) { moved += step; break; }
                    step -= away * into;
                    continue;
                }
                var dir = step / len;
                float travel = MathF.Max(0f, lambda * len - cap.Skin);
                centre += dir * travel;
                moved += dir * travel;
                var rest = step - dir * travel;
                // The sweep's normal points into what it met; slide along its flat face.
                away = Flat(-ColliderShape.V(n));
                if (away.LengthSquared() < 1e-12f) break;
                away = Vector3.Normalize(away);
                float push = Vector3.Dot(rest, away);
                step = push < 0f ? rest - away * push : rest;
                if (Vector3.Dot(step, dir) <= 0f) break;
            }
        }
        finally
        {
            m_Agent = null;
        }
        return moved;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
