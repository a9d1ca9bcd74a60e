// Draws the sprites of the level list, the task panel and the mall (Assets/GameMain/UI/UISprites/
// Common and Mall): level cards and their lock, the back button, task rows and marks, the mall's
// tabs, state labels, item cards and one picture per item. Pictures with words come in Chinese and
// English ("_en"). Shapes are antialiased distance fields; words use the game's own font.
// Same run, same bytes.
//
//     dotnet run --project tools/Marshwick.ScreenArt
using Marshwick.HudArt;
using static Marshwick.HudArt.Shapes;

string root = FindRoot();
string sprites = Path.Combine(root, "Assets/GameMain/UI/UISprites");
string fontPath = Path.Combine(root, "Assets/GameMain/Fonts/MainFont.OTF");

// The drawing functions further down capture these colours, so they must be assigned before the
// first of those functions is called.
var ink = Rgba.Hex("4A2C18");
var cream = Rgba.Hex("FFF4DC");
var paper = Rgba.Hex("FFF9EA");
var wood = Rgba.Hex("9A6334");
var woodDark = Rgba.Hex("6B4022");
var grass = Rgba.Hex("6DBE45");
var grassDark = Rgba.Hex("3F8A2C");
var barn = Rgba.Hex("C8553D");
var barnDark = Rgba.Hex("8E3526");
var sun = Rgba.Hex("F6C445");
var sunDark = Rgba.Hex("C98F1E");
var sky = Rgba.Hex("5DA3DB");
var skyDark = Rgba.Hex("3C7FB8");
var white = Rgba.Hex("FFFFFF");
var shadow = new Rgba(0.23f, 0.14f, 0.08f, 0.3f);

// (Chinese, English) words of each picture that carries some.
var words = new Dictionary<string, (string zh, string en)>
{
    // The keys are looked up by the calls below; a key missing here throws KeyNotFoundException
    // there.
    ["back"] = ("返回", "Back"),
    ["locked"] = ("未解锁", "Locked"),
    ["lockHint"] = ("看视频解锁", "Watch a video"),
    ["get"] = ("获取", "Get"),
    ["use"] = ("使用", "Use"),
    ["using"] = ("使用中", "In use"),
    ["role"] = ("皮肤", "Skins"),
    ["decoration"] = ("头饰", "Headwear"),
    ["clothing"] = ("服装", "Clothes"),
};
// Gets every word in both languages, and the digits for the level badges. A new text drawn with
// Word belongs in this list too.
var raster = new TextRaster(fontPath, words.Values.SelectMany(w => new[] { w.zh, w.en }).Concat(new[] { "0123456789" }));

// ---- common ----
foreach (var (suffix, pick) in Variants())
{
    // Runs once per language: pick takes one word of the pair and suffix keeps the files apart, as
    // in level_lock and level_lock_en.
    BackButton("common_btn_back_cmp" + suffix, pick(words["back"]));
    LevelLock("level_lock" + suffix, pick(words["locked"]), pick(words["lockHint"]));
    StateLabel("mall_state_get" + suffix, pick(words["get"]), Rgba.Hex("F29A2E"));
    StateLabel("mall_state_use" + suffix, pick(words["use"]), sky);
    StateLabel("mall_state_using" + suffix, pick(words["using"]), grass);
    Tab("mall_toggle_role" + suffix, pick(words["role"]), IconGoose);
    Tab("mall_toggle_decoration" + suffix, pick(words["decoration"]), IconHat);
    Tab("mall_toggle_clothing" + suffix, pick(words["clothing"]), IconShirt);
}
// Outside the language loop because a card's only text is its number. LevelCard has four skies, so
// a fifth card needs another sky there.
for (int i = 0; i < 4; i++) LevelCard(i);
TaskRow();
TaskDone();
TaskSlot();
TaskLine();
VideoIcon();
ItemCard("mall_item_bg", wood, cream);
ItemCard("mall_item_bg_using", grassDark, Rgba.Hex("F1FBE6"));
PageDot("mall_page_dot", Rgba.Hex("D8C6A4"));
PageDot("mall_page_dot_on", grass);

