using System.Numerics;

namespace Marshwick.Engine;

/// <summary>Where particles are born; they leave along local +Y (cone, box) or outwards (sphere, point).</summary>
public enum ParticleShape { Point, Sphere, Cone, Box }
public enum ParticleSimulationSpace { Local, World }
/// <summary>
/// Billboard faces the camera; Horizontal lies flat, facing up (ripples on water); Stretched faces
/// the camera but is drawn long along the particle's motion (droplets, sparks).
/// </summary>
public enum ParticleRenderMode { Billboard, Mesh, Horizontal, Stretched }
/// <summary>The picture a billboard shows: a soft round blob, or a thin ring.</summary>
public enum ParticleSprite { Soft, Ring }
public enum ParticleBlend { Alpha, Additive }
/// <summary>What a finished one-shot system does to its object.</summary>
public enum ParticleStopAction { None, Disable, Destroy }

/// <summary>A burst of particles at a time of the emission cycle.</summary>
public sealed class ParticleBurst
{
    public float Time;
    public int Count = 10;

    public ParticleBurst() { }
    public ParticleBurst(float time, int count) { Time = time; Count = count; }
}

/// <summary>One live particle; <see cref="Position"/> is in world space for drawing.</summary>
public struct Particle
{
    public Vector3 Position;
    /// <summary>Velocity in the simulation space.</summary>
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    /// <summary>Degrees about the view axis (billboards) or about +Y (meshes).</summary>
    public float Rotation;
    public float Age;
    public float Lifetime;
    internal Vector3 SimPosition;
    internal float StartSize;
    internal float AngularVelocity;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// An emitter of small billboards or primitive meshes. Particles live in a fixed array of
/// <see cref="MaxParticles"/>; the simulation runs in <see cref="ParticleSimulation"/> and the
/// host draws <see cref="Particles"/>. Randomness comes from the engine's seed, so runs repeat.
/// </summary>
public sealed class ParticleSystem : Component
{
    // ---- main ----
    public bool Looping = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;
    public bool PlayOnAwake = true;
    public float StartDelay;
    public int MaxParticles = 100;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    public ParticleStopAction StopAction = ParticleStopAction.None;
    /// <summary>Fixed seed; 0 draws one from the engine's random source when the system wakes.</summary>
    public int RandomSeed;

    // ---- start values (uniform between min and max) ----
    public float LifetimeMin = 1f, LifetimeMax = 1f;
    public float StartSpeedMin = 1f, StartSpeedMax = 1f;
    public float StartSizeMin = 0.1f, StartSizeMax = 0.1f;
    public float StartRotationMin, StartRotationMax;
    public float AngularVelocityMin, AngularVelocityMax;
    public Color StartColor = Color.White;
    /// <summary>Multiplier of world gravity (9.81 down); negative rises.</summary>
    public float GravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;

    // ---- emission ----
    public float RateOverTime = 10f;
    public List<ParticleBurst> Bursts = new();

    // ---- shape ----
    public ParticleShape Shape = ParticleShape.Cone;
    public float ShapeRadius = 0.1f;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 25f;
    public Vector3 BoxSize = Vector3.One;
    /// <summary>Sphere: born on the surface instead of inside.</summary>
    public bool EmitFromShell;

    // ---- over lifetime (start, middle, end) ----
    public float SizeStart = 1f, SizeMiddle = 1f, SizeEnd = 1f;
    public Color ColorStart = Color.White;
    public Color ColorMiddle = Color.White;
    public Color ColorEnd = Color.White;
    /// <summary>Off: colour goes straight from start to end.</summary>
    public bool UseColorMiddle;

    // ---- drawing ----
    public ParticleRenderMode RenderMode = ParticleRenderMode.Billboard;
    public PrimitiveMesh Mesh = PrimitiveMesh.Sphere;
    public ParticleSprite Sprite = ParticleSprite.Soft;
    /// <summary>Stretched: extra length per unit of speed (a particle at 2 m/s with 0.05 is 0.1 longer).</summary>
    public float LengthScale = 0.05f;
    public ParticleBlend Blend = ParticleBlend.Alpha;
    /// <summary>Host-side cache; never copied by a clone.</summary>
    [NonCloned] public object? HostData;

    [NonCloned] private Particle[]? m_Particles;
    [NonCloned] private int m_Count;
    [NonCloned] private bool m_Playing, m_Emitting;
    [NonCloned] private float m_Time, m_Delay, m_EmitAccumulator;
    [NonCloned] private uint m_Rng;
    internal int m_SimSlot = -1;

    public bool IsPlaying => m_Playing;
    /// <summary>Emitting now, or still showing particles that were emitted.</summary>
    public bool IsAlive => m_Playing || m_Count > 0;
    public bool IsEmitting => m_Emitting;
    public int ParticleCount => m_Count;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => m_Time;
    public ReadOnlySpan<Particle> Particles => m_Particles == null ? ReadOnlySpan<Particle>.Empty : m_Particles.AsSpan(0, m_Count);

