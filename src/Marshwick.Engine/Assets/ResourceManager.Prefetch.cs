using System.Collections.Concurrent;

namespace Marshwick.Engine;

/// <summary>
/// Images decoded ahead on worker threads. Decoding is most of what loading a texture costs,
/// and needs nothing of the context; a host that knows which images a start will load (the
/// ones the last start loaded, say) hands their names to <see cref="Prefetch"/> as the engine
/// starts, and the frames that load them find them decoded.
/// </summary>
public sealed partial class ResourceManager
{
    private readonly ConcurrentDictionary<string, Task<Texture2D?>> m_Prefetched = new(StringComparer.Ordinal);
    private readonly List<string> m_Decoded = new();
    private bool m_NotingDecodes = true;

    /// <summary>Starts decoding these texture assets on worker threads; names that do not resolve are skipped.</summary>
    public void Prefetch(IEnumerable<string> textureNames)
    {
        foreach (var name in textureNames)
        {
            if (m_Prefetched.ContainsKey(name) || IsCached(name, typeof(Texture2D)) || !TryResolve(name, out var full, out _)) continue;
            m_Prefetched.TryAdd(name, Task.Run(() => Decode(name, full)));
        }
    }

    private static Texture2D? Decode(string name, string fullPath)
    {
        try { return Texture2D.TryDecode(name, File.ReadAllBytes(fullPath), out var t, out _) ? t : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Forgets the images decoded ahead that nothing has loaded (the start is past the frames they were for).</summary>
    public void DropPrefetched() => m_Prefetched.Clear();

    public int PrefetchedCount => m_Prefetched.Count;

    /// <summary>The textures this context decoded, by name, in the order it did, until <see cref="StopNotingDecodes"/>.</summary>
    public IReadOnlyList<string> DecodedTextures => m_Decoded;

    public void StopNotingDecodes() => m_NotingDecodes = false;

    /// <summary>How many loads found their image decoded ahead.</summary>
    public int PrefetchHits { get; private set; }

    // A decoded image waiting for this name; a decode that failed leaves the load to the loader, which says why.
    private Texture2D? TakePrefetched(string assetName)
    {
        if (!m_Prefetched.TryRemove(assetName, out var decoding) || decoding.GetAwaiter().GetResult() is not Texture2D ready) return null;
        PrefetchHits++;
        return ready;
    }

    private void NoteDecoded(string assetName, Type type)
    {
        if (m_NotingDecodes && type == typeof(Texture2D)) m_Decoded.Add(assetName);
    }
}
