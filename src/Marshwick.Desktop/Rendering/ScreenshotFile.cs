using Marshwick.Engine;
using Raylib_cs;

namespace Marshwick.Desktop;

/// <summary>A PNG of what the window shows, at a path of the caller's choosing.</summary>
internal static class ScreenshotFile
{
    /// <summary>Saves the frame drawn so far; call before the swap.</summary>
    public static void Save(string file)
    {
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Engine($"Screenshot saved to '{full}'.");
            else Log.EngineError($"Screenshot could not be written to '{full}'.");
        }
        catch (Exception ex)
        {
            Log.EngineError($"Screenshot '{file}' failed: {ex.Message}");
        }
    }
}
