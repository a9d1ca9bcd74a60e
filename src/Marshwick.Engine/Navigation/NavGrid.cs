using System.Numerics;

namespace Marshwick.Engine;

/// <summary>How the walkable grid is baked from the scene's static colliders.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Cell edge in metres; grown automatically when the scene would need too many cells.</summary>
    public float CellSize = 0.15f;
    /// <summary>Clearance kept from walls and edges.</summary>
    public float AgentRadius = 0.2f;
    /// <summary>Free space needed above the ground.</summary>
    public float AgentHeight = 1.6f;
    /// <summary>Largest height difference between neighbouring cells that can be walked.</summary>
    public float MaxClimb = 0.25f;
    /// <summary>Steepest walkable ground, degrees.</summary>
    public float MaxSlope = 45f;
    /// <summary>Upper bound on the number of cells along one side.</summary>
    public int MaxCellsPerSide = 600;

    public bool SameAs(NavMeshBuildSettings o)
        => (CellSize, AgentRadius, AgentHeight, MaxClimb, MaxSlope, MaxCellsPerSide) == (o.CellSize, o.AgentRadius, o.AgentHeight, o.MaxClimb, o.MaxSlope, o.MaxCellsPerSide);

    public void CopyFrom(NavMeshBuildSettings o)
        => (CellSize, AgentRadius, AgentHeight, MaxClimb, MaxSlope, MaxCellsPerSide) = (o.CellSize, o.AgentRadius, o.AgentHeight, o.MaxClimb, o.MaxSlope, o.MaxCellsPerSide);
}

/// <summary>
/// A height field of walkable cells baked from static, solid colliders: each cell holds the
/// height of the top surface found by a downward ray, is walkable when that surface is flat
/// enough, has head room and lies at least the agent radius from any edge or drop.
/// Paths are A* over the cells (8 neighbours, no corner cutting), pulled taut by line of sight.
/// </summary>
internal sealed partial class NavGrid
{
    /// <summary>The settings this grid was baked with (a copy: later changes apply at the next bake).</summary>
    public readonly NavMeshBuildSettings Settings = new();
    public float Cell { get; private set; }
    public float MinX { get; private set; }
    public float MinZ { get; private set; }
    public readonly int W, H;
    private readonly float[] m_Height;
    private readonly bool[] m_Walk;
    // Bake scratch, kept so a re-bake of the same area allocates nothing, and what it was baked from.
    private readonly bool[] m_Open;
    private readonly float[] m_Dist;
    private Vector3 m_BakedMin = new(float.NaN), m_BakedMax = new(float.NaN);

    // A* scratch, reused between searches.
    private readonly float[] m_G;
    private readonly int[] m_Parent;
    private readonly int[] m_Stamp;
    private readonly bool[] m_Closed;
    private int m_Generation;
    // Sized for a search across a garden, so the first long path mid-play does not grow them.
    private int[] m_Heap = new int[4096];
    private float[] m_HeapF = new float[4096];
    private int m_HeapCount;
    private readonly List<int> m_CellPath = new(1024);

    public int WalkableCount { get; private set; }

    /// <summary>Cells the last bake cast its rays for: all of them, or those a change touched.</summary>
    public int CellsCast { get; private set; }

    private NavGrid(int w, int h)
    {
        W = w;
        H = h;
        int n = w * h;
        m_Height = new float[n];
        m_Walk = new bool[n];
        m_Open = new bool[n];
        m_Dist = new float[n];
        m_G = new float[n];
        m_Parent = new int[n];
        m_Stamp = new int[n];
        m_Closed = new bool[n];
        m_Region = new int[n];
        m_Queue = new int[n];
    }

