/*
 * Runs the life of entities from request to reuse. ShowEntity checks the request, then either
 * takes a hidden instance from the group or records a Loading and requests the template; both ways
 * end in Show, which registers the entity and calls its logic. Hide undoes this: it hides
 * children, detaches, unregisters and gives the instance back to its group. m_Entities and
 * m_EntityOrder hold the same shown entities, by id and in show order, while m_ParentOf and
 * m_ChildrenOf mirror each other, so each pair must change together. Update drives the logic of
 * shown entities and lets the groups sweep their kept instances.
 */
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// Shows entities from templates in named groups. A show returns at once: a kept hidden
/// instance of the same asset is shown again at once (no second OnInit); otherwise the template
/// loads and the entity appears on a later frame. Success and failure are events; hiding an
/// entity that is still loading cancels it.
/// </summary>
public sealed class EntityComponent : FrameworkComponent
{
    /// <summary>
    /// One pending show. The object itself is the token of the request: callbacks compare it by
    /// reference with the record in m_Loading, so a cancelled request is recognised even when its
    /// id is in use again.
    /// </summary>
    private sealed class Loading
    {
        public int EntityId;
        public long Serial;
        public Type LogicType = null!;
        public string AssetName = "";
        public EntityGroup Group = null!;
        public object? UserData;
        public double Start;
    }

    // Set on the start-up scene.
    private EntityGroupSettings[] m_EntityGroups = Array.Empty<EntityGroupSettings>();

    private readonly Dictionary<string, EntityGroup> m_Groups = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Entity> m_Entities = new();
    private readonly List<Entity> m_EntityOrder = new();
    private readonly Dictionary<int, Loading> m_Loading = new();
    /// <summary>
    /// Child id to parent id. m_ChildrenOf is the reverse, and holds a list only while the parent
    /// has at least one child.
    /// </summary>
    private readonly Dictionary<int, int> m_ParentOf = new();
    private readonly Dictionary<int, List<int>> m_ChildrenOf = new();
    /// <summary>
    /// Reused copy of m_EntityOrder for Update, kept as a field to avoid a new list each frame.
    /// </summary>
    private readonly List<Entity> m_UpdateBatch = new();
    private Transform? m_InstanceRoot;
    private long m_Serial;

    public EntityGroupSettings[] EntityGroups { get => m_EntityGroups; set => m_EntityGroups = value ?? Array.Empty<EntityGroupSettings>(); }
    public int EntityCount => m_Entities.Count;
    public int EntityGroupCount => m_Groups.Count;

    /// <summary>
    /// The settings array applied last, compared by reference. Assigning a new array adds its
    /// groups on the next group call, but changing elements inside the same array goes unnoticed.
    /// Groups that already exist keep their settings.
    /// </summary>
    private EntityGroupSettings[]? m_AppliedGroups;

    protected override void Start() => ApplyGroupSettings();

    // The configured groups exist from the first call on, even before the component starts.
    private void ApplyGroupSettings()
    {
        if (ReferenceEquals(m_AppliedGroups, m_EntityGroups)) return;
        // Set before the loop because AddEntityGroup calls this method again; the reference check
        // above then ends the recursion.
        m_AppliedGroups = m_EntityGroups;
        foreach (var g in m_EntityGroups)
            if (g != null && !string.IsNullOrEmpty(g.Name) && !m_Groups.ContainsKey(g.Name))
                AddEntityGroup(g.Name, g.InstanceAutoReleaseInterval, g.InstanceCapacity, g.InstanceExpireTime, g.InstancePriority);
    }

    /// <summary>
    /// Made on first use, and made again if the object has been destroyed since.
    /// </summary>
    private Transform InstanceRoot
    {
        get
        {
            if (m_InstanceRoot == null || m_InstanceRoot.GameObject.IsDestroyed)
                m_InstanceRoot = Context.CreateObject("Entity Instances", Transform).Transform;
            return m_InstanceRoot;
        }
    }