// ---- the thirty items ----
var skins = new (string body, string wing, string beak, string neck)[]
{
    ("F7F5EF", "E4DCCD", "F39A2B", "F7F5EF"), // white
    ("9C9A96", "7E7B77", "F2885A", "8E8B87"), // grey
    ("2A2A2E", "1C1C20", "D8342C", "26262A"), // black
    ("E9B93A", "C98F1E", "F08A24", "E3B03A"), // golden
    ("F7F5EF", "2A2A2E", "F39A2B", "F7F5EF"), // spotted
    ("F6B6CC", "E88AA8", "F2785A", "F4AEC6"), // pink
    ("A9D4F2", "5E9ED6", "F6C445", "A2CFEF"), // sky blue
    ("A8E0C0", "5FB58A", "F39A2B", "A2DCBA"), // mint
    ("8A5A3A", "6B4022", "3A2414", "845436"), // chocolate
    ("FFFFFF", "1E1E22", "F28AA0", "FFFFFF"), // snow
};
// The row's position gives the file number, so skins[0] becomes mall_item_1100 and skins[9]
// mall_item_1109. Row 4 is the spotted one, whose spots take the wing colour.
for (int i = 0; i < 10; i++)
{
    var c = new Canvas(150, 150);
    var k = skins[i];
    Goose(c, 75, 80, 1f, Rgba.Hex(k.body), Rgba.Hex(k.wing), Rgba.Hex(k.beak), Rgba.Hex(k.neck), spots: i == 4);
    Save(c, "Mall", $"mall_item_{1100 + i}");
}
// Position decides the file number here too: Bow is 1200 and Halo 1209, Scarf is 1300 and Medal
// 1309. Reordering the lists would swap pictures between items.
Action<Canvas>[] decorations = { Bow, StrawHat, Crown, Flower, Sunglasses, TopHat, ChefHat, Headphones, PartyHat, Halo };
Action<Canvas>[] clothes = { Scarf, BowTie, Cloak, Jacket, Necklace, Bandana, Sweater, SwimRing, Backpack, Medal };
for (int i = 0; i < 10; i++)
{
    var c = new Canvas(150, 150);
    decorations[i](c);
    Save(c, "Mall", $"mall_item_{1200 + i}");
    // A fresh canvas, or the garment would be painted over the decoration just saved.
    c = new Canvas(150, 150);
    clothes[i](c);
    Save(c, "Mall", $"mall_item_{1300 + i}");
}
// Word renders through raster, so this has to stay after the last picture that carries text.
raster.Dispose();
Console.WriteLine($"Wrote the level, task and mall sprites to {sprites}");

// ---- pieces ----

IEnumerable<(string suffix, Func<(string zh, string en), string> pick)> Variants()
{
    // The suffix and the picker travel together, so a caller cannot pair an English word with a
    // Chinese file name.
    yield return ("", w => w.zh);
    yield return ("_en", w => w.en);
}

void Save(Canvas c, string folder, string name) => c.Save(Path.Combine(sprites, folder, name + ".png"));

// Writes the border file beside the picture, in the order left, bottom, right, top. The doubled
// braces are literal ones in an interpolated string.
void Sliced(string folder, string name, int l, int b, int r, int t)
    => File.WriteAllText(Path.Combine(sprites, folder, name + ".sprite.json"), $"{{\"border\": [{l}, {b}, {r}, {t}]}}\n");

// Draws a word centred on (cx, cy), stepping the size down by 2 until it fits maxWidth or reaches
// 14. At 14 it is drawn whatever its width, so a long translation may need a wider limit or a
// shorter text.
void Word(Canvas c, string text, int size, float cx, float cy, Rgba col, int maxWidth)
{
    var (a, w, h) = raster.Render(text, size);
    while (w > maxWidth && size > 14)
    {
        size -= 2;
        (a, w, h) = raster.Render(text, size);
    }
    // A 60 by 30 word centred on (64, 62) is stamped with its top left corner at (34, 47).
    c.Stamp(a, w, h, (int)MathF.Round(cx - w / 2f), (int)MathF.Round(cy - h / 2f), col);
}

void BackButton(string name, string word)
{
    var c = new Canvas(220, 110);
    var body = RoundRect(110, 52, 100, 42, 42);
    c.Shadow(body, 0, 6, 8, shadow);
    // Painted before the body, so it shows just where the body does not cover it, as a dark lower
    // lip.
    c.Fill(Offset(body, 0, 5), woodDark);
    c.Fill(body, wood);
    c.Fill(RoundRect(110, 30, 84, 10, 10), white.WithAlpha(0.22f));
    c.Fill(Circle(52, 52, 28), cream);
    // An arrow pointing left, centred on the disc at (52, 52). The negative inset grows it, which
    // also softens its corners.
    c.Fill(Inset(Polygon((64, 38), (40, 52), (64, 66)), -3), woodDark);
    // At most 120 wide around x = 145, the word spans 85 to 205 and stays clear of the disc, which
    // ends at x = 80.
    Word(c, word, 40, 145, 50, white, 120);
    Save(c, "Common", name);
}

