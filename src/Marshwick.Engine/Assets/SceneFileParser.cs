/*
 * Turns JSON text into trees of NodeDef, ComponentDef and FieldDef without building any game
 * object. ParseScene and ParseTemplate each open the document, make one SourceFile and one Reader
 * for the call, and walk down through ParseNode, which recurses through children and overrides. A
 * template reference is loaded through the ResourceManager in the middle of that walk, so parsing
 * one asset can load others. A rejected element comes back as null, and the list it sat in goes on
 * with its siblings. The JsonDocument is disposed when the parse ends, so JSON values kept in the
 * result must be copies.
 */
using System.Text.Json;

namespace Marshwick.Engine;

/// <summary>
/// Reads scene and template files into their checked, buildable form. Every problem is one
/// error line naming the file and the JSON path; the faulty part is left out and the rest loads.
/// Only a file that is not JSON at all fails as a whole.
/// </summary>
internal static class SceneFileParser
{
    /// <summary>
    /// Nesting deeper than 256 levels makes the parse throw a JsonException, which Open turns into
    /// a failed load. The limit also bounds how deep ParseNode can recurse within one file.
    /// </summary>
    private static readonly JsonDocumentOptions s_Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>
    /// State for one parse call, handed down through the helpers so that their errors all go to the
    /// same SourceFile.
    /// </summary>
    private sealed class Reader
    {
        public Reader(SourceFile file, ResourceManager resources)
        {
            File = file;
            Resources = resources;
            Check = new ReadContext(file, resources, null);
        }

        public SourceFile File { get; }
        public ResourceManager Resources { get; }
        public ReadContext Check { get; }
    }

    /// <summary>
    /// Returns null with the error set and already logged, or a document the caller must dispose.
    /// It writes to Log directly because the callers create their SourceFile only after the text
    /// has parsed.
    /// </summary>
    private static JsonDocument? Open(string assetName, string text, out string? error)
    {
        try
        {
            error = null;
            return JsonDocument.Parse(text, s_Options);
        }
        // Text handed over in memory may hold a lone surrogate, which is no JSON at all.
        catch (Exception ex) when (ex is JsonException or ArgumentException)
        {
            error = $"malformed JSON: {ex.Message}";
            Log.EngineError($"{assetName}: {error}");
            return null;
        }
    }

