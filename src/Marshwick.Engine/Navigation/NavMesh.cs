using System.Numerics;

namespace Marshwick.Engine;

public enum NavMeshPathStatus { PathComplete, PathPartial, PathInvalid }

/// <summary>A path over the walkable grid: its corners from start to end.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> m_Corners = new(32);

    public IReadOnlyList<Vector3> Corners => m_Corners;
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float l = 0f;
            for (int i = 1; i < m_Corners.Count; i++) l += Vector3.Distance(m_Corners[i - 1], m_Corners[i]);
            return l;
        }
    }

    public void ClearCorners()
    {
        m_Corners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }
}

/// <summary>Result of <see cref="NavMesh.SamplePosition"/>.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public bool Hit;
}

/// <summary>
/// The walkable grid of the current engine context, baked from its static solid colliders on
/// first use and again when static colliders come or go (at most twice a second), or on demand.
/// </summary>
public static class NavMesh
{
    private static NavigationWorld W => NavigationWorld.Of(EngineContext.Current);

    /// <summary>Bake settings; changes apply at the next bake.</summary>
    public static NavMeshBuildSettings Settings => W.Settings;

    /// <summary>Re-bake automatically when static colliders are added or removed.</summary>
    public static bool AutoRebake { get => W.AutoRebake; set => W.AutoRebake = value; }

    public static bool IsBaked => W.Grid != null;

    /// <summary>Bakes the grid now; false (with a log line) when the scene has no static colliders.</summary>
    public static bool Bake() => W.Bake();

    public static bool CalculatePath(Vector3 from, Vector3 to, out NavMeshPath path)
    {
        path = new NavMeshPath();
        return CalculatePath(from, to, path);
    }

    /// <summary>
    /// Fills <paramref name="path"/>; true only for a complete path. An unreachable target gives
    /// a partial path to the nearest reachable point; points off the grid give an invalid one.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
        => W.CalculatePath(from, to, path) == NavMeshPathStatus.PathComplete;

    /// <summary>Nearest walkable point within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 position, out NavMeshHit hit, float maxDistance)
        => W.SamplePosition(position, maxDistance, out hit);
}

/// <summary>Per-context navigation: the baked grid and the agents it moves each frame.</summary>
internal sealed class NavigationWorld : IEngineSystem
{
    public static NavigationWorld Of(EngineContext ctx) => ctx.GetService(static c => new NavigationWorld(c));

    /// <summary>How far from the grid a path's ends may lie.</summary>
    internal const float EndSampleDistance = 2f;
    private const double MinRebakeInterval = 0.5;

    private readonly EngineContext m_Context;
    private readonly List<NavMeshAgent> m_Agents = new();
    private int m_BakedVersion = -1;
    private double m_LastBake = double.NegativeInfinity;
    private bool m_BakedEmpty;

    public NavigationWorld(EngineContext context) { m_Context = context; }

    public NavMeshBuildSettings Settings { get; } = new();
    public bool AutoRebake { get; set; } = true;
    public NavGrid? Grid { get; private set; }
    public int Order => 50;
    internal ListView<NavMeshAgent> Agents => m_Agents;
    /// <summary>Bumped by every bake, so agents know to plan again.</summary>
    public int BakeCount { get; private set; }

    public bool Bake()
    {
        var physics = PhysicsWorld.Of(m_Context);
        physics.EnsureSynced();
        m_BakedVersion = physics.StaticVersion;
        m_LastBake = m_Context.Time.RealTimeAsDouble;
        try
        {
            var changed = physics.TakeStaticChanges(out var min, out var max) ? (min, max) : (new Vector3(float.MaxValue), new Vector3(float.MinValue));
            Grid = NavGrid.Bake(physics, Settings, Grid, changed);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "NavMesh.Bake");
            Grid = null;
        }
        BakeCount++;
        if (Grid == null)
        {
            if (!m_BakedEmpty) Log.EngineWarning("NavMesh: no static colliders to walk on; agents stay where they are.");
            m_BakedEmpty = true;
            return false;
        }
        m_BakedEmpty = false;
        Log.Engine($"NavMesh baked: {Grid.W}x{Grid.H} cells of {Grid.Cell:0.###} m, {Grid.WalkableCount} walkable.");
        return true;
    }

    /// <summary>The grid, baked or re-baked first when the static scenery changed.</summary>
    public NavGrid? EnsureBaked()
    {
        var physics = PhysicsWorld.Of(m_Context);
        physics.EnsureSynced();
        if (m_BakedVersion < 0) { Bake(); return Grid; }
        if (AutoRebake && physics.StaticVersion != m_BakedVersion
            && m_Context.Time.RealTimeAsDouble - m_LastBake >= MinRebakeInterval)
            Bake();
        return Grid;
    }

    public NavMeshPathStatus CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.m_Corners.Clear();
        var grid = EnsureBaked();
        path.Status = grid == null ? NavMeshPathStatus.PathInvalid : grid.FindPath(from, to, EndSampleDistance, path.m_Corners);
        if (path.Status == NavMeshPathStatus.PathInvalid) path.m_Corners.Clear();
        return path.Status;
    }

    public bool SamplePosition(Vector3 position, float maxDistance, out NavMeshHit hit)
    {
        hit = default;
        var grid = EnsureBaked();
        if (grid == null || !(maxDistance >= 0f)) return false;
        if (!grid.Sample(position, maxDistance, out _, out var p)) return false;
        hit = new NavMeshHit { Position = p, Distance = Vector3.Distance(p, position), Hit = true };
        return true;
    }

    public void Register(NavMeshAgent agent)
    {
        if (!m_Agents.Contains(agent)) m_Agents.Add(agent);
    }

    public void Unregister(NavMeshAgent agent) => m_Agents.Remove(agent);

    public void Update(float dt)
    {
        if (m_Agents.Count == 0) return;
        var grid = EnsureBaked();
        for (int i = 0; i < m_Agents.Count; i++)
        {
            var a = m_Agents[i];
            try { a.Step(grid, dt, m_Agents); }
            catch (Exception ex) { Log.Exception(ex, $"NavMeshAgent on '{a.GameObject?.Name}'"); }
        }
    }
}