void LevelCard(int n)
{
    const int W = 380, H = 500;
    var c = new Canvas(W, H);
    // Spans 10 to 370 across and 10 to 482 down, which leaves 18 pixels at the bottom for the
    // shadow. LevelLock repeats these numbers to lie exactly over the card.
    var card = RoundRect(W / 2f, H / 2f - 4, W / 2f - 10, H / 2f - 14, 34);
    c.Shadow(card, 0, 7, 12, shadow);
    c.Fill(card, woodDark);
    var inner = Inset(card, 10);
    string[] skies = { "8CC8F0", "9FD3F2", "F6C98A", "B6E0F7" };
    // The sky turns to cream on the way down, from y = 20 to y = 320, by which point the hills
    // have taken over.
    c.Fill(inner, (x, y) => Rgba.Mix(Rgba.Hex(skies[n]), cream, (y - 20) / 300f));
    // Rolling hills, then the scene of the level.
    c.Fill(Intersect(inner, (x, y) => (300 + 14 * MathF.Sin(x / 40f + n)) - y), Rgba.Hex("8DC45C"));
    // Negative below the wave, so the intersection keeps the ground under it and inside the card's
    // rim. n shifts the wave, giving each level its own hills.
    c.Fill(Intersect(inner, (x, y) => (336 + 8 * MathF.Sin(x / 29f + 2 * n)) - y), Rgba.Hex("6AAE45"));
    switch (n)
    {
        case 0: // the nest where it all starts
            c.Fill(Ellipse(190, 310, 110, 34), Rgba.Hex("B98A4E"));
            c.Fill(Ellipse(190, 300, 92, 22), Rgba.Hex("7E5A30"));
            // At scale 1.3 the body's lowest point is 240 + 48 * 1.3 = 302.4, close to the centre
            // line of the nest's hollow at y = 300.
            Goose(c, 190, 240, 1.3f, Rgba.Hex("F7F5EF"), Rgba.Hex("E4DCCD"), Rgba.Hex("F39A2B"), Rgba.Hex("F7F5EF"), false);
            break;
        case 1: // the garden gate
            // Five pickets, at x = 100 to 280, centred on 190 like the two rails that are laid
            // over them.
            for (int i = 0; i < 5; i++) c.Fill(RoundRect(100 + i * 45, 262, 9, 62, 4), Rgba.Hex("F2E8D2"));
            c.Fill(RoundRect(190, 236, 110, 7, 3), Rgba.Hex("E1D3B6"));
            c.Fill(RoundRect(190, 292, 110, 7, 3), Rgba.Hex("E1D3B6"));
            c.Fill(Circle(300, 150, 40), Rgba.Hex("5DA04A"));
            c.Fill(Circle(270, 170, 30), Rgba.Hex("6DB555"));
            // The trunk starts at y = 190, where the larger crown ends.
            c.Fill(RoundRect(298, 230, 8, 40, 3), woodDark);
            break;
        case 2: // the allotment: vegetable beds in rows before the potting shed
            c.Fill(RoundRect(280, 236, 62, 46, 4), Rgba.Hex("9A6334"));
            c.Fill(Polygon((210, 196), (350, 196), (280, 158)), Rgba.Hex("8E3526"));
            c.Fill(RoundRect(280, 252, 16, 30, 3), Rgba.Hex("5A3A1E"));
            // Three beds at y = 262, 292 and 322, painted after the shed so that they lie in front
            // of it. Each is 4 pixels shorter at either end than the one behind, and the plants
            // shift by 6 per row; the middle row is orange.
            for (int i = 0; i < 3; i++)
            {
                float y = 262 + i * 30;
                c.Fill(RoundRect(170, y, 118 - i * 4, 11, 5), Rgba.Hex("7A4E2A"));
                for (int k = 0; k < 6; k++) c.Fill(Circle(70 + k * 40 + i * 6, y - 9, 9), i == 1 ? Rgba.Hex("F08A24") : Rgba.Hex("4E9A36"));
            }
            break;
        // Reached for n = 3 alone, as the calling loop runs from 0 to 3.
        default: // the cottage yard: the cottage by the millpond and its jetty
            c.Fill(RoundRect(120, 236, 70, 52, 4), Rgba.Hex("F2E8D2"));
            c.Fill(Polygon((36, 188), (204, 188), (120, 132)), Rgba.Hex("C8553D"));
            c.Fill(RoundRect(120, 260, 14, 28, 3), woodDark);
            c.Fill(RoundRect(86, 226, 14, 12, 2), Rgba.Hex("8DC8E8"));
            c.Fill(RoundRect(154, 226, 14, 12, 2), Rgba.Hex("8DC8E8"));
            // Clipped to the card's inner area, so the water cannot run over the rim if it is
            // moved or enlarged.
            c.Fill(Intersect(inner, Ellipse(262, 330, 96, 32)), Rgba.Hex("4F9DC6"));
            c.Fill(Ellipse(258, 324, 70, 16), Rgba.Hex("8DC8E8"));
            c.Fill(RoundRect(226, 312, 58, 7, 3), Rgba.Hex("9A6334"));
            // Posts at x = 178, 218 and 258, reaching from the deck down into the water.
            for (int i = 0; i < 3; i++) c.Fill(RoundRect(178 + i * 40, 324, 4, 12, 2), woodDark);
            break;
    }
    // Number badge and the band the name sits on.
    c.Fill(Circle(64, 64, 36), woodDark);
    c.Fill(Circle(64, 64, 30), sun);
    // Levels count from 0 in the file names and from 1 on the badge: level_card_0 shows 1.
    Word(c, (n + 1).ToString(), 44, 64, 62, woodDark, 50);
    // Covers everything below y = 392, scene included, so it comes last. LevelLock stops at the
    // same height; move both together.
    c.Fill(Intersect(inner, (x, y) => 392 - y), woodDark.WithAlpha(0.88f));
    Save(c, "Common", $"level_card_{n}");
}

