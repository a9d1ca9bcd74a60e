using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>The procedure manager as procedures see their machine's owner.</summary>
public interface IProcedureManager
{
    ProcedureBase? CurrentProcedure { get; }
    float CurrentProcedureTime { get; }
    bool HasProcedure<T>() where T : ProcedureBase;
    T? GetProcedure<T>() where T : ProcedureBase;
}

/// <summary>A top-level state of the game; the procedure manager's machine runs one at a time.</summary>
public abstract class ProcedureBase : FsmState<IProcedureManager>
{
}

/// <summary>
/// Runs the procedures: a state machine over one instance of each procedure class listed on the
/// start-up scene, started in the entrance procedure. Procedures share named data on the machine
/// (a scene id to go to, a mode to play).
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent, IProcedureManager
{
    // Set on the start-up scene: full (or unambiguous simple) names of the procedure classes,
    // and the one the game starts in.
    private string[] m_AvailableProcedureTypeNames = Array.Empty<string>();
    private string m_EntranceProcedureTypeName = "";

    private IFsm<IProcedureManager>? m_Fsm;
    private FsmComponent? m_FsmComponent;
    private bool m_Initialized;

    public string[] AvailableProcedureTypeNames { get => m_AvailableProcedureTypeNames; set => m_AvailableProcedureTypeNames = value ?? Array.Empty<string>(); }
    public string EntranceProcedureTypeName { get => m_EntranceProcedureTypeName; set => m_EntranceProcedureTypeName = value ?? ""; }

    public IFsm<IProcedureManager>? ProcedureFsm => m_Fsm;
    public ProcedureBase? CurrentProcedure => m_Fsm?.CurrentState as ProcedureBase;
    public float CurrentProcedureTime => m_Fsm?.CurrentStateTime ?? 0f;

    protected override void Start()
    {
        if (m_Initialized) return;
        if (m_AvailableProcedureTypeNames.Length == 0 && string.IsNullOrEmpty(m_EntranceProcedureTypeName)) return; // set up from code
        var procedures = new List<ProcedureBase>();
        Type? entrance = null;
        var known = ProcedureAssemblies();
        foreach (var name in m_AvailableProcedureTypeNames)
        {
            var type = FindProcedureType(known, name);
            if (type == null) continue;
            try { procedures.Add((ProcedureBase)Activator.CreateInstance(type)!); }
            catch (Exception ex) { Log.Error($"Can not create procedure instance '{name}': {ex.InnerException?.Message ?? ex.Message}"); }
        }
        if (!string.IsNullOrEmpty(m_EntranceProcedureTypeName))
            entrance = FindProcedureType(known, m_EntranceProcedureTypeName);
        if (entrance == null)
        {
            Log.Error("Entrance procedure is invalid.");
            return;
        }
        StartProcedures(procedures, entrance);
    }

    /// <summary>Sets up the machine with these procedures and enters <paramref name="entranceProcedureType"/>.</summary>
    public bool StartProcedures(IEnumerable<ProcedureBase> procedures, Type entranceProcedureType)
    {
        if (m_Initialized) { Log.Error("Procedures are already started."); return false; }
        m_FsmComponent ??= GetService<FsmComponent>();
        if (m_FsmComponent == null) { Log.Error("FSM manager is invalid; procedures can not start."); return false; }
        var list = procedures.ToList();
        if (!list.Any(p => p.GetType() == entranceProcedureType))
        {
            Log.Error($"Entrance procedure '{entranceProcedureType?.FullName}' is not among the available procedures.");
            return false;
        }
        m_Fsm = m_FsmComponent.CreateFsm<IProcedureManager>("", this, list.Cast<FsmState<IProcedureManager>>());
        if (m_Fsm == null) return false;
        m_Initialized = true;
        m_Fsm.Start(entranceProcedureType);
        return true;
    }

    public bool HasProcedure<T>() where T : ProcedureBase => m_Fsm != null && m_Fsm.HasState<T>();
    public bool HasProcedure(Type procedureType) => m_Fsm != null && m_Fsm.HasState(procedureType);
    public T? GetProcedure<T>() where T : ProcedureBase => m_Fsm?.GetState<T>();
    public ProcedureBase? GetProcedure(Type procedureType) => m_Fsm?.GetState(procedureType) as ProcedureBase;

    /// <summary>Leaves the current procedure for another one (procedures normally use ChangeState on their machine).</summary>
    public void ChangeProcedure<T>() where T : ProcedureBase => ChangeProcedure(typeof(T));

    public void ChangeProcedure(Type procedureType)
    {
        if (m_Fsm is not Fsm<IProcedureManager> fsm) { Log.Error("Procedures are not started."); return; }
        fsm.ChangeState(procedureType);
    }

    // Procedure data: the machine's named data, reachable without a procedure at hand.
    public bool HasData(string name) => m_Fsm != null && m_Fsm.HasData(name);
    public TData? GetData<TData>(string name) where TData : Variable => m_Fsm?.GetData<TData>(name);
    public void SetData<TData>(string name, TData data) where TData : Variable
    {
        if (m_Fsm == null) { Log.Error("Procedures are not started."); return; }
        m_Fsm.SetData(name, data);
    }
    public bool RemoveData(string name) => m_Fsm != null && m_Fsm.RemoveData(name);

    /// <summary>
    /// The assemblies that can define a procedure class: this one and those that reference it
    /// (the runtime's own, most of the types, never can).
    /// </summary>
    private static List<System.Reflection.Assembly> ProcedureAssemblies()
    {
        var framework = typeof(ProcedureBase).Assembly;
        string frameworkName = framework.GetName().Name!;
        var found = new List<System.Reflection.Assembly>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            if (asm == framework || asm.GetReferencedAssemblies().Any(r => r.Name == frameworkName)) found.Add(asm);
        }
        return found;
    }

    // Only procedure classes: a scene file must not make the game build arbitrary types.
    private static bool IsProcedure(Type? t) => t != null && !t.IsAbstract && typeof(ProcedureBase).IsAssignableFrom(t);

    private static Type? FindProcedureType(List<System.Reflection.Assembly> assemblies, string name)
    {
        if (string.IsNullOrWhiteSpace(name)) { Log.Error("Procedure type name is invalid."); return null; }
        // A full name is looked up directly; only a simple name needs the assemblies' type lists.
        foreach (var asm in assemblies)
        {
            var t = asm.GetType(name, throwOnError: false);
            if (IsProcedure(t)) return t;
        }
        Type? single = null;
        int matches = 0;
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (!IsProcedure(t)) continue;
                if (t.FullName == name) return t;
                if (t.Name == name) { single = t; matches++; }
            }
        }
        if (matches == 1) return single;
        if (matches > 1) Log.Error($"Procedure type name '{name}' is ambiguous.");
        else Log.Error($"Can not find procedure type '{name}'.");
        return null;
    }

    protected internal override int ShutdownOrder => 0;

    protected override void OnShutdown()
    {
        if (m_Fsm != null) m_FsmComponent?.DestroyFsm(m_Fsm);
        m_Fsm = null;
    }
}