    /// <summary>World velocity of a live particle (its velocity is kept in the simulation space).</summary>
    public Vector3 WorldVelocity(in Particle p)
        => SimulationSpace == ParticleSimulationSpace.World ? p.Velocity : Vector3.Transform(p.Velocity, Transform.Rotation);

    internal override void EngineAwake()
    {
        m_Rng = (uint)(RandomSeed != 0 ? RandomSeed : Context.Random.Next(1, int.MaxValue));
        if (m_Rng == 0) m_Rng = 0x9E3779B9u;
    }

    internal override void EngineCloned() => m_SimSlot = -1;

    internal override void EngineEnable()
    {
        ParticleSimulation.Of(Context).Add(this);
        if (PlayOnAwake) Play();
    }

    internal override void EngineDisable()
    {
        // A switched-off effect shows nothing and starts over when switched on again.
        Stop(clear: true);
        ParticleSimulation.Of(Context).Remove(this);
    }

    /// <summary>Starts a new emission cycle; does nothing while already playing.</summary>
    public void Play()
    {
        if (m_Playing) return;
        EnsureBuffer();
        m_Playing = true;
        m_Emitting = true;
        m_Time = 0f;
        m_Delay = MathF.Max(0f, StartDelay);
        m_EmitAccumulator = 0f;
        m_BurstTime = -1f;
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        m_Emitting = false;
        m_Playing = false;
        if (clear) Clear();
    }

    public void Clear() => m_Count = 0;

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        var m = Transform.LocalToWorldMatrix;
        var rot = Transform.Rotation;
        for (int i = 0; i < count; i++) EmitOne(m, rot);
        UpdateWorldPositions(m);
    }

    private void EnsureBuffer()
    {
        int max = Math.Clamp(MaxParticles, 0, 100_000);
        if (m_Particles == null || m_Particles.Length != max)
        {
            var old = m_Particles;
            m_Particles = new Particle[max];
            if (old != null)
            {
                m_Count = Math.Min(m_Count, max);
                Array.Copy(old, m_Particles, m_Count);
            }
        }
    }

    [NonCloned] private float m_BurstTime;

    internal void Step(float dt)
    {
        if (m_Particles == null || (!m_Playing && m_Count == 0)) return;
        if (m_Particles.Length != Math.Clamp(MaxParticles, 0, 100_000)) EnsureBuffer();
        var m = Transform.LocalToWorldMatrix;
        var rot = Transform.Rotation;
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var gravity = new Vector3(0f, -9.81f * GravityModifier, 0f);
        if (local && gravity != Vector3.Zero) gravity = Vector3.Transform(gravity, Quaternion.Inverse(rot));
        float drag = MathUtil.Clamp01(Drag * dt);

        var ps = m_Particles;
        for (int i = 0; i < m_Count; i++)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--m_Count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * (1f - drag);
            p.SimPosition += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            Shade(ref p);
        }

