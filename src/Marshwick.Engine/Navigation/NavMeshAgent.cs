using System.Numerics;

namespace Marshwick.Engine;

/// <summary>
/// Walks its object over the walkable grid to a destination: plans an A* path pulled taut,
/// accelerates to <see cref="Speed"/>, turns to face where it goes, brakes into the end and
/// keeps a little apart from other agents. Its colliders act as kinematic bodies.
/// </summary>
public sealed class NavMeshAgent : Component, IPhysicsMover
{
    public float Speed = 3.5f;
    /// <summary>Turning speed, degrees per second.</summary>
    public float AngularSpeed = 120f;
    public float Acceleration = 8f;
    public float StoppingDistance;
    public float Radius = 0.5f;
    public float Height = 2f;
    /// <summary>Height of the transform above the ground it walks on.</summary>
    public float BaseOffset;
    /// <summary>Slow down before the end instead of overshooting it.</summary>
    public bool AutoBraking = true;
    /// <summary>Keep apart from other agents.</summary>
    public bool Avoidance = true;
    public bool UpdatePosition = true;
    public bool UpdateRotation = true;

    [NonCloned] private NavMeshPath m_Path = new();
    [NonCloned] private int m_Corner;
    [NonCloned] private Vector3 m_Velocity;
    [NonCloned] private Vector3 m_Destination;
    [NonCloned] private bool m_HasDestination;
    [NonCloned] private int m_PlannedBake = -1;
    [NonCloned] private float m_Remaining;
    [NonCloned] private Vector3 m_LastWarned = new(float.NaN);
    [NonCloned] private NavigationWorld? m_Nav;

    public Vector3 Destination
    {
        get => m_HasDestination ? m_Destination : Transform.Position;
        set => SetDestination(value);
    }

    public bool HasPath => m_Path.Status != NavMeshPathStatus.PathInvalid && m_Path.m_Corners.Count > 0;
    /// <summary>Paths are planned at once, so never pending.</summary>
    public bool PathPending => false;
    public NavMeshPathStatus PathStatus => m_Path.Status;
    public bool IsStopped { get; set; }
    /// <summary>Length of the rest of the path; 0 without a path.</summary>
    public float RemainingDistance => HasPath ? m_Remaining : 0f;
    public Vector3 Velocity { get => m_Velocity; set => m_Velocity = new Vector3(value.X, 0f, value.Z); }
    public NavMeshPath Path => m_Path;
    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => HasPath ? m_Path.m_Corners[Math.Min(m_Corner, m_Path.m_Corners.Count - 1)] : Transform.Position;

    public bool IsOnNavMesh
    {
        get
        {
            var grid = Nav.EnsureBaked();
            return grid != null && !float.IsNaN(grid.GroundHeight(Feet));
        }
    }

    private NavigationWorld Nav => m_Nav ??= NavigationWorld.Of(GameObject.Context);
    private Vector3 Feet => Transform.Position - new Vector3(0f, BaseOffset, 0f);

    /// <summary>Plans a path there; false when no walkable point is near the destination or the agent.</summary>
    public bool SetDestination(Vector3 target)
    {
        var nav = Nav;
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
        {
            Log.EngineWarning($"NavMeshAgent '{Name}': ignored a non-finite destination.");
            return false;
        }
        var grid = nav.EnsureBaked();
        // Same target and a path still good for this bake: nothing to plan.
        if (m_HasDestination && HasPath && m_PlannedBake == nav.BakeCount && Vector3.DistanceSquared(target, m_Destination) < 1e-6f)
            return true;
        m_Destination = target;
        m_HasDestination = true;
        return Plan(nav, grid);
    }

    private bool Plan(NavigationWorld nav, NavGrid? grid)
    {
        m_PlannedBake = nav.BakeCount;
        m_Corner = 1;
        var status = nav.CalculatePath(Feet, m_Destination, m_Path);
        if (status != NavMeshPathStatus.PathComplete) WarnUnreachable(status, grid);
        if (status == NavMeshPathStatus.PathInvalid) { m_Remaining = 0f; return false; }
        m_Remaining = m_Path.Length;
        return true;
    }

