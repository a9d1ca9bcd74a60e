/*
 * Holds two ready-made particle setups that overwrite the settings of the ParticleSystem passed in
 * and return that same instance, so a call can be chained. Neither method creates a system or
 * starts it directly; both set PlayOnAwake. Some settings are left untouched, so a system that
 * already had other values keeps them there.
 */
using Marshwick.Engine;

namespace Marshwick.Engine.Tests;

/// <summary>Two emitters of the tests' own: a slow looping glitter in local space and a fast falling stream in world space.</summary>
internal static class TestEmitters
{
    /// <summary>Slow golden glitter drifting up round its object, additive.</summary>
    public static ParticleSystem Glitter(ParticleSystem ps)
    {
        ps.Looping = true;
        ps.Duration = 2f;
        ps.PlayOnAwake = true;
        // Leaves ample room: 9 particles a second living at most 1.4 s make about 13 alive at
        // once.
        ps.MaxParticles = 40;
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        ps.LifetimeMin = 0.8f; ps.LifetimeMax = 1.4f;
        ps.StartSpeedMin = 0.03f; ps.StartSpeedMax = 0.1f;
        ps.StartSizeMin = 0.05f; ps.StartSizeMax = 0.09f;
        ps.StartRotationMin = 0f; ps.StartRotationMax = 360f;
        ps.AngularVelocityMin = -90f; ps.AngularVelocityMax = 90f;
        ps.StartColor = Color.White;
        ps.GravityModifier = -0.012f; // drifts upwards
        ps.Drag = 0.5f;
        ps.RateOverTime = 9f;
        // Empties the system's existing list, so bursts set up earlier cannot add to the steady
        // rate.
        ps.Bursts.Clear();
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.12f;
        ps.EmitFromShell = false;
        ps.SizeStart = 0.3f; ps.SizeMiddle = 1f; ps.SizeEnd = 0.2f;
        ps.UseColorMiddle = true;
        // Alpha goes from 0 to 1 and back to 0 across the three colours, so a particle fades in as
        // well as out. This depends on UseColorMiddle being true; without the middle colour both
        // ends are transparent.
        ps.ColorStart = new Color(1f, 0.86f, 0.35f, 0f);
        ps.ColorMiddle = new Color(1f, 0.93f, 0.55f, 1f);
        ps.ColorEnd = new Color(1f, 0.78f, 0.2f, 0f);
        ps.RenderMode = ParticleRenderMode.Billboard;
        ps.Blend = ParticleBlend.Additive;
        return ps;
    }

    /// <summary>A narrow cone of many small drops falling under gravity (emits along local +Y).</summary>
    public static ParticleSystem Stream(ParticleSystem ps)
    {
        ps.Looping = true;
        ps.Duration = 1f;
        ps.PlayOnAwake = true;
        // At 140 drops a second and a life of at most 0.9 s, about 126 are alive at once, so the
        // cap is not what limits the stream.
        ps.MaxParticles = 220;
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.LifetimeMin = 0.6f; ps.LifetimeMax = 0.9f;
        ps.StartSpeedMin = 1.4f; ps.StartSpeedMax = 1.9f;
        ps.StartSizeMin = 0.025f; ps.StartSizeMax = 0.05f;
        ps.StartRotationMin = 0f; ps.StartRotationMax = 0f;
        ps.AngularVelocityMin = 0f; ps.AngularVelocityMax = 0f;
        ps.StartColor = Color.White;
        ps.GravityModifier = 1f;
        ps.Drag = 0.1f;
        ps.RateOverTime = 140f;
        ps.Bursts.Clear();
        ps.Shape = ParticleShape.Cone;
        ps.ConeAngle = 12f;
        ps.ShapeRadius = 0.015f;
        ps.SizeStart = 1f; ps.SizeMiddle = 1.2f; ps.SizeEnd = 1.6f;
        // ColorMiddle is not assigned here and keeps its earlier value. EmitFromShell is likewise
        // left as it was.
        ps.UseColorMiddle = false;
        ps.ColorStart = new Color(0.78f, 0.9f, 1f, 0.9f);
        ps.ColorEnd = new Color(0.88f, 0.95f, 1f, 0f);
        ps.RenderMode = ParticleRenderMode.Billboard;
        ps.Blend = ParticleBlend.Alpha;
        return ps;
    }
}
