/*
 * Moves each form between three states: waiting in m_Loading, open in m_Forms, or closed in
 * m_Closed. OpenUIForm takes a serial id, then either hands a closed instance straight to Open or
 * starts a load whose callback runs OnLoaded, Build and Open. Open and Close put the form in or
 * out of its UIGroup, whose Refresh then sends the pause, cover and depth callbacks. Update drives
 * the open, unpaused forms and about once a second sweeps closed instances that are too old or too
 * many. Calls into form logic are caught and logged, so one failing form does not interrupt these
 * steps.
 */
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// Opens forms from templates into UI groups. An open returns its serial id at once; a closed
/// instance of the same asset is reopened at once (no second OnInit), otherwise the template
/// loads and the form opens on a later frame. Opened and open-failed are events; closing a form
/// that is still loading cancels it.
/// </summary>
public sealed class UIComponent : FrameworkComponent
{
    /// <summary>
    /// One pending open request. It is live only while its serial id is in m_Loading; removing the
    /// entry is what cancels it, as both load callbacks check for it first.
    /// </summary>
    private sealed class Loading
    {
        public int SerialId;
        public string AssetName = "";
        public UIGroup Group = null!;
        public bool PauseCovered;
        public object? UserData;
        /// <summary>
        /// Real time in seconds at the request, from which OnLoaded works out the reported
        /// duration.
        /// </summary>
        public double Start;
    }

    // Set on the start-up scene: the groups, and the helper component each group object gets.
    private UIGroupSettings[] m_UIGroups = Array.Empty<UIGroupSettings>();
    /// <summary>
    /// Read when a group is created, so a change affects only groups added afterwards. Empty
    /// selects DefaultUIGroupHelper.
    /// </summary>
    private string m_UIGroupHelperTypeName = "";
    private float m_InstanceExpireTime = 60f;
    /// <summary>
    /// Counts closed instances of all assets together, not per asset; a negative value acts as
    /// zero.
    /// </summary>
    private int m_InstanceCapacity = 16;

    private readonly Dictionary<string, UIGroup> m_Groups = new(StringComparer.Ordinal);
    /// <summary>
    /// Open forms by serial id. A form enters before its OnOpen and leaves before its OnClose.
    /// </summary>
    private readonly Dictionary<int, UIForm> m_Forms = new();
    private readonly Dictionary<int, Loading> m_Loading = new();
    /// <summary>
    /// Closed instances by asset name, each list used as a stack with the latest closed at the end.
    /// </summary>
    private readonly Dictionary<string, List<UIForm>> m_Closed = new(StringComparer.Ordinal);
    /// <summary>
    /// Real time at which each instance was closed. Prewarmed forms have no entry until their first
    /// close, so the sweep neither counts nor expires them.
    /// </summary>
    private readonly Dictionary<UIForm, float> m_ClosedAt = new();
    private readonly HashSet<string> m_Prewarming = new(StringComparer.Ordinal);
    /// <summary>
    /// Reused snapshot of the open forms, so that an OnUpdate may open or close forms without
    /// changing the collection being walked.
    /// </summary>
    private readonly List<UIForm> m_UpdateBatch = new();
    private Transform? m_InstanceRoot;
    private int m_Serial;
    private float m_SweepTimer;

    public UIGroupSettings[] UIGroups { get => m_UIGroups; set => m_UIGroups = value ?? Array.Empty<UIGroupSettings>(); }
    public string UIGroupHelperTypeName { get => m_UIGroupHelperTypeName; set => m_UIGroupHelperTypeName = value ?? ""; }
    /// <summary>Seconds a closed form instance is kept for reuse.</summary>
    public float InstanceExpireTime { get => m_InstanceExpireTime; set => m_InstanceExpireTime = value; }
    /// <summary>Closed instances kept at most.</summary>
    public int InstanceCapacity { get => m_InstanceCapacity; set => m_InstanceCapacity = value; }
    public int UIGroupCount => m_Groups.Count;
    public int UIFormCount => m_Forms.Count;

    /// <summary>
    /// The settings array last applied, compared by reference: assigning a new array applies it on
    /// the next group call, while editing the same array in place goes unnoticed.
    /// </summary>
    private UIGroupSettings[]? m_AppliedGroups;

    protected override void Start() => ApplyGroupSettings();