        if (m_Emitting) Emission(dt, m, rot);
        UpdateWorldPositions(m);
        if (!m_Emitting && m_Playing && m_Count == 0) Finish();
    }

    private void Emission(float dt, Matrix4x4 m, Quaternion rot)
    {
        if (m_Delay > 0f)
        {
            m_Delay -= dt;
            if (m_Delay > 0f) return;
            dt = -m_Delay;
            m_Delay = 0f;
        }
        float duration = MathF.Max(0.01f, Duration);
        float end = m_Time + dt;
        float rateEnd = MathF.Min(end, duration);
        m_EmitAccumulator += MathF.Max(0f, RateOverTime) * MathF.Max(0f, rateEnd - m_Time);
        int n = (int)m_EmitAccumulator;
        m_EmitAccumulator -= n;
        for (int i = 0; i < n; i++) EmitOne(m, rot);
        EmitBursts(m_BurstTime, MathF.Min(end, duration), m, rot);
        m_BurstTime = MathF.Min(end, duration);
        if (end >= duration)
        {
            if (Looping)
            {
                m_Time = end - duration;
                if (m_Time >= duration) m_Time = 0f; // a huge step: drop the lost cycles
                m_BurstTime = -1f;
                EmitBursts(m_BurstTime, m_Time, m, rot);
                m_BurstTime = m_Time;
            }
            else
            {
                m_Time = duration;
                m_Emitting = false;
            }
        }
        else m_Time = end;
    }

    private void EmitBursts(float from, float to, Matrix4x4 m, Quaternion rot)
    {
        var list = Bursts;
        for (int b = 0; b < list.Count; b++)
        {
            var burst = list[b];
            if (burst == null || burst.Time <= from || burst.Time > to) continue;
            for (int i = 0; i < burst.Count; i++) EmitOne(m, rot);
        }
    }

    private void Finish()
    {
        m_Playing = false;
        switch (StopAction)
        {
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: GameObject.Destroy(GameObject); break;
        }
    }

    private void EmitOne(Matrix4x4 m, Quaternion rot)
    {
        var ps = m_Particles!;
        if (m_Count >= ps.Length) return;
        SampleShape(out var pos, out var dir);
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Vector3.Transform(pos, m);
            dir = Vector3.Transform(dir, rot);
        }
        ref var p = ref ps[m_Count++];
        p.SimPosition = pos;
        p.Velocity = dir * Range(StartSpeedMin, StartSpeedMax);
        p.Lifetime = MathF.Max(0.01f, Range(LifetimeMin, LifetimeMax));
        p.Age = 0f;
        p.StartSize = MathF.Max(0f, Range(StartSizeMin, StartSizeMax));
        p.Rotation = Range(StartRotationMin, StartRotationMax);
        p.AngularVelocity = Range(AngularVelocityMin, AngularVelocityMax);
        Shade(ref p);
    }

    private void Shade(ref Particle p)
    {
        float t = p.NormalizedAge;
        float size = t < 0.5f ? MathUtil.Lerp(SizeStart, SizeMiddle, t * 2f) : MathUtil.Lerp(SizeMiddle, SizeEnd, t * 2f - 1f);
        p.Size = p.StartSize * size;
        Color c;
        if (!UseColorMiddle) c = Color.Lerp(ColorStart, ColorEnd, t);
        else c = t < 0.5f ? Color.Lerp(ColorStart, ColorMiddle, t * 2f) : Color.Lerp(ColorMiddle, ColorEnd, t * 2f - 1f);
        p.Color = StartColor * c;
    }

    private void UpdateWorldPositions(Matrix4x4 m)
    {
        var ps = m_Particles!;
        if (SimulationSpace == ParticleSimulationSpace.World)
            for (int i = 0; i < m_Count; i++) ps[i].Position = ps[i].SimPosition;
        else
            for (int i = 0; i < m_Count; i++) ps[i].Position = Vector3.Transform(ps[i].SimPosition, m);
    }

    private void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                dir = RandomUnit();
                float r = ShapeRadius * (EmitFromShell ? 1f : MathF.Cbrt(Next01()));
                pos = dir * r;
                return;
            }
            case ParticleShape.Cone:
            {
                float angle = Math.Clamp(ConeAngle, 0f, 89f) * MathUtil.Deg2Rad;
                float phi = Next01() * MathF.Tau;
                float u = MathF.Sqrt(Next01());
                pos = new Vector3(MathF.Cos(phi) * u * ShapeRadius, 0f, MathF.Sin(phi) * u * ShapeRadius);
                // Spread grows from the centre of the base to its rim; a point base spreads at random.
                float theta = ShapeRadius > 1e-5f ? angle * u : angle * MathF.Sqrt(Next01());
                float s = MathF.Sin(theta);
                dir = new Vector3(MathF.Cos(phi) * s, MathF.Cos(theta), MathF.Sin(phi) * s);
                return;
            }
            case ParticleShape.Box:
                pos = new Vector3((Next01() - 0.5f) * BoxSize.X, (Next01() - 0.5f) * BoxSize.Y, (Next01() - 0.5f) * BoxSize.Z);
                dir = Vector3.UnitY;
                return;
            default:
                pos = Vector3.Zero;
                dir = RandomUnit();
                return;
        }
    }

    // ---- randomness: xorshift, so a system repeats from its seed and allocates nothing ----
    private float Next01()
    {
        uint x = m_Rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        m_Rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Range(float a, float b) => a == b ? a : a + (b - a) * Next01();

    private Vector3 RandomUnit()
    {
        float z = Next01() * 2f - 1f;
        float phi = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }
}

/// <summary>Steps every enabled particle system after the animators, so emitters follow animated parents.</summary>
public sealed class ParticleSimulation : IEngineSystem
{
    private readonly List<ParticleSystem> m_Systems = new();

    private ParticleSimulation() { }

    public static ParticleSimulation Of(EngineContext ctx) => ctx.GetService(static _ => new ParticleSimulation());

    public int Order => 300;
    /// <summary>The enabled systems, for drawing.</summary>
    public ListView<ParticleSystem> Systems => m_Systems;

    internal void Add(ParticleSystem ps)
    {
        if (ps.m_SimSlot >= 0) return;
        ps.m_SimSlot = 1;
        m_Systems.Add(ps);
    }

    internal void Remove(ParticleSystem ps)
    {
        if (ps.m_SimSlot < 0) return;
        ps.m_SimSlot = -1;
        m_Systems.Remove(ps);
    }

    void IEngineSystem.Update(float dt)
    {
        // A stop action may switch a system off mid-pass; walk backwards so nothing is skipped.
        for (int i = m_Systems.Count - 1; i >= 0; i--)
        {
            if (i >= m_Systems.Count) continue;
            var ps = m_Systems[i];
            try { ps.Step(dt); }
            catch (Exception ex) { Log.Exception(ex, $"ParticleSystem on '{ps.GameObject?.Name}'"); }
        }
    }
}
