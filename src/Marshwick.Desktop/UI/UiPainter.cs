using System.Numerics;
using Marshwick.Engine;
using Marshwick.Engine.UI;
using Raylib_cs;
using EColor = Marshwick.Engine.Color;
using ETexture = Marshwick.Engine.Texture2D;
using EFont = Marshwick.Engine.UI.Font;

namespace Marshwick.Desktop;

/// <summary>
/// Draws the canvases of a context over the 3D view, back to front: image geometry with its
/// sprite texture, texts from the engine's layout with glyph atlases per pixel size, clip
/// rectangles as scissors and canvas-group alpha. Call <see cref="Draw"/> inside the frame's
/// drawing, after the 3D view.
/// </summary>
public sealed class UiPainter : IDisposable
{
    // Textured draws must use quads: rlgl resets the texture when the mode changes, and its own
    // 2D drawing is all quads. A triangle is sent as a quad whose last corner repeats.
    private const int RlQuads = 7; // RL_QUADS
    private const int PurgeEvery = 600;

    private sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<ETexture, GpuTexture> m_Textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<ETexture> m_Purge = new();
    private readonly FontCache m_Fonts = new();
    private readonly UiMesh m_Mesh = new();
    private long m_Frame;
    private bool m_Scissor;
    private Rect m_ScissorRect;

    /// <summary>Texts drawn in the last frame (for tests and stats).</summary>
    public int TextsDrawn { get; private set; }
    public int GraphicsDrawn { get; private set; }
    internal FontCache Fonts => m_Fonts;

    public void Draw(EngineContext ctx)
    {
        m_Frame++;
        TextsDrawn = GraphicsDrawn = 0;
        var ui = UiSystem.Of(ctx);
        ui.Rebuild();
        var items = ui.DrawList;
        if (items.Count == 0) { PurgeTextures(); return; }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        m_Scissor = false;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var g = it.Graphic;
            if (g.IsDestroyed || !g.IsActiveAndEnabled) continue;
            var color = g.DrawColor;
            float alpha = color.A * it.Alpha;
            if (alpha <= 0.002f) continue;
            SetClip(it.Clipped, it.Clip, ctx.Screen.Height);
            try
            {
                if (g is Text text) DrawText(text, color, it.Alpha);
                else DrawMesh(g, color with { A = alpha });
            }
            catch (Exception ex)
            {
                // One broken widget must not stop the rest of the screen.
                Log.Exception(ex, $"Drawing {g.GetType().Name} '{g.GameObject.Name}'");
            }
        }
        SetClip(false, default, ctx.Screen.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        PurgeTextures();
    }

