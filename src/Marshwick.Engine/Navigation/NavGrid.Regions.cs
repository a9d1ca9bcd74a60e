using System.Numerics;

namespace Marshwick.Engine;

// Connected regions of the walkable grid: which cells a search from a cell can reach at all, by
// the steps a search takes.
internal sealed partial class NavGrid
{
    // Region of each walkable cell (cells of one region reach each other); -1 for closed cells.
    private readonly int[] m_Region;
    // Flood scratch, one slot a cell.
    private readonly int[] m_Queue;

    /// <summary>Labels the connected regions, with the same steps a search takes. Allocates nothing.</summary>
    private void LabelRegions()
    {
        Array.Fill(m_Region, -1);
        float climb = Settings.MaxClimb;
        int regions = 0;
        for (int seed = 0; seed < m_Region.Length; seed++)
        {
            if (!m_Walk[seed] || m_Region[seed] >= 0) continue;
            int label = regions++;
            int head = 0, tail = 0;
            m_Region[seed] = label;
            m_Queue[tail++] = seed;
            while (head < tail)
            {
                int cur = m_Queue[head++];
                int cx = cur % W, cz = cur / W;
                float ch = m_Height[cur];
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (!CanStep(cx, cz, dx, dz, ch, climb, out int n) || m_Region[n] >= 0) continue;
                        m_Region[n] = label;
                        m_Queue[tail++] = n;
                    }
            }
        }
    }

    /// <summary>The walkable cell of <paramref name="region"/> nearest <paramref name="p"/>, within <paramref name="maxDistance"/>.</summary>
    private bool SampleIn(int region, Vector3 p, float maxDistance, out int best, out Vector3 point)
    {
        best = -1;
        point = default;
        int cx = (int)MathF.Floor((p.X - MinX) / Cell), cz = (int)MathF.Floor((p.Z - MinZ) / Cell);
        int r = (int)MathF.Ceiling(MathF.Min(maxDistance, 1e4f) / Cell) + 1;
        r = Math.Min(r, Math.Max(W, H));
        float bestD = maxDistance * maxDistance;
        for (int z = Math.Max(0, cz - r); z <= Math.Min(H - 1, cz + r); z++)
            for (int x = Math.Max(0, cx - r); x <= Math.Min(W - 1, cx + r); x++)
            {
                int i = z * W + x;
                if (m_Region[i] != region) continue;
                var c = CellCenter(x, z, m_Height[i]);
                float d = Vector3.DistanceSquared(c, p);
                if (d <= bestD) { bestD = d; best = i; point = c; }
            }
        return best >= 0;
    }

    /// <summary>
    /// Whether a search or a flood may step from cell (cx, cz), floor height <paramref name="ch"/>, to
    /// its neighbour (dx, dz): on the grid, walkable, no climb too high, no corner cut past a closed cell.
    /// </summary>
    private bool CanStep(int cx, int cz, int dx, int dz, float ch, float climb, out int n)
    {
        n = -1;
        if (dx == 0 && dz == 0) return false;
        int nx = cx + dx, nz = cz + dz;
        if (nx < 0 || nz < 0 || nx >= W || nz >= H) return false;
        n = nz * W + nx;
        if (!m_Walk[n] || MathF.Abs(m_Height[n] - ch) > climb) return false;
        return dx == 0 || dz == 0 || (m_Walk[cz * W + nx] && m_Walk[nz * W + cx]);
    }
}
