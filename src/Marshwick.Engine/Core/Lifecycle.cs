/*
 * Takes components through waking, enabling, starting, per-frame calls, disabling and destruction.
 * Changes in activation or enabling lead to Awake, Enable and Disable, which keep the flags on the
 * component and the three call lists in step; Enable also queues the first Start. Tick drives the
 * rest: RunPendingStarts before the fixed steps and again before Update, then the Run methods,
 * then FlushDestroyQueue. Callbacks may re-enter this class at nearly any point, so flags are set
 * before callbacks run, lists are copied before iteration, and state is checked again for each
 * entry.
 */
namespace Marshwick.Engine;

/// <summary>Runs component callbacks in lifecycle order and keeps the per-frame call lists.</summary>
internal sealed class Lifecycle
{
    private readonly EngineContext m_Context;
    /// <summary>
    /// The number selects which slot field of the component the list uses, so one component can be
    /// in all three at once.
    /// </summary>
    private readonly CallList m_Update = new(0), m_Late = new(1), m_Fixed = new(2);
    private readonly List<Component> m_PendingStart = new();
    private readonly List<Component> m_StartBatch = new();
    private readonly List<Component> m_Deferred = new();
    private readonly List<object> m_DestroyQueue = new();
    private readonly List<object> m_DestroyBatch = new();
    // Batches for activation changes; callbacks may change activation again, so each call takes its own.
    private readonly Stack<List<Component>> m_Batches = new();
    /// <summary>
    /// Counts nested BeginDefer calls; only the outermost EndDefer wakes what was collected.
    /// </summary>
    private int m_DeferDepth;

    public Lifecycle(EngineContext context) { m_Context = context; }

    public int UpdateCount => m_Update.Count;

    // ---- deferral: scene loads and clones wire fields before anything wakes ----
    public void BeginDefer() => m_DeferDepth++;