    /// <summary>
    /// Before the first frame, on the thread that runs the frames ahead of it (never while this
    /// painter draws): rasterises the glyph atlases the texts on the screen need, so drawing them
    /// only puts the images on the GPU.
    /// </summary>
    public void PrepareText(EngineContext ctx)
    {
        var ui = UiSystem.Of(ctx);
        ui.Rebuild();
        var items = ui.DrawList;
        var atlases = new HashSet<FontCache.Atlas>(ReferenceEqualityComparer.Instance);
        // Every character first, so each atlas is rasterised once with all of them.
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Graphic is not Text text || text.IsDestroyed || !text.IsActiveAndEnabled || text.Font is not EFont font) continue;
            var layout = text.Layout;
            float emPx = layout.FontSize * text.RectTransform.LastLayout.PixelScale;
            if (layout.Glyphs.Count == 0 || emPx < 1f) continue;
            foreach (var g in layout.Glyphs) font.NoteCodepoint(g.Codepoint);
            atlases.Add(m_Fonts.Get(font, emPx));
        }
        foreach (var atlas in atlases)
            if (!atlas.Valid || atlas.Version != atlas.Source.CodepointVersion) m_Fonts.Prepare(atlas);
    }

    private void SetClip(bool clipped, in Rect rect, int screenH)
    {
        if (!clipped)
        {
            if (m_Scissor) { Raylib.EndScissorMode(); m_Scissor = false; }
            return;
        }
        if (m_Scissor && rect == m_ScissorRect) return;
        if (m_Scissor) Raylib.EndScissorMode();
        int x = (int)MathF.Floor(rect.X), y = (int)MathF.Floor(rect.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(rect.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(rect.YMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
        m_Scissor = true;
        m_ScissorRect = rect;
    }

    // ---- images and other geometry ----
    private void DrawMesh(Graphic g, EColor color)
    {
        m_Mesh.Clear();
        g.PopulateMesh(m_Mesh, color);
        var verts = m_Mesh.Vertices;
        if (verts.Length == 0) return;
        uint tex = Rlgl.GetTextureIdDefault();
        var t = g.MainTexture;
        if (t != null) tex = Upload(t);
        var m = g.RectTransform.LastLayout.ToScreen;
        GraphicsDrawn++;
        const int chunk = 3 * 512;
        for (int start = 0; start < verts.Length; start += chunk)
        {
            int n = Math.Min(chunk, verts.Length - start);
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(RlQuads);
            for (int i = start; i + 2 < start + n; i += 3)
            {
                MeshVert(verts[i], m);
                MeshVert(verts[i + 1], m);
                MeshVert(verts[i + 2], m);
                MeshVert(verts[i + 2], m);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void MeshVert(in UiVertex v, in Matrix3x2 m)
    {
        var p = Vector2.Transform(v.Position, m);
        Rlgl.Color4ub(B(v.Color.R), B(v.Color.G), B(v.Color.B), B(v.Color.A));
        Rlgl.TexCoord2f(v.UV.X, v.UV.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private unsafe uint Upload(ETexture t)
    {
        if (!m_Textures.TryGetValue(t, out var gpu))
        {
            gpu = new GpuTexture { Version = t.Version };
            fixed (byte* p = t.Pixels)
            {
                var img = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu.Texture = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
            m_Textures[t] = gpu;
        }
        else if (gpu.Version != t.Version)
        {
            fixed (byte* p = t.Pixels) Raylib.UpdateTexture(gpu.Texture, p);
            gpu.Version = t.Version;
        }
        gpu.LastUsed = m_Frame;
        return gpu.Texture.Id;
    }

    // Textures nobody drew for a while go back to the GPU driver.
    private void PurgeTextures()
    {
        if (m_Frame % PurgeEvery != 0) return;
        m_Purge.Clear();
        foreach (var kv in m_Textures)
            if (m_Frame - kv.Value.LastUsed > PurgeEvery) m_Purge.Add(kv.Key);
        foreach (var t in m_Purge)
        {
            Raylib.UnloadTexture(m_Textures[t].Texture);
            m_Textures.Remove(t);
        }
        m_Purge.Clear();
    }

    // ---- text ----
    private unsafe void DrawText(Text text, EColor baseColor, float groupAlpha)
    {
        var font = text.Font;
        if (font == null) return;
        var layout = text.Layout;
        var glyphs = layout.Glyphs;
        if (glyphs.Count == 0) return;
        var rt = text.RectTransform;
        var placed = rt.LastLayout;
        var m = placed.ToScreen;
        float pxScale = placed.PixelScale;
        float emPx = layout.FontSize * pxScale;
        if (emPx < 1f) return;
        var atlas = m_Fonts.Get(font, emPx);
        m_Fonts.Complete(atlas);
        if (!atlas.Covers(glyphs)) m_Fonts.Rebuild(atlas, glyphs);
        if (!atlas.Valid) return;
        TextsDrawn++;

        float k = emPx / atlas.EmPx; // atlas pixels to screen pixels (about 1)
        // Close to 1, draw the bitmaps pixel for pixel: sharper than resampling by a few per cent.
        if (MathF.Abs(k - 1f) < 0.04f) k = 1f;
        bool axisAligned = MathF.Abs(m.M12) < 1e-5f && MathF.Abs(m.M21) < 1e-5f;
        // Screen pixels per local unit along the element's own axes (for the rotated case).
        var ux = new Vector2(m.M11, m.M12) / pxScale;
        var uy = new Vector2(m.M21, m.M22) / pxScale; // local +Y (screen up when not rotated)
        var f = atlas.Font;
        float pad = f.GlyphPadding;
        float tw = f.Texture.Width, th = f.Texture.Height;
        float baseA = baseColor.A * groupAlpha;
        byte br = B(baseColor.R), bg = B(baseColor.G), bb = B(baseColor.B), ba = B(baseA);

        const int chunk = 256;
        for (int start = 0; start < glyphs.Count; start += chunk)
        {
            int n = Math.Min(chunk, glyphs.Count - start);
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.SetTexture(f.Texture.Id);
            Rlgl.Begin(RlQuads);
            for (int i = start; i < start + n; i++)
            {
                var gp = glyphs[i];
                int gi = atlas.IndexOf(gp.Codepoint);
                if (gi < 0) continue;
                var info = f.Glyphs[gi];
                var rec = f.Recs[gi];
                // Bitmap corner relative to the pen on the baseline, in atlas pixels (Y down).
                float ox = info.OffsetX - pad;
                float oy = info.OffsetY - atlas.AscentPx - pad;
                float w = rec.Width + 2 * pad, h = rec.Height + 2 * pad;
                float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;

                Vector2 tl, tr, bl, brc;
                var pen = Vector2.Transform(gp.Position, m);
                if (axisAligned)
                {
                    // Whole pixels keep glyphs sharp.
                    pen = new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y));
                    float x0 = pen.X + MathF.Round(ox * k), y0 = pen.Y + MathF.Round(oy * k);
                    float sx = MathF.Sign(m.M11) * w * k, sy = h * k;
                    tl = new Vector2(x0, y0); tr = new Vector2(x0 + sx, y0);
                    bl = new Vector2(x0, y0 + sy); brc = new Vector2(x0 + sx, y0 + sy);
                }
                else
                {
                    tl = pen + ux * (ox * k) - uy * (oy * k);
                    tr = tl + ux * (w * k);
                    bl = tl - uy * (h * k);
                    brc = tr - uy * (h * k);
                }

                byte r, g, b, a;
                if (gp.HasColor) { r = B(gp.Color.R); g = B(gp.Color.G); b = B(gp.Color.B); a = B(gp.Color.A * baseA); }
                else { r = br; g = bg; b = bb; a = ba; }
                Rlgl.Color4ub(r, g, b, a);
                Vert(tl, u0, v0); Vert(bl, u0, v1); Vert(brc, u1, v1); Vert(tr, u1, v0);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Vert(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Dispose()
    {
        foreach (var t in m_Textures.Values) Raylib.UnloadTexture(t.Texture);
        m_Textures.Clear();
        m_Fonts.Dispose();
    }
}
