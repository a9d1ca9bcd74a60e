namespace Marshwick.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { Greater, Less, Equals, NotEquals, True, False, Trigger }

public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Float or int value, or 1 for a bool that starts true.</summary>
    public float DefaultValue { get; }
}

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>A way out of a state (or out of any state), taken when all its conditions hold.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState destination) { Destination = destination; }

    public AnimatorState Destination { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    /// <summary>Seconds of cross-fade.</summary>
    public float Duration { get; set; } = 0.1f;
    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }
    /// <summary>When set, the transition also waits for the source to reach <see cref="ExitTime"/> (normalized).</summary>
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Any-state transitions only: may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; } = true;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WithDuration(float seconds) { Duration = MathF.Max(0f, seconds); return this; }

    public AnimatorTransition WithExitTime(float normalized)
    {
        HasExitTime = true;
        ExitTime = MathF.Max(0f, normalized);
        return this;
    }

    public AnimatorTransition WithOffset(float normalized) { Offset = normalized; return this; }
    public AnimatorTransition ToSelf(bool allowed) { CanTransitionToSelf = allowed; return this; }
}

/// <summary>One child of a 1D blend tree: a clip placed at a parameter value.</summary>
public sealed class BlendChild
{
    public BlendChild(AnimationClip? clip, float threshold, float timeScale = 1f)
    {
        Clip = clip;
        Threshold = threshold;
        TimeScale = timeScale;
    }

    public AnimationClip? Clip { get; set; }
    public float Threshold { get; }
    /// <summary>Playback rate of this child relative to the state.</summary>
    public float TimeScale { get; }
}

/// <summary>Blends clips by one float parameter (idle / walk / run by "MoveSpeed").</summary>
public sealed class BlendTree1D
{
    public BlendTree1D(string parameter, IEnumerable<BlendChild> children)
    {
        Parameter = parameter;
        Children = children.OrderBy(c => c.Threshold).ToArray();
    }

    public string Parameter { get; }
    public BlendChild[] Children { get; }

    /// <summary>Writes the weight of every child for a parameter value into <paramref name="weights"/>.</summary>
    public void Weights(float value, Span<float> weights)
    {
        int n = Children.Length;
        weights.Clear();
        if (n == 0) return;
        if (value <= Children[0].Threshold) { weights[0] = 1f; return; }
        if (value >= Children[n - 1].Threshold) { weights[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = Children[i].Threshold, b = Children[i + 1].Threshold;
            if (value < a || value > b) continue;
            float t = b - a > 1e-6f ? (value - a) / (b - a) : 1f;
            weights[i] = 1f - t;
            weights[i + 1] = t;
            return;
        }
    }
}

public sealed class AnimatorState
{
    internal AnimatorState(string name) { Name = name; }

    public string Name { get; }
    /// <summary>A single clip; null with no blend tree means an empty state (animates nothing).</summary>
    public AnimationClip? Clip { get; set; }
    public BlendTree1D? BlendTree { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Optional float parameter multiplied onto the speed.</summary>
    public string? SpeedParameter { get; set; }
    /// <summary>Overrides the clip's own loop flag when set.</summary>
    public bool? Loop { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();

    public bool Loops => Loop ?? (Clip?.Loop ?? (BlendTree != null && BlendTree.Children.Any(c => c.Clip?.Loop == true)));

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }

    /// <summary>Length in seconds of the motion at a parameter value (weighted for blend trees).</summary>
    public float MotionLength(ReadOnlySpan<float> blendWeights)
    {
        if (BlendTree != null)
        {
            float len = 0f, w = 0f;
            var ch = BlendTree.Children;
            for (int i = 0; i < ch.Length && i < blendWeights.Length; i++)
            {
                if (ch[i].Clip == null || blendWeights[i] <= 0f) continue;
                len += blendWeights[i] * ch[i].Clip!.Length / MathF.Max(1e-3f, ch[i].TimeScale);
                w += blendWeights[i];
            }
            return w > 0f ? len / w : 1f;
        }
        return Clip?.Length ?? 1f;
    }

    public override string ToString() => $"AnimatorState({Name})";
}

public enum AnimatorLayerBlending { Override, Additive }

public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> m_States = new();

    internal AnimatorControllerLayer(string name) { Name = name; }

    public string Name { get; }
    public float DefaultWeight { get; set; } = 1f;
    /// <summary>Override replaces the bones this layer animates; additive adds its offsets from the bind pose.</summary>
    public AnimatorLayerBlending Blending { get; set; } = AnimatorLayerBlending.Override;
    public AnimatorState? DefaultState { get; set; }
    public ListView<AnimatorState> States => m_States;
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name) { Clip = clip };
        m_States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState AddBlendTreeState(string name, string parameter, params BlendChild[] children)
    {
        var s = new AnimatorState(name) { BlendTree = new BlendTree1D(parameter, children) };
        m_States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in m_States) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// Parameters and layers of state machines, shared by every animator that uses it. Build it in
/// code or load it from a ".controller" file (see <see cref="AnimationAssets"/>).
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> m_Parameters = new();
    private readonly List<AnimatorControllerLayer> m_Layers = new();
    private readonly Dictionary<string, int> m_ParamIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Controller") { Name = name; }

    public string Name { get; }
    public ListView<AnimatorParameter> Parameters => m_Parameters;
    public ListView<AnimatorControllerLayer> Layers => m_Layers;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (m_ParamIndex.ContainsKey(name))
        {
            Log.EngineWarning($"Animator controller '{Name}': parameter '{name}' is declared twice.");
            return this;
        }
        m_ParamIndex[name] = m_Parameters.Count;
        m_Parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorControllerLayer AddLayer(string name)
    {
        var l = new AnimatorControllerLayer(name);
        if (m_Layers.Count == 0) l.DefaultWeight = 1f;
        m_Layers.Add(l);
        return l;
    }

    public int ParameterIndex(string name) => m_ParamIndex.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Every clip the controller can play, once each.</summary>
    public IEnumerable<AnimationClip> AllClips()
    {
        var seen = new HashSet<AnimationClip>();
        foreach (var l in m_Layers)
            foreach (var s in l.States)
            {
                if (s.Clip != null && seen.Add(s.Clip)) yield return s.Clip;
                if (s.BlendTree != null)
                    foreach (var c in s.BlendTree.Children)
                        if (c.Clip != null && seen.Add(c.Clip)) yield return c.Clip;
            }
    }
}
