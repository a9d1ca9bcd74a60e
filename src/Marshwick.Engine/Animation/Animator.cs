using System.Numerics;
using System.Reflection;

namespace Marshwick.Engine;

/// <summary>What a layer is playing: the state it is in (or fading into) and how far.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays the state machines of an <see cref="AnimatorController"/> on the child transforms of
/// its object. Each frame every layer advances its state (and cross-fade), takes at most one
/// transition, and the layers' poses are blended by weight onto the bind pose captured when
/// the animator first binds; a layer only overrides the channels its clips animate.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Asset name of a ".controller" file, loaded when the animator wakes.</summary>
    public string? Controller;
    /// <summary>Playback rate of every layer.</summary>
    public float Speed = 1f;
    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public bool UnscaledTime;

    private AnimatorController? m_Controller;
    [NonCloned] private bool m_Bound, m_LoadRequested;
    [NonCloned] private float[]? m_Values;
    [NonCloned] private Dictionary<string, (AnimatorParameterType type, float value)>? m_Early;
    [NonCloned] private HashSet<string>? m_Warned;
    [NonCloned] private Transform?[]? m_ChBone;
    [NonCloned] private CurveProperty[]? m_ChProp;
    [NonCloned] private Vector4[]? m_ChBind, m_ChResult, m_Acc;
    [NonCloned] private float[]? m_AccW;
    [NonCloned] private Dictionary<AnimationClip, int[]>? m_ClipChannels;
    [NonCloned] private LayerRt[]? m_Layers;
    [NonCloned] private Dictionary<string, Receiver[]>? m_Receivers;
    private int m_ReceiverStamp = -1;
    [NonCloned] private List<(string state, int layer, float time, float fade)>? m_PendingPlays;
    internal int m_SystemSlot = -1;

    private sealed class ClipBind
    {
        public AnimationClip Clip = null!;
        public int[] Channels = null!;
    }

    private sealed class StateRt
    {
        public AnimatorState Def = null!;
        public ClipBind? Clip;
        public ClipBind?[] Children = Array.Empty<ClipBind?>();
        public float[] Weights = Array.Empty<float>();
        public int BlendParam = -1, SpeedParam = -1;
        public bool Loop;
        public float Length = 1f;
    }

    private sealed class LayerRt
    {
        public AnimatorControllerLayer Def = null!;
        public float Weight;
        public StateRt[] States = Array.Empty<StateRt>();
        public StateRt? Cur, Next;
        public float CurN, CurPrevN, NextN, NextPrevN, Fade, FadeDuration;
        /// <summary>Entered since the last advance: events at the entry time still fire.</summary>
        public bool CurFresh, NextFresh;
    }

    private readonly struct Receiver
    {
        public readonly Action? Plain;
        public readonly Action<string?>? WithString;
        public readonly Action<float>? WithFloat;
        public readonly Action<int>? WithInt;
        public readonly Action<AnimationEvent>? WithEvent;

        public Receiver(Action? p, Action<string?>? s, Action<float>? f, Action<int>? i, Action<AnimationEvent>? e)
        {
            Plain = p; WithString = s; WithFloat = f; WithInt = i; WithEvent = e;
        }
    }

    // ---- controller ----

    /// <summary>The controller in use; setting one (built in code) rebinds the animator.</summary>
    public AnimatorController? RuntimeController
    {
        get => m_Controller;
        set
        {
            if (ReferenceEquals(m_Controller, value)) return;
            SaveParametersForRebind();
            m_Controller = value;
            m_Bound = false;
        }
    }

    /// <summary>True once the controller is loaded and the animator has bound its transforms.</summary>
    public bool IsLoaded => m_Bound;
    public bool HasController => m_Controller != null;
    public int LayerCount => m_Controller?.Layers.Count ?? 0;

    internal override void EngineAwake() => RequestLoad();

    internal override void EngineCloned()
    {
        m_SystemSlot = -1;
        m_ReceiverStamp = -1;
    }

    internal override void EngineEnable()
    {
        AnimatorSystem.Of(Context).Add(this);
        if (m_Bound) ResetStates(); // like a fresh start after being switched off
    }

    internal override void EngineDisable() => AnimatorSystem.Of(Context).Remove(this);

    private void RequestLoad()
    {
        if (m_Controller != null || m_LoadRequested || string.IsNullOrEmpty(Controller)) return;
        m_LoadRequested = true;
        string asset = Controller;
        AnimationAssets.Of(Context).LoadController(asset, c =>
        {
            if (IsDestroyed || c == null || m_Controller != null) return;
            if (Controller != asset) return; // changed meanwhile
            m_Controller = c;
        });
    }

    // ---- parameters ----

    public void SetFloat(string name, float value) => SetParam(name, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => SetParam(name, AnimatorParameterType.Int, value);
    public void SetBool(string name, bool value) => SetParam(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetTrigger(string name) => SetParam(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => SetParam(name, AnimatorParameterType.Trigger, 0f);

    public float GetFloat(string name) => GetParam(name);
    public int GetInteger(string name) => (int)MathF.Round(GetParam(name));
    public bool GetBool(string name) => GetParam(name) != 0f;
    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => GetParam(name) != 0f;

    public bool HasParameter(string name) => m_Controller != null && m_Controller.ParameterIndex(name) >= 0;

    private void SetParam(string name, AnimatorParameterType type, float value)
    {
        if (m_Bound && m_Values != null)
        {
            int i = m_Controller!.ParameterIndex(name);
            if (i < 0) { WarnOnce("param:" + name, $"Animator on '{GameObject.Name}' has no parameter '{name}'."); return; }
            var p = m_Controller.Parameters[i];
            if (p.Type != type && !(IsBoolish(p.Type) && IsBoolish(type)))
                WarnOnce("type:" + name, $"Animator parameter '{name}' on '{GameObject.Name}' is a {p.Type}, set as a {type}.");
            m_Values[i] = p.Type == AnimatorParameterType.Int ? MathF.Round(value) : value;
            if (IsActiveAndEnabled) EvaluateNow();
            return;
        }
        (m_Early ??= new Dictionary<string, (AnimatorParameterType, float)>(StringComparer.Ordinal))[name] = (type, value);
    }

    private static bool IsBoolish(AnimatorParameterType t) => t is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;

    private float GetParam(string name)
    {
        if (m_Bound && m_Values != null)
        {
            int i = m_Controller!.ParameterIndex(name);
            if (i >= 0) return m_Values[i];
            WarnOnce("param:" + name, $"Animator on '{GameObject.Name}' has no parameter '{name}'.");
            return 0f;
        }
        if (m_Early != null && m_Early.TryGetValue(name, out var v)) return v.value;
        if (m_Controller != null)
        {
            int i = m_Controller.ParameterIndex(name);
            if (i >= 0) return m_Controller.Parameters[i].DefaultValue;
        }
        return 0f;
    }

    private void SaveParametersForRebind()
    {
        if (!m_Bound || m_Values == null || m_Controller == null) return;
        m_Early ??= new Dictionary<string, (AnimatorParameterType, float)>(StringComparer.Ordinal);
        for (int i = 0; i < m_Values.Length; i++)
        {
            var p = m_Controller.Parameters[i];
            m_Early[p.Name] = (p.Type, m_Values[i]);
        }
    }

    private void WarnOnce(string key, string message)
    {
        if ((m_Warned ??= new HashSet<string>(StringComparer.Ordinal)).Add(key)) Log.EngineWarning(message);
    }

    // ---- layers and states ----

    public int GetLayerIndex(string name)
    {
        if (m_Controller == null) return -1;
        for (int i = 0; i < m_Controller.Layers.Count; i++)
            if (m_Controller.Layers[i].Name == name) return i;
        return -1;
    }

    public float GetLayerWeight(int layer)
    {
        if (m_Bound && m_Layers != null && (uint)layer < (uint)m_Layers.Length) return m_Layers[layer].Weight;
        return m_Controller != null && (uint)layer < (uint)m_Controller.Layers.Count ? m_Controller.Layers[layer].DefaultWeight : 0f;
    }

    public void SetLayerWeight(int layer, float weight)
    {
        if (m_Bound && m_Layers != null && (uint)layer < (uint)m_Layers.Length) m_Layers[layer].Weight = MathUtil.Clamp01(weight);
    }

    /// <summary>
    /// Name of the state a layer is in; while a cross-fade runs, the state it fades into.
    /// Before the controller has loaded: the default state when known, else "".
    /// </summary>
    public string GetCurrentStateName(int layer)
    {
        if (m_Bound && m_Layers != null)
        {
            if ((uint)layer >= (uint)m_Layers.Length) return "";
            var l = m_Layers[layer];
            return (l.Next ?? l.Cur)?.Def.Name ?? "";
        }
        if (m_Controller != null && (uint)layer < (uint)m_Controller.Layers.Count)
            return m_Controller.Layers[layer].DefaultState?.Name ?? "";
        return "";
    }

    public bool IsInState(int layer, string name) => string.Equals(GetCurrentStateName(layer), name, StringComparison.Ordinal);

    public bool IsInTransition(int layer)
        => m_Bound && m_Layers != null && (uint)layer < (uint)m_Layers.Length && m_Layers[layer].Next != null;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!m_Bound || m_Layers == null || (uint)layer >= (uint)m_Layers.Length)
            return new AnimatorStateInfo(GetCurrentStateName(layer), 0f, 0f, false, 1f);
        var l = m_Layers[layer];
        var s = l.Next ?? l.Cur;
        if (s == null) return new AnimatorStateInfo("", 0f, 0f, false, 1f);
        return new AnimatorStateInfo(s.Def.Name, l.Next != null ? l.NextN : l.CurN, s.Length, s.Loop, s.Def.Speed);
    }

    /// <summary>Jumps to a state (on the first layer that has it when <paramref name="layer"/> is -1).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => PlayCore(stateName, layer, normalizedTime, 0f);

    /// <summary>Cross-fades into a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = -1, float normalizedTime = 0f)
        => PlayCore(stateName, layer, normalizedTime, MathF.Max(0f, seconds));

    private void PlayCore(string stateName, int layer, float time, float fade)
    {
        if (!m_Bound || m_Layers == null)
        {
            (m_PendingPlays ??= new()).Add((stateName, layer, time, fade));
            return;
        }
        for (int li = 0; li < m_Layers.Length; li++)
        {
            if (layer >= 0 && li != layer) continue;
            var l = m_Layers[li];
            foreach (var s in l.States)
            {
                if (s.Def.Name != stateName) continue;
                Enter(l, s, time, fade);
                return;
            }
        }
        WarnOnce("state:" + stateName, $"Animator on '{GameObject.Name}' has no state '{stateName}'.");
    }

    // ---- binding ----

    private void Bind()
    {
        var c = m_Controller!;
        var channelOf = new Dictionary<(Transform, CurveProperty), int>();
        var bones = new List<Transform?>();
        var props = new List<CurveProperty>();
        m_ClipChannels = new Dictionary<AnimationClip, int[]>();
        foreach (var clip in c.AllClips())
        {
            clip.Prepare();
            var map = new int[clip.Curves.Count];
            for (int i = 0; i < map.Length; i++)
            {
                var curve = clip.Curves[i];
                var bone = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
                if (bone == null)
                {
                    WarnOnce("path:" + curve.Path, $"Animator on '{GameObject.Name}': clip '{clip.Name}' animates missing child '{curve.Path}'.");
                    map[i] = -1;
                    continue;
                }
                if (!channelOf.TryGetValue((bone, curve.Property), out int ch))
                {
                    ch = bones.Count;
                    channelOf[(bone, curve.Property)] = ch;
                    bones.Add(bone);
                    props.Add(curve.Property);
                }
                map[i] = ch;
            }
            m_ClipChannels[clip] = map;
        }
        int n = bones.Count;
        m_ChBone = bones.ToArray();
        m_ChProp = props.ToArray();
        m_ChBind = new Vector4[n];
        m_ChResult = new Vector4[n];
        m_Acc = new Vector4[n];
        m_AccW = new float[n];
        for (int i = 0; i < n; i++) m_ChBind[i] = Read(m_ChBone[i]!, m_ChProp[i]);

        m_Values = new float[c.Parameters.Count];
        for (int i = 0; i < m_Values.Length; i++) m_Values[i] = c.Parameters[i].DefaultValue;
        if (m_Early != null)
        {
            foreach (var (name, (_, value)) in m_Early)
            {
                int i = c.ParameterIndex(name);
                if (i >= 0) m_Values[i] = value;
                else WarnOnce("param:" + name, $"Animator on '{GameObject.Name}' has no parameter '{name}'.");
            }
            m_Early = null;
        }

        m_Layers = new LayerRt[c.Layers.Count];
        for (int li = 0; li < m_Layers.Length; li++)
        {
            var def = c.Layers[li];
            var l = new LayerRt { Def = def, Weight = li == 0 ? 1f : MathUtil.Clamp01(def.DefaultWeight) };
            l.States = new StateRt[def.States.Count];
            for (int si = 0; si < l.States.Length; si++) l.States[si] = MakeState(def.States[si]);
            m_Layers[li] = l;
        }
        m_Bound = true;
        ResetStates();
        if (m_PendingPlays != null)
        {
            var plays = m_PendingPlays;
            m_PendingPlays = null;
            foreach (var (s, layer, time, fade) in plays) PlayCore(s, layer, time, fade);
        }
    }

    private StateRt MakeState(AnimatorState def)
    {
        var c = m_Controller!;
        var s = new StateRt { Def = def, Loop = def.Loops };
        if (def.Clip != null) s.Clip = BindOf(def.Clip);
        if (def.BlendTree != null)
        {
            var ch = def.BlendTree.Children;
            s.Children = new ClipBind?[ch.Length];
            for (int i = 0; i < ch.Length; i++) s.Children[i] = ch[i].Clip != null ? BindOf(ch[i].Clip!) : null;
            s.Weights = new float[ch.Length];
            s.BlendParam = c.ParameterIndex(def.BlendTree.Parameter);
            if (s.BlendParam < 0) WarnOnce("param:" + def.BlendTree.Parameter, $"Blend tree of '{def.Name}' uses the unknown parameter '{def.BlendTree.Parameter}'.");
        }
        if (def.SpeedParameter != null) s.SpeedParam = c.ParameterIndex(def.SpeedParameter);
        return s;
    }

    private ClipBind BindOf(AnimationClip clip) => new() { Clip = clip, Channels = m_ClipChannels![clip] };

    private void ResetStates()
    {
        if (m_Layers == null) return;
        foreach (var l in m_Layers)
        {
            l.Next = null;
            l.Cur = null;
            var def = l.Def.DefaultState;
            foreach (var s in l.States) if (s.Def == def) l.Cur = s;
            l.CurN = 0f;
            l.CurPrevN = -1e-6f;
            l.CurFresh = true;
        }
    }

    /// <summary>Captures the current pose as the bind pose again (after a model was rebuilt).</summary>
    public void Rebind()
    {
        SaveParametersForRebind();
        m_Bound = false;
    }

    private static Vector4 Read(Transform t, CurveProperty p) => p switch
    {
        CurveProperty.Position => new Vector4(t.LocalPosition, 0f),
        CurveProperty.Scale => new Vector4(t.LocalScale, 0f),
        _ => Q4(t.LocalRotation),
    };

    private static Vector4 Q4(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    private static Quaternion Q(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    // ---- the frame ----

    internal void Tick(float dt)
    {
        if (!m_Bound)
        {
            if (m_Controller == null) RequestLoad(); // the asset name may have been set after waking
            if (m_Controller == null) return;
            Bind();
        }
        var layers = m_Layers!;
        dt *= MathF.Max(0f, Speed);
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Cur == null && l.Next == null) continue;
            if (l.Cur != null) Advance(l.Cur, ref l.CurN, ref l.CurPrevN, ref l.CurFresh, dt);
            if (l.Next != null) Advance(l.Next, ref l.NextN, ref l.NextPrevN, ref l.NextFresh, dt);
            if (l.Cur != null) FireEvents(l.Cur, l.CurPrevN, l.CurN);
            if (l.Next != null) FireEvents(l.Next, l.NextPrevN, l.NextN);
            if (!m_Bound || m_Layers != layers) return; // an event replaced the controller
            if (l.Next != null)
            {
                l.Fade += dt;
                if (l.Fade >= l.FadeDuration)
                {
                    l.Cur = l.Next; l.CurN = l.NextN; l.CurPrevN = l.NextPrevN; l.CurFresh = false;
                    l.Next = null;
                }
            }
            if (l.Next == null) TryTransitions(l, eager: false);
        }
        ApplyPose();
    }

    private void Advance(StateRt s, ref float n, ref float prevN, ref bool fresh, float dt)
    {
        var v = m_Values!;
        if (s.Def.BlendTree != null)
        {
            float p = s.BlendParam >= 0 ? v[s.BlendParam] : 0f;
            s.Def.BlendTree.Weights(p, s.Weights);
            s.Length = s.Def.MotionLength(s.Weights);
        }
        else s.Length = s.Clip?.Clip.Length ?? 1f;
        float speed = s.Def.Speed * (s.SpeedParam >= 0 ? v[s.SpeedParam] : 1f);
        prevN = fresh ? n - 1e-6f : n;
        fresh = false;
        n += dt * speed / MathF.Max(1e-3f, s.Length);
    }

    private void EvaluateNow()
    {
        var layers = m_Layers;
        if (layers == null) return;
        foreach (var l in layers)
            if (l.Next == null && l.Cur != null) TryTransitions(l, eager: true);
    }

    /// <summary>Takes the first transition whose conditions hold: any-state ones first, then the state's own.</summary>
    private void TryTransitions(LayerRt l, bool eager)
    {
        if (l.Cur == null) return;
        foreach (var t in l.Def.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.Destination == l.Cur.Def) continue;
            if (Check(t, l, eager)) { Take(l, t); return; }
        }
        foreach (var t in l.Cur.Def.Transitions)
            if (Check(t, l, eager)) { Take(l, t); return; }
    }

    private bool Check(AnimatorTransition t, LayerRt l, bool eager)
    {
        if (t.HasExitTime)
        {
            if (eager) return false; // exit times are judged as time passes
            float e = t.ExitTime, n = l.CurN, p = l.CurPrevN;
            bool reached = l.Cur!.Loop && e < 1f
                ? MathF.Floor(n - e) > MathF.Floor(p - e)
                : n >= e;
            if (!reached) return false;
        }
        else if (t.Conditions.Count == 0) return false;
        var v = m_Values!;
        var c = m_Controller!;
        foreach (var cond in t.Conditions)
        {
            int i = c.ParameterIndex(cond.Parameter);
            if (i < 0) return false;
            float x = v[i];
            bool ok = cond.Mode switch
            {
                AnimatorConditionMode.Greater => x > cond.Threshold,
                AnimatorConditionMode.Less => x < cond.Threshold,
                AnimatorConditionMode.Equals => MathF.Abs(x - cond.Threshold) < 1e-6f,
                AnimatorConditionMode.NotEquals => MathF.Abs(x - cond.Threshold) >= 1e-6f,
                AnimatorConditionMode.True or AnimatorConditionMode.Trigger => x != 0f,
                AnimatorConditionMode.False => x == 0f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(LayerRt l, AnimatorTransition t)
    {
        // The transition uses up its triggers; other triggers stay set until something uses them.
        var c = m_Controller!;
        foreach (var cond in t.Conditions)
        {
            if (cond.Mode != AnimatorConditionMode.Trigger) continue;
            int i = c.ParameterIndex(cond.Parameter);
            if (i >= 0) m_Values![i] = 0f;
        }
        StateRt? dest = null;
        foreach (var s in l.States) if (s.Def == t.Destination) { dest = s; break; }
        if (dest == null) return;
        Enter(l, dest, t.Offset, t.Duration);
    }

    private void Enter(LayerRt l, StateRt dest, float time, float fade)
    {
        if (fade <= 0f || l.Cur == null)
        {
            l.Cur = dest; l.CurN = time; l.CurPrevN = time - 1e-6f; l.CurFresh = true;
            l.Next = null;
            return;
        }
        if (l.Next != null) { l.Cur = l.Next; l.CurN = l.NextN; l.CurPrevN = l.NextPrevN; l.CurFresh = l.NextFresh; }
        l.Next = dest; l.NextN = time; l.NextPrevN = time - 1e-6f; l.NextFresh = true;
        l.Fade = 0f; l.FadeDuration = fade;
    }

    // ---- events ----

    private void FireEvents(StateRt s, float prevN, float n)
    {
        if (n <= prevN) return;
        if (s.Clip != null) FireClipEvents(s.Clip.Clip, prevN, n, s.Loop);
        else if (s.Children.Length > 0)
        {
            // Only the leading child speaks, so a walk/run blend does not double its footsteps.
            int best = -1;
            for (int i = 0; i < s.Children.Length; i++)
                if (s.Children[i] != null && (best < 0 || s.Weights[i] > s.Weights[best])) best = i;
            if (best >= 0) FireClipEvents(s.Children[best]!.Clip, prevN, n, s.Loop);
        }
    }

    private void FireClipEvents(AnimationClip clip, float prevN, float n, bool loop)
    {
        var events = clip.Events;
        if (events.Count == 0) return;
        if (!loop)
        {
            float a = MathF.Min(prevN, 1f), b = MathF.Min(n, 1f);
            if (b <= a) return;
            for (int i = 0; i < events.Count; i++)
            {
                float e = events[i].Time / clip.Length;
                if (a < e && e <= b) Fire(events[i]);
            }
            return;
        }
        for (int i = 0; i < events.Count; i++)
        {
            float e = events[i].Time / clip.Length;
            // once for every pass k + e inside (prevN, n]
            int first = (int)MathF.Floor(prevN - e) + 1;
            int last = (int)MathF.Floor(n - e);
            int count = Math.Min(last - first + 1, 4);
            for (int k = 0; k < count; k++) Fire(events[i]);
        }
    }

    private void Fire(AnimationEvent e)
    {
        var go = GameObject;
        if (m_Receivers == null || m_ReceiverStamp != go.Components.Count)
        {
            m_Receivers = new Dictionary<string, Receiver[]>(StringComparer.Ordinal);
            m_ReceiverStamp = go.Components.Count;
        }
        if (!m_Receivers.TryGetValue(e.Function, out var receivers))
        {
            receivers = FindReceivers(e.Function);
            m_Receivers[e.Function] = receivers;
            if (receivers.Length == 0)
                WarnOnce("event:" + e.Function, $"Animation event '{e.Function}' on '{go.Name}' has no receiver.");
        }
        foreach (var r in receivers)
        {
            try
            {
                if (r.Plain != null) r.Plain();
                else if (r.WithString != null) r.WithString(e.StringParameter);
                else if (r.WithFloat != null) r.WithFloat(e.FloatParameter);
                else if (r.WithInt != null) r.WithInt(e.IntParameter);
                else r.WithEvent?.Invoke(e);
            }
            catch (Exception ex) { Log.Exception(ex, $"Animation event '{e.Function}' on '{go.Name}'"); }
        }
    }

    private Receiver[] FindReceivers(string name)
    {
        var list = new List<Receiver>();
        foreach (var comp in GameObject.Components)
        {
            if (comp.IsDestroyed) continue;
            foreach (var m in comp.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                Receiver? r = null;
                if (ps.Length == 0) r = new Receiver(m.CreateDelegate<Action>(comp), null, null, null, null);
                else if (ps.Length == 1)
                {
                    var pt = ps[0].ParameterType;
                    if (pt == typeof(string)) r = new Receiver(null, m.CreateDelegate<Action<string?>>(comp), null, null, null);
                    else if (pt == typeof(float)) r = new Receiver(null, null, m.CreateDelegate<Action<float>>(comp), null, null);
                    else if (pt == typeof(int)) r = new Receiver(null, null, null, m.CreateDelegate<Action<int>>(comp), null);
                    else if (pt == typeof(AnimationEvent)) r = new Receiver(null, null, null, null, m.CreateDelegate<Action<AnimationEvent>>(comp));
                }
                if (r != null) { list.Add(r.Value); break; }
            }
        }
        return list.ToArray();
    }

    // ---- pose ----

    private void ApplyPose()
    {
        var bind = m_ChBind!;
        var result = m_ChResult!;
        var acc = m_Acc!;
        var accW = m_AccW!;
        var props = m_ChProp!;
        int n = bind.Length;
        if (n == 0) return;
        Array.Copy(bind, result, n);
        var layers = m_Layers!;
        for (int li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Weight <= 0f || l.Cur == null) continue;
            Array.Clear(acc, 0, n);
            Array.Clear(accW, 0, n);
            float f = l.Next != null ? MathUtil.Clamp01(l.Fade / MathF.Max(1e-6f, l.FadeDuration)) : 0f;
            Accumulate(l.Cur, l.CurN, 1f - f);
            if (l.Next != null) Accumulate(l.Next, l.NextN, f);
            bool additive = l.Def.Blending == AnimatorLayerBlending.Additive;
            for (int c = 0; c < n; c++)
            {
                float w = accW[c];
                if (w <= 0f) continue;
                float a = MathF.Min(1f, w) * l.Weight;
                if (props[c] == CurveProperty.Rotation)
                {
                    var q = Quaternion.Normalize(Q(acc[c]));
                    var lower = Q(result[c]);
                    if (additive)
                    {
                        var delta = Quaternion.Inverse(Q(bind[c])) * q;
                        result[c] = Q4(Quaternion.Normalize(lower * Quaternion.Slerp(Quaternion.Identity, delta, a)));
                    }
                    else result[c] = Q4(Quaternion.Slerp(lower, q, a));
                }
                else
                {
                    var v = acc[c] / w;
                    result[c] = additive ? result[c] + (v - bind[c]) * a : Vector4.Lerp(result[c], v, a);
                }
            }
        }
        var bones = m_ChBone!;
        for (int c = 0; c < n; c++)
        {
            var t = bones[c];
            if (t == null || !t.GameObject.IsAlive) continue;
            var r = result[c];
            switch (props[c])
            {
                case CurveProperty.Position: t.LocalPosition = new Vector3(r.X, r.Y, r.Z); break;
                case CurveProperty.Scale: t.LocalScale = new Vector3(r.X, r.Y, r.Z); break;
                default: t.LocalRotation = Q(r); break;
            }
        }
    }

    private void Accumulate(StateRt s, float n, float weight)
    {
        if (weight <= 0f) return;
        if (s.Clip != null) { Sample(s.Clip, n, s.Loop, weight); return; }
        for (int i = 0; i < s.Children.Length; i++)
        {
            var ch = s.Children[i];
            float w = s.Weights[i] * weight;
            if (ch != null && w > 0f) Sample(ch, n, s.Loop, w);
        }
    }

    private void Sample(ClipBind b, float n, bool loop, float w)
    {
        var clip = b.Clip;
        float u = loop ? n - MathF.Floor(n) : MathUtil.Clamp01(n);
        float time = u * clip.Length;
        var acc = m_Acc!;
        var accW = m_AccW!;
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            int ch = b.Channels[i];
            if (ch < 0) continue;
            var curve = curves[i];
            var v = curve.Sample(time);
            Vector4 x;
            if (curve.Property == CurveProperty.Rotation)
            {
                x = Q4(MathUtil.FromEuler(v));
                var reference = accW[ch] > 0f ? acc[ch] : m_ChBind![ch];
                if (Vector4.Dot(reference, x) < 0f) x = -x; // keep the average on one hemisphere
            }
            else x = new Vector4(v, 0f);
            acc[ch] += x * w;
            accW[ch] += w;
        }
    }
}

