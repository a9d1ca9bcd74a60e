using Marshwick.Engine;
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>
/// Opens the window with what the quality level needs from it (MSAA cannot be switched on
/// later): the level the player saved, else the top level, or on a software rasteriser the
/// level that keeps its frame smooth. The window opens hidden; the host shows it with its
/// first frame.
/// </summary>
internal static class RenderWindow
{
    /// <summary>Whether a window can open here: on Linux and BSD only with an X or Wayland display named.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>"Good": soft shadows at 2048 but no MSAA, which is what costs a software rasteriser most.</summary>
    public const int SoftwareLevel = 3;

    /// <param name="savedLevel">
    /// The level the player chose, when the settings hold one. Asked for before the window opens
    /// only where the level may need MSAA; on a software rasteriser, which never gets it, the
    /// settings are read while the driver opens the window.
    /// </param>
    /// <returns>
    /// The level the window was opened for, and the level a player who has chosen none gets on
    /// this device; the engine is made with them (the window opens before the engine exists).
    /// </returns>
    public static (int Level, int DefaultLevel) Open(int width, int height, string title, ConfigFlags flags, Func<int?> savedLevel)
    {
        bool likelySoftware = LikelySoftware();
        int? saved = likelySoftware ? null : savedLevel();
        if (saved is int chosen)
        {
            int level = QualitySettings.Clamp(chosen);
            Init(width, height, title, flags | ConfigFlags.HiddenWindow | FlagsFor(QualitySettings.Levels[level], software: false));
            LogRenderer();
            return (level, QualitySettings.TopLevel);
        }

        // Open without MSAA, then see what draws before deciding.
        Init(width, height, title, flags | ConfigFlags.HiddenWindow);
        var renderer = LogRenderer();
        bool software = GlNative.IsSoftware(renderer);
        if (likelySoftware) saved = savedLevel();
        int start, defaultLevel;
        if (saved is int kept) (start, defaultLevel) = (QualitySettings.Clamp(kept), QualitySettings.TopLevel);
        else
        {
            start = defaultLevel = software ? SoftwareLevel : QualitySettings.TopLevel;
            if (software) Log.Engine($"Software OpenGL renderer: starting at quality level {QualitySettings.Levels[SoftwareLevel].Name} to keep the frame smooth.");
        }
        var wanted = FlagsFor(QualitySettings.Levels[start], software);
        if (wanted != 0)
        {
            Raylib.CloseWindow();
            Init(width, height, title, flags | ConfigFlags.HiddenWindow | wanted);
        }
        return (start, defaultLevel);
    }

    /// <summary>
    /// What <see cref="Open"/> will most likely return, known before the window exists: the saved
    /// level, else the software level where Mesa is told to rasterise in software or there is no
    /// GPU to draw with, else the top level.
    /// </summary>
    public static (int Level, int DefaultLevel) Expected(int? savedLevel)
    {
        if (savedLevel is int saved) return (QualitySettings.Clamp(saved), QualitySettings.TopLevel);
        int start = LikelySoftware() ? SoftwareLevel : QualitySettings.TopLevel;
        return (start, start);
    }

    private static bool LikelySoftware()
    {
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try { return !Directory.Exists("/dev/dri") || Directory.GetFiles("/dev/dri", "renderD*").Length == 0; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Window flags a level needs before the window opens. A software rasteriser gets no MSAA:
    /// four samples a pixel cost it more than the rest of the frame, and the renderer smooths
    /// the edges of a window without samples in a pass over the finished image instead.
    /// </summary>
    public static ConfigFlags FlagsFor(QualityLevel level, bool software) => level.Msaa > 0 && !software ? ConfigFlags.Msaa4xHint : 0;

    private static void Init(int width, int height, string title, ConfigFlags flags)
    {
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
    }

    private static string LogRenderer()
    {
        var renderer = GlNative.Renderer();
        Log.Engine($"OpenGL renderer: {(renderer.Length > 0 ? renderer : "unknown")}.");
        return renderer;
    }
}
