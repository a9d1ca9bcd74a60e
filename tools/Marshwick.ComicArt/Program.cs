// Draws the story sign's comic (Assets/GameMain/UI/UISprites/Game/comic_N.png): seven wordless
// panels of the goose and the gardener, a morning's picnic gone wrong and made up at sunset. The
// game writes each panel's caption under it from the dictionaries ("Comic.CaptionN"). Shapes are
// antialiased distance fields. Same run, same bytes.
//
//     dotnet run --project tools/Marshwick.ComicArt
using Marshwick.ComicArt;
using Marshwick.HudArt;
using static Marshwick.ComicArt.Kit;
using P = Marshwick.ComicArt.Palette;

// The canvas size of each panel. Scenery and border are computed from it, but the figures and
// props in the panels stand at fixed pixel positions and would not follow a change.
const int W = 1152, H = 720;
string root = FindRoot();
string outDir = Path.Combine(root, "Assets/GameMain/UI/UISprites/Game");

// The position in this array gives the file its number: Morning at index 0 becomes comic_1.png.
// Reordering the panels therefore changes which caption each one gets.
var panels = new Action<Canvas>[] { Morning, Picnic, Peek, Honk, Chase, Splash, Sunset };
for (int i = 0; i < panels.Length; i++)
{
    // A new canvas for each panel, so nothing carries over. The border comes after the scene to
    // cover whatever runs into the margin.
    var c = new Canvas(W, H);
    panels[i](c);
    Border(c);
    c.Save(Path.Combine(outDir, $"comic_{i + 1}.png"));
}
Console.WriteLine($"Wrote {panels.Length} comic panels to {outDir}");

// ---- the seven panels ----

// The goose wakes by the pond and stretches.
void Morning(Canvas c)
{
    // Panels paint from back to front, starting with the sky. Its gradient ends at y 480, and the
    // hills, whose far crest lies no lower than 454, cover the rest.
    Sky(c, "F4A98C", "FFE6BF");
    c.Fill(Circle(1000, 300, 120), P.Sun.WithAlpha(0.35f));
    c.Fill(Circle(1000, 300, 84), P.Sun);
    Hills(c, 0.4f);
    c.Inked(Ellipse(250, 585, 240, 60), P.Water, 4);
    c.Fill(Ellipse(230, 575, 170, 30), P.WaterLight);
    // Five reeds whose tips spread a little wider than their roots, 26 pixels apart against 22,
    // and alternate between y 470 and 440.
    for (int k = 0; k < 5; k++) c.Inked(Capsule(40 + k * 22, 600, 30 + k * 26, 470 - k % 2 * 30, 5), P.Leaf, 3);
    // The nest.
    c.Inked(Ellipse(640, 590, 150, 42), P.WoodLight, 5);
    // The parity of k flips the slope of neighbouring twigs, so they look woven.
    for (int k = 0; k < 7; k++) c.Fill(Capsule(520 + k * 38, 575 + (k % 2) * 14, 556 + k * 34, 600 - (k % 2) * 12, 3), P.Wood);
    Figures.Goose(c, new Frame(640, 560, 1.35f), GoosePose.Proud);
    Sparkles(c, 900, 470, 1.2f);
}

// The gardener sets out his picnic.
void Picnic(Canvas c)
{
    Sky(c, "7FC0EE", "E6F4FB");
    Clouds(c, 0);
    Hills(c, 0.2f);
    Fence(c, 470);
    Blanket(c, 420, 600, 1f);
    Food(c, 420, 600, 1f, carrot: true);
    // The hand at local (110, -300) lands at (744.5, 353) for this frame, which puts the basket at
    // (754.5, 373).
    Figures.Gardener(c, new Frame(860, 668, 1.05f, -1), GardenerPose.Carry, (cc, x, y) => Basket(cc, x + 10, y + 20, 1f));
}

// Over the hedge, the goose has seen the carrot.
void Peek(Canvas c)
{
    Sky(c, "86C6F0", "EAF6FC");
    Clouds(c, 1);
    Hills(c, 0.6f);
    Fence(c, 430);
    Blanket(c, 820, 520, 0.5f);
    Food(c, 820, 520, 0.5f, carrot: true);
    Figures.Gardener(c, new Frame(980, 560, 0.5f, 1), GardenerPose.Stand);
    // The head's centre comes to about (407, 355) with a radius of 52, clear of the hedge painted
    // next, whose bumps reach up to between 450 and 474.
    Figures.Goose(c, new Frame(300, 700, 1.45f), GoosePose.Peek);
    Hedge(c, 0, 620, 520);
    c.Inked(Box(520, 200, 14, 56, 10) | Circle(520, 290, 16), P.Sun, 5);
}

