/*
 * Holds the pose of a game object and its place in the hierarchy. Local position, rotation and
 * scale are the stored truth; the world matrix and world rotation are caches. A change calls
 * MarkDirty, which spreads down to the children, and a world read calls EnsureWorld, which
 * rebuilds up through the parents first. World setters convert their value into the parent's space
 * and store it as local. SetParent relinks the hierarchy, keeps the scene's root list in step and
 * tells the game object about the move.
 */
using System.Numerics;

namespace Marshwick.Engine;

/// <summary>
/// Position, rotation and scale of a game object relative to its parent. World values are
/// cached and rebuilt lazily when this transform or an ancestor changes.
/// </summary>
public sealed class Transform
{
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;
    private Transform? m_Parent;
    private readonly List<Transform> m_Children = new();
    private Matrix4x4 m_World = Matrix4x4.Identity;
    private Quaternion m_WorldRotation = Quaternion.Identity;
    /// <summary>
    /// If a transform is dirty, so are its descendants. MarkDirty relies on this to stop early, and
    /// EnsureWorld keeps it by cleaning the parents first.
    /// </summary>
    private bool m_Dirty = true;
    private int m_Version;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }

    /// <summary>Bumped on every change of this transform or an ancestor; lets caches notice moves.</summary>
    public int Version { get { EnsureWorld(); return m_Version; } }

    public Transform? Parent => m_Parent;
    public int ChildCount => m_Children.Count;
    public Transform GetChild(int index) => m_Children[index];
    public ListView<Transform> Children => m_Children;

    /// <summary>The top-most transform of this hierarchy (itself when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.m_Parent != null) t = t.m_Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => m_LocalRotation;
        // Normalized because the matrix and the inverse rotations expect a unit quaternion.
        set { m_LocalRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(m_LocalRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, then rotation, then translation.
    /// A point at x = 1 with scale 2 and position x = 5 lands at x = 7.
    /// </summary>
    public Matrix4x4 LocalMatrix
        => Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(m_LocalPosition);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorldMatrix { get { EnsureWorld(); return m_World; } }

    /// <summary>
    /// Inverted anew on each read; the cache covers just the forward matrix.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return m_World.Translation; }
        set
        {
            // Goes through the parent's full inverse, scale included: under a parent at x = 10
            // with scale 2, a world x of 14 is stored as local x = 2.
            if (m_Parent == null) LocalPosition = value;
            else LocalPosition = m_Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return m_WorldRotation; }
        set
        {
            // Undoes world = parent * local, the product built in EnsureWorld.
            if (m_Parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(m_Parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Approximate world scale (exact without skewed parents).</summary>
    public Vector3 LossyScale
    {
        // Multiplies local scales axis by axis and ignores rotation, so a parent turned against
        // its child gives an approximation. Local 2 under a parent of 3 gives 6.
        get
        {
            var s = m_LocalScale;
            for (var p = m_Parent; p != null; p = p.m_Parent) s *= p.m_LocalScale;
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Points take scale, rotation and translation; TransformDirection applies rotation alone and
    /// keeps the length; TransformVector applies scale and rotation but no translation.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        m_LocalPosition = position;
        m_LocalRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// A local delta is turned by the rotation but not scaled, so its length counts in world units
    /// even under a scaled parent.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        // The right-hand factor applies first. Putting q on the left turns about the world axes
        // after the current rotation; putting it on the right turns about the transform's own
        // axes.
        var q = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = m_LocalRotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // The limit is on the squared length, so a target nearer than about 1e-6 gives no usable
        // direction and the rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, up);
    }

    /// <summary>
    /// Counts a transform as a child of itself. SetParent depends on this to refuse parenting a
    /// transform to itself as well as to a descendant.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.m_Parent)
            if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => m_Parent != null ? m_Parent.m_Children.IndexOf(this) : GameObject.SceneRootIndex();

    /// <summary>
    /// Reorders without marking dirty, since sibling order does not affect the pose. The clamp
    /// follows the removal, so int.MaxValue from SetAsLastSibling lands at the end of the list.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (m_Parent == null) { GameObject.SetSceneRootIndex(index); return; }
        var list = m_Parent.m_Children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of names ("Body/Neck/Head").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Takes the first child of that name at each level and does not go back to try a namesake,
        // so a path can fail even if a second "Body" holds the rest. Empty parts are skipped:
        // "A//B" equals "A/B". Inactive children match too.
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t.m_Children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in m_Children)
        {
            if (c.GameObject.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Path of names from the root ("Root/Child/Leaf").</summary>
    public string GetPath()
        => m_Parent == null ? GameObject.Name : m_Parent.GetPath() + "/" + GameObject.Name;

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is
    /// kept (local values recomputed); otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        // Both checks come before the first change, so a refused call leaves the hierarchy
        // untouched.
        if (parent == m_Parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{GetPath()}' under its own descendant '{parent.GetPath()}'.");

        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // The world pose must be read while the old parent is still linked.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        // Read before relinking, because the new ancestors may change the result; OnParentChanged
        // gets the earlier state.
        bool wasActive = GameObject.ActiveInHierarchy;
        // A transform sits either in its parent's child list or among the scene's roots, so it
        // leaves one before joining the other.
        if (m_Parent != null) m_Parent.m_Children.Remove(this);
        else GameObject.RemoveFromSceneRoots();
        m_Parent = parent;
        if (parent != null)
        {
            parent.m_Children.Add(this);
            GameObject.MoveToScene(parent.GameObject.Scene);
        }
        else GameObject.AddToSceneRoots();

        // Writes the fields directly, bypassing the setters, so that one MarkDirty below covers
        // them together.
        if (worldPositionStays)
        {
            if (parent == null)
            {
                m_LocalPosition = pos;
                m_LocalRotation = rot;
                m_LocalScale = scale;
            }
            else
            {
                m_LocalPosition = parent.InverseTransformPoint(pos);
                m_LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                // Divides per axis: a world scale of 6 under a parent scale of 2 becomes local 3.
                m_LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        // Needed even when the local values are kept, since the new parent changes the world pose
        // of this transform and its descendants.
        MarkDirty();
        GameObject.OnParentChanged(wasActive);
    }

    /// <summary>
    /// A parent scale near zero has no useful inverse, so the world scale is kept as it is instead
    /// of becoming infinite or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Changes just the child list; the child keeps its m_Parent.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => m_Children.Remove(child);

    internal void MarkDirty()
    {
        // Already dirty means the descendants are dirty too, so there is no need to visit them.
        // Several changes between two world reads therefore walk the subtree once.
        if (m_Dirty) { m_Version++; return; }
        m_Dirty = true;
        m_Version++;
        foreach (var c in m_Children) c.MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!m_Dirty) return;
        if (m_Parent == null)
        {
            m_World = LocalMatrix;
            m_WorldRotation = m_LocalRotation;
        }
        else
        {
            // Reading the parent's matrix runs its own EnsureWorld, so the rebuild climbs to the
            // nearest clean ancestor before this transform is marked clean.
            m_World = LocalMatrix * m_Parent.LocalToWorldMatrix;
            m_WorldRotation = Quaternion.Normalize(m_Parent.Rotation * m_LocalRotation);
        }
        m_Dirty = false;
    }

    public override string ToString() => $"Transform({GetPath()})";
}
