/*
 * Static entry point that passes each call on to the physics world of the current engine context,
 * or to that world's PhysicsQueries object, and keeps no state of its own. Calls that return an
 * array, and CheckSphere, let the query fill a scratch list owned by the queries object, take what
 * they need from it and clear it again. The overloads that take a list write straight into the
 * caller's. Casts leave out the Ignore Raycast layer by default, overlap queries do not, and both
 * skip triggers unless asked.
 */
using System.Numerics;

namespace Marshwick.Engine;

/// <summary>Scene queries against the physics of the current engine context.</summary>
public static class Physics
{
    /// <summary>
    /// A mask with one bit set, not a layer number: layer 2 gives 1 &lt;&lt; 2 = 4, the form the
    /// layerMask parameters expect.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// All 32 bits set, so the layer test passes whatever layer the object is on.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Looked up on every use instead of being cached, so calls follow whichever context is current
    /// at that moment.
    /// </summary>
    private static PhysicsWorld World => PhysicsWorld.Of(EngineContext.Current);
    private static PhysicsQueries Q => World.Queries;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        // Changes only the world of the current context; other contexts keep their own value.
        set => World.Gravity = value;
    }

    /// <summary>Solid colliders on these two layers pass through each other (triggers still report them).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !World.LayersCollide(layer1, layer2);

    /// <summary>The layers whose solid colliders those on <paramref name="layer"/> collide with.</summary>
    public static int GetLayerCollisionMask(int layer) => World.LayerCollisionMask(layer);

    /// <summary>What the physics steps of the current engine cost, part by part (for benchmarks and tools).</summary>
    public static PhysicsStats Stats => World.Stats;

    /// <summary>Applies transform changes made since the last physics step to the colliders now.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    /// <summary>
    /// Runs the same nearest-hit search as the overloads below and drops the hit, so it costs no
    /// less than they do.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => Q.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => Q.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out hit);

    /// <summary>
    /// Same query as the overload above, but the distance is required and comes before the hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => Q.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out hit);

    /// <summary>All hits along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
    {
        // Read once, so that the fill, the copy and the clear all act on the same queries object.
        var w = Q;
        w.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers, w.HitScratch);
        var r = w.HitScratch.ToArray();
        // Emptied after the copy so the shared list does not keep colliders alive between calls.
        w.HitScratch.Clear();
        return r;
    }

    /// <summary>All hits along the ray, nearest first, into a caller's list (no allocation).</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => Q.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers, results);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => Q.SphereCast(origin, radius, direction, maxDistance, layerMask, includeTriggers, out hit);

    /// <summary>
    /// The default mask is AllLayers, so objects on the Ignore Raycast layer are found here
    /// although casts skip them.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false)
    {
        var w = Q;
        w.OverlapSphere(center, radius, layerMask, includeTriggers, w.ColliderScratch);
        var r = w.ColliderScratch.ToArray();
        w.ColliderScratch.Clear();
        return r;
    }

    /// <summary>
    /// The list is cleared before it is filled, and the returned number is its new count.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = false)
        => Q.OverlapSphere(center, radius, layerMask, includeTriggers, results);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, bool includeTriggers = false)
    {
        var w = Q;
        w.OverlapBox(center, halfExtents, orientation, layerMask, includeTriggers, w.ColliderScratch);
        var r = w.ColliderScratch.ToArray();
        w.ColliderScratch.Clear();
        return r;
    }

    /// <summary>
    /// Extents are half sizes: (1, 1, 1) tests a box two units wide on each axis.
    /// </summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results,
        int layerMask = AllLayers, bool includeTriggers = false)
        => Q.OverlapBox(center, halfExtents, orientation, layerMask, includeTriggers, results);

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, bool includeTriggers = false)
    {
        var w = Q;
        // Collects all overlaps and tests the count; it does not stop at the first one.
        bool any = w.OverlapSphere(center, radius, layerMask, includeTriggers, w.ColliderScratch) > 0;
        w.ColliderScratch.Clear();
        return any;
    }
}