    // ---- groups ----
    public bool HasEntityGroup(string entityGroupName) { ApplyGroupSettings(); return entityGroupName != null && m_Groups.ContainsKey(entityGroupName); }
    public EntityGroup? GetEntityGroup(string entityGroupName) { ApplyGroupSettings(); return entityGroupName != null && m_Groups.TryGetValue(entityGroupName, out var g) ? g : null; }
    public EntityGroup[] GetAllEntityGroups() { ApplyGroupSettings(); return m_Groups.Values.ToArray(); }

    public bool AddEntityGroup(string entityGroupName, float instanceAutoReleaseInterval = 60f, int instanceCapacity = 16, float instanceExpireTime = 60f, int instancePriority = 0)
    {
        if (string.IsNullOrEmpty(entityGroupName)) { Log.Error("Entity group name is invalid."); return false; }
        // Configured groups come first, so one of the same name wins and this call returns false
        // without logging.
        ApplyGroupSettings();
        if (m_Groups.ContainsKey(entityGroupName)) return false;
        var root = Context.CreateObject($"Entity Group - {entityGroupName}", InstanceRoot).Transform;
        m_Groups[entityGroupName] = new EntityGroup(entityGroupName, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority, root);
        return true;
    }

    // ---- queries ----
    public bool HasEntity(int entityId) => m_Entities.ContainsKey(entityId);
    public bool HasEntity(string entityAssetName) => GetEntity(entityAssetName) != null;
    public Entity? GetEntity(int entityId) => m_Entities.TryGetValue(entityId, out var e) ? e : null;

    /// <summary>
    /// Searches in show order, so of several entities with the same asset the one shown earliest is
    /// returned.
    /// </summary>
    public Entity? GetEntity(string entityAssetName)
    {
        foreach (var e in m_EntityOrder) if (e.EntityAssetName == entityAssetName) return e;
        return null;
    }

    public Entity[] GetEntities(string entityAssetName) => m_EntityOrder.Where(e => e.EntityAssetName == entityAssetName).ToArray();
    public Entity[] GetAllLoadedEntities() => m_EntityOrder.ToArray();
    public int[] GetAllLoadingEntityIds() => m_Loading.Keys.ToArray();
    public bool IsLoadingEntity(int entityId) => m_Loading.ContainsKey(entityId);
    /// <summary>
    /// The id alone is not enough: a hidden entity keeps its Id, and that id may since have been
    /// given to another entity. The reference check tells the two apart.
    /// </summary>
    public bool IsValidEntity(Entity? entity) => entity != null && m_Entities.TryGetValue(entity.Id, out var e) && ReferenceEquals(e, entity);

    // ---- show ----
    public void ShowEntity<T>(int entityId, string entityAssetName, string entityGroupName, int priority = 0, object? userData = null) where T : EntityLogic
        => ShowEntity(entityId, typeof(T), entityAssetName, entityGroupName, priority, userData);

    public void ShowEntity(int entityId, Type entityLogicType, string entityAssetName, string entityGroupName, object? userData)
        => ShowEntity(entityId, entityLogicType, entityAssetName, entityGroupName, 0, userData);

