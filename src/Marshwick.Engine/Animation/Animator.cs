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
public sealed partial class Animator : Component
{
    /// <summary>Asset name of a ".controller" file, loaded when the animator wakes.</summary>
    public string? Controller;
    /// <summary>Playback rate of every layer.</summary>
    public float Speed = 1f;
    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public bool UnscaledTime;
    /// <summary>Calls the clips' event methods; off for display models that should stay silent.</summary>
    public bool EventsEnabled = true;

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
    [NonCloned] private HashSet<string>? m_Unheard;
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
}