    /// <summary>
    /// Returns null only for malformed JSON or a root that is not an object. Otherwise error stays
    /// null even if parts were rejected; those show up in the definition's ErrorCount instead. Keys
    /// are handled in file order, so a repeated "name" ends with the last valid one, while a
    /// repeated "objects" appends to the same list.
    /// </summary>
    public static SceneDefinition? ParseScene(string assetName, string text, ResourceManager resources, out string? error)
    {
        using var doc = Open(assetName, text, out error);
        if (doc == null) return null;
        var file = new SourceFile(assetName);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "a scene file must be a JSON object";
            file.Error("", null, error);
            return null;
        }
        var r = new Reader(file, resources);
        string name = System.IO.Path.GetFileNameWithoutExtension(assetName);
        var roots = new List<NodeDef>();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    if (p.Value.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(p.Value.GetString())) name = p.Value.GetString()!;
                    else file.Error("name", null, "expected a non-empty string");
                    break;
                case "objects":
                    if (p.Value.ValueKind != JsonValueKind.Array) { file.Error("objects", null, "expected an array of objects"); break; }
                    int i = 0;
                    foreach (var e in p.Value.EnumerateArray())
                    {
                        var n = ParseNode(e, $"objects[{i}]", r, allowTemplate: true);
                        if (n != null) roots.Add(n);
                        // Counts rejected elements too, so paths match positions in the file: if
                        // objects[1] is rejected, the third element is still reported as
                        // objects[2] although it lands at index 1 of the list.
                        i++;
                    }
                    break;
                default:
                    file.Error(p.Name, null, $"unknown key '{p.Name}'");
                    break;
            }
        }
        return new SceneDefinition(file, name, roots);
    }

    /// <summary>
    /// The whole document is the root node, so its path is empty and it may itself instance another
    /// template. A rejected root fails the load: the specific reason goes to the SourceFile, and
    /// error gets only the general message.
    /// </summary>
    public static ObjectTemplate? ParseTemplate(string assetName, string text, ResourceManager resources, out string? error)
    {
        using var doc = Open(assetName, text, out error);
        if (doc == null) return null;
        var file = new SourceFile(assetName);
        var r = new Reader(file, resources);
        var root = ParseNode(doc.RootElement, "", r, allowTemplate: true);
        if (root == null)
        {
            error = "the template has no root object";
            return null;
        }
        return new ObjectTemplate(file, root);
    }

    /// <summary>
    /// Avoids a leading dot at the root: "" and "name" give "name", while "objects[0]" and "name"
    /// give "objects[0].name".
    /// </summary>
    private static string Join(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";

    /// <summary>
    /// A null result drops the node with everything below it, which happens when it is not an
    /// object or its template is unusable. A bad value under another key costs only that key.
    /// </summary>
    private static NodeDef? ParseNode(JsonElement el, string path, Reader r, bool allowTemplate, bool isOverride = false)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            r.File.Error(path, null, "an object node must be a JSON object");
            return null;
        }
        var node = new NodeDef { Path = path };
        // The template comes first: whether "overrides" is allowed depends on it.
        if (el.TryGetProperty("template", out var tv) && !TryReadTemplate(tv, path, r, allowTemplate, node)) return null;
        foreach (var p in el.EnumerateObject()) ReadNodeKey(node, p.Name, p.Value, Join(path, p.Name), r, isOverride);
        return node;
    }

    /// <summary>
    /// Returns false after reporting, and the caller then drops the whole node instead of keeping
    /// it without its template.
    /// </summary>
    private static bool TryReadTemplate(JsonElement tv, string path, Reader r, bool allowTemplate, NodeDef node)
    {
        var file = r.File;
        if (!allowTemplate) { file.Error(Join(path, "template"), null, "an override cannot instance a template"); return false; }
        if (tv.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(tv.GetString()))
        {
            file.Error(Join(path, "template"), null, "expected a template asset name");
            return false;
        }
        var tname = tv.GetString()!;
        if (!r.Resources.TryLoadNow<ObjectTemplate>(tname, out var template, out _, out var terr))
        {
            file.Error(Join(path, "template"), null, $"template '{tname}' could not be loaded: {terr}");
            return false;
        }
        node.Template = template;
        return true;
    }

    private static void ReadNodeKey(NodeDef node, string key, JsonElement v, string kp, Reader r, bool isOverride)
    {
        var file = r.File;
        switch (key)
        {
            // Already handled by ParseNode; the empty case keeps the key from being reported as
            // unknown.
            case "template":
                break;
            case "name":
                // An empty string is accepted here, and EffectiveName then yields it, since only a
                // null name falls back to the template's.
                if (v.ValueKind == JsonValueKind.String) node.Name = v.GetString();
                else file.Error(kp, null, "expected a string");
                break;
            case "tag":
                if (v.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(v.GetString())) node.Tag = v.GetString();
                else file.Error(kp, null, "expected a non-empty string");
                break;
            case "layer":
                ReadLayer(node, v, kp, file);
                break;
            case "active":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = v.GetBoolean();
                else file.Error(kp, null, "expected true or false");
                break;
            case "position":
                // A failed read leaves the property null, the same as if the key were absent.
                if (ValueReader.ReadVector3(v, kp, file, false, out var pos)) node.Position = pos;
                break;
            case "rotation":
                if (ValueReader.ReadVector3(v, kp, file, false, out var rot)) node.Rotation = rot;
                break;
            case "scale":
                if (ValueReader.ReadVector3(v, kp, file, true, out var sc)) node.Scale = sc;
                break;
            case "components":
                ReadComponents(node, v, kp, r);
                break;
            case "children":
                ReadChildren(node, v, kp, r);
                break;
            // Without a template, or inside an override, the guard fails and the key falls through
            // to the unknown key error.
            case "overrides" when node.Template != null && !isOverride:
                ReadOverrides(node, v, kp, r);
                break;
            default:
                file.Error(kp, null, $"unknown key '{key}'");
                break;
        }
    }

    /// <summary>
    /// A string is always looked up as a layer name, even "3". A number must be a whole one from 0
    /// to 31, so 0 and 31 pass while 3.5 and 32 are reported and leave Layer unset.
    /// </summary>
    private static void ReadLayer(NodeDef node, JsonElement v, string kp, SourceFile file)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            int l = Layers.NameToLayer(v.GetString()!);
            if (l < 0) file.Error(kp, null, $"unknown layer '{v.GetString()}'");
            else node.Layer = l;
        }
        else if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var li) && li is >= 0 and <= 31) node.Layer = li;
        else file.Error(kp, null, $"expected a layer name or a number 0..31, got {v.GetRawText()}");
    }

    private static void ReadComponents(NodeDef node, JsonElement v, string kp, Reader r)
    {
        if (v.ValueKind != JsonValueKind.Array) { r.File.Error(kp, null, "expected an array of components"); return; }
        int ci = 0;
        foreach (var c in v.EnumerateArray())
        {
            var cd = ParseComponent(c, $"{kp}[{ci}]", r);
            if (cd != null) node.Components.Add(cd);
            ci++;
        }
    }

    /// <summary>
    /// Children may instance templates at any depth, including children listed inside an override.
    /// </summary>
    private static void ReadChildren(NodeDef node, JsonElement v, string kp, Reader r)
    {
        if (v.ValueKind != JsonValueKind.Array) { r.File.Error(kp, null, "expected an array of objects"); return; }
        int chi = 0;
        foreach (var c in v.EnumerateArray())
        {
            var cn = ParseNode(c, $"{kp}[{chi}]", r, allowTemplate: true);
            if (cn != null) node.Children.Add(cn);
            chi++;
        }
    }

    /// <summary>
    /// Each property name is stored as the target path without checking that the template has such
    /// an object. Repeated targets give separate entries, kept in file order.
    /// </summary>
    private static void ReadOverrides(NodeDef node, JsonElement v, string kp, Reader r)
    {
        if (v.ValueKind != JsonValueKind.Object) { r.File.Error(kp, null, "expected an object of \"Child/Path\": { ... }"); return; }
        foreach (var o in v.EnumerateObject())
        {
            var od = ParseNode(o.Value, $"{kp}.{o.Name}", r, allowTemplate: false, isOverride: true);
            if (od != null) node.Overrides.Add((o.Name, od));
        }
    }

    /// <summary>
    /// A missing, unknown or abstract type rejects the component, because its fields can only be
    /// checked against a concrete type. After that, a bad field is left out alone.
    /// </summary>
    private static ComponentDef? ParseComponent(JsonElement el, string path, Reader r)
    {
        var file = r.File;
        if (el.ValueKind != JsonValueKind.Object)
        {
            file.Error(path, null, "a component must be a JSON object with a \"type\"");
            return null;
        }
        if (!el.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String)
        {
            file.Error(path, null, "a component needs a \"type\" name");
            return null;
        }
        var typeName = tv.GetString()!;
        if (!ComponentTypes.TryFind(typeName, out var type, out var err))
        {
            file.Error(path, typeName, err!);
            return null;
        }
        if (type!.IsAbstract)
        {
            file.Error(path, typeName, $"component type '{typeName}' is abstract");
            return null;
        }
        var def = new ComponentDef(path, type);
        var label = type.Name;
        var table = MemberTable.For(type);
        foreach (var p in el.EnumerateObject())
        {
            // "type" selects the component class, so it is never looked up as a field.
            if (p.NameEquals("type")) continue;
            var fp = $"{path}.{p.Name}";
            var member = table.Find(p.Name);
            if (member == null)
            {
                file.Error(fp, label, $"unknown field '{p.Name}'");
                continue;
            }
            // A trial read: the decoded value is discarded and only success matters, so a value
            // that does not fit the member's type is found at load time and not at build time.
            if (!ValueReader.Read(p.Value, member.Type, fp, label, r.Check, out _)) continue;
            // Clone detaches the value from the document, which is disposed when the parse
            // returns; reading an uncloned element after that would throw ObjectDisposedException.
            def.Fields.Add(new FieldDef(fp, member, p.Value.Clone()));
        }
        return def;
    }
}
