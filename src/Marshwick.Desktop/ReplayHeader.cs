using System.Globalization;

namespace Marshwick.Desktop;

/// <summary>The first lines of a recording or a crash file: the options that play it back from where the run started.</summary>
internal static class ReplayHeader
{
    public static string For(CommandLine cl, string fileName)
    {
        var opts = new List<string> { "--seed", cl.Seed.ToString(CultureInfo.InvariantCulture) };
        if (cl.Level is int level) opts.AddRange(["--level", level.ToString(CultureInfo.InvariantCulture)]);
        if (cl.Scene != null) opts.AddRange(["--scene", cl.Scene]);
        if (cl.Language != null) opts.AddRange(["--language", cl.Language]);
        return $"# Input recorded by {HostBoot.ApplicationName} {HostBoot.Version}. Play it back with:\n"
            + $"#   --script {fileName} {string.Join(' ', opts)}\n"
            + "# (and a fresh --data-dir: progress and choices change what the same input does)";
    }
}