void LevelLock(string name, string word, string hint)
{
    const int W = 380, H = 500;
    var c = new Canvas(W, H);
    // Opaque over the card's picture, the band with the level's name and progress left showing.
    var card = RoundRect(W / 2f, H / 2f - 4, W / 2f - 10, H / 2f - 14, 34);
    // Keeps the part of a shape above y = 392, as y - 392 is negative there. What lies below stays
    // transparent, so the card's band shows through.
    Sdf above(Sdf d) => Intersect(d, (x, y) => y - 392);
    c.Fill(above(card), woodDark);
    c.Fill(above(Inset(card, 10)), (x, y) => Rgba.Mix(Rgba.Hex("4A3B30"), Rgba.Hex("2C221B"), (y - 20) / 370f));
    // Faint stitched trim, as on the other cards.
    c.Fill(above(Subtract(Inset(card, 20), Inset(card, 23))), Rgba.Hex("6B5646"));
    // A padlock.
    c.Fill(Arc(190, 122, 46, 14, 180, 360), Rgba.Hex("D9D2C2"));
    // Painted after the shackle, whose lower ends it hides: the body's top edge is at y = 118,
    // just above the arc's centre at 122.
    var body = RoundRect(190, 172, 66, 54, 14);
    c.Shadow(body, 0, 5, 8, shadow);
    c.Fill(body, sun);
    c.Fill(Inset(body, 6), Rgba.Hex("F8D46A"));
    c.Fill(Circle(190, 164, 12), woodDark);
    c.Fill(RoundRect(190, 186, 5, 16, 3), woodDark);
    Word(c, word, 50, 190, 262, white, 320);
    // The way to open it: a small video badge and the hint.
    c.Fill(RoundRect(190, 318, 150, 30, 30), barn);
    // The 280 limit keeps the hint inside its badge, which is 300 wide.
    Word(c, hint, 30, 190, 316, white, 280);
    Save(c, "Common", name);
}

void TaskRow()
{
    var c = new Canvas(200, 92);
    // Spans 4 to 196 across, so with a radius of 22 the corners end 26 pixels from the picture's
    // sides.
    var row = RoundRect(100, 45, 96, 42, 22);
    c.Fill(row, Rgba.Hex("E8D2A6"));
    c.Fill(Inset(row, 3), paper);
    Save(c, "Common", "task_row");
    // Borders of 40 hold those corners whole and leave 120 by 12 pixels in the middle.
    Sliced("Common", "task_row", 40, 40, 40, 40);
}

void TaskDone()
{
    var c = new Canvas(72, 72);
    c.Shadow(Circle(36, 36, 30), 0, 3, 5, shadow);
    // The green disc is smaller and one pixel higher than this one, so the dark rim is 3 pixels
    // thick at the top and 5 at the bottom.
    c.Fill(Circle(36, 35, 30), grassDark);
    c.Fill(Circle(36, 34, 26), grass);
    // Both strokes of the tick share the point (32, 46), which joins them without a gap.
    c.Fill(Union(Capsule(22, 36, 32, 46, 5), Capsule(32, 46, 52, 24, 5)), white);
    Save(c, "Common", "task_done");
}

// The empty place of the finished mark: a soft ring, so an open task reads as "to do".
void TaskSlot()
{
    var c = new Canvas(72, 72);
    // On the same 72 by 72 canvas and centre as the finished mark, so either can stand in the same
    // place.
    c.Fill(Subtract(Circle(36, 36, 27), Circle(36, 36, 22)), Rgba.Hex("D8C6A4"));
    Save(c, "Common", "task_slot");
}

void TaskLine()
{
    var c = new Canvas(32, 8);
    // Fills the whole 32 by 8 canvas; a radius of half the height makes the ends round.
    c.Fill(RoundRect(16, 4, 16, 4, 4), white);
    Save(c, "Common", "task_line");
    // The side borders match the 4-pixel ends, leaving 24 pixels of plain bar between them.
    Sliced("Common", "task_line", 4, 0, 4, 0);
}

void VideoIcon()
{
    var c = new Canvas(50, 50);
    var body = RoundRect(25, 25, 22, 17, 7);
    c.Fill(body, white);
    c.Fill(Inset(body, 3), barn);
    // The corners' mean x is 24.7, so the triangle looks centred on the badge although its box is
    // not.
    c.Fill(Inset(Polygon((20, 16), (34, 25), (20, 34)), -1), white);
    Save(c, "Common", "icon_video");
}

void StateLabel(string name, string word, Rgba col)
{
    var c = new Canvas(156, 52);
    var pill = RoundRect(78, 25, 74, 22, 22);
    // The lip reaches y = 50 on a canvas 52 high, so a larger offset would soon be cut off.
    c.Fill(Offset(pill, 0, 3), Darker(col, 0.3f));
    c.Fill(pill, col);
    c.Fill(RoundRect(78, 14, 60, 5, 5), white.WithAlpha(0.25f));
    Word(c, word, 32, 78, 24, white, 132);
    Save(c, "Mall", name);
}

// The icon comes in as a function taking the canvas, a centre and a half size, so all tabs share
// one frame and differ in icon and word.
void Tab(string name, string word, Action<Canvas, float, float, float> icon)
{
    var c = new Canvas(250, 100);
    var tab = RoundRect(125, 50, 118, 42, 22);
    c.Shadow(tab, 0, 5, 8, shadow);
    c.Fill(tab, woodDark);
    c.Fill(Inset(tab, 5), (x, y) => Rgba.Mix(Rgba.Hex("FFE9B0"), sun, (y - 10) / 80f));
    // With a half size of 23 the icon takes x = 23 to 69; the word, at most 144 wide around 160,
    // begins no further left than 88.
    icon(c, 46, 50, 23);
    Word(c, word, 38, 160, 48, ink, 144);
    Save(c, "Mall", name);
}