// A honk behind his back: the gardener jumps out of his hat.
void Honk(Canvas c)
{
    Sky(c, "F6D06A", "FFF3CF");
    // Drawn before the hills so that they cut off its lower rays.
    Burst(c, 430, 380);
    Hills(c, 1.1f);
    Figures.Goose(c, new Frame(250, 660, 1.2f), GoosePose.Honk);
    Figures.Gardener(c, new Frame(800, 640, 1.0f, 1), GardenerPose.Startled);
    // His apple flies off, spinning.
    c.Inked(Circle(1030, 250, 30), P.Barn, 4);
    c.Fill(Capsule(1030, 220, 1040, 204, 4), P.Wood);
    // Two arcs half a turn apart, 200 to 260 and 20 to 80 degrees, suggest the spin.
    c.Fill(Arc(1030, 250, 52, 6, 200, 260) | Arc(1030, 250, 52, 6, 20, 80), P.Ink.WithAlpha(0.6f));
    for (int k = 0; k < 3; k++) c.Fill(Capsule(660 - k * 20, 260 + k * 60, 620 - k * 20, 250 + k * 60, 5), P.Ink);
}

// Off with the carrot, and the chase is on.
void Chase(Canvas c)
{
    Sky(c, "7FC0EE", "E6F4FB");
    Clouds(c, 2);
    Hills(c, 1.6f);
    for (int k = 0; k < 4; k++) c.Fill(Capsule(60 + k * 30, 420 + k * 60, 200 + k * 30, 420 + k * 60, 6), P.White.WithAlpha(0.8f));
    // The only frame with a lean: 14 degrees tip the gardener forward into his run.
    Figures.Gardener(c, new Frame(330, 655, 0.95f, 1, 14), GardenerPose.Chase);
    Dust(c, 180, 680);
    Dust(c, 560, 690);
    // The beak's point comes to about (939, 468), so the carrot's thick end starts near (979, 474)
    // and its tip points away from the goose.
    Figures.Goose(c, new Frame(730, 670, 1.15f), GoosePose.Run, (cc, x, y) => Carrot(cc, x + 40, y + 6, 1.1f, 10));
    Sweat(c, 470, 230);
}

// The goose works the tap, and the gardener is soaked.
void Splash(Canvas c)
{
    Sky(c, "8CC8F0", "EAF6FC");
    Hills(c, 2.1f);
    // The tap on its post and the hose's spray arching over to him.
    c.Inked(Box(150, 500, 26, 190, 6), P.Wood, 5);
    c.Inked(Box(205, 400, 50, 16, 8), Rgba.Hex("A7B4BE"), 5);
    c.Inked(Circle(196, 372, 22), Barn(), 5);
    // Dividing by 25 lets the 26 drops run from t 0 to t 1, from (260, 410) to (820, 470) before
    // the small offsets, with the sine lifting the middle by 210. The remainders of k vary place
    // and size without a random source, which keeps the output repeatable.
    for (int k = 0; k < 26; k++)
    {
        float t = k / 25f;
        float x = 260 + t * 560, y = 410 - MathF.Sin(t * MathF.PI) * 210 + t * 60;
        float r = 9 + (k % 3) * 3;
        c.Inked(Circle(x + (k % 2) * 14, y + (k % 4) * 6, r), P.Water, 3);
        c.Fill(Circle(x + (k % 2) * 14 - r * 0.3f, y + (k % 4) * 6 - r * 0.3f, r * 0.35f), P.WaterLight);
    }
    c.Inked(Ellipse(860, 660, 190, 34), P.Water, 4);
    c.Fill(Ellipse(840, 652, 120, 16), P.WaterLight);
    Figures.Gardener(c, new Frame(860, 665, 0.95f, -1), GardenerPose.Soaked);
    // Multiplying by 37 and 53 and taking remainders scatters the drops: k 6 gives 222 % 210 = 12
    // across and 318 down.
    for (int k = 0; k < 9; k++) Drop(c, 760 + (k * 37) % 210, 150 + (k * 53) % 330);
    Figures.Goose(c, new Frame(330, 690, 1.1f, -1), GoosePose.Stand);
    c.Inked(Capsule(262, 396, 230, 420, 7), Barn(), 3);
}

