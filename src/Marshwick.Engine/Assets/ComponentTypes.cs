using System.Reflection;

namespace Marshwick.Engine;

/// <summary>
/// Component types by name, for scene and template files. The engine's own assembly is always
/// known; the host registers the framework and game assemblies at start-up. A simple name that
/// two registered types share is ambiguous and must be written as a full name. An assembly's
/// types are listed on a worker thread (loading them all takes milliseconds the start-up goes on
/// without); a look-up waits for the lists it may need.
/// </summary>
public static class ComponentTypes
{
    private static readonly object s_Lock = new();
    private static readonly HashSet<Assembly> s_Assemblies = new();
    private static readonly List<Task<Type[]>> s_Listing = new();
    private static readonly Dictionary<string, Type> s_ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_BySimpleName = new(StringComparer.Ordinal);

    static ComponentTypes() => Register(typeof(Component).Assembly);

    public static IReadOnlyCollection<Assembly> Assemblies { get { lock (s_Lock) return s_Assemblies.ToArray(); } }

    /// <summary>Makes the component types of an assembly known by name. Registering twice is harmless.</summary>
    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_Lock)
        {
            if (!s_Assemblies.Add(assembly)) return;
            s_Listing.Add(Task.Run(() => ComponentTypesOf(assembly)));
        }
    }

    private static Type[] ComponentTypesOf(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
        return types.Where(t => typeof(Component).IsAssignableFrom(t) && t != typeof(Component) && !t.ContainsGenericParameters).ToArray();
    }

    // Under the lock: the lists made since the last look-up go into the indexes, in the order their assemblies came.
    private static void IndexListed()
    {
        if (s_Listing.Count == 0) return;
        foreach (var listing in s_Listing)
        {
            foreach (var t in listing.GetAwaiter().GetResult())
            {
                var full = t.FullName ?? t.Name;
                s_ByFullName[full] = t;
                // Nested types are also found as "Outer.Inner".
                if (full.Contains('+')) s_ByFullName[full.Replace('+', '.')] = t;
                if (!s_BySimpleName.TryGetValue(t.Name, out var list)) s_BySimpleName[t.Name] = list = new List<Type>(1);
                if (!list.Contains(t)) list.Add(t);
            }
        }
        s_Listing.Clear();
    }

    /// <summary>
    /// A component type by simple or full name. Abstract types are found too (a reference may name
    /// a base type); callers that add components check <see cref="Type.IsAbstract"/> themselves.
    /// </summary>
    public static bool TryFind(string name, out Type? type, out string? error)
    {
        type = null;
        error = null;
        if (string.IsNullOrWhiteSpace(name)) { error = "component type name is empty"; return false; }
        lock (s_Lock)
        {
            IndexListed();
            if (s_ByFullName.TryGetValue(name, out var t)) { type = t; return true; }
            if (s_BySimpleName.TryGetValue(name, out var list))
            {
                if (list.Count == 1) { type = list[0]; return true; }
                error = $"ambiguous component type '{name}': {string.Join(", ", list.Select(x => x.FullName).Order(StringComparer.Ordinal))}";
                return false;
            }
        }
        error = $"unknown component type '{name}'";
        return false;
    }

    public static Type? Find(string name) => TryFind(name, out var t, out _) ? t : null;
}