void ItemCard(string name, Rgba edge, Rgba fill)
{
    var c = new Canvas(190, 210);
    var card = RoundRect(95, 103, 88, 98, 24);
    c.Shadow(card, 0, 5, 8, shadow);
    c.Fill(card, edge);
    // What stays visible of the edge colour is a 6-pixel rim, by which the card in use differs
    // from the plain one.
    c.Fill(Inset(card, 6), fill);
    // A paler panel from y = 19 to 157. The fill ends at 195, so a strip 38 pixels high remains
    // free beneath it.
    c.Fill(Inset(RoundRect(95, 88, 88, 83, 24), 14), Rgba.Hex("F4E6C8").WithAlpha(0.7f));
    Save(c, "Mall", name);
}

void PageDot(string name, Rgba col)
{
    var c = new Canvas(64, 64);
    c.Fill(Circle(32, 34, 24), woodDark);
    // Smaller and 2 pixels higher than the dark disc, for a rim of 2 pixels above and 6 below.
    c.Fill(Circle(32, 32, 20), col);
    Save(c, "Mall", name);
}

// ---- the goose and its things; pictures are 150 x 150 ----

void Goose(Canvas c, float ox, float oy, float s, Rgba body, Rgba wing, Rgba beak, Rgba neck, bool spots)
{
    (float, float) P(float x, float y) => (ox + x * s, oy + y * s);
    // P places the goose's own coordinates on the canvas: with the origin at (75, 80) and s = 1,
    // (-6, 18) lands on (69, 98). Radii do not pass through P and need their own factor s, or the
    // goose falls apart at the other scales in use, 1.3 on the card and 0.575 on the tab.
    var (bx, by) = P(-6, 18);
    var torso = Union(Ellipse(bx, by, 46 * s, 30 * s), Ellipse(P(-38, 10).Item1, P(-38, 10).Item2, 20 * s, 14 * s));
    var (n1x, n1y) = P(22, 8);
    var (n2x, n2y) = P(28, -34);
    var neckShape = Capsule(n1x, n1y, n2x, n2y, 11 * s);
    var (hx, hy) = P(30, -40);
    var head = Circle(hx, hy, 16 * s);
    var outline = Union(torso, neckShape, head);
    c.Fill(Ellipse(P(-4, 50).Item1, P(-4, 50).Item2, 44 * s, 6 * s), shadow);
    // The joined outline, grown by 4 * s and painted before the parts, leaves one dark line around
    // the whole bird and none where neck and body meet.
    c.Fill(Inset(outline, -4 * s), Rgba.Hex("5A3A22"));
    c.Fill(torso, body);
    c.Fill(Union(neckShape, head), neck);
    if (spots)
        foreach (var (sx, sy, r) in new[] { (-20f, 6f, 9f), (0f, 14f, 7f), (-34f, 18f, 6f) })
            c.Fill(Circle(P(sx, sy).Item1, P(sx, sy).Item2, r * s), wing);
    // After the spots, so the wing covers those that reach under it.
    var (wx, wy) = P(-12, 16);
    c.Fill(Ellipse(wx, wy, 26 * s, 15 * s), wing);
    // The beak needs a dark edge of its own, painted after the head so that its line shows against
    // the face.
    c.Fill(Inset(Polygon(P(42, -46), P(62, -38), P(42, -32)), -2 * s), Rgba.Hex("5A3A22"));
    c.Fill(Polygon(P(42, -46), P(62, -38), P(42, -32)), beak);
    c.Fill(Circle(P(34, -45).Item1, P(34, -45).Item2, 3.6f * s), Rgba.Hex("2B1B10"));
    c.Fill(Circle(P(35, -46.5f).Item1, P(35, -46.5f).Item2, 1.2f * s), white);
}

void Bow(Canvas c)
{
    var red = Rgba.Hex("E0343F");
    // Dark loops first, then smaller red ones inside them, which leaves a shaded edge.
    c.Fill(Polygon((75, 75), (22, 42), (22, 108)), Darker(red, 0.1f));
    c.Fill(Polygon((75, 75), (128, 42), (128, 108)), Darker(red, 0.1f));
    c.Fill(Inset(Polygon((75, 75), (30, 52), (30, 98)), 2), red);
    c.Fill(Inset(Polygon((75, 75), (120, 52), (120, 98)), 2), red);
    c.Fill(Polygon((66, 82), (52, 126), (64, 122)), red);
    c.Fill(Polygon((84, 82), (98, 126), (86, 122)), red);
    // Last, because the knot hides the point where the loops meet and the upper inner corners of
    // both tails.
    c.Fill(Circle(75, 75, 14), Rgba.Hex("C7202C"));
}