// Made up at sunset: he shares his bread.
void Sunset(Canvas c)
{
    Sky(c, "B98BC9", "FFC48A");
    // Glow and disc are centred below the far crest, so the hills painted next leave only the
    // upper part of the sun.
    c.Fill(Circle(576, 470, 150), Rgba.Hex("FFDF8A", 0.45f));
    c.Fill(Circle(576, 470, 104), Rgba.Hex("FFB25A"));
    Hills(c, 2.7f, Rgba.Hex("9DB86A"), Rgba.Hex("7FA352"));
    // The bench.
    c.Inked(Box(470, 560, 210, 16, 6), P.WoodLight, 5);
    c.Inked(Box(470, 500, 210, 14, 6), P.WoodLight, 5);
    c.Inked(Box(300, 610, 12, 50, 4) | Box(640, 610, 12, 50, 4), P.Wood, 5);
    Figures.Gardener(c, new Frame(380, 672, 0.95f, 1), GardenerPose.Offer, (cc, x, y) => Bread(cc, x + 28, y - 6, 1f));
    Figures.Goose(c, new Frame(800, 680, 1.05f, -1), GoosePose.Stand);
    Heart(c, 640, 250, 1f);
    Heart(c, 700, 190, 0.6f);
}

// ---- scenery ----

void Sky(Canvas c, string top, string bottom) => c.Fill(Box(W / 2f, H / 2f, W / 2f, H / 2f), Vertical(Rgba.Hex(top), Rgba.Hex(bottom), 0, 480));

// Two wavy bands, the far one with its crest between 406 and 454 and the near one, painted over
// it, between 506 and 534. Phase shifts the waves so that panels differ; the near band moves by
// twice as much. Without colours given, the palette's greens are used.
void Hills(Canvas c, float phase, Rgba? far = null, Rgba? near = null)
{
    c.Fill(Below(x => 430 + 24 * MathF.Sin(x / 150f + phase), W, H), far ?? P.Grass);
    c.Fill(Below(x => 520 + 14 * MathF.Sin(x / 110f + phase * 2), W, H), near ?? P.GrassDark);
}

void Clouds(Canvas c, int n)
{
    for (int k = 0; k < 3; k++)
    {
        // The remainder wraps clouds round: for n 2 the offsets are 420, 790 and 1160 % 980 = 180.
        // Heights take 90, 140 and 190 in turn.
        float x = 160 + ((k * 370 + n * 210) % 980), y = 90 + (k + n) % 3 * 50;
        // Joined into one shape so that the translucent white does not build up where the puffs
        // overlap.
        c.Fill(Circle(x, y, 40) | Circle(x + 45, y - 18, 50) | Circle(x + 95, y, 38) | Box(x + 48, y + 16, 70, 22, 20), P.White.WithAlpha(0.9f));
    }
}

// Here y is the centre of the lower rail. The upper rail lies 40 above it, and the posts reach
// from y - 80 to y + 40.
void Fence(Canvas c, float y)
{
    c.Fill(Box(W / 2f, y - 40, W / 2f, 8) | Box(W / 2f, y, W / 2f, 8), P.WoodLight);
    for (float x = 30; x < W; x += 90) c.Inked(Box(x, y - 20, 11, 60, 3), P.WoodLight, 3);
}

// A hedge from its top down past the bottom of the panel, bumpy along the top and the right end.
void Hedge(Canvas c, float x0, float x1, float y)
{
    // The plain core runs from x0 to x1 - 60 and from y to 80 below the panel, which keeps its
    // lower outline out of the picture. For 0, 620 and 520 that is x 0 to 560 and y 520 to 800.
    var hedge = Box((x0 + x1) / 2 - 30, (y + H) / 2 + 40, (x1 - x0) / 2 - 30, (H - y) / 2 + 40);
    // Circles of radius 58 every 70 pixels overlap into a continuous bumpy edge. They join the
    // core before inking, so no outlines show inside the hedge.
    for (float x = x0; x <= x1 - 60; x += 70) hedge |= Circle(x, y + 12 * MathF.Sin(x * 0.05f), 58);
    for (float yy = y + 60; yy < H + 60; yy += 80) hedge |= Circle(x1 - 60, yy, 56);
    c.Inked(hedge, P.Leaf, 5);
    for (int k = 0; k < 14; k++)
    {
        // Remainders spread the leaves over the hedge; both divisors must stay positive, so the
        // hedge has to be wider than 120 and y less than H - 40.
        float lx = x0 + 40 + (k * 97) % (x1 - x0 - 120), ly = y + 40 + (k * 61) % (H - y - 40);
        c.Fill(Ellipse(lx, ly, 16, 9, k * 40), P.GrassDark);
        c.Fill(Ellipse(lx + 20, ly + 16, 12, 7, k * 40 + 70), P.Grass.WithAlpha(0.8f));
    }
}

