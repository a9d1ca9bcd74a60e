/*
 * Builds pictures from shapes held as functions that give a signed distance at a point. The
 * builders in Shapes return closures and the combinators wrap them, so nothing is computed until a
 * canvas samples the result. Fill and Shadow visit each pixel centre, turn the distance into
 * coverage and pass it to Blend, which composites onto the canvas's float buffer. Later calls
 * therefore paint over earlier ones, and drawing order is layer order. EncodePng rounds the buffer
 * to bytes at the end.
 */
namespace Marshwick.HudArt;

public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// Reads the first six hex digits after any leading '#' and ignores the rest, so alpha comes
    /// from the parameter alone; fewer than six digits throw.
    /// </summary>
    public static Rgba Hex(string s, float a = 1f)
    {
        s = s.TrimStart('#');
        return new(Convert.ToInt32(s[..2], 16) / 255f, Convert.ToInt32(s[2..4], 16) / 255f, Convert.ToInt32(s[4..6], 16) / 255f, a);
    }

    public static Rgba Mix(Rgba a, Rgba b, float t)
    {
        // Clamping lets gradients pass positions beyond their ends, which then hold the end
        // colour.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Rgba WithAlpha(float a) => this with { A = a };
}

/// <summary>Signed distances in pixels, negative inside.</summary>
public delegate float Sdf(float x, float y);