void StrawHat(Canvas c)
{
    var straw = Rgba.Hex("E8C872");
    // 4 pixels lower and slightly wider than the straw brim, so it shows as the brim's shaded
    // underside.
    c.Fill(Ellipse(75, 96, 66, 20), Darker(straw, 0.15f));
    c.Fill(Ellipse(75, 92, 64, 18), straw);
    c.Fill(RoundRect(75, 66, 34, 28, 16), Rgba.Hex("E3C068"));
    c.Fill(RoundRect(75, 82, 35, 8, 3), Rgba.Hex("C8463A"));
    // Faint strokes at x = 48 to 100, half transparent so the crown shows through.
    for (int i = 0; i < 5; i++) c.Fill(RoundRect(48 + i * 13, 62, 1.2f, 14, 1), Darker(straw, 0.2f).WithAlpha(0.5f));
}

void Crown(Canvas c)
{
    var gold = Rgba.Hex("F2C230");
    // The next line repeats these points with an inset for the gold face; change both lists
    // together.
    c.Fill(Polygon((28, 108), (28, 52), (52, 80), (75, 38), (98, 80), (122, 52), (122, 108)), Darker(gold, 0.18f));
    c.Fill(Inset(Polygon((28, 108), (28, 52), (52, 80), (75, 38), (98, 80), (122, 52), (122, 108)), 3), gold);
    c.Fill(Circle(75, 88, 9), Rgba.Hex("D0102A"));
    // Each ball sits 2 pixels above its spike: the middle tip is at y = 38, the outer ones at 52.
    foreach (var x in new[] { 28f, 75f, 122f }) c.Fill(Circle(x, x == 75 ? 36 : 50, 7), Rgba.Hex("FFF6E0"));
}

void Flower(Canvas c)
{
    for (int i = 0; i < 6; i++)
    {
        // Steps of 60 degrees in radians. Neighbouring petals are 28 apart with a radius of 20, so
        // they overlap into a ring.
        float a = i * MathF.PI / 3;
        c.Fill(Circle(75 + 28 * MathF.Cos(a), 70 + 28 * MathF.Sin(a), 20), Rgba.Hex("F58BB6"));
    }
    // The petals leave a hole of radius 8 in the middle, which this covers.
    c.Fill(Circle(75, 70, 18), Rgba.Hex("FFD23F"));
    c.Fill(Ellipse(104, 118, 22, 9), Rgba.Hex("5BAA46"));
}

void Sunglasses(Canvas c)
{
    var frame = Rgba.Hex("26262E");
    c.Fill(RoundRect(75, 66, 60, 5, 3), frame);
    // The lenses mirror each other about x = 75 and stop 2 pixels apart, a gap the bar above
    // bridges. The glints both sit left of centre, as if lit from one side.
    foreach (var x in new[] { 46f, 104f })
    {
        c.Fill(RoundRect(x, 82, 28, 22, 14), frame);
        c.Fill(RoundRect(x, 82, 23, 17, 11), Rgba.Hex("16161C"));
        c.Fill(Ellipse(x - 9, 76, 7, 4), white.WithAlpha(0.45f));
    }
}

void TopHat(Canvas c)
{
    var black = Rgba.Hex("25252D");
    c.Fill(Ellipse(75, 112, 60, 14), Rgba.Hex("1F1F26"));
    c.Fill(RoundRect(75, 70, 36, 44, 6), black);
    // One pixel wider on each side than the crown, so the band appears to wrap around it.
    c.Fill(RoundRect(75, 96, 37, 9, 2), Rgba.Hex("C0283A"));
    c.Fill(RoundRect(64, 56, 6, 26, 3), white.WithAlpha(0.12f));
}

void ChefHat(Canvas c)
{
    c.Fill(RoundRect(75, 104, 38, 14, 4), Rgba.Hex("E9E2D6"));
    c.Fill(Union(Circle(52, 66, 24), Circle(98, 66, 24), Circle(75, 52, 28), RoundRect(75, 84, 36, 16, 4)), Rgba.Hex("D9D2C6"));
    // The same cloud, each circle 3 smaller and 2 higher, so the shade beneath shows 1 pixel at
    // the top and 5 at the bottom.
    c.Fill(Union(Circle(52, 64, 21), Circle(98, 64, 21), Circle(75, 50, 25), RoundRect(75, 82, 33, 14, 4)), Rgba.Hex("FBFBFB"));
}

void Headphones(Canvas c)
{
    c.Fill(Arc(75, 82, 48, 10, 180, 360), Rgba.Hex("33333C"));
    foreach (var x in new[] { 30f, 120f })
    {
        c.Fill(RoundRect(x, 90, 16, 26, 8), Rgba.Hex("3A7BD5"));
        // The pads go on the inner side of each cup: 30 moves to 40 and 120 to 110.
        c.Fill(RoundRect(x + (x < 75 ? 10 : -10), 90, 6, 20, 3), Rgba.Hex("2A2A32"));
    }
}

void PartyHat(Canvas c)
{
    var cone = Polygon((75, 22), (112, 116), (38, 116));
    c.Fill(cone, Rgba.Hex("9B5DE5"));
    // Negative for y between 75 and 89, which makes a level stripe; the intersection trims it to
    // the cone's slanting sides.
    c.Fill(Intersect(cone, (x, y) => MathF.Abs(y - 82) - 7), Rgba.Hex("FFD23F"));
    c.Fill(Intersect(cone, (x, y) => MathF.Abs(y - 52) - 5), Rgba.Hex("FFD23F"));
    c.Fill(Circle(75, 22, 11), Rgba.Hex("FFD23F"));
}