    // The configured groups exist from the first call on, even before the component starts.
    private void ApplyGroupSettings()
    {
        if (ReferenceEquals(m_AppliedGroups, m_UIGroups)) return;
        // Must be set before the loop, because AddUIGroup calls back into this method and would
        // otherwise recurse without end.
        m_AppliedGroups = m_UIGroups;
        // Only adds: a group that already exists keeps its depth, and groups missing from a new
        // array stay.
        foreach (var g in m_UIGroups)
            if (g != null && !string.IsNullOrEmpty(g.Name) && !m_Groups.ContainsKey(g.Name)) AddUIGroup(g.Name, g.Depth);
    }

    private Transform InstanceRoot
    {
        get
        {
            // Created on first use, and again if the object has been destroyed since.
            if (m_InstanceRoot == null || m_InstanceRoot.GameObject.IsDestroyed)
                m_InstanceRoot = Context.CreateObject("UI Form Instances", Transform).Transform;
            return m_InstanceRoot;
        }
    }

    // ---- groups ----
    public bool HasUIGroup(string uiGroupName) { ApplyGroupSettings(); return uiGroupName != null && m_Groups.ContainsKey(uiGroupName); }
    public UIGroup? GetUIGroup(string uiGroupName) { ApplyGroupSettings(); return uiGroupName != null && m_Groups.TryGetValue(uiGroupName, out var g) ? g : null; }
    public UIGroup[] GetAllUIGroups() { ApplyGroupSettings(); return m_Groups.Values.ToArray(); }

    public bool AddUIGroup(string uiGroupName, int depth = 0)
    {
        if (string.IsNullOrEmpty(uiGroupName)) { Log.Error("UI group name is invalid."); return false; }
        // Configured groups come first, so a configured name wins over this call, which then
        // returns false and leaves that group's depth alone.
        ApplyGroupSettings();
        if (m_Groups.ContainsKey(uiGroupName)) return false;
        var go = Context.CreateObject($"UI Group - {uiGroupName}", InstanceRoot);
        var helper = CreateHelper(go);
        m_Groups[uiGroupName] = new UIGroup(uiGroupName, depth, helper);
        return true;
    }

    /// <summary>
    /// Attaches the configured helper type if it is a concrete UIGroupHelperBase; anything else is
    /// logged and falls back to the default, so a group always has a helper.
    /// </summary>
    private UIGroupHelperBase CreateHelper(GameObject go)
    {
        if (!string.IsNullOrEmpty(m_UIGroupHelperTypeName))
        {
            var t = ComponentTypes.Find(m_UIGroupHelperTypeName);
            if (t != null && !t.IsAbstract && typeof(UIGroupHelperBase).IsAssignableFrom(t)) return (UIGroupHelperBase)go.AddComponent(t);
            Log.Error($"UI group helper type '{m_UIGroupHelperTypeName}' is invalid; the default helper is used.");
        }
        return go.AddComponent<DefaultUIGroupHelper>();
    }

