/*
 * Turns the registry's renderers into the frame's draw lists. CollectVisible bounds each renderer
 * with a sphere, offers it to the batches, and files the rest in m_All, then in the opaque or
 * transparent list if the sphere meets m_Frustum. Batch chunks follow as items of their own once
 * the batches have closed their frame. The frustum must be set beforehand; the lists are reused
 * between frames, so only entries below their counts are current.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>Bounds and view culling: what of the scene the frame draws, and where shadows stop.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Bounds every renderer once (both passes use them), keeps those in the view, and notes the
    /// lowest point of what is seen receiving shadows, where a caster's shadow stops.
    /// </summary>
    private void CollectVisible(RenderRegistry reg, Vector3 eye)
    {
        m_OpaqueCount = m_TransparentCount = m_AllCount = 0;
        // Stays at positive infinity when nothing in view receives shadows.
        m_LowestVisible = float.PositiveInfinity;
        var list = reg.Renderers;
        var batches = m_Batches!;
        batches.BeginFrame();
        // Room for every renderer up front, so the loop adds without checking; old contents are
        // stale and need no copy.
        if (m_All.Length < list.Count) m_All = new DrawItem[Math.Max(list.Count, m_All.Length * 2)];
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!TryBounds(r, out var model, out var centre, out var radius)) continue;
            // A renderer the batches take gets no item here; chunks are collected after EndFrame.
            if (batches.Track(r, model, centre, radius)) continue;
            var item = new DrawItem { Renderer = r, Model = model, Centre = centre, Radius = radius, Distance = Vector3.DistanceSquared(eye, centre) };
            // Recorded before the view test, so m_All also holds what lies outside the view.
            m_All[m_AllCount++] = item;
            if (!RenderMath.SphereInFrustum(m_Frustum, centre, radius)) continue;
            if (r.ReceiveShadows) m_LowestVisible = MathF.Min(m_LowestVisible, centre.Y - HalfHeight(r, model, radius));
            if (!r.IsOpaque)
            {
                if (r.DrawnAlpha < 0.004f) continue;
                if (m_TransparentCount == m_Transparent.Length) Array.Resize(ref m_Transparent, m_Transparent.Length * 2);
                m_Transparent[m_TransparentCount++] = item;
            }
            else AddOpaque(item);
        }
        batches.EndFrame();

        var chunks = batches.Chunks;
        // Resize rather than replace: the items added above must survive.
        if (m_All.Length < m_AllCount + chunks.Count) Array.Resize(ref m_All, m_AllCount + chunks.Count);
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            var item = new DrawItem { Chunk = c, Model = Matrix4x4.Identity, Centre = c.Centre, Radius = c.Radius, Distance = Vector3.DistanceSquared(eye, c.Centre) };
            m_All[m_AllCount++] = item;
            if (!RenderMath.SphereInFrustum(m_Frustum, c.Centre, c.Radius)) continue;
            if (c.Group.Key.Receive) m_LowestVisible = MathF.Min(m_LowestVisible, c.MinY);
            AddOpaque(item);
        }
    }

    private void AddOpaque(in DrawItem item)
    {
        if (m_OpaqueCount == m_Opaque.Length) Array.Resize(ref m_Opaque, m_Opaque.Length * 2);
        m_Opaque[m_OpaqueCount++] = item;
    }

    /// <summary>Half the world height of the renderer's shape; the bounding radius for model files.</summary>
    private static float HalfHeight(MeshRenderer r, in Matrix4x4 model, float radius)
    {
        if (!string.IsNullOrEmpty(r.MeshAsset)) return radius;
        var half = r.Mesh switch
        {
            PrimitiveMesh.Capsule => new Vector3(0.5f, 1f, 0.5f),
            PrimitiveMesh.Plane => new Vector3(0.5f, 0f, 0.5f),
            PrimitiveMesh.Quad => new Vector3(0.5f, 0.5f, 0f),
            _ => new Vector3(0.5f),
        };
        // The box around a tilted capsule can reach higher than its sphere: up to about 1.22
        // against a radius of 1 at unit scale, so the smaller wins.
        return MathF.Min(radius, RenderMath.HalfHeight(model, half));
    }

    private bool TryBounds(MeshRenderer r, out Matrix4x4 model, out Vector3 centre, out float radius)
    {
        model = default;
        centre = default;
        radius = 0f;
        if (r.GameObject == null || r.IsDestroyed) return false;
        float local;
        if (!string.IsNullOrEmpty(r.MeshAsset))
        {
            var m = m_Assets.GetModel(r);
            if (m == null) return false;
            local = m.Radius;
        }
        else if (r.Mesh == PrimitiveMesh.None) return false;
        else local = r.Mesh == PrimitiveMesh.Capsule ? 1f : 0.8661f;

        model = r.ModelMatrix;
        centre = model.Translation;
        // Largest axis scale of the matrix bounds the sphere.
        float sx = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
        float sy = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
        float sz = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
        // Squared lengths are compared so one root is enough: a box scaled 2, 1, 1 gets 0.8661 × 2
        // = 1.7322.
        radius = local * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        // A shape scaled to zero on all axes is dropped here.
        return radius > 0f;
    }
}