public static class Shapes
{
    public static Sdf RoundRect(float cx, float cy, float hw, float hh, float r) => (x, y) =>
    {
        // Measured from the corner circle's centre: with hw = hh = 10 and r = 3, a point 12 right
        // of centre has qx = 5 and qy = -7, giving 5 - 3 = 2 outside.
        float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
        return MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    };

    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        // Scaling by the smaller radius makes this exact only along the short axis. With radii 30
        // and 10, a point 3 pixels beyond the long end reads 1, so insets move that end three
        // times as far.
        float k = MathF.Min(rx, ry);
        return (MathF.Sqrt((x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry)) - 1f) * k;
    };

    public static Sdf Capsule(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float px = x - ax, py = y - ay, vx = bx - ax, vy = by - ay;
        // Position of the nearest point along the segment, held between its ends to round the
        // caps. The ends must differ, or this is 0 / 0.
        float h = Math.Clamp((px * vx + py * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = px - vx * h, dy = py - vy * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    };

    public static Sdf Polygon(params (float x, float y)[] p) => (x, y) =>
    {
        float d = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last vertex, so the closing edge is covered without
        // repeating the first point.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            var (ax, ay) = p[j];
            var (bx, by) = p[i];
            float vx = bx - ax, vy = by - ay, wx = x - ax, wy = y - ay;
            float h = Math.Clamp((wx * vx + wy * vy) / (vx * vx + vy * vy), 0f, 1f);
            float dx = wx - vx * h, dy = wy - vy * h;
            d = MathF.Min(d, dx * dx + dy * dy);
            // Even-odd test along a ray to the right, so winding doesn't matter. The first
            // condition rejects horizontal edges before the division by their zero height.
            if ((ay > y) != (by > y) && x < (bx - ax) * (y - ay) / (by - ay) + ax) inside = !inside;
        }
        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    };

    /// <summary>A ring of thickness <paramref name="w"/> along the arc between two angles (degrees, 0 = right, clockwise on screen).</summary>
    public static Sdf Arc(float cx, float cy, float r, float w, float from, float to) => (x, y) =>
    {
        float a = MathF.Atan2(y - cy, x - cx) * 180f / MathF.PI;
        float mid = (from + to) * 0.5f, half = (to - from) * 0.5f;
        // Shortest angle to the arc's middle, across the wrap. For 190 to 350 the middle is 270;
        // straight up is a = -90, and the difference of -360 becomes 0.
        float da = MathF.Abs(((a - mid) % 360f + 540f) % 360f - 180f);
        float ring = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - w * 0.5f;
        if (da <= half) return ring;
        // Round caps at the ends.
        float e1x = cx + r * MathF.Cos(from * MathF.PI / 180f), e1y = cy + r * MathF.Sin(from * MathF.PI / 180f);
        float e2x = cx + r * MathF.Cos(to * MathF.PI / 180f), e2y = cy + r * MathF.Sin(to * MathF.PI / 180f);
        float d1 = MathF.Sqrt((x - e1x) * (x - e1x) + (y - e1y) * (y - e1y)), d2 = MathF.Sqrt((x - e2x) * (x - e2x) + (y - e2y) * (y - e2y));
        return MathF.Min(d1, d2) - w * 0.5f;
    };

    public static Sdf Union(params Sdf[] ds) => (x, y) =>
    {
        float d = float.MaxValue;
        foreach (var s in ds) d = MathF.Min(d, s(x, y));
        return d;
    };

    public static Sdf Subtract(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>
    /// Positive k shrinks the shape, negative k grows it: a point at -5 with k = 8 reads 3, now
    /// outside.
    /// </summary>
    public static Sdf Inset(Sdf d, float k) => (x, y) => d(x, y) + k;

    public static Sdf Offset(Sdf d, float ox, float oy) => (x, y) => d(x - ox, y - oy);
}

/// <summary>An RGBA picture drawn with antialiased shapes and written as PNG; same input, same bytes.</summary>
public sealed class Canvas
{
    /// <summary>
    /// Row by row from the top, four floats a pixel (R, G, B, A), starting transparent.
    /// </summary>
    private readonly float[] m_Px;

    public Canvas(int w, int h)
    {
        W = w;
        H = h;
        m_Px = new float[w * h * 4];
    }

    public int W { get; }
    public int H { get; }

    /// <summary>Blends a colour over one pixel (straight alpha in, straight alpha kept).</summary>
    public void Blend(int x, int y, Rgba c, float coverage)
    {
        if (x < 0 || y < 0 || x >= W || y >= H) return;
        float a = c.A * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * W + x) * 4;
        float da = m_Px[i + 3];
        // Source-over alpha. Dividing by it below keeps colours straight: over an empty pixel the
        // new colour is stored undimmed.
        float oa = a + da * (1f - a);
        if (oa <= 0f) return;
        for (int k = 0; k < 3; k++)
        {
            float sc = k == 0 ? c.R : k == 1 ? c.G : c.B;
            m_Px[i + k] = (sc * a + m_Px[i + k] * da * (1f - a)) / oa;
        }
        m_Px[i + 3] = oa;
    }

    public void Fill(Sdf d, Rgba c) => Fill(d, (_, _) => c);

    public void Fill(Sdf d, Func<float, float, Rgba> color)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // The edge ramp is one pixel wide: distance 0 covers half, -0.5 all, 0.5 nothing.
                // This relies on distances being in pixels.
                float cov = Math.Clamp(0.5f - d(px, py), 0f, 1f);
                if (cov > 0f) Blend(x, y, color(px, py), cov);
            }
    }

    /// <summary>A soft shadow of a shape: fades out over <paramref name="blur"/> pixels.</summary>
    public void Shadow(Sdf d, float dx, float dy, float blur, Rgba c)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float v = d(x + 0.5f - dx, y + 0.5f - dy);
                // The fade straddles the edge: with blur 10 it runs from 5 pixels inside to 5
                // outside.
                float t = Math.Clamp(0.5f - v / blur, 0f, 1f);
                if (t > 0f) Blend(x, y, c, t * t * (3 - 2 * t));
            }
    }

    /// <summary>Shape with an outline of width <paramref name="border"/> in the border colour.</summary>
    public void Outlined(Sdf d, Rgba fill, Rgba border, float width)
    {
        // The border fills the whole shape first, then the inset fill covers its middle, so the
        // outline lies within the shape's edge.
        Fill(d, border);
        Fill(Shapes.Inset(d, width), fill);
    }

    /// <summary>
    /// Paints a row-by-row coverage mask, aw wide, with its top left at (ox, oy); Blend drops
    /// whatever falls off the canvas.
    /// </summary>
    public void Stamp(float[] alpha, int aw, int ah, int ox, int oy, Rgba c)
    {
        for (int y = 0; y < ah; y++)
            for (int x = 0; x < aw; x++)
                if (alpha[y * aw + x] > 0f) Blend(ox + x, oy + y, c, alpha[y * aw + x]);
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, EncodePng());
    }

    /// <summary>The canvas as a PNG file's bytes (8-bit RGBA).</summary>
    public byte[] EncodePng()
    {
        var rgba = new byte[W * H * 4];
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)MathF.Round(Math.Clamp(m_Px[i], 0f, 1f) * 255f);
        return Png.Encode(W, H, rgba, Png.Deflate.DotNet);
    }
}
