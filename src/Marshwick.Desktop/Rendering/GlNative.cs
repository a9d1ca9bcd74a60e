using System.Runtime.InteropServices;

namespace Marshwick.Desktop;

/// <summary>
/// The two OpenGL 1.0 entry points raylib does not wrap: the renderer's name (to tell a software
/// rasteriser) and glFinish (so a timed frame includes the rasterising, not only the queuing).
/// Both are exported by the system's GL library on every desktop; when it cannot be found the
/// renderer counts as unknown and finishing is skipped.
/// </summary>
internal static unsafe class GlNative
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01;

    private static bool s_Loaded;
    private static delegate* unmanaged<uint, byte*> s_GetString;
    private static delegate* unmanaged<void> s_Finish;

    private static void Load()
    {
        if (s_Loaded) return;
        s_Loaded = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) s_GetString = (delegate* unmanaged<uint, byte*>)gs;
            if (NativeLibrary.TryGetExport(lib, "glFinish", out var fin)) s_Finish = (delegate* unmanaged<void>)fin;
            return;
        }
    }

    /// <summary>"vendor / renderer" of the current context, or "" when unknown.</summary>
    public static string Renderer()
    {
        Load();
        if (s_GetString == null) return "";
        var vendor = Marshal.PtrToStringUTF8((nint)s_GetString(GL_VENDOR)) ?? "";
        var renderer = Marshal.PtrToStringUTF8((nint)s_GetString(GL_RENDERER)) ?? "";
        return vendor.Length > 0 ? $"{vendor} / {renderer}" : renderer;
    }

    /// <summary>Software rasterisers: Mesa's llvmpipe / softpipe / swrast, and the system fall-backs without a GPU driver.</summary>
    public static bool IsSoftware(string renderer)
    {
        foreach (var word in SoftwareNames)
            if (renderer.Contains(word, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "GDI Generic", "Basic Render"];

    /// <summary>Waits until the GPU has finished what was queued.</summary>
    public static void Finish()
    {
        Load();
        if (s_Finish != null) s_Finish();
    }
}