    /// <summary>
    /// Errors do not throw or return a value; they arrive as a failure event. With a kept instance
    /// the entity is shown, OnShow included, before this call returns, and the success event has a
    /// duration of 0.
    /// </summary>
    public void ShowEntity(int entityId, Type entityLogicType, string entityAssetName, string entityGroupName, int priority, object? userData)
    {
        entityAssetName ??= "";
        entityGroupName ??= "";
        string? error = null;
        EntityGroup? group = null;
        // The order of tests matters: group is assigned inside the chain, so it is not null once
        // error stays null. An id is refused whether it is shown or still loading.
        if (entityLogicType == null || entityLogicType.IsAbstract || !typeof(EntityLogic).IsAssignableFrom(entityLogicType))
            error = $"Entity logic type '{entityLogicType?.FullName}' is invalid.";
        else if (string.IsNullOrEmpty(entityAssetName)) error = "Entity asset name is invalid.";
        else if ((group = GetEntityGroup(entityGroupName)) == null) error = $"Entity group '{entityGroupName}' is not exist.";
        else if (HasEntity(entityId)) error = $"Entity id '{entityId}' is already exist.";
        else if (IsLoadingEntity(entityId)) error = $"Entity '{entityId}' is already being loaded.";
        if (error != null)
        {
            var (id, lt, an, gn) = (entityId, entityLogicType, entityAssetName, entityGroupName);
            Context.Resources.Post(() => Fail(id, lt, an, gn, error, userData));
            return;
        }

        // Only the requested group is asked, so an instance kept by another group is not reused
        // even if the asset is the same.
        var kept = group!.SpawnHidden(entityAssetName);
        if (kept != null)
        {
            Show(kept, entityId, entityLogicType!, group, isNewInstance: false, 0f, userData);
            return;
        }

        var resources = GetService<ResourceComponent>();
        if (resources == null)
        {
            Context.Resources.Post(() => Fail(entityId, entityLogicType, entityAssetName, entityGroupName, "Resource manager is invalid.", userData));
            return;
        }
        var loading = new Loading
        {
            EntityId = entityId, Serial = ++m_Serial, LogicType = entityLogicType!, AssetName = entityAssetName,
            Group = group, UserData = userData, Start = Context.Time.RealTimeAsDouble,
        };
        // Recorded before LoadAsset, since both callbacks drop their result when they do not find
        // this record.
        m_Loading[entityId] = loading;
        resources.LoadAsset(entityAssetName, typeof(ObjectTemplate), priority, new LoadAssetCallbacks(
            (_, asset, _, _) => OnLoaded(loading, asset),
            (_, status, message, _) =>
            {
                // A cancelled load that then fails stays silent: no log line and no event.
                if (!IsCurrent(loading)) return;
                m_Loading.Remove(loading.EntityId);
                Fail(loading.EntityId, loading.LogicType, loading.AssetName, loading.Group.Name, $"Can not load entity '{loading.AssetName}' ({status}): {message}", loading.UserData);
            }), userData);
    }

    /// <summary>
    /// Example: show 7, hide 7, show 7 again. When the first load ends, m_Loading holds the second
    /// record under 7, so the first result is dropped and the second still counts.
    /// </summary>
    private bool IsCurrent(Loading l) => m_Loading.TryGetValue(l.EntityId, out var cur) && ReferenceEquals(cur, l);

    /// <summary>
    /// Turns a loaded template into an instance below the group's root and passes it to Show. The
    /// record is removed first, so the id no longer counts as loading when an event is raised.
    /// </summary>
    private void OnLoaded(Loading l, object asset)
    {
        if (!IsCurrent(l)) return; // hidden while loading
        m_Loading.Remove(l.EntityId);
        if (IsShuttingDown) return;
        var go = AssetInstances.Instantiate(asset, l.Group.Root, out var error);
        if (go == null)
        {
            Fail(l.EntityId, l.LogicType, l.AssetName, l.Group.Name, error ?? "Entity instance could not be built.", l.UserData);
            return;
        }
        // A template may already carry an Entity component; it is then used rather than doubled.
        var entity = go.GetComponent<Entity>() ?? go.AddComponent<Entity>();
        // Set here and not in Show, because a kept instance still has both values from its first
        // load.
        entity.EntityAssetName = l.AssetName;
        entity.EntityGroup = l.Group;
        Show(entity, l.EntityId, l.LogicType, l.Group, isNewInstance: true, (float)(Context.Time.RealTimeAsDouble - l.Start), l.UserData);
    }

