/*
 * Turns a play request into a sound on an agent of a named group, in two steps. Play hands out a
 * serial id and queues the request when its clip is already known, or else goes through Load to
 * the resource manager. Both ways end in OnLoaded, from Update or from the load callback, which
 * picks an agent and fires the success event or calls Fail. m_Loading holds the requests still
 * waiting, and taking an id out of it is how a stop cancels one. Once a sound has started, its
 * serial id is looked up on the agents instead.
 */
using System.Numerics;
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>
/// Plays sounds in named groups of agents. A play returns its serial id at once and starts when
/// the clip has loaded (a later frame); failures are events. A sound bound to an entity follows
/// it and ends when the entity is hidden.
/// </summary>
public sealed class SoundComponent : FrameworkComponent
{
    /// <summary>
    /// One play request between PlaySound and OnLoaded. Only those made for a known clip come from
    /// and go back to m_FreeLoadings; those made in Load are held by the load's callbacks and are
    /// not reused.
    /// </summary>
    private sealed class Loading
    {
        public int SerialId;
        public string AssetName = "";
        public SoundGroup Group = null!;
        public PlaySoundParams Params = new();
        public Entity? Binding;
        public Vector3? Position;
        public object? UserData;
        public double Start;
        /// <summary>
        /// Set only when the clip was known at the time of the play; after a real load the asset
        /// comes with the callback instead.
        /// </summary>
        public AudioClip? Clip;
    }

    // Clips that loaded once play again without going through the resource manager: a footstep
    // every few frames would otherwise cost a request, closures and a file check each time. They
    // still start on the next frame, as a load would.
    private readonly Dictionary<string, AudioClip> m_Clips = new(StringComparer.Ordinal);
    /// <summary>
    /// Two lists that Update swaps, so that a play started while one is being delivered lands in
    /// the other and does not change the list being enumerated.
    /// </summary>
    private List<Loading> m_Ready = new(), m_Delivering = new();
    private readonly Stack<Loading> m_FreeLoadings = new();

    // Set on the start-up scene.
    private SoundGroupSettings[] m_SoundGroups = Array.Empty<SoundGroupSettings>();
    /// <summary>
    /// The array last turned into groups, compared by reference: assigning a new array is noticed,
    /// changing an element of the old one is not.
    /// </summary>
    private SoundGroupSettings[]? m_AppliedGroups;

    private readonly Dictionary<string, SoundGroup> m_Groups = new(StringComparer.Ordinal);
    /// <summary>
    /// By serial id, both the loads under way and the known clips waiting for the next Update. A
    /// request whose id is gone from here is dropped without an event.
    /// </summary>
    private readonly Dictionary<int, Loading> m_Loading = new();
    private readonly HashSet<string> m_Preloading = new(StringComparer.Ordinal);
    private Transform? m_InstanceRoot;
    /// <summary>
    /// Raised before use, so the first id is 1 and 0 can stand for no sound.
    /// </summary>
    private int m_Serial;

    public SoundGroupSettings[] SoundGroups { get => m_SoundGroups; set => m_SoundGroups = value ?? Array.Empty<SoundGroupSettings>(); }
    public int SoundGroupCount { get { ApplyGroupSettings(); return m_Groups.Count; } }

    protected override void Start()
    {
        ApplyGroupSettings();
        var resources = GetService<ResourceComponent>();
        // An unloaded asset must leave the cache too, or the next play would use its clip without
        // asking for a new load.
        if (resources != null) resources.AssetUnloaded += name => m_Clips.Remove(name);
    }

    /// <summary>
    /// Called by each group lookup as well as by Start, so groups exist even when another component
    /// asks for them first. It only adds: a group missing from a new array stays, and one that
    /// exists keeps its values.
    /// </summary>
    private void ApplyGroupSettings()
    {
        if (ReferenceEquals(m_AppliedGroups, m_SoundGroups)) return;
        // Must come before the loop: AddSoundGroup calls this method again, and without the mark
        // the two would call each other without end.
        m_AppliedGroups = m_SoundGroups;
        foreach (var g in m_SoundGroups)
            if (g != null && !string.IsNullOrEmpty(g.Name) && !m_Groups.ContainsKey(g.Name))
                AddSoundGroup(g.Name, g.AvoidBeingReplacedBySamePriority, g.Mute, g.Volume, g.AgentHelperCount);
    }

