using System.Diagnostics;

namespace Marshwick.Engine;

/// <summary>
/// What the physics steps of one engine cost, part by part, for benchmarks and tools. Nothing is
/// timed until <see cref="Timing"/> is switched on; from then each step adds the time of its
/// parts (our sync of the scene into the physics, the library's step, write-back and collision
/// reports, trigger checks and reports) and the library's own stages of its step.
/// </summary>
public sealed class PhysicsStats
{
    /// <summary>The parts of a step, in the order they run.</summary>
    public enum Part { Sync, LibraryStep, Contacts, Triggers }

    private static readonly string[] s_Stages = Enum.GetNames<Jitter2.World.Timings>().Where(n => n != nameof(Jitter2.World.Timings.Last)).ToArray();
    private static readonly double s_MsPerTick = 1000.0 / Stopwatch.Frequency;

    private readonly PhysicsWorld m_World;
    private readonly long[] m_PartTicks = new long[4];
    private readonly double[] m_StageMs = new double[s_Stages.Length];

    internal PhysicsStats(PhysicsWorld world) { m_World = world; }

    /// <summary>While on, steps add up the time of their parts.</summary>
    public bool Timing { get; set; }

    /// <summary>Steps timed since the last <see cref="Reset"/>.</summary>
    public int Steps { get; private set; }

    /// <summary>Milliseconds spent in <paramref name="part"/> over the timed steps.</summary>
    public double Ms(Part part) => m_PartTicks[(int)part] * s_MsPerTick;

    /// <summary>The stages of the library's step, in the order they run.</summary>
    public static IReadOnlyList<string> LibraryStages => s_Stages;

    /// <summary>Milliseconds the library spent in its stage number <paramref name="stage"/> over the timed steps.</summary>
    public double LibraryStageMs(int stage) => m_StageMs[stage];

    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairs => m_World.TriggerPairCount;

    /// <summary>Candidate pairs the last step's trigger check tested afresh; pairs whose sides both stood still are not among them.</summary>
    public int TriggerChecks => m_World.TriggerChecks;

    public void Reset()
    {
        Steps = 0;
        Array.Clear(m_PartTicks);
        Array.Clear(m_StageMs);
    }

    internal void Add(Part part, long ticks) => m_PartTicks[(int)part] += ticks;

    internal void EndStep(ReadOnlySpan<double> libraryStages)
    {
        Steps++;
        for (int i = 0; i < m_StageMs.Length && i < libraryStages.Length; i++) m_StageMs[i] += libraryStages[i];
    }
}
