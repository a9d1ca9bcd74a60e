using System.Numerics;

namespace Marshwick.Engine;

/// <summary>What of an object a camera sees: how many sample points over its bounds are in the view and not hidden.</summary>
public readonly record struct ViewSight(int Samples, int InView, int Visible)
{
    /// <summary>Of the sample points, the share in view and not hidden (0 when there are none).</summary>
    public float Fraction => Samples == 0 ? 0f : Visible / (float)Samples;
}

/// <summary>
/// Whether a camera sees an object, asked on the CPU so it answers the same with or without a
/// window: a grid of points over the object's drawn bounds (the renderers of the object and of
/// everything under it; an object that draws nothing, such as a grab point, stands for the
/// nearest parent that does) is tested against the view and against every other opaque
/// renderer (<see cref="MeshRenderer.IsOpaque"/>: one faded out does not hide anything).
/// </summary>
public sealed class ViewCheck
{
    /// <summary>Points along each axis of the bounds: 3 × 3 × 3, inset from the edges.</summary>
    public const int PerAxis = 3;

    private readonly SightLines m_Lines = new();
    private readonly List<SightHit> m_Hits = new(64);
    private readonly List<MeshRenderer> m_Own = new(32);
    private readonly int[] m_LineOfSample = new int[PerAxis * PerAxis * PerAxis];

    /// <summary>The object whose bounds are sampled for <paramref name="target"/>: itself, or the nearest parent that draws.</summary>
    public GameObject Drawn(GameObject target)
    {
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            t.GameObject.GetComponentsInChildren(m_Own);
            bool draws = m_Own.Count > 0;
            m_Own.Clear();
            if (draws) return t.GameObject;
        }
        return target;
    }

    public ViewSight Check(RenderRegistry registry, Camera camera, GameObject target)
    {
        var drawn = Drawn(target);
        if (!Bounds(drawn, out var min, out var max)) min = max = target.Transform.Position;

        var viewProj = camera.ViewMatrix * camera.ProjectionMatrix;
        var eye = camera.Transform.Position;
        m_Lines.Reset(eye);
        int samples = 0, inView = 0;
        for (int x = 0; x < PerAxis; x++)
        for (int y = 0; y < PerAxis; y++)
        for (int z = 0; z < PerAxis; z++)
        {
            var at = new Vector3((x + 0.5f) / PerAxis, (y + 0.5f) / PerAxis, (z + 0.5f) / PerAxis);
            var p = min + (max - min) * at;
            int line = -1;
            if (InView(viewProj, p, camera.NearClip))
            {
                inView++;
                line = m_Lines.Add(p);
            }
            m_LineOfSample[samples++] = line;
        }

        m_Lines.Cast(registry.Renderers, m_Hits);
        ulong hidden = 0;
        var own = drawn.Transform;
        foreach (var hit in m_Hits)
        {
            var r = hit.Renderer;
            if (!r.IsOpaque) continue;
            if (r.Transform == own || r.Transform.IsChildOf(own)) continue;
            hidden |= hit.Lines;
        }
        m_Hits.Clear();

        int visible = 0;
        for (int i = 0; i < samples; i++)
        {
            int line = m_LineOfSample[i];
            if (line >= 0 && (hidden & (1UL << line)) == 0) visible++;
        }
        return new ViewSight(samples, inView, visible);
    }

    private static bool InView(in Matrix4x4 viewProj, Vector3 p, float near)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), viewProj);
        if (clip.W <= near) return false;
        return MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && clip.Z <= clip.W;
    }

    /// <summary>The world bounds of the enabled renderers under <paramref name="root"/>.</summary>
    private bool Bounds(GameObject root, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        root.GetComponentsInChildren(m_Own);
        foreach (var r in m_Own)
        {
            if (!r.Enabled || !RendererShape.WorldBounds(r, r.ModelMatrix, out var a, out var b)) continue;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        m_Own.Clear();
        return min.X <= max.X;
    }
}
