using System.IO.MemoryMappedFiles;
using Marshwick.Engine.UI;
using Raylib_cs;
using EFont = Marshwick.Engine.UI.Font;

namespace Marshwick.Desktop;

/// <summary>
/// Glyph atlases per font and pixel size. An atlas holds every character the font has laid
/// out so far; when a text brings new ones, the atlas is built again with all of them.
/// Building one is rasterising (any thread: <see cref="Prepare"/> does it ahead, before the
/// first frame) and then putting the image on the GPU (the window's thread, when drawn).
/// </summary>
internal sealed class FontCache : IDisposable
{
    internal sealed unsafe class Atlas
    {
        public EFont Source = null!;
        public int Bucket;
        public Raylib_cs.Font Font;
        public bool Valid;
        /// <summary>Em size the atlas was rasterised at, in pixels.</summary>
        public float EmPx;
        /// <summary>Raylib's whole-pixel ascent that its glyph offsets include.</summary>
        public int AscentPx;
        public readonly Dictionary<int, int> Index = new();
        public int Version = -1;
        public int Rebuilds;
        /// <summary>Rasterised ahead and not yet on the GPU.</summary>
        public Raster? Pending;

        public int IndexOf(int cp) => Index.TryGetValue(cp, out var i) ? i : -1;

        public bool Covers(List<GlyphPlacement> glyphs)
        {
            if (!Valid) return Version == Source.CodepointVersion; // failed once: wait for new characters
            if (Version == Source.CodepointVersion) return true;
            foreach (var g in glyphs)
                if (!Index.ContainsKey(g.Codepoint)) return false;
            return true;
        }
    }

    /// <summary>An atlas's glyphs and image as the rasteriser left them (raylib's memory), for the GPU.</summary>
    internal sealed unsafe class Raster
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Image;
        public int Count, Height, Version;

