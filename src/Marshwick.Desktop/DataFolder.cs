using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>The player's data folder: settings, the window, the log, the crash files.</summary>
internal static class DataFolder
{
    /// <summary>The folder a run uses: <paramref name="given"/> (--data-dir), else the game's under the platform's data home.</summary>
    public static string Resolve(string? given)
        => new EngineOptions { DataDirectory = given, ApplicationName = HostBoot.ApplicationName }.ResolveDataDirectory();

    /// <summary>
    /// Without --data-dir, an older build's folder comes along so a player keeps progress across
    /// the move; when it cannot be moved it stays in use, through <paramref name="given"/>.
    /// What was done, for the log, or null.
    /// </summary>
    public static string? BringLegacy(ref string? given)
    {
        if (given != null) return null;
        var note = UserDataFolder.MoveLegacy(HostBoot.ApplicationName, out var stays);
        if (stays != null) given = stays;
        return note;
    }

    /// <summary>Why <paramref name="folder"/> cannot take the game's files, or null when it can.</summary>
    public static string? CannotWrite(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return ex.Message;
        }
    }
}