    public void EndDefer()
    {
        if (--m_DeferDepth > 0) return;
        if (m_Deferred.Count == 0) return;
        // Copied and cleared first, because the callbacks below may defer and collect components
        // again.
        var batch = m_Deferred.ToArray();
        m_Deferred.Clear();
        // Two passes, so the whole batch has had its Awake turn before the first OnEnable and
        // components can rely on each other there. A component collected twice is handled once,
        // thanks to the flags.
        foreach (var c in batch)
            if (!c.m_Destroyed && !c.m_Awoken && c.GameObject.ActiveInHierarchy) Awake(c);
        foreach (var c in batch)
            if (!c.m_Destroyed && c.Enabled && !c.m_EnabledCalled && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    public void ComponentAdded(Component c)
    {
        if (m_DeferDepth > 0) { m_Deferred.Add(c); return; }
        // A component on an inactive object stays asleep until HierarchyActivated finds it.
        if (!c.GameObject.ActiveInHierarchy) return;
        // Awake runs even for a disabled component. Enabled is read afterwards because Awake may
        // change it.
        Awake(c);
        if (c.Enabled && !c.m_Destroyed) Enable(c);
    }

    public void HierarchyActivated(GameObject go)
    {
        if (m_DeferDepth > 0)
        {
            Collect(go, m_Deferred, activeOnly: true);
            return;
        }
        var batch = RentBatch();
        Collect(go, batch, activeOnly: true);
        foreach (var c in batch)
            if (!c.m_Awoken && !c.m_Destroyed && c.GameObject.ActiveInHierarchy) Awake(c);
        foreach (var c in batch)
            if (c.Enabled && !c.m_EnabledCalled && !c.m_Destroyed && c.GameObject.ActiveInHierarchy) Enable(c);
        ReturnBatch(batch);
    }

    private List<Component> RentBatch() => m_Batches.Count > 0 ? m_Batches.Pop() : new List<Component>();

    private void ReturnBatch(List<Component> batch)
    {
        batch.Clear();
        m_Batches.Push(batch);
    }

    /// <summary>
    /// Ends routines and calls OnDisable throughout a subtree that stops running. Routines are
    /// stopped for disabled components too, whereas switching off a single component through
    /// RefreshEnabled leaves its routines running.
    /// </summary>
    public void HierarchyDeactivated(GameObject go)
    {
        var batch = RentBatch();
        Collect(go, batch, activeOnly: false);
        foreach (var c in batch)
        {
            m_Context.Coroutines.StopAll(c);
            if (c.m_EnabledCalled) Disable(c);
        }
        ReturnBatch(batch);
    }

    /// <summary>
    /// Compares what the component should be doing with m_EnabledCalled and calls Enable or Disable
    /// only on a difference, so repeated calls do nothing. While deferral is on it returns, and
    /// EndDefer reads Enabled for the components it collected.
    /// </summary>
    public void RefreshEnabled(Component c)
    {
        if (c.m_Destroyed || m_DeferDepth > 0) return;
        bool shouldRun = c.Enabled && c.GameObject.ActiveInHierarchy;
        if (shouldRun && !c.m_EnabledCalled)
        {
            if (!c.m_Awoken) Awake(c);
            // Checked again, since Awake may have disabled the component or already caused it to
            // be enabled.
            if (c.Enabled && !c.m_EnabledCalled) Enable(c);
        }
        else if (!shouldRun && c.m_EnabledCalled) Disable(c);
    }

    /// <summary>
    /// Gathers parents before children. With activeOnly, an object switched off itself cuts off its
    /// whole subtree. Without it, the root is taken whatever its own flag says, because on
    /// deactivation that flag may already be off.
    /// </summary>
    private static void Collect(GameObject go, List<Component> into, bool activeOnly)
    {
        if (activeOnly && !go.ActiveSelf) return;
        foreach (var c in go.Components) if (!c.m_Destroyed) into.Add(c);
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            var child = go.Transform.GetChild(i).GameObject;
            if (!activeOnly && !child.ActiveSelf) continue; // was not running
            Collect(child, into, activeOnly);
        }
    }

    private void Awake(Component c)
    {
        // Set before the callbacks, so that activation changes made inside them cannot wake the
        // component twice.
        c.m_Awoken = true;
        Guard(c, "EngineAwake", static x => x.EngineAwake());
        Guard(c, "Awake", static x => x.CallAwake());
    }

    private void Enable(Component c)
    {
        c.m_EnabledCalled = true;
        Guard(c, "EngineEnable", static x => x.EngineEnable());
        var info = Component.InfoOf(c.GetType());
        // Joins the lists before OnEnable runs, so a component that disables itself there is taken
        // out again by Disable.
        if (info.HasUpdate) m_Update.Add(c);
        if (info.HasLateUpdate) m_Late.Add(c);
        if (info.HasFixedUpdate) m_Fixed.Add(c);
        // Start runs once in a component's life; m_PendingStart keeps it from being queued twice
        // when it is switched off and on before its turn.
        if (!c.m_Started && !c.m_PendingStart) { c.m_PendingStart = true; m_PendingStart.Add(c); }
        Guard(c, "OnEnable", static x => x.CallEnable());
    }

    private void Disable(Component c)
    {
        c.m_EnabledCalled = false;
        m_Update.Remove(c);
        m_Late.Remove(c);
        m_Fixed.Remove(c);
        Guard(c, "EngineDisable", static x => x.EngineDisable());
        Guard(c, "OnDisable", static x => x.CallDisable());
    }

    /// <summary>
    /// Logs an exception instead of passing it on, so one failing callback does not keep the
    /// remaining callbacks or components from running.
    /// </summary>
    private static void Guard(Component c, string what, Action<Component> call)
    {
        var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
        try { call(c); }
        catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{what} on '{c.GameObject?.Name}'"); }
        if (FrameProbe.Enabled) FrameProbe.End(probe, what, c);
    }

    // ---- per-frame phases ----
    public void RunPendingStarts()
    {
        // Loops because a Start may enable further components, which then start in this same call.
        while (m_PendingStart.Count > 0)
        {
            m_StartBatch.Clear();
            m_StartBatch.AddRange(m_PendingStart);
            m_PendingStart.Clear();
            foreach (var c in m_StartBatch)
            {
                // Cleared even when the start is skipped below; otherwise Enable would not queue
                // the component again.
                c.m_PendingStart = false;
                if (c.m_Started || c.m_Destroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // starts when enabled again
                c.m_Started = true;
                Guard(c, "Start", static x => x.CallStart());
            }
        }
        m_StartBatch.Clear();
    }

    public void RunUpdate() => m_Update.Run(static c => c.CallUpdate(), "Update");
    public void RunLateUpdate() => m_Late.Run(static c => c.CallLateUpdate(), "LateUpdate");
    public void RunFixedUpdate() => m_Fixed.Run(static c => c.CallFixedUpdate(), "FixedUpdate");

    // ---- destruction ----
    public void QueueDestroy(GameObject go)
    {
        // The flag keeps an object from being queued twice. Components have no such flag, but
        // DestroyNow ignores a second request.
        if (go.m_Destroyed || go.m_DestroyQueued) return;
        go.m_DestroyQueued = true;
        m_DestroyQueue.Add(go);
    }

    public void QueueDestroy(Component c)
    {
        if (c.m_Destroyed) return;
        m_DestroyQueue.Add(c);
    }

    public void FlushDestroyQueue()
    {
        // OnDestroy may queue more objects, so this repeats until nothing is left.
        while (m_DestroyQueue.Count > 0)
        {
            m_DestroyBatch.Clear();
            m_DestroyBatch.AddRange(m_DestroyQueue);
            m_DestroyQueue.Clear();
            foreach (var o in m_DestroyBatch)
            {
                if (o is GameObject go) DestroyNow(go);
                else if (o is Component c) DestroyNow(c);
            }
        }
        m_DestroyBatch.Clear();
    }

    public void DestroyNow(GameObject go)
    {
        if (go.m_Destroyed) return;
        // Disables the whole tree while its objects are still intact, so each OnDisable in it
        // comes before the first OnDestroy. In an inactive tree this has already happened.
        if (go.ActiveInHierarchy) HierarchyDeactivated(go);
        var all = new List<Component>();
        CollectAll(go, all);
        foreach (var c in all) DestroyComponentCore(c, callDisable: false);
        // Marked only after the components' callbacks, which thus still find their objects
        // unmarked. Detaching comes last because the parent link is needed to choose between
        // parent and scene root.
        MarkTree(go);
        var parent = go.Transform.Parent;
        if (parent != null) parent.DetachChildForDestroy(go.Transform);
        else go.RemoveFromSceneRoots();
    }

    public void DestroyNow(Component c)
    {
        if (c.m_Destroyed) return;
        DestroyComponentCore(c, callDisable: true);
        c.GameObject.RemoveComponentInternal(c);
    }

    private void DestroyComponentCore(Component c, bool callDisable)
    {
        m_Context.Coroutines.StopAll(c);
        if (callDisable && c.m_EnabledCalled) Disable(c);
        // Set before OnDestroy, so destroying the same component from its own callback returns at
        // once.
        c.m_Destroyed = true;
        // OnDestroy pairs with Awake and is left out for a component that never woke;
        // EngineDestroy runs either way.
        if (c.m_Awoken)
        {
            Guard(c, "OnDestroy", static x => x.CallDestroy());
        }
        Guard(c, "EngineDestroy", static x => x.EngineDestroy());
    }

    /// <summary>
    /// Unlike Collect, this also descends into inactive children, since they are destroyed with the
    /// tree.
    /// </summary>
    private static void CollectAll(GameObject go, List<Component> into)
    {
        foreach (var c in go.Components) if (!c.m_Destroyed) into.Add(c);
        for (int i = 0; i < go.Transform.ChildCount; i++) CollectAll(go.Transform.GetChild(i).GameObject, into);
    }

    private static void MarkTree(GameObject go)
    {
        go.MarkDestroyed();
        for (int i = 0; i < go.Transform.ChildCount; i++) MarkTree(go.Transform.GetChild(i).GameObject);
    }

    /// <summary>
    /// A list of components called every frame. Removal during a pass leaves a hole that is
    /// compacted before the next pass, so a pass never skips or repeats an entry.
    /// </summary>
    private sealed class CallList
    {
        private readonly int m_Kind;
        private Component?[] m_Items = new Component?[64];
        private int m_Count, m_Holes;

        public CallList(int kind) { m_Kind = kind; }
        public int Count => m_Count - m_Holes;

        /// <summary>
        /// Returns the component's own index into m_Items by reference, so Add and Remove can
        /// update it without a search. A negative index means it is not in this list.
        /// </summary>
        private ref int Slot(Component c)
        {
            switch (m_Kind)
            {
                case 0: return ref c.m_UpdateSlot;
                case 1: return ref c.m_LateSlot;
                default: return ref c.m_FixedSlot;
            }
        }

        public void Add(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot >= 0) return;
            if (m_Count == m_Items.Length) Array.Resize(ref m_Items, m_Count * 2);
            m_Items[m_Count] = c;
            slot = m_Count++;
        }

        public void Remove(Component c)
        {
            ref int slot = ref Slot(c);
            if (slot < 0) return;
            // Leaves the other entries in place, because moving them would upset the index of a
            // running pass.
            m_Items[slot] = null;
            slot = -1;
            m_Holes++;
        }

        private void Compact()
        {
            // Closes the gaps while keeping the order. From [A, null, C], C moves to index 1, its
            // slot becomes 1 and m_Count drops from 3 to 2.
            if (m_Holes == 0) return;
            int w = 0;
            for (int r = 0; r < m_Count; r++)
            {
                var c = m_Items[r];
                if (c == null) continue;
                m_Items[w] = c;
                Slot(c) = w;
                w++;
            }
            // Drops the leftover references, so the list does not keep removed components alive.
            Array.Clear(m_Items, w, m_Count - w);
            m_Count = w;
            m_Holes = 0;
        }

        public void Run(Action<Component> call, string what)
        {
            Compact();
            // Fixed before the loop, so components added by a callback wait for the next pass. The
            // array is read through the field each time because Add may replace it with a larger
            // one.
            int n = m_Count;
            for (int i = 0; i < n; i++)
            {
                var c = m_Items[i];
                if (c == null) continue;
                var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
                try { call(c); }
                catch (Exception ex) { Log.Exception(ex, $"{c.GetType().Name}.{what} on '{c.GameObject?.Name}'"); }
                if (FrameProbe.Enabled) FrameProbe.End(probe, what, c);
            }
        }
    }
}