        public void Free()
        {
            if (Glyphs != null) Raylib.UnloadFontData(Glyphs, Count);
            if (Recs != null) Raylib.MemFree(Recs);
            if (Image.Data != null) Raylib.UnloadImage(Image);
            Glyphs = null;
            Recs = null;
            Image = default;
        }
    }

    private const int Padding = 4;

    private readonly Dictionary<(EFont, int), Atlas> m_Atlases = new();
    private readonly List<int> m_Codepoints = new();
    // A font's file, mapped once: every atlas of every size is rasterised from it (a CJK font is
    // megabytes, of which the rasteriser reads only what the glyphs drawn need).
    private readonly Dictionary<string, FontFile?> m_Files = new(StringComparer.Ordinal);

    private sealed unsafe class FontFile : IDisposable
    {
        private readonly MemoryMappedFile m_Map;
        private readonly MemoryMappedViewAccessor m_View;
        public readonly byte* Data;
        public readonly int Length;

        public FontFile(string path)
        {
            long length = new FileInfo(path).Length;
            if (length <= 0 || length > int.MaxValue) throw new IOException($"'{path}' is not a font of a usable size ({length} bytes).");
            m_Map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            try
            {
                m_View = m_Map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
                byte* p = null;
                m_View.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
                Data = p + m_View.PointerOffset;
                Length = (int)length;
            }
            catch
            {
                m_View?.Dispose();
                m_Map.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            m_View.SafeMemoryMappedViewHandle.ReleasePointer();
            m_View.Dispose();
            m_Map.Dispose();
        }
    }

    public int AtlasCount => m_Atlases.Count;
    public IEnumerable<Atlas> Atlases => m_Atlases.Values;

    /// <summary>Sizes up to 48 px get their own atlas; larger ones share one per 4 px.</summary>
    internal static int BucketOf(float emPx)
    {
        int px = (int)MathF.Round(emPx);
        if (px <= 48) return Math.Max(4, px);
        return (px + 2) / 4 * 4;
    }

    public Atlas Get(EFont font, float emPx)
    {
        int bucket = BucketOf(emPx);
        if (m_Atlases.TryGetValue((font, bucket), out var a)) return a;
        a = new Atlas { Source = font, Bucket = bucket };
        m_Atlases[(font, bucket)] = a;
        return a;
    }

    /// <summary>
    /// Rasterises the atlas for every character its font has laid out so far, without the GPU:
    /// the image waits in <see cref="Atlas.Pending"/> until the atlas is next drawn. For the
    /// frames before the first, on the thread that runs them; never while the window's thread
    /// draws with this cache.
    /// </summary>
    public void Prepare(Atlas atlas)
    {
        atlas.Pending?.Free();
        atlas.Pending = Rasterise(atlas);
    }

    /// <summary>Puts an atlas rasterised ahead on the GPU; the window's thread, before the atlas is drawn.</summary>
    public void Complete(Atlas atlas)
    {
        if (atlas.Pending is not Raster raster) return;
        atlas.Pending = null;
        Upload(atlas, raster);
    }

    public void Rebuild(Atlas atlas, List<GlyphPlacement> glyphs)
    {
        foreach (var g in glyphs) atlas.Source.NoteCodepoint(g.Codepoint);
        atlas.Pending?.Free();
        atlas.Pending = null;
        var raster = Rasterise(atlas);
        if (raster != null) Upload(atlas, raster);
        else Failed(atlas, atlas.Source.CodepointVersion);
    }

    /// <summary>The atlas's characters rasterised and packed; null (logged) when the font cannot be.</summary>
    private unsafe Raster? Rasterise(Atlas atlas)
    {
        var font = atlas.Source;
        int version = font.CodepointVersion;
        m_Codepoints.Clear();
        for (int c = 32; c < 127; c++) m_Codepoints.Add(c);
        font.GetCodepoints(m_Codepoints);
        m_Codepoints.Sort();
        int w = 0;
        for (int r = 0; r < m_Codepoints.Count; r++)
            if (r == 0 || m_Codepoints[r] != m_Codepoints[r - 1]) m_Codepoints[w++] = m_Codepoints[r];
        m_Codepoints.RemoveRange(w, m_Codepoints.Count - w);

        // The rasteriser sizes by ascent minus descent; ask for the height that gives this em size.
        int height = Math.Max(4, (int)MathF.Round(atlas.Bucket * (font.Ascent - font.Descent) / (float)font.UnitsPerEm));
        var file = FileOf(font.FilePath);
        if (file == null) return Rejected(font, height);
        var codepoints = m_Codepoints.ToArray();
        // As LoadFontEx, but packed with the skyline packer: raylib's row packer runs out of room at
        // large sizes (a 2560x1440 window) and drops glyphs.
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file.Data, file.Length, height, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return Rejected(font, height);
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, height, Padding, 1);
            var raster = new Raster { Glyphs = glyphs, Recs = recs, Image = image, Count = codepoints.Length, Height = height, Version = version };
            if (image.Data == null || recs == null)
            {
                raster.Free();
                return Rejected(font, height);
            }
            return raster;
        }
    }

    private static Raster? Rejected(EFont font, int height)
    {
        Engine.Log.EngineError($"Font '{font.Name}' could not be rasterised at {height} px.");
        return null;
    }

    private static unsafe void Upload(Atlas atlas, Raster raster)
    {
        var font = atlas.Source;
        // Pending quads may still sample the old atlas.
        Rlgl.DrawRenderBatchActive();
        if (atlas.Valid) Raylib.UnloadFont(atlas.Font);
        atlas.Valid = false;
        atlas.Index.Clear();
        atlas.Version = raster.Version;
        atlas.Rebuilds++;
        var f = new Raylib_cs.Font
        {
            BaseSize = raster.Height,
            GlyphCount = raster.Count,
            GlyphPadding = Padding,
            Glyphs = raster.Glyphs,
            Recs = raster.Recs,
            Texture = Raylib.LoadTextureFromImage(raster.Image),
        };
        Raylib.UnloadImage(raster.Image);
        raster.Image = default;
        if (!Raylib.IsFontValid(f) || f.GlyphCount <= 0 || f.Texture.Id == 0)
        {
            Raylib.UnloadFont(f);
            Rejected(font, raster.Height);
            return;
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        atlas.Font = f;
        atlas.Valid = true;
        float scale = raster.Height / (float)(font.Ascent - font.Descent);
        atlas.EmPx = font.UnitsPerEm * scale;
        atlas.AscentPx = (int)(font.Ascent * scale);
        for (int i = 0; i < f.GlyphCount; i++) atlas.Index[f.Glyphs[i].Value] = i;
    }

    // A font that cannot be drawn keeps no atlas; it is tried again when new characters come.
    private static void Failed(Atlas atlas, int version)
    {
        Rlgl.DrawRenderBatchActive();
        if (atlas.Valid) Raylib.UnloadFont(atlas.Font);
        atlas.Valid = false;
        atlas.Index.Clear();
        atlas.Version = version;
        atlas.Rebuilds++;
    }

    private FontFile? FileOf(string path)
    {
        if (m_Files.TryGetValue(path, out var file)) return file;
        try { file = new FontFile(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { file = null; }
        m_Files[path] = file;
        return file;
    }

    public void Dispose()
    {
        foreach (var a in m_Atlases.Values)
        {
            a.Pending?.Free();
            a.Pending = null;
            if (a.Valid) Raylib.UnloadFont(a.Font);
        }
        m_Atlases.Clear();
        foreach (var f in m_Files.Values) f?.Dispose();
        m_Files.Clear();
    }
}