    /// <summary>
    /// Common end of both show paths. OnInit runs before the entity is registered, so GetEntity
    /// does not find it there yet; OnShow runs after, so it can look itself up or attach.
    /// </summary>
    private void Show(Entity entity, int entityId, Type logicType, EntityGroup group, bool isNewInstance, float duration, object? userData)
    {
        var go = entity.GameObject;
        entity.Id = entityId;
        if (!go.ActiveSelf) go.SetActive(true);
        var logic = entity.Logic;
        // A kept instance may be asked for with another logic class. Kept with logic A and shown
        // as B, it loses A, gets B and is treated as new, so B receives OnInit.
        if (logic == null || logic.GetType() != logicType)
        {
            if (logic != null) GameObject.Destroy(logic);
            logic = (EntityLogic?)go.GetComponent(logicType) ?? (EntityLogic)go.AddComponent(logicType);
            logic.Entity = entity;
            entity.Logic = logic;
            isNewInstance = true;
        }
        if (isNewInstance) Guard(logic, "OnInit", l => l.OnInit(userData));
        // All bookkeeping is complete before OnShow, because that hook may call back into this
        // component.
        m_Entities[entityId] = entity;
        m_EntityOrder.Add(entity);
        group.AddShown(entity);
        entity.Shown = true;
        logic.Available = true;
        Guard(logic, "OnShow", l => l.OnShow(userData));
        FireEvent(ShowEntitySuccessEventArgs.Create(logicType, entity, duration, userData));
    }

    private void Fail(int entityId, Type? logicType, string assetName, string groupName, string error, object? userData)
    {
        Log.Warning(error);
        FireEvent(ShowEntityFailureEventArgs.Create(entityId, logicType, assetName, groupName, error, userData));
    }

    /// <summary>
    /// Runs one logic hook and logs whatever it throws, so a faulty hook cannot stop a show, hide
    /// or attach halfway and leave the collections out of step.
    /// </summary>
    private static void Guard(EntityLogic logic, string what, Action<EntityLogic> call)
    {
        try { call(logic); }
        catch (Exception ex) { Log.Exception(ex, $"{logic.GetType().Name}.{what}"); }
    }

    // ---- hide ----
    public void HideEntity(Entity? entity, object? userData = null)
    {
        if (entity == null) { Log.Error("Entity is invalid."); return; }
        HideEntity(entity.Id, userData);
    }

    /// <summary>
    /// Cancelling a pending load raises no event, neither hide complete nor show failure, and
    /// userData is then not used. An id that is neither loading nor shown is logged as an error.
    /// </summary>
    public void HideEntity(int entityId, object? userData = null)
    {
        if (m_Loading.Remove(entityId)) return; // cancelled: the load's result is dropped
        if (!m_Entities.TryGetValue(entityId, out var entity))
        {
            Log.Error($"Can not find entity '{entityId}'.");
            return;
        }
        Hide(entity, IsShuttingDown, userData);
    }

    /// <summary>
    /// Hides depth first, so children receive OnHide before their parent. isShutdown is passed to
    /// OnHide and on to the children.
    /// </summary>
    private void Hide(Entity entity, bool isShutdown, object? userData)
    {
        // Loops over a copy because hiding a child detaches it, which edits this same list.
        if (m_ChildrenOf.TryGetValue(entity.Id, out var children))
            foreach (var childId in children.ToArray())
                if (m_Entities.TryGetValue(childId, out var child)) Hide(child, isShutdown, userData);
        // Must come before the removal from m_Entities: DetachEntity skips its hooks when it
        // cannot find both entities.
        if (m_ParentOf.ContainsKey(entity.Id)) DetachEntity(entity.Id, userData);

        m_Entities.Remove(entity.Id);
        m_EntityOrder.Remove(entity);
        entity.EntityGroup.RemoveShown(entity);
        entity.Shown = false;
        var logic = entity.Logic;
        Guard(logic, "OnHide", l => l.OnHide(isShutdown, userData));
        logic.Available = false;
        // An object that was already destroyed is unregistered like any other but not kept for
        // reuse.
        if (entity.GameObject is { IsAlive: true } go)
        {
            if (go.ActiveSelf) go.SetActive(false);
            // Game code may have moved the object elsewhere. Back under the group's root, the kept
            // instance does not depend on another object's life.
            if (go.Transform.Parent != entity.EntityGroup.Root) go.Transform.SetParent(entity.EntityGroup.Root, false);
            entity.EntityGroup.KeepHidden(entity, (float)Context.Time.RealTimeAsDouble);
        }
        FireEvent(HideEntityCompleteEventArgs.Create(entity.Id, entity.EntityAssetName, entity.EntityGroup, userData));
    }

