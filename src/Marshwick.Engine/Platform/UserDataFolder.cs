namespace Marshwick.Engine;

/// <summary>
/// Where an application keeps a player's files, as each platform expects: the XDG data home on
/// Linux (<c>$XDG_DATA_HOME</c>, else <c>~/.local/share</c>), <c>%LOCALAPPDATA%</c> on Windows,
/// <c>~/Library/Application Support</c> on macOS.
/// </summary>
public static class UserDataFolder
{
    /// <summary>The application's folder under the platform's data folder.</summary>
    public static string For(string applicationName) => Path.Combine(Root(), applicationName);

    /// <summary>The platform's data folder for applications.</summary>
    public static string Root()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetEnvironmentVariable("LOCALAPPDATA");
            return !string.IsNullOrEmpty(local) && Path.IsPathFullyQualified(local)
                ? local
                : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        }
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support");
        return XdgDataHome(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
    }

    /// <summary>The XDG data home: the variable when it is an absolute path (a relative one is to be ignored), else ~/.local/share.</summary>
    internal static string XdgDataHome(string? variable, string home)
        => !string.IsNullOrEmpty(variable) && Path.IsPathRooted(variable) ? variable : Path.Combine(home, ".local", "share");

    /// <summary>
    /// Folders older builds used for the same data, on this platform: on macOS the XDG-style
    /// <c>~/.local/share</c> the runtime once gave for local application data.
    /// </summary>
    public static IEnumerable<string> LegacyFor(string applicationName)
    {
        if (OperatingSystem.IsMacOS())
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", applicationName);
    }

    /// <summary>
    /// Brings an older build's folder to where this one looks, when only the old one exists, so a
    /// player keeps progress and settings. Returns what was done, for the log, or null. When the
    /// folder cannot be moved (another volume, no rights) the old one stays in use: returned in
    /// <paramref name="useInstead"/>.
    /// </summary>
    public static string? MoveLegacy(string applicationName, out string? useInstead)
        => MoveLegacy(For(applicationName), LegacyFor(applicationName), out useInstead);

    /// <summary>The same over given folders (tests use their own).</summary>
    public static string? MoveLegacy(string current, IEnumerable<string> legacy, out string? useInstead)
    {
        useInstead = null;
        if (Directory.Exists(current)) return null;
        foreach (var old in legacy)
        {
            if (!Directory.Exists(old)) continue;
            try
            {
                var parent = Path.GetDirectoryName(current);
                if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
                Directory.Move(old, current);
                return $"The data folder moved from '{old}' to '{current}'.";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                useInstead = old;
                return $"The data folder '{old}' could not be moved to '{current}' ({ex.Message}); it stays in use.";
            }
        }
        return null;
    }
}
