using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>The files a command line names, and the data folder's own, checked before anything is written.</summary>
internal static class RunFiles
{
    /// <summary>The first reason the named files cannot be used, or null.</summary>
    public static string? Check(CommandLine cl, string? dataDir)
    {
        // What the run reads, and the player's files: an output opened over one would empty it.
        var taken = new List<(string Option, string Path)>();
        if (cl.Script != null) taken.Add(("--script", cl.Script));
        if (dataDir != null)
            foreach (var own in new[] { Framework.SettingComponent.DefaultFileName, WindowPlacement.FileName, HostLog.FileName, HostLog.PreviousFileName })
                taken.Add(("the data folder", Path.Combine(dataDir, own)));

        foreach (var (option, path) in Outputs(cl))
        {
            foreach (var t in taken)
                if (Same(path, t.Path)) return $"{option} '{path}' is the file of {t.Option}: give it a file of its own.";
            taken.Add((option, path));
        }
        if (cl.LogFile != null && CannotWrite(cl.LogFile) is string why) return $"--log: '{cl.LogFile}' cannot be written ({why}).";
        if (cl.Record != null && CannotWrite(cl.Record) is string whyNot) return $"--record: '{cl.Record}' cannot be written ({whyNot}).";
        return null;
    }

    /// <summary>A --scene that names no scene of the content, said with the names there are; or null.</summary>
    public static string? UnknownScene(CommandLine cl)
    {
        string scenes = Path.Combine(AppContext.BaseDirectory, HostBoot.Content.SceneFolder);
        if (cl.Scene == null || File.Exists(Path.Combine(scenes, cl.Scene + SceneLoader.SceneExtension))) return null;
        var names = Directory.Exists(scenes)
            ? Directory.GetFiles(scenes, "*" + SceneLoader.SceneExtension).Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray()
            : [];
        return $"Unknown scene '{cl.Scene}': the scenes are {string.Join(", ", names)}.";
    }

    private static IEnumerable<(string Option, string Path)> Outputs(CommandLine cl)
    {
        if (cl.LogFile != null) yield return ("--log", cl.LogFile);
        if (cl.Record != null) yield return ("--record", cl.Record);
        if (cl.Screenshot != null) yield return ("--screenshot", cl.Screenshot);
    }

    private static bool Same(string a, string b)
        => string.Equals(Resolved(a), Resolved(b), OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    // A link names the file it points at.
    private static string Resolved(string path)
    {
        var full = Path.GetFullPath(path);
        try { return new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full; }
        catch (IOException) { return full; }
    }

    private static string? CannotWrite(string file)
    {
        if (Directory.Exists(file)) return "it is a folder";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var probe = new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
    }
}
