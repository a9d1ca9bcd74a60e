/*
 * Holds values in memory as a tree of named nodes. DataNodeComponent splits a path into names and
 * walks down from the root, or from a node the caller gives, one child look-up per name. Reading
 * stops with null at the first missing name, while writing creates the nodes on the way. DataNode
 * stores any object and converts between plain values and Variable wrappers only when it is read.
 */
using Marshwick.Engine;

namespace Marshwick.Framework;

/// <summary>A node of the data tree: a name, an optional value and child nodes.</summary>
public sealed class DataNode
{
    /// <summary>
    /// The three separators are interchangeable, so "A.B" and "A/B" reach the same node.
    /// IsValidName bars them from names, since a name containing one could not be reached by path.
    /// </summary>
    private static readonly char[] s_Separators = ['.', '/', '\\'];
    private List<DataNode>? m_Children;

    internal DataNode(string name, DataNode? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public DataNode? Parent { get; private set; }
    /// <summary>
    /// The root is left out: B under A under the root gives "A.B", and A alone gives "A".
    /// </summary>
    public string FullName => Parent == null || Parent.Parent == null ? Name : $"{Parent.FullName}.{Name}";
    public int ChildCount => m_Children?.Count ?? 0;
    public object? Value { get; private set; }
    /// <summary>
    /// Null stands for no value, so SetData with null has the same effect as ClearData.
    /// </summary>
    public bool HasValue => Value != null;

    /// <summary>The value as <typeparamref name="T"/>: a stored int also reads as <see cref="VarInt32"/> and back.</summary>
    public T? GetData<T>()
    {
        // The order matters: a direct match wins, so asking for object returns a stored Variable
        // itself, not its content. Only then is a Variable unwrapped, for example a VarInt32 read
        // as int.
        switch (Value)
        {
            case null: return default;
            case T t: return t;
            case Variable v when v.GetValue() is T inner: return inner;
        }
        // The opposite case: a plain 5 read as VarInt32 is put in a new wrapper. The node keeps
        // the plain value, so changing the wrapper does not change the node. Abstract types are
        // excluded because they cannot be instantiated.
        if (typeof(Variable).IsAssignableFrom(typeof(T)) && !typeof(T).IsAbstract)
        {
            var wrapped = (Variable)Activator.CreateInstance(typeof(T))!;
            try
            {
                wrapped.SetValue(Value);
                return (T)(object)wrapped;
            }
            catch (InvalidCastException) { }
        }
        Log.Warning($"Data node '{FullName}' holds a {Value.GetType().Name}, not a {typeof(T).Name}.");
        return default;
    }

    public void SetData<T>(T value) => Value = value;
    public void ClearData() => Value = null;

    public bool HasChild(string name) => GetChild(name) != null;
    public DataNode? GetChild(int index) => m_Children != null && index >= 0 && index < m_Children.Count ? m_Children[index] : null;

    public DataNode? GetChild(string name)
    {
        if (m_Children == null) return null;
        foreach (var c in m_Children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>
    /// Children are added only here, after the search by name, which keeps names unique among
    /// siblings.
    /// </summary>
    public DataNode? GetOrAddChild(string name)
    {
        if (!IsValidName(name)) { Log.Error($"Data node name '{name}' is invalid."); return null; }
        var c = GetChild(name);
        if (c != null) return c;
        c = new DataNode(name, this);
        (m_Children ??= new List<DataNode>()).Add(c);
        return c;
    }

    public DataNode[] GetAllChildren() => m_Children?.ToArray() ?? Array.Empty<DataNode>();

    public bool RemoveChild(string name)
    {
        var c = GetChild(name);
        if (c == null) return false;
        m_Children!.Remove(c);
        // The removed node keeps its value and children, unlike after Clear, but no longer leads
        // back into the tree.
        c.Parent = null;
        return true;
    }

    /// <summary>Drops the value and every child.</summary>
    public void Clear()
    {
        Value = null;
        if (m_Children == null) return;
        // Clears depth first and detaches each descendant, so a node reference held elsewhere ends
        // up empty and outside the tree.
        foreach (var c in m_Children) { c.Clear(); c.Parent = null; }
        m_Children.Clear();
    }

    internal static bool IsValidName(string? name) => !string.IsNullOrEmpty(name) && name.IndexOfAny(s_Separators) < 0;

    /// <summary>
    /// Empty parts are dropped: ".A..B" gives A and B, and a path of separators alone gives no
    /// parts.
    /// </summary>
    internal static string[] SplitPath(string? path)
        => string.IsNullOrEmpty(path) ? Array.Empty<string>() : path.Split(s_Separators, StringSplitOptions.RemoveEmptyEntries);

    public override string ToString() => $"{FullName}: {Value}";
}

/// <summary>A tree of named values addressed by dotted paths ("App.CurSlctLv"); not persisted.</summary>
public sealed class DataNodeComponent : FrameworkComponent
{
    private readonly DataNode m_Root = new("<Root>", null);

    public DataNode Root => m_Root;

    public T? GetData<T>(string path, DataNode? node = null)
    {
        var n = GetNode(path, node);
        return n == null ? default : n.GetData<T>();
    }

    public T GetData<T>(string path, T defaultValue, DataNode? node = null)
    {
        var n = GetNode(path, node);
        // The HasValue test is what returns the default for an empty node when T is a value type:
        // GetData would give 0 for an int, and ?? replaces only null.
        return n == null || !n.HasValue ? defaultValue : n.GetData<T>() ?? defaultValue;
    }

    public void SetData<T>(string path, T data, DataNode? node = null)
    {
        var n = GetOrAddNode(path, node);
        n?.SetData(data);
    }

    public DataNode? GetNode(string path, DataNode? node = null)
    {
        // A path without parts returns the starting node itself.
        var current = node ?? m_Root;
        foreach (var part in DataNode.SplitPath(path))
        {
            current = current.GetChild(part);
            if (current == null) return null;
        }
        return current;
    }

    public DataNode? GetOrAddNode(string path, DataNode? node = null)
    {
        var parts = DataNode.SplitPath(path);
        // Unlike GetNode, a path without parts is refused, so SetData cannot write to the starting
        // node this way.
        if (parts.Length == 0) { Log.Error($"Data node path '{path}' is invalid."); return null; }
        var current = node ?? m_Root;
        foreach (var part in parts)
        {
            current = current.GetOrAddChild(part);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Removes the node at the path with its children; false when there is none.</summary>
    public bool RemoveNode(string path, DataNode? node = null)
    {
        var n = GetNode(path, node);
        // The root has no parent to be removed from, so it stays; Clear empties it instead.
        if (n == null || n == m_Root) return false;
        return n.Parent!.RemoveChild(n.Name);
    }

    public void Clear() => m_Root.Clear();

    /// <summary>
    /// ConfigComponent uses 700 as well and Array.Sort is not stable, so neither may rely on the
    /// other during shutdown.
    /// </summary>
    protected internal override int ShutdownOrder => 700;
    protected override void OnShutdown() => m_Root.Clear();
}
