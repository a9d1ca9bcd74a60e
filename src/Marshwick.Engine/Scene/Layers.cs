namespace Marshwick.Engine;

/// <summary>
/// The 32 named layers of the running engine: the built-in names are always there; a project
/// adds its own from its settings file. Unknown names give -1. The names belong to the engine
/// context current on the calling thread, so engines side by side never share them; with none
/// running, only the built-in names are known.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    private static readonly string?[] s_BuiltIn = BuiltInNames();

    private sealed class Table
    {
        public readonly string?[] Names = (string?[])s_BuiltIn.Clone();
    }

    private static string?[] BuiltInNames()
    {
        var names = new string?[32];
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }

    // Read: the current engine's names, or the built-in ones. Written only through a running engine.
    private static string?[] NamesOf(EngineContext? ctx) => ctx?.GetService(static _ => new Table()).Names ?? s_BuiltIn;

    /// <summary>Back to the built-in names only, in the current engine.</summary>
    public static void Reset() => Array.Copy(s_BuiltIn, NamesOf(EngineContext.Current), s_BuiltIn.Length);

    public static void Define(int index, string name) => Define(EngineContext.Current, index, name);

    public static void Define(EngineContext ctx, int index, string name)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        if (index < 0 || index > 31) throw new ArgumentOutOfRangeException(nameof(index));
        NamesOf(ctx)[index] = name;
    }

    public static int NameToLayer(string name) => NameToLayer(EngineContext.CurrentOrNull, name);

    public static int NameToLayer(EngineContext? ctx, string name)
    {
        var names = NamesOf(ctx);
        for (int i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => LayerToName(EngineContext.CurrentOrNull, layer);

    public static string LayerToName(EngineContext? ctx, int layer)
    {
        if (layer < 0 || layer > 31) return "";
        return NamesOf(ctx)[layer] ?? "";
    }

    /// <summary>Bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>Tags known to the project, in the running engine. Any string may be used as a tag; this list is for tools.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    private static readonly string[] s_BuiltIn = { "Untagged", "MainCamera", "Player", "Respawn", "Finish", "EditorOnly", "GameController" };

    private sealed class KnownTags { public readonly HashSet<string> Set = new(s_BuiltIn); }

    private static HashSet<string>? Of(EngineContext? ctx) => ctx?.GetService(static _ => new KnownTags()).Set;

    public static IReadOnlyCollection<string> Known => Of(EngineContext.CurrentOrNull)?.ToArray() ?? s_BuiltIn;
    public static void Define(string tag) => Define(EngineContext.Current, tag);
    public static void Define(EngineContext ctx, string tag) => Of(ctx ?? throw new ArgumentNullException(nameof(ctx)))!.Add(tag);
    public static bool IsKnown(string tag) => Of(EngineContext.CurrentOrNull)?.Contains(tag) ?? Array.IndexOf(s_BuiltIn, tag) >= 0;
}
