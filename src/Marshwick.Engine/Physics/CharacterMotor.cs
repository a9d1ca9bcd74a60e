/*
 * Moves a character controller's capsule through the solid colliders in one call and writes the
 * result back to its transform and state. MoveController backs the capsule out of overlaps, lifts
 * it by the step height when walking, slides it horizontally, then drops it onto the ground; if
 * that leaves it on a steep slope it repeats the walk without the lift. The stages pass a working
 * position along by reference, and the transform changes only at the end. Queries are filtered
 * through m_Mover and m_MoverBody, which are set only while a move runs, so the helpers depend on
 * MoveController having set them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Marshwick.Engine;

/// <summary>Collide-and-slide movement of character controllers.</summary>
internal sealed partial class PhysicsWorld
{
    private const int SlideIterations = 5;
    private const int RecoverIterations = 4;

    /// <summary>
    /// Sweeps hand this field to the tree as their filter, so InitMotor has to run before the first
    /// move.
    /// </summary>
    private DynamicTree.SweepCastFilterPre m_MotorPre = null!;
    private CharacterController? m_Mover;
    private BodyRecord? m_MoverBody;

    private void InitMotor() => m_MotorPre = AcceptForMotor;

    /// <summary>Solid colliders outside the controller's own hierarchy (what it carries moves with it).</summary>
    private bool AcceptForMotor(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Collider;
        if (c.EffectiveTrigger || c == m_Mover) return false;
        // Colliders on the controller's own body never block it. The null test matters because a
        // controller without a body would otherwise ignore each collider that has none either.
        if (s.Collider.m_Body == m_MoverBody && m_MoverBody != null) return false;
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

    public CollisionFlags MoveController(CharacterController cc, Vector3 motion)
    {
        if (m_Disposed) return CollisionFlags.None;
        // The early exits leave Velocity, IsGrounded and CollisionFlags as the previous move set
        // them.
        if (cc.MinMoveDistance > 0f && motion.LengthSquared() < cc.MinMoveDistance * cc.MinMoveDistance) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.EngineWarning($"CharacterController.Move on '{cc.GameObject.Name}' ignored a non-finite motion.");
            return CollisionFlags.None;
        }
        EnsureSynced();

        var t = cc.Transform;
        var scale = t.LossyScale;
        var cap = new Capsule { Radius = MathF.Max(MathF.Abs(cc.Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)), 1e-4f) };
        // Same sizing as the controller's BuildGeometry, so keep the two in step. Height 2 and
        // radius 0.5 give a half segment of 0.5; a height below the diameter gives 0, which is a
        // sphere.
        cap.HalfSegment = MathF.Max(0f, MathF.Abs(cc.Height) * MathF.Abs(scale.Y) * 0.5f - cap.Radius);
        cap.Skin = Math.Clamp(cc.SkinWidth, 1e-4f, cap.Radius * 0.5f);
        float stepOffset = Math.Clamp(cc.StepOffset, 0f, 2f * cap.HalfHeight);
        // The lowest normal Y that counts as walkable. A limit of 45 degrees gives about 0.707,
        // and the small subtraction keeps a slope exactly at the limit walkable despite rounding.
        float cosSlope = MathF.Cos(Math.Clamp(cc.SlopeLimit, 0f, 90f) * MathUtil.Deg2Rad) - 1e-4f;

        // Set before the first query, because AcceptForMotor dereferences m_Mover; the finally
        // block clears both even if a query throws.
        m_Mover = cc;
        m_MoverBody = cc.m_Body;
        try
        {
            // Taken before Recover, so the final delta and Velocity include any push out of an
            // overlap.
            var start = t.TransformPoint(cc.Center);
            var pos = start;
            Recover(ref pos, cap);
            var basePos = pos;
            // Height of the feet after recovery and before the lift. Slide and Land measure step
            // heights from here, so the lift does not raise what counts as climbable.
            float feet0 = pos.Y - cap.HalfHeight;
            var horiz = new Vector3(motion.X, 0f, motion.Z);
            float vert = motion.Y;
            bool hasHoriz = horiz.LengthSquared() > 1e-14f;
            bool wasGrounded = cc.IsGrounded;
            float dt = m_Context.Time.InFixedStep ? m_Context.Time.FixedDeltaTime : m_Context.Time.DeltaTime;

            var flags = CollisionFlags.None;
            bool grounded = false;
            float stepUp = 0f;
            // Walking lifts the capsule first so that low obstacles pass beneath it. A rising move
            // such as a jump gets no lift, and a low ceiling can shorten it.
            if (hasHoriz && stepOffset > 0f && vert <= 1e-6f)
                stepUp = CastUp(ref pos, cap, stepOffset, ref flags, recordAbove: false);
            if (vert > 0f) CastUp(ref pos, cap, vert, ref flags, recordAbove: true);

            Slide(ref pos, cap, horiz, feet0, stepOffset, cosSlope, dt, ref flags);

            // The drop gives back the lift and adds the requested fall: a lift of 0.3 with a
            // vertical motion of -0.02 wants 0.32.
            float want = stepUp + MathF.Max(0f, -vert);
            // Only a controller that was grounded and is not rising may be pulled further down,
            // which keeps it on stairs and downhill slopes instead of launching it off each edge.
            float snap = wasGrounded && vert <= 0f ? stepOffset : 0f;
            if (!Land(ref pos, cap, want, snap, feet0, stepOffset, cosSlope, ref flags, ref grounded) && stepUp > 0f)
            {
                // The raised move ended on ground too steep to stand on: walk at the original height instead.
                pos = basePos;
                flags = CollisionFlags.None;
                grounded = false;
                if (vert > 0f) CastUp(ref pos, cap, vert, ref flags, recordAbove: true);
                // With a step offset of 0, contacts more than a millimetre above the starting feet
                // count as walls, so this pass cannot climb the slope that the lift reached.
                Slide(ref pos, cap, horiz, feet0, 0f, cosSlope, dt, ref flags);
                Land(ref pos, cap, MathF.Max(0f, -vert), snap, feet0, stepOffset, cosSlope, ref flags, ref grounded);
            }

            var delta = pos - start;
            // Applied as an offset, since pos is the capsule's centre and not the transform's
            // origin.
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

    /// <summary>Pushes the capsule out of solid colliders it already overlaps.</summary>
    private void Recover(ref Vector3 pos, in Capsule cap)
    {
        var support = new CapsuleSupport(cap.Radius, cap.HalfSegment);
        // Leaving one collider can push the capsule into another, so passes repeat until one finds
        // no overlap or the limit is reached. Within a pass each push starts from the position the
        // previous one left.
        for (int iter = 0; iter < RecoverIterations; iter++)
        {
            var ext = new JVector(cap.Radius + cap.Skin, cap.HalfHeight + cap.Skin, cap.Radius + cap.Skin);
            var c = ColliderShape.J(pos);
            var box = new JBoundingBox(c - ext, c + ext);
            m_Hits.Clear();
            m_World.DynamicTree.Query(m_Hits, box);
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
        // The direction must have unit length for hitDist to be a distance. On a miss hitDist
        // equals dist and the normal is zero.
        hitDist = dist;
        normal = default;
        point = default;
        shape = null;
        if (dist <= 0f) return false;
        if (!m_World.DynamicTree.SweepCastCapsule(cap.Radius, cap.HalfSegment, JQuaternion.Identity, ColliderShape.J(pos),
                ColliderShape.J(dir * dist), 1f, m_MotorPre, null, out var proxy, out _, out var pb, out var n, out var lambda))
            return false;
        shape = proxy as ColliderShape;
        hitDist = lambda * dist;
        point = ColliderShape.V(pb);
        var nn = -ColliderShape.V(n);
        if (lambda <= 0f || nn.LengthSquared() < 1e-12f)
        {
            // Started touching: take the separating direction from the overlap itself.
            hitDist = 0f;
            // Facing back along the sweep is the fallback when the overlap test yields no usable
            // direction.
            nn = -dir;
            if (shape?.RigidBody is { } body)
            {
                var support = new CapsuleSupport(cap.Radius, cap.HalfSegment);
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

    /// <summary>
    /// Each pass moves up to a contact, removes the part of the remaining motion that points into
    /// the surface and continues with the rest.
    /// </summary>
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
            bool wall = n.Y < cosSlope || point.Y - feet0 > stepOffset + 1e-3f;
            if (n.Y < -0.5f) flags |= CollisionFlags.Above;
            if (wall)
            {
                // Flattening the normal keeps a steep face from turning horizontal motion into
                // climbing or sinking. If almost nothing horizontal is left there is no direction
                // to slide in, so the move ends.
                flags |= CollisionFlags.Sides;
                n.Y = 0f;
                if (n.LengthSquared() < 1e-8f) break;
                n = Vector3.Normalize(n);
            }
            else flags |= CollisionFlags.Below;

            var rest = remaining - dir * travel;
            // With a rest of (0.1, 0, 0.1) against a wall normal of (-1, 0, 0), only (0, 0, 0.1)
            // remains.
            remaining = rest - n * Vector3.Dot(rest, n);
            // Stops in corners, where successive walls would otherwise turn the capsule back
            // against the requested motion.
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
    /// A capsule resting on a step's edge sees a slanted normal; a short ray just inside the
    /// edge tells a flat top (stand) from a steep face (slide).
    /// </summary>
    private bool StandsOnEdge(Vector3 point, Vector3 pos, in Capsule cap, float cosSlope, float feet0, float stepOffset)
    {
        // Contacts above the step height are refused, however flat their top.
        if (point.Y - feet0 > stepOffset + 1e-3f) return false;
        var toAxis = new Vector3(pos.X - point.X, 0f, pos.Z - point.Z);
        float l = toAxis.Length();
        var inward = l > 1e-6f ? toAxis / l : Vector3.Zero;
        // The ray starts at most 1 cm in from the contact, towards the capsule's axis. With a skin
        // of 0.02 it runs from 0.03 above the contact to 0.03 below it.
        var origin = point + inward * MathF.Min(0.05f * cap.Radius, 0.01f) + Vector3.UnitY * (cap.Skin + 0.01f);
        m_QueryMask = Physics.AllLayers;
        m_QueryTriggers = false;
        if (!m_World.DynamicTree.RayCast(ColliderShape.J(origin), -JVector.UnitY, cap.Skin * 2f + 0.02f, m_MotorRayPre, null,
                out _, out var normal, out _))
            return false;
        return normal.Y >= cosSlope;
    }

    private DynamicTree.RayCastFilterPre? m_MotorRayPreCache;
    private DynamicTree.RayCastFilterPre m_MotorRayPre => m_MotorRayPreCache ??= AcceptForMotor;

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
}
