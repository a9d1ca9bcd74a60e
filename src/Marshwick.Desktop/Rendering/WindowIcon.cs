using Marshwick.Engine;
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>The game's icon on its window (the title bar, the task bar), from the PNGs beside the executable.</summary>
internal static class WindowIcon
{
    // The window system picks the size it shows from these.
    private static readonly int[] s_Sizes = [16, 24, 32, 48, 64, 128, 256];

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Icons");

    public static string FileOf(int size) => Path.Combine(Folder, $"{HostBoot.ApplicationName.ToLowerInvariant()}-{size}.png");

    /// <summary>Sets the window's icons; a missing file leaves raylib's own, with one warning.</summary>
    public static unsafe void Apply()
    {
        var images = new List<Image>();
        foreach (int size in s_Sizes)
        {
            var file = FileOf(size);
            if (!File.Exists(file)) continue;
            var img = Raylib.LoadImage(file);
            if (img.Width > 0 && img.Format == PixelFormat.UncompressedR8G8B8A8) images.Add(img);
            else Raylib.UnloadImage(img);
        }
        if (images.Count == 0)
        {
            Log.EngineWarning($"No window icon in '{Folder}'.");
            return;
        }
        var array = images.ToArray();
        fixed (Image* p = array) Raylib.SetWindowIcons(p, array.Length);
        foreach (var img in array) Raylib.UnloadImage(img);
    }
}