void Halo(Canvas c)
{
    c.Fill(Subtract(Ellipse(75, 76, 56, 22), Ellipse(75, 76, 42, 13)), Rgba.Hex("F2C230"));
    // The hole's centre is 2 lower than the ring's, so the bright band is 8 pixels thick at the
    // top and 4 at the bottom.
    c.Fill(Subtract(Ellipse(75, 72, 54, 20), Ellipse(75, 74, 44, 14)), Rgba.Hex("FFE27A"));
    for (int i = 0; i < 3; i++) c.Fill(Circle(40 + i * 35, 36 + (i % 2) * 8, 4), Rgba.Hex("FFF6C8"));
}

void Scarf(Canvas c)
{
    var red = Rgba.Hex("D63B3B");
    c.Fill(RoundRect(75, 50, 52, 18, 18), red);
    c.Fill(RoundRect(75, 50, 52, 4, 2), Rgba.Hex("F4E9D8"));
    c.Fill(RoundRect(92, 92, 14, 36, 6), Darker(red, 0.08f));
    c.Fill(RoundRect(92, 92, 14, 4, 2), Rgba.Hex("F4E9D8"));
    // Four threads at x = 82 to 103, within the hanging end, overlapping its lower edge by 2
    // pixels so no gap appears.
    for (int i = 0; i < 4; i++) c.Fill(RoundRect(82 + i * 7, 132, 2, 6, 1), Rgba.Hex("F4E9D8"));
}

void BowTie(Canvas c)
{
    var red = Rgba.Hex("B0203A");
    c.Fill(Inset(Polygon((75, 75), (24, 46), (24, 104)), -3), red);
    c.Fill(Inset(Polygon((75, 75), (126, 46), (126, 104)), -3), red);
    // Covers the point where the two wings meet.
    c.Fill(RoundRect(75, 75, 13, 16, 5), Rgba.Hex("8E1A2E"));
}

void Cloak(Canvas c)
{
    var red = Rgba.Hex("C62F3A");
    c.Fill(Polygon((50, 34), (100, 34), (132, 130), (18, 130)), red);
    c.Fill(Polygon((62, 40), (88, 40), (104, 122), (46, 122)), Rgba.Hex("F2C230"));
    // Laid over the top edges of both the cloth and the lining, which would otherwise end in a
    // bare straight line.
    c.Fill(RoundRect(75, 34, 32, 9, 9), Darker(red, 0.15f));
    c.Fill(Circle(75, 38, 8), Rgba.Hex("F2C230"));
}

void Jacket(Canvas c)
{
    var blue = Rgba.Hex("3F6FB5");
    c.Fill(RoundRect(75, 84, 46, 48, 16), blue);
    // This lapel and the next meet at (75, 70); the buttons start below that, at y = 84.
    c.Fill(Polygon((52, 36), (75, 70), (60, 76), (40, 44)), Rgba.Hex("2E5592"));
    c.Fill(Polygon((98, 36), (75, 70), (90, 76), (110, 44)), Rgba.Hex("2E5592"));
    for (int i = 0; i < 3; i++) c.Fill(Circle(75, 84 + i * 16, 5), Rgba.Hex("F2C230"));
}

void Necklace(Canvas c)
{
    c.Fill(Arc(75, 40, 44, 4, 20, 160), Rgba.Hex("D9D2C2"));
    // One union, so the grown copy below makes a single outline around the heart instead of a line
    // around each part. Its lobes start at y = 77 and overlap the chain.
    var heart = Union(Circle(63, 92, 15), Circle(87, 92, 15), Polygon((50, 98), (100, 98), (75, 126)));
    c.Fill(Inset(heart, -3), Darker(Rgba.Hex("E8385A"), 0.25f));
    c.Fill(heart, Rgba.Hex("E8385A"));
    c.Fill(Ellipse(62, 88, 5, 3), white.WithAlpha(0.5f));
}

void Bandana(Canvas c)
{
    var blue = Rgba.Hex("2F6DB5");
    c.Fill(RoundRect(75, 46, 50, 12, 12), blue);
    c.Fill(Polygon((30, 50), (120, 50), (75, 124)), blue);
    // The dots are not clipped to the cloth, so their places are chosen to fall on the band or the
    // triangle.
    foreach (var (x, y) in new[] { (60f, 66f), (90f, 66f), (75f, 90f), (52f, 48f), (98f, 48f) }) c.Fill(Circle(x, y, 4.5f), Rgba.Hex("F4F4F4"));
}

void Sweater(Canvas c)
{
    var green = Rgba.Hex("4CAF6A");
    // The sleeves mirror each other about x = 75. The stripes below are as wide as the torso.
    c.Fill(Union(RoundRect(75, 84, 40, 46, 12), Capsule(40, 50, 20, 110, 13), Capsule(110, 50, 130, 110, 13)), green);
    c.Fill(RoundRect(75, 40, 20, 8, 6), Rgba.Hex("F4F1E6"));
    c.Fill(RoundRect(75, 84, 40, 6, 2), Rgba.Hex("F4F1E6"));
    c.Fill(RoundRect(75, 104, 40, 6, 2), Rgba.Hex("F4F1E6"));
}