    // ---- queries ----
    public bool HasUIForm(int serialId) => m_Forms.ContainsKey(serialId);
    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) != null;
    public UIForm? GetUIForm(int serialId) => m_Forms.TryGetValue(serialId, out var f) ? f : null;

    /// <summary>
    /// With several open instances of the asset this returns whichever the dictionary yields first,
    /// which need not be the top one.
    /// </summary>
    public UIForm? GetUIForm(string uiFormAssetName)
    {
        foreach (var f in m_Forms.Values) if (f.UIFormAssetName == uiFormAssetName) return f;
        return null;
    }

    public UIForm[] GetUIForms(string uiFormAssetName) => m_Forms.Values.Where(f => f.UIFormAssetName == uiFormAssetName).ToArray();
    public UIForm[] GetAllLoadedUIForms() => m_Forms.Values.ToArray();
    public int[] GetAllLoadingUIFormSerialIds() => m_Loading.Keys.ToArray();
    public bool IsLoadingUIForm(int serialId) => m_Loading.ContainsKey(serialId);

    public bool IsLoadingUIForm(string uiFormAssetName)
    {
        foreach (var l in m_Loading.Values) if (l.AssetName == uiFormAssetName) return true;
        return false;
    }

    /// <summary>
    /// Checks the reference as well as the id: a closed form still carries its old serial id, but
    /// that id is no longer in m_Forms.
    /// </summary>
    public bool IsValidUIForm(UIForm? form) => form != null && m_Forms.TryGetValue(form.SerialId, out var f) && ReferenceEquals(f, form);

    // ---- open ----
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, object? userData)
        => OpenUIForm(uiFormAssetName, uiGroupName, 0, false, userData);

    /// <summary>
    /// Opens a single-instance form: no serial id when a form of that asset is already open or
    /// loading, otherwise as <see cref="OpenUIForm(string, string, int, bool, object)"/>.
    /// </summary>
    public int? OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, bool allowMultiInstance, object? userData)
    {
        // A refusal uses no serial id and raises no event. A running prewarm does not count as
        // loading here.
        if (!allowMultiInstance && (IsLoadingUIForm(uiFormAssetName) || HasUIForm(uiFormAssetName))) return null;
        return OpenUIForm(uiFormAssetName, uiGroupName, priority, pauseCoveredUIForm, userData);
    }

    /// <summary>Opens a form and returns its serial id at once; the form opens now (reused) or on a later frame.</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, bool pauseCoveredUIForm, object? userData)
    {
        uiFormAssetName ??= "";
        uiGroupName ??= "";
        // Ids start at 1 and are used up by failed opens too, so an id is not handed out twice
        // short of integer overflow.
        int serialId = ++m_Serial;
        string? error = null;
        var group = GetUIGroup(uiGroupName);
        if (string.IsNullOrEmpty(uiFormAssetName)) error = "UI form asset name is invalid.";
        else if (group == null) error = $"UI group '{uiGroupName}' is not exist.";
        if (error != null)
        {
            // The failure goes through Post instead of being raised here, so that the caller can
            // hold the serial id before an event mentions it.
            Context.Resources.Post(() => Fail(serialId, uiFormAssetName, uiGroupName, pauseCoveredUIForm, error, userData));
            return serialId;
        }

        var kept = TakeClosed(uiFormAssetName);
        if (kept != null)
        {
            // On this path OnOpen runs before the caller has received the serial id, and the
            // reported duration is 0.
            Open(kept, serialId, group!, pauseCoveredUIForm, isNewInstance: false, 0f, userData);
            return serialId;
        }

        // Looked up only after the closed instances, so reuse works without a resource component.
        var resources = GetService<ResourceComponent>();
        if (resources == null)
        {
            Context.Resources.Post(() => Fail(serialId, uiFormAssetName, uiGroupName, pauseCoveredUIForm, "Resource manager is invalid.", userData));
            return serialId;
        }
        var loading = new Loading
        {
            SerialId = serialId, AssetName = uiFormAssetName, Group = group!, PauseCovered = pauseCoveredUIForm,
            UserData = userData, Start = Context.Time.RealTimeAsDouble,
        };
        // Registered before LoadAsset is called, so that a callback arriving during that call
        // still finds its entry.
        m_Loading[serialId] = loading;
        resources.LoadAsset(uiFormAssetName, typeof(ObjectTemplate), priority, new LoadAssetCallbacks(
            (_, asset, _, _) => OnLoaded(loading, asset),
            (_, status, message, _) =>
            {
                // A request cancelled in the meantime ends silently, with neither a warning nor a
                // failure event.
                if (!m_Loading.Remove(loading.SerialId)) return;
                Fail(serialId, uiFormAssetName, uiGroupName, pauseCoveredUIForm, $"Can not load UI form '{uiFormAssetName}' ({status}): {message}", userData);
            }), userData);
        return serialId;
    }

    private void OnLoaded(Loading l, object asset)
    {
        if (!m_Loading.Remove(l.SerialId)) return; // closed while loading
        if (IsShuttingDown) return;
        var form = Build(l.AssetName, l.Group, asset, out var error);
        if (form == null)
        {
            Fail(l.SerialId, l.AssetName, l.Group.Name, l.PauseCovered, error, l.UserData);
            return;
        }
        // The duration covers loading and building: requested at 12.0 and built by 12.5 gives 0.5
        // seconds.
        Open(form, l.SerialId, l.Group, l.PauseCovered, isNewInstance: true, (float)(Context.Time.RealTimeAsDouble - l.Start), l.UserData);
    }

    /// <summary>An instance of the form's template with its form logic; null and why when it has none.</summary>
    private UIForm? Build(string assetName, UIGroup group, object asset, out string error)
    {
        var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
        var go = AssetInstances.Instantiate(asset, group.Helper.Transform, out var failure);
        if (FrameProbe.Enabled) FrameProbe.End(probe, "form built", go);
        if (go == null)
        {
            error = failure ?? "UI form instance could not be built.";
            return null;
        }
        var logic = go.GetComponent<UIFormLogic>();
        if (logic == null)
        {
            // The object already exists under the group's helper, so it is destroyed here rather
            // than left behind without logic.
            GameObject.Destroy(go);
            error = $"UI form '{assetName}' has no form logic component.";
            return null;
        }
        var form = go.GetComponent<UIForm>() ?? go.AddComponent<UIForm>();
        form.UIFormAssetName = assetName;
        form.Logic = logic;
        // Form and logic point at each other from here on, which has to hold before any callback
        // runs, since OnInit may use its UIForm.
        logic.UIForm = form;
        error = "";
        return form;
    }

    /// <summary>
    /// Builds a form ahead of its first opening (for a level to call under its loading screen)
    /// and keeps it as a closed one, its OnInit done, so that opening it mid-play reuses it at once
    /// instead of loading and building it then. It waits until it is first opened: the expiry of
    /// closed forms starts only once it has been. Nothing when one is open, loading or kept.
    /// </summary>
    public void PrewarmUIForm(string uiFormAssetName, string uiGroupName, int priority = 0)
    {
        if (string.IsNullOrEmpty(uiFormAssetName) || GetUIGroup(uiGroupName) is not { } group) return;
        if (HasUIForm(uiFormAssetName) || IsLoadingUIForm(uiFormAssetName) || HasClosed(uiFormAssetName)) return;
        // The name is added last in the condition, so it is marked only when a load really starts;
        // a second prewarm of the same asset stops here.
        if (GetService<ResourceComponent>() is not { } resources || !m_Prewarming.Add(uiFormAssetName)) return;
        resources.LoadAsset(uiFormAssetName, typeof(ObjectTemplate), priority, new LoadAssetCallbacks(
            (_, asset, _, _) =>
            {
                // Cleared before any early return, so that a later prewarm of this asset is not
                // blocked.
                m_Prewarming.Remove(uiFormAssetName);
                // Opened, or asked to open (that load builds its own), or shut down while it loaded: nothing to keep ready.
                if (IsShuttingDown || HasUIForm(uiFormAssetName) || IsLoadingUIForm(uiFormAssetName) || HasClosed(uiFormAssetName)) return;
                var form = Build(uiFormAssetName, group, asset, out var error);
                if (form == null) { Log.Warning(error); return; }
                form.UIGroup = group;
                // OnInit gets null here and is not repeated on reuse, so the user data of the
                // first opening reaches only OnOpen. The group is set beforehand so that OnInit
                // can read it.
                Guard(form.Logic, "OnInit", l => l.OnInit(null));
                form.GameObject.SetActive(false);
                if (!m_Closed.TryGetValue(uiFormAssetName, out var list)) m_Closed[uiFormAssetName] = list = new List<UIForm>();
                // Deliberately without an entry in m_ClosedAt, which keeps the sweep away from it.
                list.Add(form);
            },
            (_, status, message, _) =>
            {
                m_Prewarming.Remove(uiFormAssetName);
                Log.Warning($"Can not prewarm UI form '{uiFormAssetName}' ({status}): {message}");
            }));
    }

    private bool HasClosed(string assetName) => m_Closed.TryGetValue(assetName, out var list) && list.Count > 0;

    /// <summary>
    /// Shared last step for new and reused instances. The order matters: OnInit, then registration,
    /// OnOpen, the group's refresh and finally the success event.
    /// </summary>
    private void Open(UIForm form, int serialId, UIGroup group, bool pauseCovered, bool isNewInstance, float duration, object? userData)
    {
        form.SerialId = serialId;
        form.UIGroup = group;
        form.PauseCoveredUIForm = pauseCovered;
        // Starting as paused and covered makes the refresh below see a change: on top of an
        // unpaused group, the form gets OnResume and then OnReveal.
        form.Paused = form.Covered = true;
        form.IsOpen = true;
        // A reused instance may have been closed in a different group, so it is moved under this
        // group's helper.
        if (form.Transform.Parent != group.Helper.Transform) form.Transform.SetParent(group.Helper.Transform, false);
        form.Transform.SetAsLastSibling();
        if (!form.GameObject.ActiveSelf) form.GameObject.SetActive(true);
        if (isNewInstance) Guard(form.Logic, "OnInit", l => l.OnInit(userData));
        m_Forms[serialId] = form;
        group.AddOnTop(form);
        // Must precede OnOpen, whose base version sets Visible to true; that setter refuses and
        // warns while the form is not available.
        form.Logic.Available = true;
        Guard(form.Logic, "OnOpen", l => l.OnOpen(userData));
        group.Refresh();
        FireEvent(OpenUIFormSuccessEventArgs.Create(form, duration, userData));
    }

    private void Fail(int serialId, string assetName, string groupName, bool pauseCovered, string error, object? userData)
    {
        Log.Warning(error);
        FireEvent(OpenUIFormFailureEventArgs.Create(serialId, assetName, groupName, pauseCovered, error, userData));
    }

    /// <summary>
    /// Runs one form callback and logs whatever it throws, so the caller's remaining steps still
    /// happen. UIGroup uses it as well, and the probe is ended after a caught exception too.
    /// </summary>
    internal static void Guard(UIFormLogic logic, string what, Action<UIFormLogic> call)
    {
        var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
        try { call(logic); }
        catch (Exception ex) { Log.Exception(ex, $"{logic.GetType().Name}.{what}"); }
        if (FrameProbe.Enabled) FrameProbe.End(probe, what, logic);
    }

    // ---- close ----
    public void CloseUIForm(UIForm? uiForm, object? userData = null)
    {
        if (uiForm == null) { Log.Error("UI form is invalid."); return; }
        CloseUIForm(uiForm.SerialId, userData);
    }

    public void CloseUIForm(int serialId, object? userData = null)
    {
        // Cancelling raises no event and calls no form logic, because no instance exists yet.
        if (m_Loading.Remove(serialId)) return; // cancelled: the load's result is dropped
        if (!m_Forms.Remove(serialId, out var form))
        {
            Log.Error($"Can not find UI form '{serialId}'.");
            return;
        }
        // The form has already left m_Forms, so its callbacks see it as not open, and closing it
        // again from one of them only logs an error.
        Close(form, IsShuttingDown, userData);
    }

    /// <summary>
    /// Takes the form out of its group, runs OnClose, refreshes the forms left and then stores the
    /// instance. It joins m_Closed only after OnRecycle, so an open made from any of these
    /// callbacks cannot pick it up half closed.
    /// </summary>
    private void Close(UIForm form, bool isShutdown, object? userData)
    {
        var group = form.UIGroup;
        // Sends OnCover and OnPause if the form was not yet covered or paused, so both come before
        // OnClose.
        group.Remove(form);
        form.IsOpen = false;
        Guard(form.Logic, "OnClose", l => l.OnClose(isShutdown, userData));
        form.Logic.Available = false;
        group.Refresh();
        // An instance whose object was destroyed is not kept, but the close event is still raised.
        if (form.GameObject is { IsAlive: true } go)
        {
            if (go.ActiveSelf) go.SetActive(false);
            Guard(form.Logic, "OnRecycle", static l => l.OnRecycle());
            if (!m_Closed.TryGetValue(form.UIFormAssetName, out var list)) m_Closed[form.UIFormAssetName] = list = new List<UIForm>();
            list.Add(form);
            m_ClosedAt[form] = (float)Context.Time.RealTimeAsDouble;
        }
        FireEvent(CloseUIFormCompleteEventArgs.Create(form.SerialId, form.UIFormAssetName, group, userData));
    }

    public void CloseAllLoadedUIForms(object? userData = null)
    {
        bool shutdown = IsShuttingDown;
        // Works on a copy, since callbacks may close or open forms. Those closed meanwhile are
        // skipped by the Remove check; those opened meanwhile stay open.
        foreach (var form in m_Forms.Values.ToArray())
        {
            if (!m_Forms.Remove(form.SerialId)) continue;
            Close(form, shutdown, userData);
        }
    }

    /// <summary>
    /// Pending loads still finish, but their callbacks find no entry and drop the result.
    /// Prewarming is not affected.
    /// </summary>
    public void CloseAllLoadingUIForms() => m_Loading.Clear();

    /// <summary>Brings an open form to the top of its group.</summary>
    public void RefocusUIForm(UIForm? uiForm, object? userData = null)
    {
        if (!IsValidUIForm(uiForm)) { Log.Error("UI form is invalid."); return; }
        var group = uiForm!.UIGroup;
        group.MoveToTop(uiForm);
        // Runs before the refresh, so a form that was covered or paused gets OnRefocus ahead of
        // its OnResume and OnReveal.
        Guard(uiForm.Logic, "OnRefocus", l => l.OnRefocus(userData));
        group.Refresh();
    }

    /// <summary>
    /// Takes the most recently closed live instance, discarding destroyed ones on the way; null
    /// when none is left. Clearing the close time stops the sweep from destroying a form that is
    /// open again.
    /// </summary>
    private UIForm? TakeClosed(string assetName)
    {
        if (!m_Closed.TryGetValue(assetName, out var list)) return null;
        while (list.Count > 0)
        {
            var f = list[^1];
            list.RemoveAt(list.Count - 1);
            m_ClosedAt.Remove(f);
            if (f.GameObject is { IsAlive: true }) return f;
        }
        return null;
    }

    protected override void Update()
    {
        float elapsed = Context.Time.DeltaTime, real = Context.Time.UnscaledDeltaTime;
        if (m_Forms.Count > 0)
        {
            m_UpdateBatch.Clear();
            foreach (var f in m_Forms.Values) m_UpdateBatch.Add(f);
            foreach (var f in m_UpdateBatch)
            {
                // Also skips a form that an earlier OnUpdate in this pass closed or paused.
                // Covered forms that are not paused are still updated.
                if (!f.IsOpen || f.Paused) continue;
                try { f.Logic.OnUpdate(elapsed, real); }
                catch (Exception ex) { Log.Exception(ex, $"{f.Logic.GetType().Name}.OnUpdate"); }
            }
            // Drops the references so the batch does not hold on to closed forms.
            m_UpdateBatch.Clear();
        }
        // Unscaled time, so sweeping goes on when game time is slowed or stopped.
        m_SweepTimer += real;
        if (m_SweepTimer >= 1f && m_ClosedAt.Count > 0)
        {
            m_SweepTimer = 0f;
            SweepClosed();
        }
    }

    // Closed instances past their time, then the oldest beyond the capacity, are destroyed.
    private void SweepClosed()
    {
        float now = (float)Context.Time.RealTimeAsDouble;
        // Most sweeps find nothing due; those look without sorting, so an idle game allocates nothing here.
        if (m_ClosedAt.Count <= Math.Max(0, m_InstanceCapacity))
        {
            bool due = false;
            foreach (var kv in m_ClosedAt)
                if (now - kv.Value >= m_InstanceExpireTime) { due = true; break; }
            if (!due) return;
        }
        // Oldest first, while over capacity or expired: a scan a time (the closed forms are few), no sorting code made mid-play.
        while (m_ClosedAt.Count > 0)
        {
            UIForm? f = null;
            float at = float.MaxValue;
            foreach (var kv in m_ClosedAt)
                if (kv.Value < at) (f, at) = (kv.Key, kv.Value);
            // The oldest being within its time means all are, so only capacity can force more out.
            // With capacity 2, expiry 60 and forms closed at 10, 40 and 50, a sweep at 65 destroys
            // the first (three kept, age 55) and stops at the second (two kept, age 25).
            if (now - at < m_InstanceExpireTime && m_ClosedAt.Count <= Math.Max(0, m_InstanceCapacity)) break;
            m_ClosedAt.Remove(f!);
            // Both collections must lose the form, or TakeClosed would still come across it.
            if (m_Closed.TryGetValue(f!.UIFormAssetName, out var list)) list.Remove(f);
            if (f.GameObject is { IsAlive: true } go) GameObject.Destroy(go);
        }
    }

    protected internal override int ShutdownOrder => 200;

    /// <summary>
    /// Pending loads are dropped first so that none opens a form now. Closing needs the groups and
    /// fills the closed collections again, so those are cleared only afterwards.
    /// </summary>
    protected override void OnShutdown()
    {
        m_Loading.Clear();
        CloseAllLoadedUIForms();
        m_Closed.Clear();
        m_ClosedAt.Clear();
        m_Groups.Clear();
    }
}