void Blanket(Canvas c, float x, float y, float s)
{
    // The near edge is 600 wide and the far one 460, before scaling, which makes the cloth seem to
    // lie flat.
    var cloth = Poly((x - 300 * s, y + 80 * s), (x + 300 * s, y + 80 * s), (x + 230 * s, y - 60 * s), (x - 230 * s, y - 60 * s));
    c.Inked(cloth, P.White, 4 * s);
    // Stripe centres step by 60 per k at the near edge and 46 at the far one, the same ratio as
    // the cloth's half widths of 300 and 230, so the stripes converge with its sides.
    for (int k = -4; k <= 4; k += 2) c.Fill(cloth.Clip(Poly((x + k * 60 * s - 28 * s, y + 80 * s), (x + k * 60 * s + 28 * s, y + 80 * s), (x + k * 46 * s + 22 * s, y - 60 * s), (x + k * 46 * s - 22 * s, y - 60 * s))), P.Cloth.WithAlpha(0.8f));
    // These bars are wider than the cloth, and Clip trims them to its slanting sides.
    for (int k = 0; k < 3; k++) c.Fill(cloth.Clip(Box(x, y - 40 * s + k * 50 * s, 320 * s, 12 * s)), P.Cloth.WithAlpha(0.6f));
}

// Offsets scale with s, so food given the same x, y and s as a Blanket stays in place on it.
void Food(Canvas c, float x, float y, float s, bool carrot)
{
    Sandwich(c, x - 130 * s, y - 10 * s, s, 0);
    c.Inked(Circle(x + 150 * s, y + 10 * s, 30 * s), P.Barn, 4 * s);
    c.Fill(Capsule(x + 150 * s, y - 20 * s, x + 156 * s, y - 34 * s, 4 * s), P.Wood);
    if (carrot) Carrot(c, x, y + 20 * s, s, 0);
}

// The angle tilts each layer about its own centre, while the layers stay stacked straight up.
void Sandwich(Canvas c, float x, float y, float s, float deg)
{
    c.Inked(Ellipse(x, y + 14 * s, 60 * s, 18 * s, deg), P.Bread, 4 * s);
    c.Fill(Ellipse(x, y + 4 * s, 62 * s, 9 * s, deg), P.Leaf);
    c.Inked(Ellipse(x, y - 8 * s, 58 * s, 20 * s, deg), P.Bread, 4 * s);
}

void Carrot(Canvas c, float x, float y, float s, float deg)
{
    // R turns an offset from (x, y), the middle of the thick end, and then scales it. With deg 10
    // and s 1.1 the tip at (110, 0) comes out about 119 right and 21 down.
    float a = deg * MathF.PI / 180f, ca = MathF.Cos(a), sa = MathF.Sin(a);
    (float, float) R(float dx, float dy) => (x + (dx * ca - dy * sa) * s, y + (dx * sa + dy * ca) * s);
    c.Inked(Poly(R(0, -16), R(110, 0), R(0, 16)), P.Carrot, 4 * s);
    var (lx, ly) = R(-6, 0);
    for (int k = -1; k <= 1; k++) { var (tx, ty) = R(-40, k * 18); c.Inked(Capsule(lx, ly, tx, ty, 6 * s), P.Leaf, 3 * s); }
}

void Basket(Canvas c, float x, float y, float s)
{
    // From 180 to 360 degrees the arc passes over the top. The handle comes first so that the
    // basket's body covers its ends.
    c.Inked(Arc(x, y - 10 * s, 46 * s, 8 * s, 180, 360), P.Wood, 3 * s);
    c.Inked(Box(x, y + 28 * s, 62 * s, 34 * s, 14 * s), P.WoodLight, 4 * s);
    for (int k = -1; k <= 1; k++) c.Fill(Box(x, y + 28 * s + k * 16 * s, 58 * s, 2.5f * s), P.Wood);
}

