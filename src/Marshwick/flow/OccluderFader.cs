using System.Numerics;
using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// Fades out what stands between the camera and what it must show: every renderer across a
/// sight line from the camera to the goose (or to the thing it works) eases down to
/// <see cref="FadedAlpha"/>, and back up once the line is clear. Lines with a short reach catch
/// scenery close in front of the camera that would cover the frame around the goose. Nothing is
/// allocated per frame once the lists have their room.
/// </summary>
internal sealed class OccluderFader
{
    /// <summary>How much of a faded renderer still shows.</summary>
    public float FadedAlpha = 0.22f;
    /// <summary>How fast a renderer fades out and back in (1/s).</summary>
    public float FadeSharpness = 9f;

    private readonly SightLines m_Lines = new();
    private readonly List<SightHit> m_Hits = new(128);
    private readonly List<MeshRenderer> m_Faded = new(128);
    // Stamped with the frame a renderer last stood in the way.
    private readonly Dictionary<MeshRenderer, int> m_Blocking = new(128);
    private int m_Frame;

    public SightLines Lines => m_Lines;

    /// <summary>The lines are filled (<see cref="Lines"/>); fades what crosses them, except what is under one of <paramref name="keep"/>.</summary>
    public void Apply(RenderRegistry registry, ReadOnlySpan<Transform?> keep, float feetY, float dt)
    {
        m_Frame++;
        m_Lines.Cast(registry.Renderers, m_Hits);
        for (int i = 0; i < m_Hits.Count; i++)
        {
            var r = m_Hits[i].Renderer;
            if (Kept(r.Transform, keep)) continue;
            // The ground and what lies flat on it are under the goose's feet, never in front of it.
            if (RendererShape.WorldBounds(r, r.ModelMatrix, out _, out var max) && max.Y < feetY + 0.06f) continue;
            if (r.Color.A < 0.999f) continue;
            if (!m_Blocking.ContainsKey(r)) m_Faded.Add(r);
            m_Blocking[r] = m_Frame;
        }

        float step = 1f - MathF.Exp(-FadeSharpness * dt);
        for (int i = m_Faded.Count - 1; i >= 0; i--)
        {
            var r = m_Faded[i];
            bool blocking = m_Blocking[r] == m_Frame && !r.IsDestroyed;
            float want = blocking ? FadedAlpha : 1f;
            r.Fade += (want - r.Fade) * step;
            if (blocking || r.Fade < 0.995f) continue;
            r.Fade = 1f;
            m_Blocking.Remove(r);
            m_Faded.RemoveAt(i);
        }
    }

    private static bool Kept(Transform t, ReadOnlySpan<Transform?> keep)
    {
        foreach (var k in keep) if (k != null && (t == k || t.IsChildOf(k))) return true;
        return false;
    }

    /// <summary>Shows everything whole again (the rig stopped following).</summary>
    public void Clear()
    {
        foreach (var r in m_Faded) r.Fade = 1f;
        m_Faded.Clear();
        m_Blocking.Clear();
    }
}