void SwimRing(Canvas c)
{
    var ring = Subtract(Circle(75, 75, 56), Circle(75, 75, 26));
    c.Fill(ring, Rgba.Hex("FFFFFF"));
    for (int i = 0; i < 4; i++)
    {
        // In degrees: bands start at 20, 110, 200 and 290 and last 45, so red and white take equal
        // shares.
        float a0 = i * 90 + 20;
        c.Fill(Intersect(ring, Arc(75, 75, 41, 16, a0, a0 + 45)), Rgba.Hex("E8385A"));
    }
    // A thin rim over the outer ends of the bands, drawn last so that it runs unbroken.
    c.Fill(Subtract(Circle(75, 75, 57), Circle(75, 75, 55)), Rgba.Hex("C9C0B4"));
}

void Backpack(Canvas c)
{
    c.Fill(RoundRect(56, 70, 8, 40, 4), Rgba.Hex("6B3A1E"));
    c.Fill(RoundRect(94, 70, 8, 40, 4), Rgba.Hex("6B3A1E"));
    // Painted over the straps, which remain visible just above the bag.
    c.Fill(RoundRect(75, 84, 38, 44, 14), Rgba.Hex("E07A2F"));
    c.Fill(Ellipse(75, 52, 38, 16), Rgba.Hex("C8642A"));
    c.Fill(RoundRect(75, 100, 22, 16, 5), Rgba.Hex("A0522D"));
}

void Medal(Canvas c)
{
    c.Fill(Polygon((52, 20), (72, 20), (84, 76), (66, 76)), Rgba.Hex("2F6DB5"));
    c.Fill(Polygon((98, 20), (78, 20), (66, 76), (84, 76)), Rgba.Hex("D63B3B"));
    // Its top at y = 66 hides the ribbons' ends, which cross and finish at y = 76.
    c.Fill(Circle(75, 98, 32), Rgba.Hex("C98F1E"));
    c.Fill(Circle(75, 98, 27), Rgba.Hex("F2C230"));
    var star = new (float, float)[10];
    for (int i = 0; i < 10; i++)
    {
        // Starts at -90 degrees, which is straight up as y grows downwards, and steps by 36. Even
        // points lie 18 out and odd ones 8, so the first is (75, 80) and the star has five tips.
        float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 18 : 8;
        star[i] = (75 + r * MathF.Cos(a), 98 + r * MathF.Sin(a));
    }
    c.Fill(Polygon(star), Rgba.Hex("FFE27A"));
}

// ---- tab icons: centred at (x, y), s = half size ----

void IconGoose(Canvas c, float x, float y, float s)
    => Goose(c, x - 2, y + 2, s / 40f, Rgba.Hex("F7F5EF"), Rgba.Hex("E4DCCD"), Rgba.Hex("F39A2B"), Rgba.Hex("F7F5EF"), false);

void IconHat(Canvas c, float x, float y, float s)
{
    // Sizes are fractions of s, so the hat scales with the tab; brim first, then crown, then band.
    c.Fill(Ellipse(x, y + s * 0.5f, s, s * 0.3f), woodDark);
    c.Fill(RoundRect(x, y - s * 0.05f, s * 0.55f, s * 0.6f, s * 0.15f), barn);
    c.Fill(RoundRect(x, y + s * 0.32f, s * 0.56f, s * 0.12f, 2), sun);
}

void IconShirt(Canvas c, float x, float y, float s)
{
    // Torso and both sleeves in one union, the second sleeve being the first with its x offsets
    // negated.
    c.Fill(Union(RoundRect(x, y + s * 0.15f, s * 0.55f, s * 0.75f, s * 0.12f),
        Polygon((x - s * 0.5f, y - s * 0.6f), (x - s, y - s * 0.1f), (x - s * 0.7f, y + s * 0.15f), (x - s * 0.4f, y - s * 0.1f)),
        Polygon((x + s * 0.5f, y - s * 0.6f), (x + s, y - s * 0.1f), (x + s * 0.7f, y + s * 0.15f), (x + s * 0.4f, y - s * 0.1f))), sky);
    c.Fill(Circle(x, y - s * 0.6f, s * 0.22f), Rgba.Hex("FFE9B0"));
}

// The larger distance wins, so a point is inside only if it is inside both: -3 and 2 give 2,
// outside.
static Sdf Intersect(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));

// The black carries the colour's own alpha, so mixing towards it darkens without changing the
// opacity.
static Rgba Darker(Rgba c, float t) => Rgba.Mix(c, new Rgba(0, 0, 0, c.A), t);

static string FindRoot()
{
    // Starts at the program's own folder, not the working directory, and climbs until a folder
    // holds the solution file.
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marshwick.sln"))) dir = dir.Parent;
    // dir is null once the climb has passed the top folder without finding it.
    return dir?.FullName ?? throw new InvalidOperationException("Run inside the repository.");
}
