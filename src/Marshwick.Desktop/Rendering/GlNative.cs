using System.Runtime.InteropServices;

namespace Marshwick.Desktop;

/// <summary>
/// The OpenGL 1.x entry points raylib does not wrap: the renderer's name (to tell a software
/// rasteriser), glFinish (so a timed frame includes the rasterising, not only the queuing),
/// glFlush (so the rasteriser starts on the first part of a pass while the rest is queued) and
/// the texture parameters that make a depth texture compare in the sampler.
/// Both are exported by the system's GL library on every desktop; when it cannot be found the
/// renderer counts as unknown and finishing is skipped.
/// </summary>
internal static unsafe class GlNative
{
    private const uint GL_VENDOR = 0x1F00, GL_RENDERER = 0x1F01;

    private static bool s_Loaded;
    private static delegate* unmanaged<uint, byte*> s_GetString;
    private static delegate* unmanaged<void> s_Finish;
    private static delegate* unmanaged<void> s_Flush;
    private static delegate* unmanaged<uint, uint, void> s_BindTexture;
    private static delegate* unmanaged<uint, uint, int, void> s_TexParameteri;
    private static delegate* unmanaged<uint, int*, void> s_GetIntegerv;
    private const uint GL_SAMPLES = 0x80A9;
    private const uint GL_TEXTURE_2D = 0x0DE1, GL_TEXTURE_MIN_FILTER = 0x2801, GL_TEXTURE_MAG_FILTER = 0x2800, GL_LINEAR = 0x2601,
        GL_TEXTURE_COMPARE_MODE = 0x884C, GL_TEXTURE_COMPARE_FUNC = 0x884D, GL_COMPARE_REF_TO_TEXTURE = 0x884E, GL_LEQUAL = 0x0203;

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
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fl)) s_Flush = (delegate* unmanaged<void>)fl;
            if (NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)) s_BindTexture = (delegate* unmanaged<uint, uint, void>)bind;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var par)) s_TexParameteri = (delegate* unmanaged<uint, uint, int, void>)par;
            if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var gi)) s_GetIntegerv = (delegate* unmanaged<uint, int*, void>)gi;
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

    /// <summary>
    /// Makes a depth texture answer a shadow sampler's lookup with the filtered share of its 2x2
    /// texels that are not nearer than the given depth; false when the entry points are missing.
    /// </summary>
    public static bool CompareDepth(uint texture)
    {
        Load();
        if (s_BindTexture == null || s_TexParameteri == null) return false;
        s_BindTexture(GL_TEXTURE_2D, texture);
        s_TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MIN_FILTER, (int)GL_LINEAR);
        s_TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_MAG_FILTER, (int)GL_LINEAR);
        s_TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_MODE, (int)GL_COMPARE_REF_TO_TEXTURE);
        s_TexParameteri(GL_TEXTURE_2D, GL_TEXTURE_COMPARE_FUNC, (int)GL_LEQUAL);
        s_BindTexture(GL_TEXTURE_2D, 0);
        return true;
    }

    /// <summary>Samples per pixel of the bound framebuffer (0 without multisampling, or when unknown).</summary>
    public static int Samples()
    {
        Load();
        if (s_GetIntegerv == null) return 0;
        int samples = 0;
        s_GetIntegerv(GL_SAMPLES, &samples);
        return samples;
    }

    /// <summary>Hands what was queued to the rasteriser without waiting for it.</summary>
    public static void Flush()
    {
        Load();
        if (s_Flush != null) s_Flush();
    }

    /// <summary>Waits until the GPU has finished what was queued.</summary>
    public static void Finish()
    {
        Load();
        if (s_Finish != null) s_Finish();
    }
}