    private void WarnUnreachable(NavMeshPathStatus status, NavGrid? grid)
    {
        float cell = grid?.Cell ?? 0.1f;
        if (!float.IsNaN(m_LastWarned.X) && Vector3.DistanceSquared(m_LastWarned, m_Destination) < cell * cell) return;
        m_LastWarned = m_Destination;
        var d = m_Destination;
        // Going as near as it can is ordinary play (a thing carried onto a bed); only a path with no ground is a fault.
        if (status == NavMeshPathStatus.PathPartial)
            Log.Engine($"NavMeshAgent '{Name}': destination ({d.X:0.##}, {d.Y:0.##}, {d.Z:0.##}) cannot be reached; going as near as it can.");
        else Log.EngineWarning($"NavMeshAgent '{Name}': no walkable ground near it or near ({d.X:0.##}, {d.Y:0.##}, {d.Z:0.##}).");
    }

    public void ResetPath()
    {
        m_Path.ClearCorners();
        m_HasDestination = false;
        m_Remaining = 0f;
        m_Corner = 0;
    }

    /// <summary>Jumps to the nearest walkable point to <paramref name="position"/> and forgets the path.</summary>
    public bool Warp(Vector3 position)
    {
        var grid = Nav.EnsureBaked();
        if (grid == null || !grid.Sample(position, NavigationWorld.EndSampleDistance, out _, out var p))
        {
            Log.EngineWarning($"NavMeshAgent '{Name}': cannot warp to ({position.X:0.##}, {position.Y:0.##}, {position.Z:0.##}), no walkable ground there.");
            return false;
        }
        Transform.Position = p + new Vector3(0f, BaseOffset, 0f);
        m_Velocity = Vector3.Zero;
        ResetPath();
        return true;
    }

