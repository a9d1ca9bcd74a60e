
/*
 * Keeps parameter values as floats, whatever their declared type, in one of two places. While the
 * animator is bound they live in m_Values, indexed like the controller's parameters; before that
 * they wait by name in m_Early. Bind moves the early values over the defaults, and
 * SaveParametersForRebind copies them back by name.
 */
namespace Marshwick.Engine;

// The animator's parameters: set by the game, read by the transitions' conditions, kept across a rebind.
public sealed partial class Animator
{
    public void SetFloat(string name, float value) => SetParam(name, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => SetParam(name, AnimatorParameterType.Int, value);
    public void SetBool(string name, bool value) => SetParam(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetTrigger(string name) => SetParam(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => SetParam(name, AnimatorParameterType.Trigger, 0f);

    public float GetFloat(string name) => GetParam(name);
    /// <summary>
    /// MathF.Round sends halves to the even neighbour, so a float parameter of 2.5 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)MathF.Round(GetParam(name));
    public bool GetBool(string name) => GetParam(name) != 0f;
    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => GetParam(name) != 0f;

    public bool HasParameter(string name) => m_Controller != null && m_Controller.ParameterIndex(name) >= 0;

    private void SetParam(string name, AnimatorParameterType type, float value)
    {
        // An unbound animator cannot check the name or type yet, so the value is stored below as
        // given and an unknown name is reported by Bind.
        if (m_Bound && m_Values != null)
        {
            int i = m_Controller!.ParameterIndex(name);
            if (i < 0) { WarnOnce("param:" + name, $"Animator on '{GameObject.Name}' has no parameter '{name}'."); return; }
            var p = m_Controller.Parameters[i];
            // A type mismatch only warns and the value is still stored. Bool and Trigger may stand
            // in for each other without a warning.
            if (p.Type != type && !(IsBoolish(p.Type) && IsBoolish(type)))
                WarnOnce("type:" + name, $"Animator parameter '{name}' on '{GameObject.Name}' is a {p.Type}, set as a {type}.");
            m_Values[i] = p.Type == AnimatorParameterType.Int ? MathF.Round(value) : value;
            // Runs on every set, so when two parameters belong together it also sees the state
            // between the two calls.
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
        // Values set before binding take precedence over the controller's defaults, just as they
        // will in Bind.
        if (m_Early != null && m_Early.TryGetValue(name, out var v)) return v.value;
        if (m_Controller != null)
        {
            int i = m_Controller.ParameterIndex(name);
            if (i >= 0) return m_Controller.Parameters[i].DefaultValue;
        }
        return 0f;
    }

    /// <summary>
    /// Must run while m_Bound is still true, otherwise it returns without saving anything.
    /// </summary>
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
        // Add returns false for a key already seen. Prefixes such as "param:" and "type:" let one
        // name give a warning of each kind.
        if ((m_Warned ??= new HashSet<string>(StringComparer.Ordinal)).Add(key)) Log.EngineWarning(message);
    }
}