    /// <summary>
    /// Bakes the static scenery; into <paramref name="reuse"/> (whose cells are overwritten) when it
    /// covers a grid of the same size, as after a gate opens, so a re-bake allocates nothing. When
    /// it was baked from the same bounds and settings, only the cells whose centres lie in
    /// <paramref name="changed"/> are cast again: the two rays a cell costs are nearly all of a
    /// bake (over 100 ms for the garden), and a column's rays meet only what stands in it.
    /// </summary>
    public static NavGrid? Bake(PhysicsWorld physics, NavMeshBuildSettings settings, NavGrid? reuse = null, (Vector3 Min, Vector3 Max)? changed = null)
    {
        physics.EnsureSynced();
        if (!physics.GetStaticBounds(out var min, out var max)) return null;
        float cell = MathF.Max(settings.CellSize, 0.01f);
        float sx = max.X - min.X, sz = max.Z - min.Z;
        int limit = Math.Max(settings.MaxCellsPerSide, 8);
        cell = MathF.Max(cell, MathF.Max(sx, sz) / limit);
        int w = Math.Max(1, (int)MathF.Ceiling(sx / cell));
        int h = Math.Max(1, (int)MathF.Ceiling(sz / cell));

        var grid = reuse != null && reuse.W == w && reuse.H == h ? reuse : new NavGrid(w, h);
        bool partial = changed != null && ReferenceEquals(grid, reuse) && grid.m_BakedMin == min && grid.m_BakedMax == max
            && cell == grid.Cell && grid.Settings.SameAs(settings);
        grid.m_BakedMin = min;
        grid.m_BakedMax = max;
        grid.Settings.CopyFrom(settings);
        grid.Cell = cell;
        grid.MinX = min.X;
        grid.MinZ = min.Z;
        int x0 = 0, x1 = w - 1, z0 = 0, z1 = h - 1;
        if (partial)
        {
            var (cmin, cmax) = changed!.Value;
            // Cells whose centre lies within the changed box, and one more each way.
            x0 = CellBound(Math.Floor((cmin.X - grid.MinX) / cell - 0.5) - 1, w, 0);
            x1 = CellBound(Math.Ceiling((cmax.X - grid.MinX) / cell - 0.5) + 1, w, w - 1);
            z0 = CellBound(Math.Floor((cmin.Z - grid.MinZ) / cell - 0.5) - 1, h, 0);
            z1 = CellBound(Math.Ceiling((cmax.Z - grid.MinZ) / cell - 0.5) + 1, h, h - 1);
        }
        grid.CastCells(physics, new Rect(x0, x1, z0, z1), min.Y, max.Y);

        // Clearance: cells nearer than the agent radius to an edge, a wall or a drop are closed.
        // After a local change only cells within the radius of it can change, and their distances
        // only depend on cells within the radius again: the passes run over that much, not the grid.
        float radius = MathF.Max(settings.AgentRadius, 0f);
        var update = new Rect(0, w - 1, 0, h - 1);
        var reach = update;
        if (partial)
        {
            int m = (int)MathF.Ceiling(radius / cell) + 2;
            update = new Rect(x0 - m, x1 + m, z0 - m, z1 + m).Within(w, h);
            reach = new Rect(x0 - 2 * m, x1 + 2 * m, z0 - 2 * m, z1 + 2 * m).Within(w, h);
        }
        grid.MarkEdgeDistances(reach);
        Chamfer(grid.m_Dist, w, reach, cell);
        grid.UpdateWalkable(update, radius, partial);
        grid.LabelRegions();
        return grid;
    }

    /// <summary>Casts each cell of <paramref name="cells"/>: the floor's height, and whether it is flat enough with head room.</summary>
    private void CastCells(PhysicsWorld physics, Rect cells, float minY, float maxY)
    {
        float top = maxY + 1f;
        float rayLen = maxY - minY + 2f;
        float cosSlope = MathF.Cos(Math.Clamp(Settings.MaxSlope, 0f, 90f) * MathUtil.Deg2Rad);
        float climb = MathF.Max(Settings.MaxClimb, 0f);
        float room = MathF.Max(Settings.AgentHeight - climb, 0.05f);
        CellsCast = Math.Max(0, cells.X1 - cells.X0 + 1) * Math.Max(0, cells.Z1 - cells.Z0 + 1);
        for (int z = cells.Z0; z <= cells.Z1; z++)
            for (int x = cells.X0; x <= cells.X1; x++)
            {
                int i = z * W + x;
                m_Height[i] = float.NaN;
                m_Open[i] = false;
                var c = CellCenter(x, z, top);
                if (!physics.Queries.RaycastStatic(c, -Vector3.UnitY, rayLen, out var p, out var n)) continue;
                m_Height[i] = p.Y;
                if (n.Y < cosSlope) continue;
                // Head room: nothing solid overhead between a step above the floor and the agent's height.
                if (physics.Queries.RaycastStatic(new Vector3(c.X, p.Y + climb, c.Z), Vector3.UnitY, room, out _, out _)) continue;
                m_Open[i] = true;
            }
    }

