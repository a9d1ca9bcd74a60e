/*
 * Runs particle systems for a set number of frames and checks their lifetime, particle limit,
 * repeatability, motion and memory use. Some emitters are set up by hand, others by the Glitter
 * and Stream helpers. Where a test relies on play starting by itself with hand-made settings, the
 * object is switched off, set up and then switched on. Each test works in a context of its own,
 * and Run returns the positions from one seeded simulation so that runs can be compared.
 */
using System.Numerics;

namespace Marshwick.Engine.Tests;

public class ParticleTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Emission lasts 0.5 s, or 30 frames, and a particle lives 0.3 s, or 18. The last ones are
    /// gone by about frame 48, so frame 30 finds it alive but not emitting, and frame 60 finds it
    /// finished.
    /// </summary>
    [Fact]
    public void A_one_shot_emitter_ends_and_reports_not_alive()
    {
        using var ctx = Repo.NewContext();
        var go = ctx.CreateObject("Puff");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.RateOverTime = 20f;
        ps.Bursts.Add(new ParticleBurst(0f, 10));
        ps.LifetimeMin = ps.LifetimeMax = 0.3f;
        ps.StopAction = ParticleStopAction.Disable;
        ps.Play(); // added after waking: play by hand
        ctx.RunFrames(1, Dt);
        Assert.True(ps.IsPlaying);
        // A rate of 20 a second makes only a third of a particle in one frame.
        Assert.Equal(10, ps.ParticleCount); // the burst, and no rate particle yet in one frame
        ctx.RunFrames(29, Dt);
        Assert.True(ps.IsAlive);
        Assert.False(ps.IsEmitting);
        ctx.RunFrames(30, Dt);
        Assert.False(ps.IsAlive);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        // Comes from the Disable stop action, which switches the whole object off once the system
        // has ended.
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Deactivating_stops_and_clears_and_activating_plays_again()
    {
        using var ctx = Repo.NewContext();
        var go = ctx.CreateObject("Tips");
        go.SetActive(false);
        var ps = TestEmitters.Glitter(go.AddComponent<ParticleSystem>());
        go.SetActive(true);
        ctx.RunFrames(60, Dt);
        Assert.True(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 3, 40);

        go.SetActive(false);
        // Read before any frame runs, so the particles must be cleared by the deactivation itself.
        Assert.False(ps.IsAlive);
        ctx.RunFrames(30, Dt);
        Assert.Equal(0, ps.ParticleCount);
        // An inactive system also leaves the simulation's list, so it is not stepped while off.
        Assert.DoesNotContain(ps, ParticleSimulation.Of(ctx).Systems);

        go.SetActive(true);
        ctx.RunFrames(30, Dt);
        Assert.True(ps.IsPlaying && ps.ParticleCount > 0);
    }

    [Fact]
    public void Counts_stay_within_the_maximum()
    {
        using var ctx = Repo.NewContext();
        var go = ctx.CreateObject("Hose");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.RateOverTime = 1000f;
        // The burst alone is ten times the limit, and the rate would keep at least 1000 alive, so
        // both ways of emitting press against it.
        ps.Bursts.Add(new ParticleBurst(0f, 500));
        ps.MaxParticles = 50;
        ps.LifetimeMin = 1f; ps.LifetimeMax = 2f;
        go.SetActive(true);
        int most = 0;
        for (int i = 0; i < 120; i++)
        {
            ctx.RunFrames(1, Dt);
            most = Math.Max(most, ps.ParticleCount);
            Assert.True(ps.Particles.Length <= 50);
        }
        // Equality shows that the limit is reached as well as kept.
        Assert.Equal(50, most);
    }

    private static Vector3[] Run(int seed, int frames)
    {
        using var ctx = new EngineContext(new EngineOptions { ContentRoot = Repo.Root, Layout = Repo.Layout, Seed = seed });
        var ps = TestEmitters.Stream(ctx.CreateObject("Tap").AddComponent<ParticleSystem>());
        ctx.RunFrames(frames, Dt);
        // The positions are copied into an array before the context is disposed on return.
        return ps.Particles.ToArray().Select(p => p.Position).ToArray();
    }

    /// <summary>
    /// The third run, with another seed, shows that the seed matters; equal runs alone would also
    /// pass if it were ignored.
    /// </summary>
    [Fact]
    public void The_same_seed_repeats_the_same_particles()
    {
        var a = Run(7, 40);
        var b = Run(7, 40);
        var c = Run(8, 40);
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Sparkles_rise_and_spray_falls_in_world_space()
    {
        using var ctx = Repo.NewContext();
        var carrot = ctx.CreateObject("Carrot");
        carrot.Transform.Position = new Vector3(0, 1, 0);
        var sparkle = TestEmitters.Glitter(carrot.AddComponent<ParticleSystem>());
        var tap = ctx.CreateObject("Tap");
        tap.Transform.Position = new Vector3(5, 1, 0);
        tap.Transform.EulerAngles = new Vector3(90, 0, 0); // spout points along +Z
        var spray = TestEmitters.Stream(tap.AddComponent<ParticleSystem>());
        ctx.RunFrames(90, Dt);

        // The emitter sits at height 1, so an average above 1 means that the particles rose.
        float sparkY = 0f;
        foreach (var p in sparkle.Particles) sparkY += p.Position.Y;
        Assert.True(sparkY / sparkle.ParticleCount > 1f, "sparkles drift up");
        Assert.All(sparkle.Particles.ToArray(), p => Assert.True(p.Color.R > p.Color.B, "golden"));

        var drops = spray.Particles.ToArray();
        Assert.Contains(drops, p => p.Position.Y < 0.9f);
        Assert.True(drops.Average(p => p.Position.Z) > 0.2f, "the spray leaves along the spout");

        // World simulation: moving the tap leaves the flying drops where they are.
        var before = spray.Particles[0].Position;
        tap.Transform.Position += new Vector3(0, 0, 10);
        // Stopped so that no new drop joins the list before the comparison. Drops tied to the tap
        // would jump 10 units, far over the 0.2 allowed for one frame of flight.
        spray.Stop();
        ctx.RunFrames(1, Dt);
        Assert.True(Vector3.Distance(before, spray.Particles[0].Position) < 0.2f);
    }

    [Fact]
    public void Steady_particles_do_not_allocate_per_frame()
    {
        using var ctx = Repo.NewContext();
        for (int i = 0; i < 10; i++)
        {
            TestEmitters.Stream(ctx.CreateObject($"Tap{i}").AddComponent<ParticleSystem>());
            TestEmitters.Glitter(ctx.CreateObject($"Tip{i}").AddComponent<ParticleSystem>());
        }
        // A second of warm-up lets buffers grow before the measurement.
        ctx.RunFrames(60, Dt);
        long used = Allocations.Quietest(() => ctx.RunFrames(60, Dt));
        // 1024 bytes over 60 frames is about 17 a frame for all 20 systems, too little for even
        // one small object per system.
        Assert.True(used < 1024, $"particles allocated {used} bytes in 60 frames");
    }
}