    /// <summary>
    /// Reads the list again on each pass, because hiding one entity can remove several. With 1, 2,
    /// 3 shown and 1 attached to 3, the first pass hides 1 and then 3, leaving 2. An entity shown
    /// from OnHide is hidden too.
    /// </summary>
    public void HideAllLoadedEntities(object? userData = null)
    {
        bool shutdown = IsShuttingDown;
        while (m_EntityOrder.Count > 0) Hide(m_EntityOrder[^1], shutdown, userData);
    }

    /// <summary>
    /// The requests themselves go on; their callbacks no longer find a record and drop the result.
    /// No events are raised.
    /// </summary>
    public void HideAllLoadingEntities() => m_Loading.Clear();

    // ---- attach ----
    public Entity? GetParentEntity(int childEntityId) => m_ParentOf.TryGetValue(childEntityId, out var p) ? GetEntity(p) : null;

    /// <summary>
    /// Ids that no longer lead to a shown entity are left out of the result.
    /// </summary>
    public Entity[] GetChildEntities(int parentEntityId)
        => m_ChildrenOf.TryGetValue(parentEntityId, out var list) ? list.Select(GetEntity).OfType<Entity>().ToArray() : Array.Empty<Entity>();

    /// <summary>
    /// Finds the attach point by path below the parent. An empty path means the parent's own
    /// transform, and so does a path that is not found, after a warning.
    /// </summary>
    public void AttachEntity(int childEntityId, int parentEntityId, string? parentTransformPath = null, object? userData = null)
    {
        var parent = GetEntity(parentEntityId);
        if (parent == null) { Log.Error($"Can not find parent entity '{parentEntityId}'."); return; }
        Transform? at = null;
        if (!string.IsNullOrEmpty(parentTransformPath))
        {
            at = parent.Transform.Find(parentTransformPath);
            if (at == null) Log.Warning($"Can not find transform path '{parentTransformPath}' from parent entity '{parent.GameObject.Name}'.");
        }
        AttachEntity(childEntityId, parentEntityId, at ?? parent.Transform, userData);
    }

    /// <summary>
    /// Links child and parent after checking that both are shown and that parentTransform is the
    /// parent's transform or lies below it. A child that has another parent is moved.
    /// </summary>
    public void AttachEntity(int childEntityId, int parentEntityId, Transform parentTransform, object? userData = null)
    {
        if (childEntityId == parentEntityId) { Log.Error($"Can not attach entity '{childEntityId}' to itself."); return; }
        var child = GetEntity(childEntityId);
        var parent = GetEntity(parentEntityId);
        if (child == null) { Log.Error($"Can not find child entity '{childEntityId}'."); return; }
        if (parent == null) { Log.Error($"Can not find parent entity '{parentEntityId}'."); return; }
        if (parentTransform == null || !(parentTransform == parent.Transform || parentTransform.IsChildOf(parent.Transform)))
        {
            Log.Error($"Parent transform of entity '{parentEntityId}' is invalid.");
            return;
        }
        // Walks up from the new parent to refuse a loop. With 1 attached to 2 and 2 to 3,
        // attaching 3 to 1 looks at 2, then at 3, which is the child, and stops. This check also
        // keeps the walk finite and the recursion in Hide from going round.
        for (var p = parentEntityId; m_ParentOf.TryGetValue(p, out var up); p = up)
            if (up == childEntityId) { Log.Error($"Can not attach entity '{childEntityId}' below its own child."); return; }
        // Goes through the full detach, so the old parent and the child get their detach hooks
        // before the new link is made.
        if (m_ParentOf.ContainsKey(childEntityId)) DetachEntity(childEntityId, userData);

        m_ParentOf[childEntityId] = parentEntityId;
        if (!m_ChildrenOf.TryGetValue(parentEntityId, out var list)) m_ChildrenOf[parentEntityId] = list = new List<int>();
        list.Add(childEntityId);
        child.Transform.SetParent(parentTransform, true);
        // Links and transform are in place before the hooks run. The child is told first, then the
        // parent.
        Guard(child.Logic, "OnAttachTo", l => l.OnAttachTo(parent.Logic, parentTransform, userData));
        Guard(parent.Logic, "OnAttached", l => l.OnAttached(child.Logic, parentTransform, userData));
    }

