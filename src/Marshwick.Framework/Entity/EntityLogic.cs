using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// The game's behaviour of an entity. The entity manager calls these hooks: OnInit once per
/// instance, OnShow / OnHide each time it is shown and hidden (a hidden instance is kept and
/// may be shown again without a second OnInit), OnUpdate every frame while shown, and the
/// attach / detach hooks on both sides of a parent-child link. OnRecycle runs before an unused
/// instance is released.
/// </summary>
public abstract class EntityLogic : ShownLogic
{
    /// <summary>The framework entity this logic drives.</summary>
    public Entity Entity { get; internal set; } = null!;
    public int Id => Entity?.Id ?? 0;

    private protected override string Kind => "Entity";

    protected internal virtual void OnShow(object? userData) => Visible = true;
    protected internal virtual void OnHide(bool isShutdown, object? userData) => RestoreLayerAndHide();

    protected internal virtual void OnAttached(EntityLogic childEntity, Transform parentTransform, object? userData) { }
    protected internal virtual void OnDetached(EntityLogic childEntity, object? userData) { }
    protected internal virtual void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData) { }
    protected internal virtual void OnDetachFrom(EntityLogic parentEntity, object? userData) { }
}

/// <summary>The framework side of a shown or kept entity instance: its id, asset, group and logic.</summary>
public sealed class Entity : Component
{
    public int Id { get; internal set; }
    public string EntityAssetName { get; internal set; } = "";
    public EntityGroup EntityGroup { get; internal set; } = null!;
    public EntityLogic Logic { get; internal set; } = null!;
    /// <summary>The entity's root object.</summary>
    public GameObject Handle => GameObject;
    internal float HiddenAt;
    internal bool Shown;
}

/// <summary>Group settings as the start-up scene writes them.</summary>
public sealed class EntityGroupSettings
{
    public string Name = "";
    public float InstanceAutoReleaseInterval = 60f;
    public int InstanceCapacity = 16;
    public float InstanceExpireTime = 60f;
    public int InstancePriority;
}

/// <summary>A named group of entities with its pool of hidden instances.</summary>
public sealed class EntityGroup
{
    private readonly Dictionary<string, List<Entity>> m_Hidden = new(StringComparer.Ordinal);
    private readonly List<Entity> m_Shown = new();
    private float m_ReleaseTimer;

    internal EntityGroup(string name, float autoReleaseInterval, int capacity, float expireTime, int priority, Transform root)
    {
        Name = name;
        InstanceAutoReleaseInterval = autoReleaseInterval;
        InstanceCapacity = capacity;
        InstanceExpireTime = expireTime;
        InstancePriority = priority;
        Root = root;
    }

    public string Name { get; }
    /// <summary>Seconds between sweeps of unused instances.</summary>
    public float InstanceAutoReleaseInterval { get; set; }
    /// <summary>How many hidden instances are kept at most.</summary>
    public int InstanceCapacity { get; set; }
    /// <summary>Seconds a hidden instance is kept unused before it is released.</summary>
    public float InstanceExpireTime { get; set; }
    public int InstancePriority { get; set; }
    /// <summary>The object the group's entities hang under.</summary>
    public Transform Root { get; }
    public int EntityCount => m_Shown.Count;
    public int HiddenInstanceCount { get { int n = 0; foreach (var l in m_Hidden.Values) n += l.Count; return n; } }

    public Entity[] GetAllEntities() => m_Shown.ToArray();
    public bool HasEntity(int id) { foreach (var e in m_Shown) if (e.Id == id) return true; return false; }

    internal void AddShown(Entity e) => m_Shown.Add(e);
    internal void RemoveShown(Entity e) => m_Shown.Remove(e);

    internal Entity? SpawnHidden(string assetName)
    {
        if (!m_Hidden.TryGetValue(assetName, out var list)) return null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            list.RemoveAt(i);
            if (e.GameObject is { IsAlive: true }) return e;
        }
        return null;
    }

    internal void KeepHidden(Entity e, float now)
    {
        e.HiddenAt = now;
        if (!m_Hidden.TryGetValue(e.EntityAssetName, out var list)) m_Hidden[e.EntityAssetName] = list = new List<Entity>();
        list.Add(e);
    }

    /// <summary>Releases instances unused too long, then the oldest beyond the capacity.</summary>
    internal void Sweep(float dt, float now, bool force)
    {
        m_ReleaseTimer += dt;
        if (!force && m_ReleaseTimer < InstanceAutoReleaseInterval) return;
        m_ReleaseTimer = 0f;
        var all = new List<Entity>();
        foreach (var l in m_Hidden.Values) all.AddRange(l);
        if (all.Count == 0) return;
        all.Sort(static (a, b) => a.HiddenAt.CompareTo(b.HiddenAt));
        int over = all.Count - Math.Max(0, InstanceCapacity);
        foreach (var e in all)
        {
            bool expired = now - e.HiddenAt >= InstanceExpireTime;
            if (!expired && over <= 0) break;
            Release(e);
            over--;
        }
    }

    internal void Release(Entity e)
    {
        if (m_Hidden.TryGetValue(e.EntityAssetName, out var list)) list.Remove(e);
        try { e.Logic?.OnRecycle(); }
        catch (Exception ex) { Log.Exception(ex, $"{e.Logic?.GetType().Name}.OnRecycle"); }
        if (e.GameObject is { IsAlive: true } go) GameObject.Destroy(go);
    }

    internal void ReleaseAll()
    {
        foreach (var l in m_Hidden.Values.ToArray())
            foreach (var e in l.ToArray()) Release(e);
        m_Hidden.Clear();
    }
}