void Bread(Canvas c, float x, float y, float s)
{
    c.Inked(Box(x, y, 34 * s, 28 * s, 16 * s), P.Bread, 4 * s);
    c.Fill(Box(x, y + 4 * s, 24 * s, 18 * s, 10 * s), Rgba.Hex("F7E3B0"));
}

Rgba Barn() => P.Barn;

void Burst(Canvas c, float x, float y)
{
    var pts = new List<(float, float)>();
    // 28 steps of pi / 14 make one full turn, and alternating radii of 330 and 220 give 14 points.
    // The factor 0.8 flattens the star.
    for (int k = 0; k < 28; k++)
    {
        float ang = k * MathF.PI / 14, r = k % 2 == 0 ? 330 : 220;
        pts.Add((x + MathF.Cos(ang) * r, y + MathF.Sin(ang) * r * 0.8f));
    }
    c.Fill(Poly(pts.ToArray()), P.White.WithAlpha(0.75f));
}

void Dust(Canvas c, float x, float y)
{
    c.Fill(Circle(x, y, 26) | Circle(x + 30, y - 14, 20) | Circle(x - 28, y - 8, 16), Rgba.Hex("D9C7A4", 0.85f));
}

void Sweat(Canvas c, float x, float y)
{
    Drop(c, x, y);
    Drop(c, x + 34, y + 40);
}

void Drop(Canvas c, float x, float y)
{
    // Drops have a fixed size, from the tip at y - 16 to the bottom at y + 21.
    c.Inked(Circle(x, y + 10, 11) | Poly((x - 10, y + 6), (x, y - 16), (x + 10, y + 6)), P.Water, 3);
    c.Fill(Circle(x - 3, y + 7, 3.5f), P.WaterLight);
}

void Sparkles(Canvas c, float x, float y, float s)
{
    for (int k = 0; k < 3; k++)
    {
        // With s 1.2 the centres lie at (900, 470), (972, 386) and (1044, 470) for this panel,
        // with radii 21.6, 16.8 and 12.
        float sx = x + k * 60 * s, sy = y - (k % 2) * 70 * s, r = (18 - k * 4) * s;
        // Tips at r alternate with inner corners at 0.3 r on the diagonals, which makes a
        // four-pointed star.
        c.Fill(Poly((sx, sy - r), (sx + r * 0.3f, sy - r * 0.3f), (sx + r, sy), (sx + r * 0.3f, sy + r * 0.3f), (sx, sy + r), (sx - r * 0.3f, sy + r * 0.3f), (sx - r, sy), (sx - r * 0.3f, sy - r * 0.3f)), P.White);
    }
}

void Heart(Canvas c, float x, float y, float s)
{
    c.Inked(Circle(x - 22 * s, y, 26 * s) | Circle(x + 22 * s, y, 26 * s) | Poly((x - 46 * s, y + 8 * s), (x + 46 * s, y + 8 * s), (x, y + 60 * s)), Rgba.Hex("E8385A"), 4 * s);
    c.Fill(Circle(x - 28 * s, y - 8 * s, 7 * s), P.White.WithAlpha(0.7f));
}

// A comic panel's ink border with rounded corners; outside them the picture is clear.
void Border(Canvas c)
{
    // Negating the distance turns the rounded rectangle inside out, so the fill reaches the
    // corners and a thin strip along the edges. The box must then be the whole canvas.
    var outside = new Shape((x, y) => -Shapes.RoundRect(W / 2f, H / 2f, W / 2f - 2, H / 2f - 2, 30)(x, y), 0, 0, W, H);
    var ring = new Shape((x, y) => MathF.Abs(Shapes.RoundRect(W / 2f, H / 2f, W / 2f - 9, H / 2f - 9, 24)(x, y)) - 7, 0, 0, W, H);
    c.Fill(ring, P.Ink);
    // Clear the corners: overwrite with transparent by drawing nothing there is not possible, so the
    // corners are painted in the panel's own cream.
    c.Fill(outside, Rgba.Hex("FFF6E0"));
}

static string FindRoot()
{
    // Starts from the program's own folder, not the working directory, and climbs until a folder
    // holds the solution file.
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marshwick.sln"))) dir = dir.Parent;
    // The climb ends with null above the top folder, and the throw then stops the run before
    // anything is drawn.
    return dir?.FullName ?? throw new InvalidOperationException("Run inside the repository.");
}