    private Transform InstanceRoot
    {
        get
        {
            // Made on first use, and again if the object has been destroyed since.
            if (m_InstanceRoot == null || m_InstanceRoot.GameObject.IsDestroyed)
                m_InstanceRoot = Context.CreateObject("Sound Instances", Transform).Transform;
            return m_InstanceRoot;
        }
    }

    public bool HasSoundGroup(string soundGroupName) { ApplyGroupSettings(); return soundGroupName != null && m_Groups.ContainsKey(soundGroupName); }
    public SoundGroup? GetSoundGroup(string soundGroupName) { ApplyGroupSettings(); return soundGroupName != null && m_Groups.TryGetValue(soundGroupName, out var g) ? g : null; }
    public SoundGroup[] GetAllSoundGroups() { ApplyGroupSettings(); return m_Groups.Values.ToArray(); }

    public bool AddSoundGroup(string soundGroupName, bool avoidBeingReplacedBySamePriority = false, bool mute = false, float volume = 1f, int soundAgentHelperCount = 1)
    {
        if (string.IsNullOrEmpty(soundGroupName)) { Log.Error("Sound group name is invalid."); return false; }
        // Settings go first, so a group they define wins over one added here under the same name,
        // and this call then returns false.
        ApplyGroupSettings();
        if (m_Groups.ContainsKey(soundGroupName)) return false;
        var root = Context.CreateObject($"Sound Group - {soundGroupName}", InstanceRoot).Transform;
        var group = new SoundGroup(soundGroupName, avoidBeingReplacedBySamePriority, mute, volume, root);
        // At least one agent, so a count of 0 or -3 still gives a group that can play. The count
        // is also how many sounds the group can hold at once.
        for (int i = 0; i < Math.Max(1, soundAgentHelperCount); i++)
        {
            var go = Context.CreateObject($"Sound Agent - {soundGroupName} - {i}", root);
            var source = go.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            group.AddAgent(new SoundAgent(group, source));
        }
        m_Groups[soundGroupName] = group;
        return true;
    }

    /// <summary>
    /// Loads a clip ahead of its first play (while a loading screen is up), so that play neither
    /// waits for the load nor costs one mid-game. Nothing when it is loaded or on its way.
    /// </summary>
    public void PreloadSound(string assetName, int priority = 0)
    {
        // Add both tests and marks the name, so a second preload during the first does nothing. A
        // PlaySound in that time does not join the preload; it makes its own request.
        if (string.IsNullOrEmpty(assetName) || m_Clips.ContainsKey(assetName) || !m_Preloading.Add(assetName)) return;
        var resources = GetService<ResourceComponent>();
        if (resources == null) { m_Preloading.Remove(assetName); return; }
        resources.LoadAsset(assetName, typeof(AudioClip), priority, new LoadAssetCallbacks(
            (_, asset, _, _) =>
            {
                m_Preloading.Remove(assetName);
                if (asset is AudioClip clip) m_Clips[assetName] = clip;
            },
            (_, status, message, _) =>
            {
                // Unmarked on failure too, so that a later preload can try again.
                m_Preloading.Remove(assetName);
                Log.Warning($"Can not preload sound '{assetName}' ({status}): {message}");
            }));
    }

    public int[] GetAllLoadingSoundSerialIds() => m_Loading.Keys.ToArray();
    public bool IsLoadingSound(int serialId) => m_Loading.ContainsKey(serialId);

    public int PlaySound(string soundAssetName, string soundGroupName, int priority = 0, PlaySoundParams? playSoundParams = null, object? userData = null)
        => Play(soundAssetName, soundGroupName, priority, playSoundParams, null, null, userData);

