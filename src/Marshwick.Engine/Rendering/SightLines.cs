using System.Numerics;
using System.Runtime.CompilerServices;

namespace Marshwick.Engine;

/// <summary>A renderer that stands across one or more sight lines of a <see cref="SightLines"/> cast.</summary>
public struct SightHit
{
    public MeshRenderer Renderer;
    /// <summary>Bit i: the shape is entered in front of the eye on line i, within that line's reach.</summary>
    public ulong Lines;
    /// <summary>The eye is inside the shape (drawn from inside, its faces are culled).</summary>
    public bool HoldsEye;
}

/// <summary>
/// Lines of sight from one eye to a few target points, tested against the shapes of every
/// enabled renderer in one walk over them (<see cref="RendererShape"/>), on the CPU, with or
/// without a window. Nothing is allocated once the hit list has its room.
/// </summary>
public sealed class SightLines
{
    public const int MaxLines = 64;

    private readonly Vector3[] m_Targets = new Vector3[MaxLines];
    private readonly float[] m_Reach = new float[MaxLines];
    private Vector3 m_Eye, m_Min, m_Max;

    public int Count { get; private set; }
    public Vector3 Eye => m_Eye;
    public Vector3 Target(int line) => m_Targets[line];

    public void Reset(Vector3 eye)
    {
        m_Eye = m_Min = m_Max = eye;
        Count = 0;
    }

    /// <summary>
    /// Adds a line from the eye to <paramref name="target"/>; a shape counts on it only where it is
    /// entered within <paramref name="reach"/> (a fraction of the line, 1 = all of it). −1 when full.
    /// </summary>
    public int Add(Vector3 target, float reach = 1f)
    {
        if (Count == MaxLines) return -1;
        m_Targets[Count] = target;
        m_Reach[Count] = Math.Clamp(reach, 0f, 1f);
        m_Min = Vector3.Min(m_Min, target);
        m_Max = Vector3.Max(m_Max, target);
        return Count++;
    }

    /// <summary>
    /// Fills <paramref name="hits"/> with every enabled renderer of <paramref name="renderers"/> that stands across a line.
    /// Compiled fully at its first call: it walks every renderer each frame, and the precompiled
    /// code cannot inline the vector maths it is made of, which made the first seconds of a level
    /// ten times slower than the rest.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Cast(List<MeshRenderer> renderers, List<SightHit> hits)
    {
        hits.Clear();
        if (Count == 0) return;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.IsDestroyed || r.GameObject == null) continue;
            var model = r.ModelMatrix;
            if (!RendererShape.WorldBounds(r, model, out var min, out var max)) continue;
            if (max.X < m_Min.X || min.X > m_Max.X || max.Y < m_Min.Y || min.Y > m_Max.Y || max.Z < m_Min.Z || min.Z > m_Max.Z) continue;
            if (Test(r, model, min, max, out var hit)) hits.Add(hit);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Test(MeshRenderer r, in Matrix4x4 model, Vector3 min, Vector3 max, out SightHit hit)
    {
        hit = new SightHit { Renderer = r };
        bool inverted = false;
        Matrix4x4 inverse = default;
        for (int line = 0; line < Count; line++)
        {
            var to = m_Targets[line];
            if (!RendererShape.SegmentHitsBox(m_Eye, to - m_Eye, min, max)) continue;
            if (!inverted)
            {
                if (!Matrix4x4.Invert(model, out inverse)) return false;
                inverted = true;
            }
            if (!RendererShape.Segment(r, inverse, m_Eye, to, out float enter, out float exit)) continue;
            if (enter <= 0f && exit > 0f) hit.HoldsEye = true;
            // A shape the line only grazes at its far end is where the target is, not in front of it.
            else if (enter > 0f && enter < m_Reach[line] && enter < 0.999f) hit.Lines |= 1UL << line;
        }
        return hit.Lines != 0 || hit.HoldsEye;
    }
}