/// <summary>Advances every enabled animator after the tweens, with game time (or real time).</summary>
public sealed class AnimatorSystem : IEngineSystem
{
    private readonly EngineContext m_Context;
    private Animator?[] m_Items = new Animator?[32];
    private int m_Count, m_Holes;

    private AnimatorSystem(EngineContext context) { m_Context = context; }

    public static AnimatorSystem Of(EngineContext ctx) => ctx.GetService(static c => new AnimatorSystem(c));

    public int Order => 200;
    public int Count => m_Count - m_Holes;

    internal void Add(Animator a)
    {
        if (a.m_SystemSlot >= 0) return;
        if (m_Count == m_Items.Length) Array.Resize(ref m_Items, m_Count * 2);
        m_Items[m_Count] = a;
        a.m_SystemSlot = m_Count++;
    }

    internal void Remove(Animator a)
    {
        int s = a.m_SystemSlot;
        if (s < 0 || s >= m_Count || m_Items[s] != a) return;
        m_Items[s] = null;
        a.m_SystemSlot = -1;
        m_Holes++;
    }

    void IEngineSystem.Update(float dt)
    {
        Compact();
        float udt = m_Context.Time.UnscaledDeltaTime;
        int n = m_Count;
        for (int i = 0; i < n; i++)
        {
            var a = m_Items[i];
            if (a == null) continue;
            try { a.Tick(a.UnscaledTime ? udt : dt); }
            catch (Exception ex) { Log.Exception(ex, $"Animator on '{a.GameObject?.Name}'"); }
        }
    }

    private void Compact()
    {
        if (m_Holes == 0) return;
        int w = 0;
        for (int r = 0; r < m_Count; r++)
        {
            var a = m_Items[r];
            if (a == null) continue;
            m_Items[w] = a;
            a.m_SystemSlot = w++;
        }
        Array.Clear(m_Items, w, m_Count - w);
        m_Count = w;
        m_Holes = 0;
    }
}