    /// <summary>Seeds the clearance distances: 0 on closed cells, half a cell on open cells at an edge, a wall or a drop.</summary>
    private void MarkEdgeDistances(Rect reach)
    {
        const float Far = float.MaxValue / 4f;
        float climb = MathF.Max(Settings.MaxClimb, 0f);
        for (int z = reach.Z0; z <= reach.Z1; z++)
            for (int x = reach.X0; x <= reach.X1; x++)
            {
                int i = z * W + x;
                m_Dist[i] = Far;
                if (!m_Open[i]) { m_Dist[i] = 0f; continue; }
                bool border = false;
                for (int dz = -1; dz <= 1 && !border; dz++)
                    for (int dx = -1; dx <= 1 && !border; dx++)
                    {
                        if (dx == 0 && dz == 0) continue;
                        int nx = x + dx, nz = z + dz;
                        if (nx < 0 || nz < 0 || nx >= W || nz >= H) { border = true; break; }
                        int j = nz * W + nx;
                        if (!m_Open[j] || MathF.Abs(m_Height[j] - m_Height[i]) > climb) border = true;
                    }
                if (border) m_Dist[i] = Cell * 0.5f;
            }
    }

    /// <summary>Cells open and at least the agent's radius from an edge are walkable; keeps the count in step.</summary>
    private void UpdateWalkable(Rect update, float radius, bool partial)
    {
        int walkable = partial ? WalkableCount : 0;
        for (int z = update.Z0; z <= update.Z1; z++)
            for (int x = update.X0; x <= update.X1; x++)
            {
                int i = z * W + x;
                bool walk = m_Open[i] && m_Dist[i] >= radius;
                if (partial && m_Walk[i]) walkable--;
                m_Walk[i] = walk;
                if (walk) walkable++;
            }
        WalkableCount = walkable;
    }

    /// <summary>An inclusive rectangle of cells.</summary>
    private readonly record struct Rect(int X0, int X1, int Z0, int Z1)
    {
        public Rect Within(int w, int h) => new(Math.Max(0, X0), Math.Min(w - 1, X1), Math.Max(0, Z0), Math.Min(h - 1, Z1));
    }

    /// <summary>A cell index clamped into 0..n-1; <paramref name="unknown"/> for a bound that is not a number.</summary>
    private static int CellBound(double v, int n, int unknown) => double.IsNaN(v) ? unknown : (int)Math.Clamp(v, 0, n - 1);

    /// <summary>Two-pass distance transform (octagonal metric) over the cells of <paramref name="r"/>.</summary>
    private static void Chamfer(float[] d, int w, Rect r, float cell)
    {
        float a = cell, b = cell * 1.41421356f;
        for (int z = r.Z0; z <= r.Z1; z++)
            for (int x = r.X0; x <= r.X1; x++)
            {
                int i = z * w + x;
                float v = d[i];
                if (x > r.X0) v = MathF.Min(v, d[i - 1] + a);
                if (z > r.Z0)
                {
                    v = MathF.Min(v, d[i - w] + a);
                    if (x > r.X0) v = MathF.Min(v, d[i - w - 1] + b);
                    if (x < r.X1) v = MathF.Min(v, d[i - w + 1] + b);
                }
                d[i] = v;
            }
        for (int z = r.Z1; z >= r.Z0; z--)
            for (int x = r.X1; x >= r.X0; x--)
            {
                int i = z * w + x;
                float v = d[i];
                if (x < r.X1) v = MathF.Min(v, d[i + 1] + a);
                if (z < r.Z1)
                {
                    v = MathF.Min(v, d[i + w] + a);
                    if (x < r.X1) v = MathF.Min(v, d[i + w + 1] + b);
                    if (x > r.X0) v = MathF.Min(v, d[i + w - 1] + b);
                }
                d[i] = v;
            }
    }

    // ---- cells ----

    public Vector3 CellCenter(int x, int z, float y) => new(MinX + (x + 0.5f) * Cell, y, MinZ + (z + 0.5f) * Cell);

    public Vector3 CellPoint(int index)
    {
        int x = index % W, z = index / W;
        return CellCenter(x, z, m_Height[index]);
    }

