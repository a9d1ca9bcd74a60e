using System.Reflection;

namespace Marshwick.Engine;

/// <summary>A field or property that a scene file may set.</summary>
internal sealed class SettableMember
{
    private readonly FieldInfo? m_Field;
    private readonly PropertyInfo? m_Property;

    public SettableMember(FieldInfo f) { m_Field = f; Name = f.Name; Type = f.FieldType; IsPublic = f.IsPublic; }
    public SettableMember(PropertyInfo p) { m_Property = p; Name = p.Name; Type = p.PropertyType; IsPublic = true; }

    public string Name { get; }
    public Type Type { get; }
    public bool IsPublic { get; }

    public void Set(object target, object? value)
    {
        if (m_Field != null) m_Field.SetValue(target, value);
        else m_Property!.SetValue(target, value);
    }
}

/// <summary>
/// The members of a type that files fill by name: public fields, public settable properties, and
/// the "m_" private fields of the type and its bases (the fields meant to be set on an asset).
/// Runtime caches marked [NonCloned], read-only fields and the base component's plumbing are left out.
/// </summary>
internal sealed class MemberTable
{
    private static readonly Dictionary<Type, MemberTable> s_Tables = new();

    private readonly Dictionary<string, SettableMember> m_Exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SettableMember> m_Public = new(StringComparer.OrdinalIgnoreCase);

    private MemberTable(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            if (t == typeof(Component))
            {
                Add(new SettableMember(typeof(Component).GetProperty(nameof(Component.Enabled))!));
                break;
            }
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                if (!f.IsPublic && !f.Name.StartsWith("m_", StringComparison.Ordinal)) continue;
                if (f.IsDefined(typeof(NonClonedAttribute), false)) continue;
                Add(new SettableMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0) continue;
                var setter = p.GetSetMethod(nonPublic: false);
                if (setter == null || p.GetGetMethod(nonPublic: false) == null) continue;
                Add(new SettableMember(p));
            }
        }
    }

    // The most derived declaration wins.
    private void Add(SettableMember m)
    {
        m_Exact.TryAdd(m.Name, m);
        if (m.IsPublic) m_Public.TryAdd(m.Name, m);
    }

    public static MemberTable For(Type type)
    {
        lock (s_Tables)
        {
            if (!s_Tables.TryGetValue(type, out var t)) s_Tables[type] = t = new MemberTable(type);
            return t;
        }
    }

    /// <summary>Exact name first, then a case-insensitive match among public members.</summary>
    public SettableMember? Find(string key)
        => m_Exact.TryGetValue(key, out var m) ? m : m_Public.TryGetValue(key, out m) ? m : null;
}
