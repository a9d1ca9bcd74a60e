using System.Globalization;
using System.Reflection;

namespace Marshwick.Engine.UI;

/// <summary>
/// A method bound on an asset: a public method by name on a component of <see cref="Target"/>
/// (the first component that has it, or the one named by <see cref="Component"/>), called with
/// <see cref="Argument"/> parsed to the method's parameter type, or with the event's own value.
/// </summary>
public sealed class PersistentCall
{
    public GameObject? Target;
    /// <summary>Component type name (simple or full); empty = any component with the method.</summary>
    public string? Component;
    public string Method = "";
    /// <summary>Fixed argument for a one-parameter method (int, float, bool, string); null passes the event's value.</summary>
    public string? Argument;

    [NonCloned] private MethodInfo? m_Method;
    [NonCloned] private Component? m_Receiver;
    [NonCloned] private object?[]? m_Args;
    [NonCloned] private bool m_Resolved;
    [NonCloned] private bool m_PassesValue;

    internal PersistentCall Copy(Func<object, object> remap) => new()
    {
        Target = Target == null ? null : (GameObject)remap(Target),
        Component = Component,
        Method = Method,
        Argument = Argument,
    };

    internal void Invoke(object? value, Type? valueType)
    {
        if (!m_Resolved) Resolve(valueType);
        if (m_Method == null || m_Receiver == null || m_Receiver.IsDestroyed) return;
        object?[]? args = m_Args;
        if (m_PassesValue) { args![0] = value; }
        m_Method.Invoke(m_Receiver, args);
    }

    private void Resolve(Type? valueType)
    {
        m_Resolved = true;
        if (Target == null || string.IsNullOrEmpty(Method))
        {
            Log.EngineWarning($"UI event call '{Method}' has no target object.");
            return;
        }
        foreach (var c in Target.Components)
        {
            var t = c.GetType();
            if (!string.IsNullOrEmpty(Component) && t.Name != Component && t.FullName != Component) continue;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != Method) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 && Argument == null) { Bind(c, m, null, false); return; }
                if (ps.Length != 1) continue;
                var pt = ps[0].ParameterType;
                if (Argument == null && valueType != null && pt.IsAssignableFrom(valueType)) { Bind(c, m, new object?[1], true); return; }
                if (Argument != null && TryParse(Argument, pt, out var arg)) { Bind(c, m, new[] { arg }, false); return; }
            }
        }
        Log.EngineWarning($"UI event call: no public method {Method}{(Argument != null ? $"({Argument})" : "()")} on '{Target.Name}'.");
    }

    private void Bind(Component c, MethodInfo m, object?[]? args, bool passes)
    {
        m_Receiver = c;
        m_Method = m;
        m_Args = args;
        m_PassesValue = passes;
    }

    private static bool TryParse(string s, Type t, out object? v)
    {
        v = null;
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { v = s; return true; }
        if (t == typeof(int) && int.TryParse(s, NumberStyles.Integer, inv, out var i)) { v = i; return true; }
        if (t == typeof(float) && float.TryParse(s, NumberStyles.Float, inv, out var f)) { v = f; return true; }
        if (t == typeof(double) && double.TryParse(s, NumberStyles.Float, inv, out var d)) { v = d; return true; }
        if (t == typeof(bool) && bool.TryParse(s, out var b)) { v = b; return true; }
        if (t.IsEnum && Enum.TryParse(t, s, true, out var e)) { v = e; return true; }
        return false;
    }
}

/// <summary>
/// A list of things to call when a control fires: calls bound on the asset (copied with the
/// object) and listeners added at run time (not copied). A failing listener is logged and the
/// rest still run.
/// </summary>
public class UiEvent : IDeepCloneable
{
    public List<PersistentCall> Calls = new();
    private readonly UiListeners<Action> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action a) => m_Listeners.Add(a);
    public void RemoveListener(Action a) => m_Listeners.Remove(a);
    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < Calls.Count; i++)
        {
            try { Calls[i].Invoke(null, null); }
            catch (Exception ex) { Log.Exception(ex.InnerException ?? ex, $"UI event {Calls[i].Method}"); }
        }
        var listeners = m_Listeners.Begin();
        try
        {
            foreach (var a in listeners)
            {
                var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
                try { a(); }
                catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
                if (FrameProbe.Enabled) FrameProbe.End(probe, "listener", a);
            }
        }
        finally { m_Listeners.End(); }
    }

    public object CloneDeep(Func<object, object> remap)
    {
        var copy = new UiEvent();
        foreach (var c in Calls) copy.Calls.Add(c.Copy(remap));
        return copy;
    }
}

/// <summary>A <see cref="UiEvent"/> that hands a value to its listeners.</summary>
public class UiEvent<T> : IDeepCloneable
{
    public List<PersistentCall> Calls = new();
    private readonly UiListeners<Action<T>> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<T> a) => m_Listeners.Add(a);
    public void RemoveListener(Action<T> a) => m_Listeners.Remove(a);
    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < Calls.Count; i++)
        {
            try { Calls[i].Invoke(value, typeof(T)); }
            catch (Exception ex) { Log.Exception(ex.InnerException ?? ex, $"UI event {Calls[i].Method}"); }
        }
        var listeners = m_Listeners.Begin();
        try
        {
            foreach (var a in listeners)
            {
                var probe = FrameProbe.Enabled ? FrameProbe.Begin() : default;
                try { a(value); }
                catch (Exception ex) { Log.Exception(ex, "UI event listener"); }
                if (FrameProbe.Enabled) FrameProbe.End(probe, "listener", a);
            }
        }
        finally { m_Listeners.End(); }
    }

    public object CloneDeep(Func<object, object> remap)
    {
        var copy = (UiEvent<T>)Activator.CreateInstance(GetType())!;
        foreach (var c in Calls) copy.Calls.Add(c.Copy(remap));
        return copy;
    }
}

/// <summary>
/// Run-time listeners, called from a copy so one may add or remove listeners mid-call. The copy
/// is made when the listeners change (while a form is set up, not on the first call mid-play),
/// into the same array when it fits; a change during a call copies anew before the next one.
/// </summary>
internal sealed class UiListeners<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> m_List = new();
    private TDelegate[] m_Snapshot = Array.Empty<TDelegate>();
    private int m_SnapshotCount, m_Calling;
    private bool m_Dirty;

    public int Count => m_List.Count;

    public void Add(TDelegate d) { m_List.Add(d); Changed(); }
    public void Remove(TDelegate d) { if (m_List.Remove(d)) Changed(); }
    public void Clear() { m_List.Clear(); Changed(); }

    private void Changed()
    {
        m_Dirty = true;
        // A call under way still walks the old copy, so it must not be overwritten now.
        if (m_Calling == 0) Copy();
    }

    private void Copy()
    {
        if (m_Calling > 0 || m_Snapshot.Length < m_List.Count) m_Snapshot = new TDelegate[Math.Max(m_List.Count, 2)];
        else Array.Clear(m_Snapshot);
        m_List.CopyTo(m_Snapshot);
        m_SnapshotCount = m_List.Count;
        m_Dirty = false;
    }

    /// <summary>The listeners to call now; pair with <see cref="End"/>.</summary>
    public ReadOnlySpan<TDelegate> Begin()
    {
        if (m_Dirty) Copy();
        m_Calling++;
        return m_Snapshot.AsSpan(0, m_SnapshotCount);
    }

    public void End() => m_Calling--;
}
