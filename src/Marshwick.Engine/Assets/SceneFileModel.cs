using System.Numerics;
using System.Text.Json;

namespace Marshwick.Engine;

/// <summary>
/// A parsed scene file: its root object nodes, checked and ready to build any number of times.
/// Loaded through <see cref="ResourceManager"/> (cached per context) and built by <see cref="SceneLoader"/>.
/// </summary>
public sealed class SceneDefinition
{
    internal SceneDefinition(SourceFile file, string name, List<NodeDef> roots)
    {
        File = file;
        Name = name;
        Roots = roots;
    }

    internal SourceFile File { get; }
    internal List<NodeDef> Roots { get; }
    public string AssetName => File.AssetName;
    /// <summary>The file's "name", or the file name without its extension.</summary>
    public string Name { get; }
    public int RootCount => Roots.Count;
    /// <summary>Error lines written while reading the file (the rest of it still loads).</summary>
    public int ErrorCount => File.ErrorCount;
    public override string ToString() => $"SceneDefinition({AssetName})";
}

/// <summary>
/// A parsed template file (one object node). Every <see cref="Instantiate"/> builds a fresh tree
/// from the parsed form, so instances never share lists, nested values or references.
/// </summary>
public sealed class ObjectTemplate
{
    internal ObjectTemplate(SourceFile file, NodeDef root)
    {
        File = file;
        Root = root;
    }

    internal SourceFile File { get; }
    internal NodeDef Root { get; }
    public string AssetName => File.AssetName;
    /// <summary>Name the instance root gets unless the instancing node renames it.</summary>
    public string RootName => Root.EffectiveName;
    public int ErrorCount => File.ErrorCount;

    /// <summary>Builds an instance under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public GameObject? Instantiate(Transform? parent = null)
    {
        var ctx = parent?.GameObject.Context ?? EngineContext.Current;
        return SceneBuilder.InstantiateTemplate(ctx, this, parent);
    }

    /// <summary>Builds an instance with a local pose under <paramref name="parent"/>.</summary>
    public GameObject? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate(parent);
        go?.Transform.SetLocalPositionAndRotation(position, rotation);
        return go;
    }

    /// <summary>How many objects of the file carry a component the test accepts, nested templates included.</summary>
    public int CountComponents(Func<Type, bool> accept) => Count(Root, accept);

    private static int Count(NodeDef node, Func<Type, bool> accept)
    {
        // An instance is one object: its own entries and its template's root count together.
        bool has = node.Components.Exists(c => accept(c.Type)) || (node.Template?.Root.Components.Exists(c => accept(c.Type)) ?? false);
        int n = has ? 1 : 0;
        if (node.Template != null)
            foreach (var child in node.Template.Root.Children) n += Count(child, accept);
        foreach (var child in node.Children) n += Count(child, accept);
        return n;
    }

    public override string ToString() => $"ObjectTemplate({AssetName})";
}

/// <summary>One object of a file, or an instance of a template with its overrides.</summary>
internal sealed class NodeDef
{
    public string Path = "";
    public string? Name;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Vector3? Rotation; // local Euler degrees
    public Vector3? Scale;
    public readonly List<ComponentDef> Components = new();
    public readonly List<NodeDef> Children = new();
    /// <summary>Set for a template instance node.</summary>
    public ObjectTemplate? Template;
    /// <summary>Per-path changes inside a template instance ("Child/Leaf" from the instance root).</summary>
    public readonly List<(string Target, NodeDef Def)> Overrides = new();

    public string EffectiveName => Name ?? Template?.RootName ?? "GameObject";
}

internal sealed class ComponentDef
{
    public ComponentDef(string path, Type type) { Path = path; Type = type; }
    public string Path { get; }
    public Type Type { get; }
    public readonly List<FieldDef> Fields = new();
}

internal sealed class FieldDef
{
    public FieldDef(string path, SettableMember member, JsonElement value)
    {
        Path = path;
        Member = member;
        Value = value;
    }

    public string Path { get; }
    public SettableMember Member { get; }
    /// <summary>A detached copy of the JSON value, read again for every build.</summary>
    public JsonElement Value { get; }
}
