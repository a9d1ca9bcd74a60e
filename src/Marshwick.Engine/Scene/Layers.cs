namespace Marshwick.Engine;

/// <summary>
/// The 32 named layers. The built-in names are always there; a project adds its own from
/// its settings file. Unknown names give -1.
/// </summary>
public static class Layers
{
    private static readonly string?[] s_Names = new string?[32];
    private static readonly object s_Lock = new();

    static Layers() => Reset();

    public const int Default = 0;

    public static void Reset()
    {
        lock (s_Lock)
        {
            Array.Clear(s_Names);
            s_Names[0] = "Default";
            s_Names[1] = "TransparentFX";
            s_Names[2] = "Ignore Raycast";
            s_Names[4] = "Water";
            s_Names[5] = "UI";
        }
    }

    public static void Define(int index, string name)
    {
        if (index < 0 || index > 31) throw new ArgumentOutOfRangeException(nameof(index));
        lock (s_Lock) s_Names[index] = name;
    }

    public static int NameToLayer(string name)
    {
        lock (s_Lock)
        {
            for (int i = 0; i < 32; i++)
                if (s_Names[i] == name) return i;
        }
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer > 31) return "";
        lock (s_Lock) return s_Names[layer] ?? "";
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

/// <summary>Tags known to the project. Any string may be used as a tag; this list is for tools.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    private static readonly HashSet<string> s_Known = new() { "Untagged", "MainCamera", "Player", "Respawn", "Finish", "EditorOnly", "GameController" };
    public static IReadOnlyCollection<string> Known { get { lock (s_Known) return s_Known.ToArray(); } }
    public static void Define(string tag) { lock (s_Known) s_Known.Add(tag); }
    public static bool IsKnown(string tag) { lock (s_Known) return s_Known.Contains(tag); }
}