    public bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - MinX) / Cell);
        z = (int)MathF.Floor((p.Z - MinZ) / Cell);
        return x >= 0 && z >= 0 && x < W && z < H;
    }

    public bool IsWalkable(int index) => m_Walk[index];
    public float HeightAt(int index) => m_Height[index];

    /// <summary>Nearest walkable cell to <paramref name="p"/> within <paramref name="maxDistance"/> (3D distance to the cell's surface point).</summary>
    public bool Sample(Vector3 p, float maxDistance, out int best, out Vector3 point)
    {
        best = -1;
        point = default;
        if (float.IsNaN(p.X) || float.IsNaN(p.Z)) return false;
        int cx = (int)MathF.Floor((p.X - MinX) / Cell), cz = (int)MathF.Floor((p.Z - MinZ) / Cell);
        int r = (int)MathF.Ceiling(MathF.Min(maxDistance, 1e4f) / Cell) + 1;
        r = Math.Min(r, Math.Max(W, H));
        float bestD = maxDistance * maxDistance;
        for (int z = Math.Max(0, cz - r); z <= Math.Min(H - 1, cz + r); z++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(W - 1, cx + r); x++)
            {
                int i = z * W + x;
                if (!m_Walk[i]) continue;
                var c = CellCenter(x, z, m_Height[i]);
                // Within the agent's own cell keep its exact spot.
                if (x == cx && z == cz) c = new Vector3(p.X, m_Height[i], p.Z);
                float d = Vector3.DistanceSquared(c, p);
                if (d <= bestD) { bestD = d; best = i; point = c; }
            }
        return best >= 0;
    }

    // ---- search ----

    /// <summary>
    /// A* from cell <paramref name="start"/> to <paramref name="goal"/>; when the goal cannot be
    /// reached, to the reached cell nearest it. Fills <see cref="m_CellPath"/>; true when complete.
    /// </summary>
    private bool Search(int start, int goal, out int end)
    {
        if (++m_Generation == int.MaxValue) { Array.Clear(m_Stamp); m_Generation = 1; }
        int gen = m_Generation;
        m_HeapCount = 0;
        var goalP = CellPoint(goal);
        float climb = Settings.MaxClimb;
        Touch(start, gen);
        m_G[start] = 0f;
        m_Parent[start] = -1;
        Push(start, Heuristic(start, goalP));
        int nearest = start;
        float nearestH = Heuristic(start, goalP);
        end = start;
        while (m_HeapCount > 0)
        {
            int cur = Pop();
            if (m_Closed[cur]) continue;
            m_Closed[cur] = true;
            float h = Heuristic(cur, goalP);
            if (h < nearestH) { nearestH = h; nearest = cur; }
            if (cur == goal) { end = goal; BuildCellPath(goal); return true; }
            int cx = cur % W, cz = cur / W;
            float ch = m_Height[cur];
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (!CanStep(cx, cz, dx, dz, ch, climb, out int n)) continue;
                    Touch(n, gen);
                    if (m_Closed[n]) continue;
                    float step = (dx != 0 && dz != 0 ? 1.41421356f : 1f) * Cell + MathF.Abs(m_Height[n] - ch);
                    float g = m_G[cur] + step;
                    if (g >= m_G[n]) continue;
                    m_G[n] = g;
                    m_Parent[n] = cur;
                    Push(n, g + Heuristic(n, goalP));
                }
        }
        end = nearest;
        BuildCellPath(nearest);
        return false;
    }

    private void Touch(int i, int gen)
    {
        if (m_Stamp[i] == gen) return;
        m_Stamp[i] = gen;
        m_G[i] = float.MaxValue;
        m_Closed[i] = false;
    }

    private float Heuristic(int i, Vector3 goal)
    {
        int x = i % W, z = i / W;
        float dx = MathF.Abs(MinX + (x + 0.5f) * Cell - goal.X), dz = MathF.Abs(MinZ + (z + 0.5f) * Cell - goal.Z);
        // Octile distance: exact on an empty grid.
        // Scaled a hair above 1 to break ties between equal paths, which saves most of the search.
        return (MathF.Max(dx, dz) + 0.41421356f * MathF.Min(dx, dz)) * 1.001f;
    }

    private void BuildCellPath(int end)
    {
        m_CellPath.Clear();
        for (int c = end; c >= 0; c = m_Parent[c]) m_CellPath.Add(c);
        m_CellPath.Reverse();
    }

    private void Push(int i, float f)
    {
        if (m_HeapCount == m_Heap.Length)
        {
            Array.Resize(ref m_Heap, m_Heap.Length * 2);
            Array.Resize(ref m_HeapF, m_HeapF.Length * 2);
        }
        int k = m_HeapCount++;
        while (k > 0)
        {
            int parent = (k - 1) >> 1;
            if (m_HeapF[parent] <= f) break;
            m_Heap[k] = m_Heap[parent];
            m_HeapF[k] = m_HeapF[parent];
            k = parent;
        }
        m_Heap[k] = i;
        m_HeapF[k] = f;
    }

    private int Pop()
    {
        int top = m_Heap[0];
        int last = m_Heap[--m_HeapCount];
        float lastF = m_HeapF[m_HeapCount];
        int k = 0;
        while (true)
        {
            int l = 2 * k + 1;
            if (l >= m_HeapCount) break;
            int r = l + 1;
            int m = r < m_HeapCount && m_HeapF[r] < m_HeapF[l] ? r : l;
            if (m_HeapF[m] >= lastF) break;
            m_Heap[k] = m_Heap[m];
            m_HeapF[k] = m_HeapF[m];
            k = m;
        }
        if (m_HeapCount > 0) { m_Heap[k] = last; m_HeapF[k] = lastF; }
        return top;
    }

    /// <summary>
    /// Path between two points on the grid as corner points (start and end included).
    /// </summary>
    public NavMeshPathStatus FindPath(Vector3 from, Vector3 to, float sampleDistance, List<Vector3> corners)
    {
        corners.Clear();
        if (!Sample(from, sampleDistance, out int s, out var start)) return NavMeshPathStatus.PathInvalid;
        if (!Sample(to, sampleDistance, out int g, out var goal)) return NavMeshPathStatus.PathInvalid;
        bool complete, reached;
        int end;
        // A goal on ground the start cannot reach (a raised bed, the far side of a pond) would make
        // the search flood everything the start can reach: head for the nearest ground it can.
        if (m_Region[g] != m_Region[s] && SampleIn(m_Region[s], to, sampleDistance, out int near, out var nearPoint))
        {
            reached = Search(s, near, out end);
            complete = false;
            goal = nearPoint;
        }
        else reached = complete = Search(s, g, out end);
        var endPoint = reached ? goal : CellPoint(end);
        // String pulling: from each corner walk along the cells while they stay in straight
        // view; the last one in view becomes the next corner.
        corners.Add(start);
        var anchor = start;
        int last = m_CellPath.Count - 1;
        int k = 1;
        while (k <= last)
        {
            int seen = k;
            while (seen + 1 <= last && LineOfSight(anchor, seen + 1 == last ? endPoint : CellPoint(m_CellPath[seen + 1]))) seen++;
            var p = seen == last ? endPoint : CellPoint(m_CellPath[seen]);
            if (seen == k && k < last && !LineOfSight(anchor, p))
            {
                // Not even the next cell is in view (the start lies off-centre in a tight spot): step to it.
                p = CellPoint(m_CellPath[k]);
            }
            corners.Add(p);
            anchor = p;
            k = seen + 1;
        }
        if (corners.Count == 1) corners.Add(endPoint);
        return complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    /// <summary>Whether the straight segment stays on walkable cells without a climb too high.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (Cell * 0.25f)));
        float climb = Settings.MaxClimb;
        int prev = -1;
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            var p = new Vector3(a.X + d.X * t, 0f, a.Z + d.Y * t);
            if (!CellOf(p, out int x, out int z)) return false;
            int c = z * W + x;
            if (c == prev) continue;
            if (!m_Walk[c]) return false;
            if (prev >= 0)
            {
                if (MathF.Abs(m_Height[c] - m_Height[prev]) > climb) return false;
                // Diagonal moves between cells must not squeeze past a closed corner.
                int px = prev % W, pz = prev / W;
                if (px != x && pz != z && (!m_Walk[pz * W + x] || !m_Walk[z * W + px])) return false;
            }
            prev = c;
        }
        return true;
    }

    /// <summary>Surface height under <paramref name="p"/>, or NaN off the walkable grid.</summary>
    public float GroundHeight(Vector3 p)
    {
        if (!CellOf(p, out int x, out int z)) return float.NaN;
        int i = z * W + x;
        return m_Walk[i] ? m_Height[i] : float.NaN;
    }
}