    /// <summary>
    /// Does nothing for an entity without a parent. The links are removed before the hooks, so
    /// GetParentEntity already returns null inside OnDetachFrom.
    /// </summary>
    public void DetachEntity(int childEntityId, object? userData = null)
    {
        if (!m_ParentOf.Remove(childEntityId, out var parentId)) return;
        if (m_ChildrenOf.TryGetValue(parentId, out var list)) { list.Remove(childEntityId); if (list.Count == 0) m_ChildrenOf.Remove(parentId); }
        var child = GetEntity(childEntityId);
        var parent = GetEntity(parentId);
        // If either side is no longer registered only the links are cleaned up; there is no move
        // and no hook.
        if (child == null || parent == null) return;
        // Only a live object can be moved back under its group; the hooks below run either way.
        if (child.GameObject.IsAlive) child.Transform.SetParent(child.EntityGroup.Root, true);
        Guard(child.Logic, "OnDetachFrom", l => l.OnDetachFrom(parent.Logic, userData));
        Guard(parent.Logic, "OnDetached", l => l.OnDetached(child.Logic, userData));
    }

    public void DetachChildEntities(int parentEntityId, object? userData = null)
    {
        if (!m_ChildrenOf.TryGetValue(parentEntityId, out var list)) return;
        // Loops over a copy because DetachEntity removes each child from this list.
        foreach (var c in list.ToArray()) DetachEntity(c, userData);
    }

    // ---- frame ----
    protected override void Update()
    {
        float elapsed = Context.Time.DeltaTime, real = Context.Time.UnscaledDeltaTime;
        if (m_EntityOrder.Count > 0)
        {
            // OnUpdate may show or hide entities, which would break a loop over m_EntityOrder
            // itself. A new entity is not in the copy and gets its first update on the next frame.
            m_UpdateBatch.Clear();
            m_UpdateBatch.AddRange(m_EntityOrder);
            foreach (var e in m_UpdateBatch)
            {
                // Skips an entity hidden by an earlier OnUpdate of this same pass.
                if (!e.Shown) continue;
                try { e.Logic.OnUpdate(elapsed, real); }
                catch (Exception ex) { Log.Exception(ex, $"{e.Logic.GetType().Name}.OnUpdate"); }
            }
            m_UpdateBatch.Clear();
        }
        // The same clock that Hide passes to KeepHidden, so the groups can compare the two times.
        // Sweep also gets the unscaled frame time, which does not follow the game's time scale.
        float now = (float)Context.Time.RealTimeAsDouble;
        foreach (var g in m_Groups.Values) g.Sweep(real, now, force: false);
    }

    protected internal override int ShutdownOrder => 300;

    protected override void OnShutdown()
    {
        // The order counts: pending loads are dropped first so that late results are ignored, then
        // shown entities are hidden, which hands them to their groups, and only then do the groups
        // release what they keep.
        m_Loading.Clear();
        HideAllLoadedEntities();
        foreach (var g in m_Groups.Values) g.ReleaseAll();
        m_Groups.Clear();
    }
}