    internal void Step(NavGrid? grid, float dt, List<NavMeshAgent> agents)
    {
        if (dt <= 0f || !IsActiveAndEnabled) return;
        var nav = Nav;
        if (m_HasDestination && m_PlannedBake != nav.BakeCount) Plan(nav, grid);

        var feet = Feet;
        var corners = m_Path.m_Corners;
        Vector3 desired = Vector3.Zero;
        bool moving = HasPath && !IsStopped;
        Vector3 target = feet;
        bool last = true;
        if (HasPath)
        {
            float reach = MathF.Max((grid?.Cell ?? 0.1f) * 0.5f, Speed * dt);
            while (m_Corner < corners.Count - 1 && Flat(corners[m_Corner] - feet).Length() <= reach) m_Corner++;
            m_Corner = Math.Min(m_Corner, corners.Count - 1);
            target = corners[m_Corner];
            last = m_Corner == corners.Count - 1;
            m_Remaining = RemainingFrom(feet);
        }
        if (moving)
        {
            var to = Flat(target - feet);
            float dist = to.Length();
            float speed = Speed;
            if (last)
            {
                float left = m_Remaining - StoppingDistance;
                if (left <= 1e-4f) speed = 0f;
                else if (AutoBraking && Acceleration > 0f) speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * left));
            }
            if (dist > 1e-6f) desired = to / dist * speed;
            if (Avoidance && speed > 0f) desired += Separation(feet, desired, agents, speed);
            if (desired.Length() > Speed) desired = Vector3.Normalize(desired) * Speed;
        }

        float maxDv = Acceleration > 0f ? Acceleration * dt : float.MaxValue;
        var dv = desired - m_Velocity;
        if (dv.Length() > maxDv) dv = Vector3.Normalize(dv) * maxDv;
        m_Velocity += dv;
        if (!moving && m_Velocity.LengthSquared() < 1e-8f) m_Velocity = Vector3.Zero;

        var step = m_Velocity * dt;
        if (moving && last)
        {
            // Never step past the end of the path.
            float left = MathF.Max(0f, Flat(target - feet).Length() - StoppingDistance);
            if (step.Length() > left) step = left > 1e-6f ? Vector3.Normalize(step) * left : Vector3.Zero;
        }
        if (step.LengthSquared() > 0f && UpdatePosition)
        {
            // A character in the way stops it, as it would stop the character.
            var free = PhysicsWorld.Of(GameObject.Context).Motor.LimitAgentStep(this, feet, Radius, Height, step);
            if (Vector3.DistanceSquared(free, step) > 1e-12f)
            {
                step = free;
                m_Velocity = step / dt;
            }
        }
        if (step.LengthSquared() > 0f && UpdatePosition)
        {
            var next = feet + step;
            float ground = grid?.GroundHeight(next) ?? feet.Y;
            if (float.IsNaN(ground) && HasPath)
            {
                // Pushed off the walkable cells by a neighbour: keep to the path instead.
                var along = Flat(target - feet);
                float l = along.Length();
                next = l > 1e-6f ? feet + along / l * MathF.Min(step.Length(), l) : feet;
                ground = grid?.GroundHeight(next) ?? float.NaN;
            }
            if (float.IsNaN(ground)) ground = HasPath ? PathHeight(next) : feet.Y;
            next.Y = ground;
            Transform.Position = next + new Vector3(0f, BaseOffset, 0f);
            if (HasPath) m_Remaining = RemainingFrom(next);
        }
        if (UpdateRotation && m_Velocity.LengthSquared() > 1e-6f && AngularSpeed > 0f)
        {
            float want = MathF.Atan2(m_Velocity.X, m_Velocity.Z) * MathUtil.Rad2Deg;
            float have = Transform.EulerAngles.Y;
            float delta = MathUtil.DeltaAngle(have, want);
            float turn = AngularSpeed * dt;
            float yaw = MathF.Abs(delta) <= turn ? want : have + MathF.Sign(delta) * turn;
            Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        }
    }

    private float RemainingFrom(Vector3 feet)
    {
        var corners = m_Path.m_Corners;
        if (corners.Count == 0) return 0f;
        int c = Math.Min(m_Corner, corners.Count - 1);
        float r = Flat(corners[c] - feet).Length();
        for (int i = c + 1; i < corners.Count; i++) r += Vector3.Distance(corners[i - 1], corners[i]);
        return r;
    }

    /// <summary>Height along the current path segment, for points between cells.</summary>
    private float PathHeight(Vector3 p)
    {
        var corners = m_Path.m_Corners;
        int c = Math.Min(m_Corner, corners.Count - 1);
        if (c <= 0) return corners[0].Y;
        var a = corners[c - 1];
        var b = corners[c];
        var ab = Flat(b - a);
        float l2 = ab.LengthSquared();
        float t = l2 > 1e-9f ? Math.Clamp(Vector3.Dot(Flat(p - a), ab) / l2, 0f, 1f) : 1f;
        return a.Y + (b.Y - a.Y) * t;
    }

    /// <summary>
    /// A gentle push away from agents that come too close, and a sidestep to the right for
    /// those ahead, so two agents meeting head-on pass each other instead of pushing.
    /// </summary>
    private Vector3 Separation(Vector3 feet, Vector3 heading, List<NavMeshAgent> agents, float speed)
    {
        Vector3 push = Vector3.Zero;
        float hl = heading.Length();
        var forward = hl > 1e-6f ? heading / hl : Vector3.Zero;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        for (int i = 0; i < agents.Count; i++)
        {
            var o = agents[i];
            if (o == this || !o.IsActiveAndEnabled || !o.Avoidance) continue;
            var away = Flat(feet - o.Feet);
            float range = Radius + o.Radius + 0.2f;
            float look = range + speed * 0.8f;
            float d = away.Length();
            if (d >= look) continue;
            // Exactly on top of each other: split by creation order.
            var dir = d > 1e-5f ? away / d : (InstanceId < o.InstanceId ? Vector3.UnitX : -Vector3.UnitX);
            float ahead = -Vector3.Dot(forward, dir);
            if (ahead > 0f) push += right * (ahead * (1f - d / look) * 1.5f);
            if (d < range) push += dir * ((1f - d / range) * 2f);
        }
        return push * speed * 0.5f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [NonCloned] private bool m_MoverActive;
    bool IPhysicsMover.MoverActive => m_MoverActive;

    internal override void EngineEnable()
    {
        m_MoverActive = true;
        Nav.Register(this);
        PhysicsWorld.Of(GameObject.Context).MoverChanged(this, true);
    }

    internal override void EngineDisable()
    {
        m_MoverActive = false;
        m_Nav?.Unregister(this);
        m_Velocity = Vector3.Zero;
        GameObject.Context.TryGetService<PhysicsWorld>()?.MoverChanged(this, false);
    }

    internal override void EngineDestroy()
    {
        m_MoverActive = false;
        m_Nav?.Unregister(this);
        GameObject.Context.TryGetService<PhysicsWorld>()?.MoverChanged(this, false);
    }

    internal override void EngineCloned()
    {
        m_Path = new NavMeshPath();
        m_Nav = null;
        m_Corner = 0;
        m_Velocity = Vector3.Zero;
        m_HasDestination = false;
        m_PlannedBake = -1;
        m_Remaining = 0f;
        m_LastWarned = new Vector3(float.NaN);
        m_MoverActive = false;
        IsStopped = false;
    }
}
