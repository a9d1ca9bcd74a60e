using Marshwick.Engine;

namespace Marshwick.Desktop;

/// <summary>
/// What a start had to compile at run time (generic code over the game's own types, which
/// cannot be compiled ahead), noted in the data folder; the next start compiles it on a second
/// core ahead of the main thread.
/// </summary>
internal static class CompileProfile
{
    public const string FileName = "Marshwick.jitprofile";

    // Far above what the game writes (tens of kilobytes).
    private const long MaxBytes = 64L << 20;

    /// <summary>
    /// Starts noting, reading the last start's profile first. The runtime reads and writes it
    /// blocking, so only a regular file of a sane size is used: anything else at that name (a
    /// pipe would hang the start) is removed for a fresh one, or, when it cannot be, none is kept.
    /// </summary>
    public static void Start(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var file = new FileInfo(path);
        // Pipes, devices and sockets report no length; the runtime never writes an empty profile.
        if (file.Exists && (file.Length == 0 || file.Length > MaxBytes))
        {
            try
            {
                File.Delete(path);
                Log.Engine($"The compile profile '{path}' was not one the game wrote ({file.Length} bytes); a new one is made.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Engine($"The compile profile '{path}' is not usable and cannot be removed ({ex.Message}); this start keeps none.");
                return;
            }
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(dataDir);
        System.Runtime.ProfileOptimization.StartProfile(FileName);
    }
}
