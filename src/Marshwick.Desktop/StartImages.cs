using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>
/// The images a start decoded before it first took input (the menu's, the loading screen's),
/// noted in the data folder; the next start decodes them on worker threads as the engine starts,
/// so the frames that load them find them ready.
/// </summary>
internal static class StartImages
{
    public const string FileName = "Marshwick.startimages";

    // Far above what a start loads (tens of names).
    private const int MaxNames = 512;
    private const long MaxBytes = 64 << 10;

    /// <summary>Starts decoding what the last start noted. Anything but a small regular file at that name is ignored.</summary>
    public static void Prefetch(EngineContext ctx, string? dataDir)
    {
        if (dataDir == null) return;
        var path = Path.Combine(dataDir, FileName);
        try
        {
            // Pipes, devices and sockets report no length; this file is never written empty.
            var file = new FileInfo(path);
            if (!file.Exists || file.Length == 0 || file.Length > MaxBytes) return;
            ctx.Resources.Prefetch(File.ReadLines(path).Where(l => l.Length > 0).Take(MaxNames).ToArray());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Engine($"The start's image list '{path}' could not be read ({ex.Message}); the images load as they are needed.");
        }
    }

    /// <summary>
    /// Once the start has taken input: the images it decoded are kept for the next start (the file
    /// is written only when they changed), and those decoded ahead that nothing loaded are dropped.
    /// </summary>
    public static void Note(EngineContext ctx, string? dataDir)
    {
        var resources = ctx.Resources;
        resources.StopNotingDecodes();
        resources.DropPrefetched();
        if (dataDir == null) return;
        var names = resources.DecodedTextures.Distinct(StringComparer.Ordinal).Take(MaxNames).ToArray();
        Log.Engine($"The start loaded {names.Length} images, {resources.PrefetchHits} of them decoded ahead.");
        var path = Path.Combine(dataDir, FileName);
        try
        {
            var file = new FileInfo(path);
            if (names.Length == 0)
            {
                if (file.Exists) file.Delete();
                return;
            }
            if (file.Exists && file.Length > 0 && file.Length <= MaxBytes && File.ReadLines(path).SequenceEqual(names, StringComparer.Ordinal)) return;
            var tmp = path + ".tmp";
            File.WriteAllLines(tmp, names);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Engine($"The start's image list '{path}' could not be kept ({ex.Message}).");
        }
    }
}
