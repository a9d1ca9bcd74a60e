namespace Marshwick.Desktop;

/// <summary>
/// One running copy of the game per data folder: a second one would save the settings it loaded
/// over the first one's progress and rename the log the first one writes. The lock is the
/// operating system's, on a file held open for the life of the process, so a crash frees it.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "Marshwick.lock";

    private readonly FileStream m_File;

    private DataFolderLock(FileStream file) { m_File = file; }

    /// <summary>Takes the folder, or says why not: another copy holds it, or the lock file cannot be made.</summary>
    public static DataFolderLock? TryTake(string folder, out string? refusal)
    {
        refusal = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            refusal = $"The data folder '{folder}' is in use by another copy of the game: close it, or give this one its own --data-dir.";
        }
        catch (UnauthorizedAccessException ex)
        {
            refusal = $"The data folder '{folder}' cannot be locked ({ex.Message}): settings and the log could not be kept.";
        }
        return null;
    }

    public void Dispose() => m_File.Dispose();
}