    /// <summary>Plays a sound that follows <paramref name="bindingEntity"/> (when given) and stops when it is hidden.</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Entity? bindingEntity, object? userData = null)
        => Play(soundAssetName, soundGroupName, priority, playSoundParams, bindingEntity, null, userData);

    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Vector3 worldPosition, object? userData = null)
        => Play(soundAssetName, soundGroupName, priority, playSoundParams, null, worldPosition, userData);

    /// <summary>
    /// The priority here is only that of the load, and is unused when the clip is known; the one
    /// that decides between sounds in a group is in the params. A pooled params object is released
    /// here or in Load, so the caller must not use it after the call.
    /// </summary>
    private int Play(string assetName, string groupName, int priority, PlaySoundParams? p, Entity? binding, Vector3? position, object? userData)
    {
        assetName ??= "";
        groupName ??= "";
        int serialId = ++m_Serial;
        var group = GetSoundGroup(groupName);
        if (group != null && !string.IsNullOrEmpty(assetName) && m_Clips.TryGetValue(assetName, out var known))
        {
            var ready = m_FreeLoadings.Count > 0 ? m_FreeLoadings.Pop() : new Loading();
            // Copied before the release below, since a released object may be handed out again.
            // Without params the reused request must be cleared, or it would play with those of
            // its previous use.
            if (p != null) p.CopyTo(ready.Params); else ready.Params.Clear();
            if (p is { Pooled: true }) ReferencePool.Release(p);
            ready.SerialId = serialId; ready.AssetName = assetName; ready.Group = group; ready.Binding = binding; ready.Position = position;
            ready.UserData = userData; ready.Start = Context.Time.RealTimeAsDouble; ready.Clip = known;
            m_Loading[serialId] = ready;
            m_Ready.Add(ready);
            return serialId;
        }
        return Load(serialId, assetName, groupName, group, priority, p, binding, position, userData);
    }

    // Apart from Play: the closures below capture its locals, and C# makes them on entry, so the path above would pay too.
    private int Load(int serialId, string assetName, string groupName, SoundGroup? group, int priority, PlaySoundParams? p, Entity? binding, Vector3? position, object? userData)
    {
        var copy = (p ?? new PlaySoundParams()).CopyTo(new PlaySoundParams());
        if (p is { Pooled: true }) ReferencePool.Release(p);
        if (group == null || string.IsNullOrEmpty(assetName))
        {
            // A missing group is reported ahead of a bad asset name when both are wrong.
            var (code, msg) = group == null
                ? (PlaySoundErrorCode.SoundGroupNotExist, $"Sound group '{groupName}' is not exist.")
                : (PlaySoundErrorCode.LoadAssetFailure, "Sound asset name is invalid.");
            // Posted instead of called, so the failure is not raised from inside PlaySound, before
            // the caller has the id. It is not in m_Loading, so StopSound can not cancel it.
            Context.Resources.Post(() => Fail(serialId, assetName, groupName, code, msg, userData));
            return serialId;
        }
        var resources = GetService<ResourceComponent>();
        if (resources == null)
        {
            Context.Resources.Post(() => Fail(serialId, assetName, groupName, PlaySoundErrorCode.LoadAssetFailure, "Resource manager is invalid.", userData));
            return serialId;
        }
        var loading = new Loading
        {
            SerialId = serialId, AssetName = assetName, Group = group, Params = copy, Binding = binding, Position = position,
            UserData = userData, Start = Context.Time.RealTimeAsDouble,
        };
        // Entered before the load is asked for: a callback that found no entry would take the
        // sound for a stopped one.
        m_Loading[serialId] = loading;
        resources.LoadAsset(assetName, typeof(AudioClip), priority, new LoadAssetCallbacks(
            (_, asset, _, _) => OnLoaded(loading, asset),
            (_, status, message, _) =>
            {
                // A play stopped while loading reports neither success nor failure.
                if (!m_Loading.Remove(serialId)) return;
                Fail(serialId, assetName, groupName, PlaySoundErrorCode.LoadAssetFailure, $"Can not load sound '{assetName}' ({status}): {message}", userData);
            }), userData);
        return serialId;
    }

    private void OnLoaded(Loading l, object asset)
    {
        if (!m_Loading.Remove(l.SerialId)) return; // stopped while loading
        if (IsShuttingDown) return;
        if (asset is not AudioClip clip)
        {
            Fail(l.SerialId, l.AssetName, l.Group.Name, PlaySoundErrorCode.SetSoundAssetFailure, $"Sound asset '{l.AssetName}' is not a sound.", l.UserData);
            return;
        }
        // Kept before the checks below, so the load is not wasted when this play fails for its
        // entity or for want of an agent.
        m_Clips[l.AssetName] = clip;
        if (l.Binding != null && (l.Binding.IsDestroyed || l.Binding.Logic is not { Available: true }))
        {
            Fail(l.SerialId, l.AssetName, l.Group.Name, PlaySoundErrorCode.Unknown, $"The entity sound '{l.AssetName}' was bound to is no longer shown.", l.UserData);
            return;
        }
        // With agents busy at priorities 5 and 3, a play at 4 takes the second and a play at 2
        // gets null. A play at 3 also takes the second, unless the group protects sounds of equal
        // priority.
        var agent = l.Group.PickAgent(l.Params.Priority);
        if (agent == null)
        {
            Fail(l.SerialId, l.AssetName, l.Group.Name, PlaySoundErrorCode.IgnoredDueToLowPriority, $"Sound group '{l.Group.Name}' has no agent free for priority {l.Params.Priority}.", l.UserData);
            return;
        }
        agent.Bind(l.Binding, l.Position);
        agent.Play(l.SerialId, l.AssetName, clip, l.Params, Context.Time.RealTimeAsDouble);
        if (l.Binding != null) agent.Bind(l.Binding, null);
        // The duration is the real time since PlaySound was called: asked at 12.50 and started at
        // 12.75 gives 0.25.
        FireEvent(PlaySoundSuccessEventArgs.Create(l.SerialId, l.AssetName, agent, (float)(Context.Time.RealTimeAsDouble - l.Start), l.UserData));
    }

    /// <summary>
    /// Leaves m_Loading alone; a caller whose request was entered there removes it first.
    /// </summary>
    private void Fail(int serialId, string assetName, string groupName, PlaySoundErrorCode code, string error, object? userData)
    {
        // A full group keeping its sounds is the group working as configured, not a fault.
        if (code == PlaySoundErrorCode.IgnoredDueToLowPriority) Log.Info(error);
        else Log.Warning(error);
        FireEvent(PlaySoundFailureEventArgs.Create(serialId, assetName, groupName, code, error, userData));
    }

    private SoundAgent? FindAgent(int serialId)
    {
        if (serialId == 0) return null;
        foreach (var g in m_Groups.Values)
            foreach (var a in g.Agents)
                if (a.SerialId == serialId) return a;
        return null;
    }

    /// <summary>Stops a playing sound (fading out over the given seconds) or cancels a loading one; false when there is none.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        // An id is never both here and on an agent, as OnLoaded removes it before playing. The
        // load itself runs on, and its result is dropped on arrival.
        if (m_Loading.Remove(serialId)) return true;
        var agent = FindAgent(serialId);
        if (agent == null) return false;
        agent.Stop(fadeOutSeconds);
        return true;
    }

    /// <summary>
    /// Requests still waiting are untouched and will start later; StopAllLoadingSounds cancels
    /// those.
    /// </summary>
    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var g in m_Groups.Values) g.StopAllLoadedSounds(fadeOutSeconds);
    }

    public void StopAllLoadingSounds() => m_Loading.Clear();

    /// <summary>
    /// Reaches only sounds that have an agent; an id still loading gets the warning and starts as
    /// usual.
    /// </summary>
    public void PauseSound(int serialId, float fadeOutSeconds = 0f)
    {
        var agent = FindAgent(serialId);
        if (agent == null) { Log.Warning($"Can not find sound '{serialId}'."); return; }
        agent.Pause(fadeOutSeconds);
    }

    public void ResumeSound(int serialId, float fadeInSeconds = 0f)
    {
        var agent = FindAgent(serialId);
        if (agent == null) { Log.Warning($"Can not find sound '{serialId}'."); return; }
        agent.Resume(fadeInSeconds);
    }

    /// <summary>True while the sound of that serial id plays (or is paused).</summary>
    public bool IsPlayingSound(int serialId) => FindAgent(serialId) is { IsPlaying: true };

    protected override void Update()
    {
        if (m_Ready.Count > 0)
        {
            (m_Ready, m_Delivering) = (m_Delivering, m_Ready);
            foreach (var l in m_Delivering)
            {
                OnLoaded(l, l.Clip!);
                // Let go, so that a request kept for reuse does not hold on to the entity, the
                // clip or the caller's data.
                l.Binding = null; l.UserData = null; l.Clip = null;
                m_FreeLoadings.Push(l);
            }
            m_Delivering.Clear();
        }
        // Unscaled time, so that ducking and fades go on while game time is slowed or stopped.
        float real = Context.Time.UnscaledDeltaTime;
        foreach (var g in m_Groups.Values) g.Update(real);
    }

    protected internal override int ShutdownOrder => 400;

    protected override void OnShutdown()
    {
        // Emptied first, so a load that finishes after this finds no entry and plays nothing.
        m_Loading.Clear();
        m_Ready.Clear();
        m_Clips.Clear();
        foreach (var g in m_Groups.Values)
            foreach (var a in g.Agents) a.Reset();
        m_Groups.Clear();
    }
}
